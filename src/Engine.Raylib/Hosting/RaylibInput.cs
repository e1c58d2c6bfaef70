using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Glimmet.Engine;

/// <summary>
/// Feeds raylib's mouse, wheel and keyboard into a world's input: the left mouse button is pointer 0, screen
/// positions turn from raylib's top-left, y-down pixels into our lower-left, y-up pixels.
/// </summary>
internal static class RaylibInput
{
    private static readonly Key[] Keys = BuildKeyList();
    private static readonly KeyboardKey[] RaylibKeys = Array.ConvertAll(Keys, ToRaylib);

    /// <summary>The raylib key of one of our keys; <see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>.</summary>
    internal static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.None => KeyboardKey.Null,
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Delete => KeyboardKey.Delete,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Minus => KeyboardKey.Minus,
        Key.Equals => KeyboardKey.Equal,
        Key.Period => KeyboardKey.Period,
        Key.Comma => KeyboardKey.Comma,
        Key.Slash => KeyboardKey.Slash,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (key - Key.D0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key."),
    };

    /// <summary>A raylib window point (top-left origin, y down) as a screen point (lower-left origin, y up).</summary>
    internal static Vector2 ToScreenPoint(Vector2 windowPoint, int screenHeight) =>
        new(windowPoint.X, screenHeight - windowPoint.Y);

    /// <summary>Hands this frame's raw events to the input state; allocates nothing.</summary>
    internal static void Feed(InputState input, int screenHeight)
    {
        var pos = ToScreenPoint(RL.GetMousePosition(), screenHeight);
        var down = RL.IsMouseButtonDown(MouseButton.Left);
        // A click that went down and up between two frames still makes both edges.
        if (RL.IsMouseButtonPressed(MouseButton.Left) && !down) input.FeedPointer(0, true, pos);
        input.FeedPointer(0, down, pos);

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.FeedScroll(wheel);

        for (var i = 0; i < Keys.Length; i++)
        {
            var rk = RaylibKeys[i];
            var held = RL.IsKeyDown(rk);
            if (!held && RL.IsKeyPressed(rk)) input.FeedKey(Keys[i], true);
            input.FeedKey(Keys[i], held);
        }
    }

    private static Key[] BuildKeyList()
    {
        var all = Enum.GetValues<Key>();
        return Array.FindAll(all, k => k != Key.None);
    }
}
