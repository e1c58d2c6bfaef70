/*
 * Turns key, pointer and scroll events that arrive at any moment into a state that stays fixed for
 * a whole frame. The feed methods write only to the raw fields, where presses and releases are
 * latched until BeginFrame copies them into the frame fields and clears them. Game code then reads
 * the frame fields, usually through the static classes, which look up the current world on each
 * access. Feeding must therefore happen before the BeginFrame call that is meant to show it.
 */
using System.Numerics;

namespace Glimmet.Engine;

public enum Key
{
    None, Escape, Space, Enter, Backspace, Tab, Left, Right, Up, Down, LeftShift, RightShift, LeftControl,
    RightControl, LeftAlt, RightAlt, Delete, Home, End, PageUp, PageDown, Minus, Equals, Period, Comma, Slash,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Input of one world. The host feeds raw events between frames; at the start of each frame they become the
/// frame's state with press and release edges. Screen positions are pixels from the lower-left corner.
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// Relies on F12 being the last member of Key; a key placed after it would be dropped by
    /// FeedKey and lie outside these arrays.
    /// </summary>
    private const int KeyCount = (int)Key.F12 + 1;
    private const int MaxPointers = 10;

    private readonly bool[] _rawKeys = new bool[KeyCount];
    /// <summary>
    /// Set on a press and kept until the next BeginFrame, so a tap that begins and ends between two
    /// frames still yields its edges.
    /// </summary>
    private readonly bool[] _rawPressedSince = new bool[KeyCount];
    private readonly bool[] _rawReleasedSince = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysDown = new bool[KeyCount];
    private readonly bool[] _keysUp = new bool[KeyCount];

    private readonly bool[] _rawPointer = new bool[MaxPointers];
    private readonly bool[] _rawPointerPressed = new bool[MaxPointers];
    private readonly bool[] _rawPointerReleased = new bool[MaxPointers];
    private readonly Vector2[] _rawPointerPos = new Vector2[MaxPointers];
    private readonly Vector2[] _pointerPos = new Vector2[MaxPointers];
    private readonly Vector2[] _pointerPrevPos = new Vector2[MaxPointers];
    private readonly bool[] _pointer = new bool[MaxPointers];
    private readonly bool[] _pointerDown = new bool[MaxPointers];
    private readonly bool[] _pointerUp = new bool[MaxPointers];
    private readonly Touch[] _touches = new Touch[MaxPointers];
    private int _touchCount;
    private bool _anyKeyDown;

    public bool MultiTouchEnabled { get; set; } = true;
    public Vector2 ScrollDelta { get; private set; }
    private Vector2 _rawScroll;

    // ----- feeding (host side) -----

    public void FeedKey(Key key, bool down)
    {
        var i = (int)key;
        // Drops values outside the enum as well as Key.None, whose index is 0.
        if (i <= 0 || i >= KeyCount) return;
        // Only a change of state makes an edge, so repeated down events for a held key do not
        // report a new press.
        if (down && !_rawKeys[i]) _rawPressedSince[i] = true;
        if (!down && _rawKeys[i]) _rawReleasedSince[i] = true;
        _rawKeys[i] = down;
    }

    /// <summary>Pointer 0 is the mouse or first touch.</summary>
    public void FeedPointer(int id, bool down, Vector2 screenPosition)
    {
        // Pointer ids index the arrays directly, so events for ids outside 0 to 9 are dropped.
        if (id < 0 || id >= MaxPointers) return;
        if (down && !_rawPointer[id]) _rawPointerPressed[id] = true;
        if (!down && _rawPointer[id]) _rawPointerReleased[id] = true;
        _rawPointer[id] = down;
        _rawPointerPos[id] = screenPosition;
    }

    /// <summary>
    /// Adds up all scroll events between frames: feeding 1 and then 2 gives a ScrollDelta of 3 on
    /// that axis.
    /// </summary>
    public void FeedScroll(Vector2 delta) => _rawScroll += delta;

