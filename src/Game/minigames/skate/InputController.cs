using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>
/// The swipe reader on a full-screen drag surface: one direction per drag, vertical (up or down) or horizontal (left
/// or right); an exact diagonal decides nothing and uses the drag up.
/// </summary>
public class InputController : Behaviour
{
    public enum DraggedDirection { Up = 0, Down = 1, None = 2 }
    public enum DragHorizontalDirection { Left = 0, Right = 1, None = 2 }

    private Vector2 _firstTouch = new(float.NaN, float.NaN);
    private bool _blocked;
    private bool _dragging;
    private DragSurface? _surface;
    private Action<Vector2, Vector2>? _onDrag, _onEndDrag;

    public GameEvent<DraggedDirection> OnVerticalMovement { get; } = new();
    public GameEvent<DragHorizontalDirection> OnHorizontalMovement { get; } = new();
    /// <summary>Not read.</summary>
    public SkillsSettings? Skills { get; set; }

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

    /// <summary>Screen y grows upward: a positive y is an upward swipe.</summary>
    public void Classify(Vector2 dir)
    {
        if (_dragging) return;
        _dragging = true;
        var ax = MathF.Abs(dir.X);
        var ay = MathF.Abs(dir.Y);
        if (ax < ay) OnVerticalMovement.Invoke(dir.Y > 0f ? DraggedDirection.Up : DraggedDirection.Down);
        else if (ax > ay) OnHorizontalMovement.Invoke(dir.X > 0f ? DragHorizontalDirection.Right : DragHorizontalDirection.Left);
    }
}
