using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// An on-screen joystick with its own 2D collider: a touch that starts on it drags the knob within the background,
/// reporting a direction and magnitude when the knob moves and every frame while held.
/// </summary>
public sealed class VirtualJoystick : Behaviour
{
    public const float SoundFadeTime = 0.2f;

    private Transform? _background;
    private Transform? _handle;
    private Vector2 _inputVector;
    private Vector2 _startPoint;
    private SequenceHandle? _hold;
    private bool _isDragging;
    private AudioSource? _movementAudioSource;
    private Collider2D? _collider;

    /// <summary>The background's size in its own units (the knob travels a third of it each way).</summary>
    public Vector2 BackgroundSize { get; set; } = new(2f, 2f);
    /// <summary>The stick drawn from the base to the knob.</summary>
    public SceneObject? Stick { get; set; }
    /// <summary>The camera that sees the joystick (screen points are read through it).</summary>
    public Camera? EventCamera { get; set; }

    public GameEvent<Vector2, float> OnMoveJoystick { get; } = new();
    public GameEvent OnStopMoving { get; } = new();

    public Vector2 InputVector => _inputVector;
    public bool IsDragging => _isDragging;
    public Transform? Background => _background;
    public Transform? Handle => _handle;

    protected override void OnStart()
    {
        _collider = GetComponent<Collider2D>();
        _background = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _handle = _background != null && _background.ChildCount > 0 ? _background.GetChild(0) : null;
        if (_background == null || _handle == null)
            Log.Error("<color=orange>VirtualJoystick</color>: needs a background child with a knob child", this);
        EventCamera ??= UICoreManager.Get?.GetUICamera() ?? Camera.Main;
        if (_background != null) PlaceCylinderBetweenPoints(_background.Position, _background.Position);
    }

    protected override void OnPointerDown() => OnTouchDown(SceneObject.World.Input.PointerPosition);

    protected override void OnPointerDrag()
    {
        if (!_isDragging || _collider == null) return;
        var p = SceneObject.World.Input.PointerPosition;
        var world = ScreenToWorld(p);
        if (_collider.OverlapPoint(new Vector2(world.X, world.Y))) OnTouchDrag(p);
    }

    protected override void OnPointerUp() => OnTouchUp();

    public void OnTouchDown(Vector2 screen)
    {
        if (_background == null) return;
        var local = _background.InverseTransformPoint(ScreenToWorld(screen));
        _startPoint = new Vector2(local.X, local.Y);
        _isDragging = true;
        _hold?.Stop();
        _hold = StartSequence(HoldJoystick());
        var audio = AudioManager.Get;
        if (audio == null) return;
        if (_movementAudioSource == null) _movementAudioSource = audio.PaintSounds.ArmMovementLoop.PlayAndGetSource();
        else audio.FadeIn(_movementAudioSource, audio.PaintSounds.ArmMovementLoop.Volume, SoundFadeTime);
    }

    public void OnTouchDrag(Vector2 screen)
    {
        if (!_isDragging || _background == null || _handle == null) return;
        var local = _background.InverseTransformPoint(ScreenToWorld(screen));
        var offset = new Vector2(local.X, local.Y) - _startPoint;
        var input = new Vector2(offset.X / BackgroundSize.X * 2f, offset.Y / BackgroundSize.Y * 2f);
        var m = input.Length();
        if (m > 1f) input = Vector2.Normalize(input);
        _inputVector = input;
        _handle.LocalPosition = new Vector3(input.X * BackgroundSize.X / 3f, input.Y * BackgroundSize.Y / 3f, _handle.LocalPosition.Z);
        PlaceCylinderBetweenPoints(_background.Position, _handle.ChildCount > 0 ? _handle.GetChild(0).Position : _handle.Position);
        OnMoveJoystick.Invoke(_inputVector, m);
    }

    public void OnTouchUp()
    {
        _inputVector = Vector2.Zero;
        if (_handle != null) _handle.LocalPosition = new Vector3(0f, 0f, _handle.LocalPosition.Z);
        if (_background != null) PlaceCylinderBetweenPoints(_background.Position, _background.Position);
        _isDragging = false;
        if (_hold is { IsRunning: true })
        {
            _hold.Stop();
            AudioManager.Get?.FadeOut(_movementAudioSource, SoundFadeTime);
        }
        _hold = null;
        OnStopMoving.Invoke();
    }

    /// <summary>Every frame while dragging: the current input and its length.</summary>
    public IEnumerator HoldJoystick()
    {
        while (_isDragging)
        {
            OnMoveJoystick.Invoke(_inputVector, _inputVector.Length());
            yield return null;
        }
    }

    /// <summary>Lays the stick from one point to the other: its up axis along the segment, its y scale half the length.</summary>
    public void PlaceCylinderBetweenPoints(Vector3 from, Vector3 to)
    {
        if (Stick == null) return;
        var t = Stick.Transform;
        var delta = to - from;
        var length = new Vector2(delta.X, delta.Y).Length();
        t.Position = new Vector3((from.X + to.X) / 2f, (from.Y + to.Y) / 2f, t.Position.Z);
        var angle = length > 1e-5f ? MathF.Atan2(delta.Y, delta.X) * MathUtil.Rad2Deg - 90f : 0f;
        t.EulerAngles = new Vector3(0f, 0f, angle);
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, length / 2f, s.Z);
    }

    /// <summary>The joystick stops answering touches and its sound stops.</summary>
    public void Disable()
    {
        if (_collider != null) _collider.Enabled = false;
        if (_isDragging) OnTouchUp();
        _movementAudioSource?.Stop();
    }

    private Vector3 ScreenToWorld(Vector2 screen)
    {
        var cam = EventCamera ?? Camera.Main;
        if (cam == null) return Vector3.Zero;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector3(w.X, w.Y, Transform.Position.Z);
    }
}