    internal void BeginFrame()
    {
        _anyKeyDown = false;
        for (var i = 0; i < KeyCount; i++)
        {
            _keysDown[i] = _rawPressedSince[i];
            _keysUp[i] = _rawReleasedSince[i];
            // After a tap that fits between two frames, the key shows both a down and an up edge
            // but is not held. After a release and a new press between frames, it shows both edges
            // and is held.
            _keys[i] = _rawKeys[i] || _rawPressedSince[i] && !_rawReleasedSince[i];
            _anyKeyDown |= _keysDown[i];
            // The latches are cleared only after being copied, so each edge is visible for exactly
            // one frame.
            _rawPressedSince[i] = _rawReleasedSince[i] = false;
        }
        _touchCount = 0;
        for (var p = 0; p < MaxPointers; p++)
        {
            // The old position must be saved before it is overwritten below, because the frame's
            // movement is the difference of the two.
            _pointerPrevPos[p] = _pointerPos[p];
            _pointerDown[p] = _rawPointerPressed[p];
            _pointerUp[p] = _rawPointerReleased[p];
            _pointer[p] = _rawPointer[p];
            _pointerPos[p] = _rawPointerPos[p];
            // A new press starts with no movement; otherwise a finger lifted at x 100 and put down
            // at x 500 would report a jump of 400.
            if (_pointerDown[p]) _pointerPrevPos[p] = _pointerPos[p];
            _rawPointerPressed[p] = _rawPointerReleased[p] = false;
            // Skips only the touch list. The pointer state above is already updated and its
            // latches cleared, so GetPointer still answers for the other ids.
            if (!MultiTouchEnabled && p > 0) continue;
            // The release edge keeps a lifted finger in the list for one more frame, in which it
            // can be reported as Ended.
            if (_pointer[p] || _pointerDown[p] || _pointerUp[p])
            {
                var phase = _pointerDown[p] ? TouchPhase.Began
                    : _pointerUp[p] ? TouchPhase.Ended
                    : _pointerPos[p] != _pointerPrevPos[p] ? TouchPhase.Moved : TouchPhase.Stationary;
                // The list is packed, so its index is not the finger id: with pointers 0 and 3
                // down, pointer 3 is at index 1 and FingerId holds 3.
                _touches[_touchCount++] = new Touch(p, _pointerPos[p], _pointerPos[p] - _pointerPrevPos[p], phase);
            }
        }
        ScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
    }

    // ----- reading (game side) -----

    public bool GetKey(Key k) => _keys[(int)k];
    /// <summary>
    /// Key.None reads as false, since FeedKey refuses its index.
    /// </summary>
    public bool GetKeyDown(Key k) => _keysDown[(int)k];
    public bool GetKeyUp(Key k) => _keysUp[(int)k];
    public bool AnyKeyDown => _anyKeyDown;

    public Vector2 PointerPosition => _pointerPos[0];
    public Vector2 PointerDelta => _pointerPos[0] - _pointerPrevPos[0];
    /// <summary>
    /// An id out of range gives false instead of an exception.
    /// </summary>
    public bool GetPointer(int id = 0) => id is >= 0 and < MaxPointers && _pointer[id];
    public bool GetPointerDown(int id = 0) => id is >= 0 and < MaxPointers && _pointerDown[id];
    public bool GetPointerUp(int id = 0) => id is >= 0 and < MaxPointers && _pointerUp[id];
    public Vector2 GetPointerPosition(int id) => id is >= 0 and < MaxPointers ? _pointerPos[id] : default;

    public int TouchCount => _touchCount;
    /// <summary>
    /// The array is reused between frames and may hold old touches past the count, so the limit is
    /// the count and not the array length.
    /// </summary>
    public Touch GetTouch(int index) => index >= 0 && index < _touchCount
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index));
}

/// <summary>Static access to the current world's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access and not cached, so reads follow a change of the current world.
    /// </summary>
    private static InputState S => World.Current.Input;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector3 MousePosition => new(S.PointerPosition, 0);
    public static Vector2 PointerDelta => S.PointerDelta;
    /// <summary>
    /// Only button 0 is backed by a pointer; other button numbers report false.
    /// </summary>
    public static bool GetMouseButton(int button) => button == 0 && S.GetPointer(0);
    public static bool GetMouseButtonDown(int button) => button == 0 && S.GetPointerDown(0);
    public static bool GetMouseButtonUp(int button) => button == 0 && S.GetPointerUp(0);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// <summary>The back key (Escape on desktop) went down this frame.</summary>
    public static bool BackPressed => S.GetKeyDown(Key.Escape);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static Vector2 ScrollDelta => S.ScrollDelta;
}

/// <summary>The drawing surface's size in pixels, as the host reports it.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>Pixels per logical pixel (1 on a normal display, 2 on a high-density one).</summary>
    public float PixelDensity { get; set; } = 1f;
    public bool KeepAwake { get; set; }
}

public static class Screen
{
    private static ScreenState S => World.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;
    public static float PixelDensity => S.PixelDensity;
    /// <summary>
    /// A surface without height gives 1 instead of dividing by zero. The cast keeps the fraction:
    /// 1280 by 720 gives about 1.78, not 1.
    /// </summary>
    public static float Aspect => S.Height == 0 ? 1f : S.Width / (float)S.Height;
    public static bool KeepAwake { get => S.KeepAwake; set => S.KeepAwake = value; }
}
