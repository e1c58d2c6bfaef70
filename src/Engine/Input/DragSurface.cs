using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// A full-screen swipe reader: whatever the pointer presses, once it has moved <see cref="DragThreshold"/> pixels
/// from where it went down, <see cref="BeginDrag"/> fires, then <see cref="Drag"/> in every frame the pointer moved
/// (the begin frame too) and <see cref="EndDrag"/> at the release. Every event gets the press position and the current position in
/// screen pixels. A press released before reaching the threshold is no drag at all.
/// </summary>
public sealed class DragSurface : Behaviour
{
    private float _threshold = 10f;
    private bool _pressed, _dragging;
    private Vector2 _pressPosition, _lastPosition;

    public event Action<Vector2, Vector2>? BeginDrag;
    public event Action<Vector2, Vector2>? Drag;
    public event Action<Vector2, Vector2>? EndDrag;

    /// <summary>Pixels the pointer must move from the press before a drag begins (default 10).</summary>
    public float DragThreshold
    {
        get => _threshold;
        set => _threshold = ShapeArgs.NonNegative(value, nameof(DragThreshold));
    }

    public bool IsDragging => _dragging;
    public Vector2 PressPosition => _pressPosition;

    protected internal override void OnEnable() => PointerSystem.Of(SceneObject.World).Register(this);

    protected internal override void OnDisable()
    {
        PointerSystem.Of(SceneObject.World).Unregister(this);
        _pressed = _dragging = false;
    }

    internal void Process(bool down, bool held, bool up, Vector2 position)
    {
        if (down)
        {
            _pressed = true;
            _dragging = false;
            _pressPosition = _lastPosition = position;
        }
        if (!_pressed) return;
        var moved = position != _lastPosition;
        if (!_dragging && Vector2.Distance(position, _pressPosition) >= _threshold)
        {
            _dragging = true;
            moved = true;
            Raise(BeginDrag, position);
        }
        if (_dragging && moved && IsActiveAndEnabled) Raise(Drag, position);
        _lastPosition = position;
        if (up || !held && !down)
        {
            if (_dragging && IsActiveAndEnabled) Raise(EndDrag, position);
            _pressed = _dragging = false;
        }
    }

    private void Raise(Action<Vector2, Vector2>? handler, Vector2 position)
    {
        if (handler == null) return;
        try { handler(_pressPosition, position); }
        catch (Exception e) { Log.Error($"Drag event of {this} threw: {e}", this); }
    }
}
