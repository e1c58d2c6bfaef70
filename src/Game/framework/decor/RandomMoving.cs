/*
 * Runs one endless sequence per axis, all three started in OnStart from the same routine. Each
 * pass draws a target, interpolates towards it frame by frame and then waits. The sequences share
 * only the transform's position, which Coordinate reads and SetCoordinate changes one component at
 * a time.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Wanders inside a box: each axis moves on its own to a random coordinate of its range, rests a random time,
/// and moves again. The other axes are read live, so the three moves overlap freely.
/// </summary>
public class RandomMoving : Behaviour
{
    /// <summary>
    /// World coordinates, X the lower end and Y the upper; a change takes effect at that axis's
    /// next move.
    /// </summary>
    public Vector2 xRange { get; set; } = new(-10, 10);
    public Vector2 yRange { get; set; } = new(-10, 10);
    public Vector2 zRange { get; set; } = new(-10, 10);
    /// <summary>
    /// Seconds per move whatever the distance, so longer moves run faster.
    /// </summary>
    private float moveDurationX = 1f;
    private float moveDurationY = 1f;
    private float moveDurationZ = 1f;
    private float minWaitTime = 0.5f;
    private float maxWaitTime = 2f;
    private float targetX;
    private float targetY;
    /// <summary>
    /// Set before the move begins and kept through the rest that follows.
    /// </summary>
    public float targetZ { get; private set; }

    protected override void OnStart()
    {
        StartSequence(MoveAxis(0));
        StartSequence(MoveAxis(1));
        StartSequence(MoveAxis(2));
    }

    private IEnumerator MoveAxis(int axis)
    {
        var pause = Wait.Seconds(0f);
        while (true)
        {
            var range = axis switch { 0 => xRange, 1 => yRange, _ => zRange };
            var duration = axis switch { 0 => moveDurationX, 1 => moveDurationY, _ => moveDurationZ };
            var target = Rng.Range(range.X, range.Y);
            switch (axis)
            {
                case 0: targetX = target; break;
                case 1: targetY = target; break;
                default: targetZ = target; break;
            }
            // Read after the rest, so a move begins wherever the object then stands.
            var start = Coordinate(axis);
            var elapsed = 0f;
            while (elapsed < duration)
            {
                // From 2 to 10 in 1 s, 0.25 s in gives 2 + 0.25 * 8 = 4.
                SetCoordinate(axis, start + MathUtil.Clamp01(elapsed / duration) * (target - start));
                elapsed += Time.DeltaTime;
                yield return null;
            }
            // The loop ends short of the target, so this lands exactly on it; a zero duration
            // jumps straight here.
            SetCoordinate(axis, target);
            yield return pause.For(Rng.Range(minWaitTime, maxWaitTime));
        }
    }

    private float Coordinate(int axis)
    {
        var p = Transform.Position;
        return axis switch { 0 => p.X, 1 => p.Y, _ => p.Z };
    }

    private void SetCoordinate(int axis, float value)
    {
        // Re-read on every call: a position kept across frames would undo the other axes' steps.
        var p = Transform.Position;
        switch (axis)
        {
            case 0: p.X = value; break;
            case 1: p.Y = value; break;
            default: p.Z = value; break;
        }
        Transform.Position = p;
    }
}
