/*
 * Checks HandInvoker, which queues hand commands and plays them as timed routines, against a
 * headless Hand that records its gestures. One test compares two passes of a loop with the
 * expected schedule, and another checks on which side of the move the gestures fall. The others
 * cover missing hands and commands, the arrow, undo and an empty queue. Routines are either given
 * to the fixture's runner, which needs frames to advance them, or stepped directly with MoveNext.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;
using static Glimmet.Game.Hand.HandAnimation;
using static Glimmet.Game.Tests.GuideHand.HandFixture;
using static Glimmet.Game.Tests.GuideHand.HandTests;

namespace Glimmet.Game.Tests.GuideHand;

public class HandInvokerTests
{
    [Fact]
    public void LoopedTeleportAndTravelShowTheirGesturesAndMovesOnTime()
    {
        using var f = new HandFixture();
        f.Hand.Show();
        var invoker = new HandInvoker(f.Hand);
        invoker.AddCommand(new CommandTeleport(new Vector2(-2, 1), Idle));
        invoker.AddCommand(new CommandTravel(new Vector2(3, 1), 1f, HoldAndRelease));
        var start = f.Now;
        var jumps = new List<float>();
        var arrivals = new List<float>();
        var last = f.Hand.Transform.Position;
        var loop = f.Start(invoker.ExecuteLoop(0.5f));
        // One pass takes 3.5 s, so 7.2 s holds two passes, with gestures near 0.5, 1.5, 3.5, 4, 5
        // and 7 s, and stops before the third pass begins its first gesture at 7.5 s.
        while (f.Now - start < 7.2f)
        {
            f.Run(1);
            var p = f.Hand.Transform.Position;
            // Comparing with the last position counts the frame of arrival and not the rest that
            // follows. The jump lands exactly on its target, while the travel is matched within a
            // small tolerance.
            if (p != last && p == new Vector3(-2, 1, 0)) jumps.Add(f.Now - start);
            if (p != last && Vector2.Distance(Xy(p), new Vector2(3, 1)) < 1e-4f) arrivals.Add(f.Now - start);
            last = p;
        }
        // Each pass: 0.5 s, "out", the jump, 0.5 s; then 0.5 s, "drag", the travel (1 s), 0.5 s, 0.5 s, "out".
        Assert.Equal(["out", "drag", "out", "out", "drag", "out"], f.Gestures.Select(g => g.Name));
        // Frame granularity (the teleport's frame, the travel's completion) may add a few frames per step.
        Assert.Equal(0.5f, f.Gestures[0].Time - start, 0.05f);
        float[] gaps = [1f, 2f, 0.5f, 1f, 2f];
        for (var i = 0; i < gaps.Length; i++) Assert.Equal(gaps[i], f.Gestures[i + 1].Time - f.Gestures[i].Time, 0.1f);
        Assert.Equal(2, jumps.Count);
        Assert.Equal(0.5f, jumps[0], 0.05f);
        // The second jump belongs to the fourth gesture, the "out" that opens the second pass.
        Assert.Equal(f.Gestures[3].Time - start, jumps[1], 0.02f);
        // The travel begins with "drag" at about 1.5 s and lasts 1 s.
        Assert.Equal(2.5f, arrivals[0], 0.1f);
        Assert.True(loop.IsRunning);
        // Looping plays the commands without using up the queue.
        Assert.Equal(2, invoker.CommandCount);

        invoker.ClearQueue();
        Assert.Equal(0, invoker.CommandCount);
        Assert.False(invoker.Looping);
        // A whole pass lasts 3.5 s, so whatever part was under way when the queue was cleared has
        // run out by now.
        f.RunSeconds(3.5f);
        Assert.False(loop.IsRunning);
    }

    /// <summary>
    /// Click gestures follow the move, Hold and Idle come before it, and the two release kinds add
    /// "out" at the end.
    /// </summary>
    [Theory]
    [InlineData(Click, "move click")]
    [InlineData(ClickAndRelease, "move click out")]
    [InlineData(Hold, "drag move")]
    [InlineData(Idle, "out move")]
    [InlineData(HoldAndRelease, "drag move out")]
    public void ExecuteFramesTheMoveWithItsGesture(Hand.HandAnimation animation, string order)
    {
        using var f = new HandFixture();
        f.Hand.Show();
        var invoker = new HandInvoker(f.Hand);
        var steps = new List<string>();
        f.Hand.GesturePlayed += g => steps.Add(g);
        var moved = false;
        var run = f.Start(invoker.Execute(new CommandTeleport(new Vector2(4, 4), animation), 0.2f));
        Assert.True(f.Host.RunUntil(() =>
        {
            // The move raises no event, so it is found by polling the position. A click played in
            // the same frame as the move would be listed ahead of it and fail the row.
            if (!moved && f.Hand.Transform.Position == new Vector3(4, 4, 0)) { moved = true; steps.Add("move"); }
            return !run.IsRunning;
        }, 5f));
        Assert.Equal(order, string.Join(' ', steps));
        Assert.Equal(1, invoker.CommandCount);
    }

    [Fact]
    public void CommandsIgnoreAMissingHandOrCommandAndCanShowTheArrow()
    {
        using var f = new HandFixture();
        var invoker = new HandInvoker();
        var run = f.Start(invoker.Execute(null));
        f.Run(1);
        Assert.False(run.IsRunning);
        Assert.Equal(0, invoker.CommandCount);
        invoker.AddCommand(null);
        Assert.Equal(0, invoker.CommandCount);

        // No hand: the move itself does nothing, the frame still waits.
        var teleport = new CommandTeleport(new Vector2(1, 1), Hand.HandAnimation.Click);
        Assert.False(teleport.Execute().MoveNext());

        f.Hand.Show();
        invoker.SetHand(f.Hand);
        var travel = new CommandTravel(new Vector2(2, 0), 0.3f, Hold, showSwip: true, angle: 45f);
        run = f.Start(invoker.Execute(travel, 0f));
        f.Run(1);
        // The command was built without a hand; Execute gave it the invoker's.
        Assert.Same(f.Hand, travel.HandReference);
        Assert.True(f.Host.RunUntil(() => !run.IsRunning, 3f));
        // The arrow outlasts the travel and stays until StopCommands hides it.
        Assert.True(f.Arrow.SceneObject.ActiveSelf);
        Assert.Equal(45f, f.Arrow.LocalEulerAngles.Z, 0.01f);
        AssertNear(new Vector2(2, 0), Xy(f.Hand.Transform.LocalPosition));
        invoker.StopCommands();
        Assert.False(f.Arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void UndoFailsForBothKindsAndKeepsTheHead()
    {
        using var f = new HandFixture();
        var invoker = new HandInvoker(f.Hand);
        invoker.AddCommand(new CommandTravel(Vector2.One));
        // The failure comes when the routine is first stepped, whereas the command's own
        // ExecuteUndo throws on the call itself. The command stays queued afterwards.
        Assert.Throws<NotImplementedException>(() => invoker.Undo().MoveNext());
        Assert.Equal(1, invoker.CommandCount);
        Assert.Throws<NotImplementedException>(() => new CommandTeleport().ExecuteUndo());
        Assert.False(new HandInvoker().Undo().MoveNext());
    }

    [Fact]
    public void ALoopWithNothingQueuedEndsAtOnce()
    {
        // No world is needed, since each routine finishes on its first step before it would have
        // to wait.
        var invoker = new HandInvoker();
        Assert.False(invoker.ExecuteLoop().MoveNext());
        Assert.False(invoker.AnimationSwitch().MoveNext());
        Assert.False(invoker.PeekAndExecute(0.5f).MoveNext());
    }
}
