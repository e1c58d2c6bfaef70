using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Runner;

/// <summary>
/// The runners' swipe reader on the engine's full-screen drag surface: the press-to-pointer direction of a drag is
/// handed to <see cref="OnSwipe"/> once per drag; events at the same pointer position, and all while blocked, are
/// ignored.
/// </summary>
public abstract class SwipeInput : Behaviour
{
    private Vector2 _firstTouch = new(float.NaN, float.NaN);
    private bool _blocked;
    private bool _dragging;
    private DragSurface? _surface;
    private Action<Vector2, Vector2>? _onDrag, _onEndDrag;

    public bool Blocked => _blocked;
    public bool Dragging => _dragging;

    public void BlockInput(bool blocked) => _blocked = blocked;

    protected override void OnCreate()
    {
        _surface = GetComponent<DragSurface>() ?? SceneObject.AddComponent<DragSurface>();
        _onDrag = OnDrag;
        _onEndDrag = (_, _) => OnEndDrag();
        _surface.Drag += _onDrag;
        _surface.EndDrag += _onEndDrag;
    }

    protected override void OnDestroy()
    {
        if (_surface == null) return;
        _surface.Drag -= _onDrag;
        _surface.EndDrag -= _onEndDrag;
    }

    /// <summary>A drag event: the press-to-pointer vector is classified once per drag.</summary>
    public void OnDrag(Vector2 press, Vector2 current)
    {
        if (_blocked) return;
        var delta = current - press;
        var dir = delta.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(delta);
        if (!float.IsNaN(_firstTouch.X) && Vector2.DistanceSquared(_firstTouch, current) < 1e-10f) return;
        _firstTouch = current;
        Classify(dir);
    }

    public void OnEndDrag() => _dragging = false;

    /// <summary>Lets the same drag be classified again (a swipe that did nothing).</summary>
    protected void ReleaseDrag() => _dragging = false;

    /// <summary>Screen y grows upward: a positive y is an upward swipe. Only the first call of a drag acts.</summary>
    public void Classify(Vector2 dir)
    {
        if (_dragging) return;
        _dragging = true;
        OnSwipe(dir);
    }

    /// <summary>The drag's direction (normalised, or zero), once per drag.</summary>
    protected abstract void OnSwipe(Vector2 dir);
}
