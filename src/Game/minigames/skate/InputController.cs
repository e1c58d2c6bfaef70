using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>
/// The swipe reader on a full-screen drag surface: one direction per drag, vertical (up or down) or horizontal (left
/// or right); an exact diagonal decides nothing and uses the drag up.
/// </summary>
public class InputController : Runner.SwipeInput
{
    public enum DraggedDirection { Up = 0, Down = 1, None = 2 }
    public enum DragHorizontalDirection { Left = 0, Right = 1, None = 2 }

    public GameEvent<DraggedDirection> OnVerticalMovement { get; } = new();
    public GameEvent<DragHorizontalDirection> OnHorizontalMovement { get; } = new();
    /// <summary>Not read.</summary>
    public SkillsSettings? Skills { get; set; }

    protected override void OnSwipe(Vector2 dir)
    {
        var ax = MathF.Abs(dir.X);
        var ay = MathF.Abs(dir.Y);
        if (ax < ay) OnVerticalMovement.Invoke(dir.Y > 0f ? DraggedDirection.Up : DraggedDirection.Down);
        else if (ax > ay) OnHorizontalMovement.Invoke(dir.X > 0f ? DragHorizontalDirection.Right : DragHorizontalDirection.Left);
    }
}
