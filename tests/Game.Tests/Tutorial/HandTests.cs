/*
 * Exercises the guide Hand directly: its templates, click loop, swipes, travels, traces, teleports
 * and layer switch. Every test builds its own HandFixture and drives time by frames, then compares
 * positions and recorded gestures with values worked out from distance, speed and duration. Two
 * kinds of motion are kept apart: swipes and click loops, which StopActiveSequences ends, and
 * travels and traces, which run in the hand's routine and survive it. AssertNear is shared with
 * the invoker tests.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;
using static Glimmet.Game.Tests.GuideHand.HandFixture;

namespace Glimmet.Game.Tests.GuideHand;

public class HandTests
{
    [Theory]
    [InlineData(false, GameLayers.Default, GameSortingLayers.GameFront)]
    [InlineData(true, GameLayers.UI, GameSortingLayers.UI)]
    public void TemplatesAreHiddenHandsWithTheThreeGestures(bool onboarding, string layer, string sortingLayer)
    {
        using var f = new HandFixture(onboarding);
        // The prefab comes out inactive, so tests that need a visible hand call Show or a method
        // that shows it.
        Assert.False(f.Hand.SceneObject.ActiveSelf);
        Assert.Equal(layer, Layers.LayerToName(f.Hand.SceneObject.Layer));
        var skeleton = f.Hand.Skeleton!;
        Assert.Equal(sortingLayer, skeleton.SortingLayer);
        foreach (var name in new[] { "click", "drag", "out" }) Assert.NotNull(skeleton.SkeletonData!.FindAnimation(name));
        Assert.False(f.Arrow.SceneObject.ActiveSelf);
        foreach (var sprite in new[] { HandTemplates.HandSprite, HandTemplates.RippleSprite, HandTemplates.ArrowSprite })
            Assert.NotNull(ContentFiles.Find("sprites", sprite, ".svg"));
    }

    [Fact]
    public void AHandWithoutAFigureFailsWithAClearError()
    {
        using var f = new HandFixture();
        Log.Clear();
        // The exception raised while the component starts ends up in the log instead of reaching
        // the caller, so the test searches the log, cleared just before.
        var hand = new SceneObject("Bare").AddComponent<Hand>();
        Assert.Null(hand.Skeleton);
        Assert.Contains(Log.Recent, l => l.Contains("ArgumentException") && l.Contains("needs a SkeletonAnimation"));
    }

    [Fact]
    public void ClickLoopScalesInAHiddenHandOnceAndTapsEvery075Seconds()
    {
        using var f = new HandFixture();
        var t = f.Hand.Transform;
        f.Hand.ClickLoop();
        Assert.True(f.Hand.SceneObject.ActiveSelf);
        // Showing a hidden hand starts it at zero scale and grows it to full size within half a
        // second.
        Assert.Equal(Vector3.Zero, t.LocalScale);
        f.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, t.LocalScale);

        // Already visible: no second scale-in, and the earlier loop is replaced rather than doubled.
        f.Gestures.Clear();
        var start = f.Now;
        f.Hand.ClickLoop();
        Assert.Equal(Vector3.One, t.LocalScale);
        // Taps fall at 0, 0.75, 1.5 and 2.25 s; the fifth would come at 3 s. If the earlier loop
        // were still running, there would be more than four.
        f.RunSeconds(2.9f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.All(f.Gestures, g => Assert.Equal("click", g.Name));
        var times = f.Gestures.Select(g => g.Time - start).ToArray();
        Assert.Equal(4, times.Length);
        for (var i = 0; i < times.Length; i++) Assert.Equal(0.75f * i, times[i], 0.05f);
    }

    /// <summary>
    /// The hand starts one unit behind the origin and stops half a unit before the target, measured
    /// along the swipe. From (3, 0) to (0, 0) the direction is -X, so it runs from 4 to 0.5 with
    /// the arrow at 180 degrees. The row with equal points has no direction: the hand stays on the
    /// point and the angle is 0.
    /// </summary>
    [Theory]
    // from, to, start, end, arrow angle
    [InlineData(0f, 0f, 4f, 0f, -1f, 0f, 3.5f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 4f, 1f, 0f, 1f, 3.5f, 90f)]
    [InlineData(2f, 1f, 2f, 1f, 2f, 1f, 2f, 1f, 0f)]
    [InlineData(3f, 0f, 0f, 0f, 4f, 0f, 0.5f, 0f, 180f)]
    public void SwipeStartsOneUnitBeforeAndEndsHalfAUnitShort(float fx, float fy, float tx, float ty,
        float sx, float sy, float ex, float ey, float angle)
    {
        using var f = new HandFixture();
        var anim = f.Hand.Swipe(new Vector3(fx, fy, 0), new Vector3(tx, ty, 0), 0.5f);
        Assert.True(f.Hand.SceneObject.ActiveSelf);
        AssertNear(new Vector2(sx, sy), Xy(f.Hand.Transform.Position));
        Assert.True(f.Arrow.SceneObject.ActiveInHierarchy);
        Assert.Equal(angle, f.Arrow.LocalEulerAngles.Z, 0.01f);
        // The arrow stays where the swipe began, held outside the moving hand.
        AssertNear(new Vector2(fx, fy), Xy(f.Hand._parentSwipe!.Position));
        Assert.Null(f.Hand._parentSwipe.Parent);
        Assert.True(f.Host.RunUntil(() => !anim!.IsPlaying(), 3f));
        AssertNear(new Vector2(ex, ey), Xy(f.Hand.Transform.Position));
        AssertNear(new Vector2(fx, fy), Xy(f.Hand._parentSwipe.Position));
    }

    [Fact]
    public void StopActiveSequencesStopsSwipesAndTapsButLeavesTravelsAndTraces()
    {
        using var f = new HandFixture();
        f.Hand.ClickLoop();
        var swipe = f.Hand.Swipe(Vector3.Zero, new Vector3(4, 0, 0), 1f, looping: true);
        f.Run(10);
        f.Hand.TravelTo(new Vector3(9, 9, 0), 2f);
        Assert.Equal(1, f.Hand.ActiveClickCount); // a travel replaces the routine, not the recorded click loop
        f.Hand.StopActiveSequences();
        Assert.False(swipe!.IsPlaying());
        Assert.Equal(0, f.Hand.ActiveClickCount);
        Assert.False(f.Arrow.SceneObject.ActiveSelf);
        // The routine now belongs to the travel, which must go on after the swipe and the taps
        // have stopped.
        Assert.True(f.Hand.routine!.IsRunning);

        f.Hand.HoldAndTrace([new Pair(Vector2.Zero, false), new Pair(new Vector2(5, 0), false)], 1f);
        f.Hand.StopActiveSequences();
        f.RunSeconds(1f);
        Assert.True(f.Hand.routine!.IsRunning);
        // One second at one unit per second puts the hand near X = 1, which shows that the trace
        // kept moving after the stop.
        Assert.InRange(f.Hand.Transform.Position.X, 0.5f, 1.5f);
    }

    [Fact]
    public void HidingTheHandStopsItsSwipeAndHidesTheArrowLeftUnderTheParent()
    {
        using var f = new HandFixture();
        var swipe = f.Hand.Swipe(Vector3.Zero, new Vector3(4, 0, 0), 1f, looping: true);
        f.Run(5);
        f.Hand.Hide();
        Assert.False(swipe!.IsPlaying());
        Assert.False(f.Arrow.SceneObject.ActiveSelf);
        // The holder has no parent while a swipe uses it, so destroying the hand does not take it
        // along through the hierarchy. It is fetched here because the hand is about to go.
        var holder = f.Hand._parentSwipe!.SceneObject;
        SceneObject.Destroy(f.Hand.SceneObject);
        f.Run(2);
        // The variable still holds a reference; the comparison with null is true because the
        // object behind it was destroyed.
        Assert.True(holder == null, "the arrow holder goes with the hand");
    }

    [Fact]
    public void TravelToWithTheDefaultCurveArrivesOnTheFirstMovingFrameAndCallsBackAtTheEnd()
    {
        using var f = new HandFixture();
        f.Hand.Show();
        // Stays at -1 until the callback runs, which tells "not yet called" from a call at time
        // zero.
        var ended = -1f;
        var start = f.Now;
        f.Hand.TravelTo(new Vector3(2, 3, 1), 0.5f, () => ended = f.Now - start);
        Assert.Equal(Vector3.Zero, f.Hand.Transform.Position); // the starting frame only waits
        f.Run(1);
        Assert.Equal(new Vector3(2, 3, 1), f.Hand.Transform.Position);
        Assert.Equal(-1f, ended);
        f.RunSeconds(0.6f);
        // Arriving early does not shorten the travel: the callback waits for the full 0.5 s.
        Assert.Equal(0.5f, ended, 0.05f);
        Assert.False(f.Hand.routine!.IsRunning);
    }

    [Fact]
    public void HoldAndTraceJumpsOverMarkedPointsHoldsAndStopsWithoutDelay()
    {
        using var f = new HandFixture();
        f.Hand.Show();
        var start = f.Now;
        // A mark on a point skips the segment that leaves it. Walked are (0,0) to (1,0) and (3,0)
        // to (3,2), 3 units in all, hence about 3 s at speed 1.
        Pair[] path = [new(Vector2.Zero, false), new(new Vector2(1, 0), true), new(new Vector2(3, 0), false), new(new Vector2(3, 2), true)];
        f.Hand.HoldAndTrace(path, speed: 1f);
        var xs = new List<Vector3>();
        // The 5 s limit keeps a trace that does not end from hanging the test.
        while (f.Hand.routine!.IsRunning && f.Now - start < 5f) { f.Run(1); xs.Add(f.Hand.Transform.Position); }
        Assert.False(f.Hand.routine.IsRunning);
        // The jump segment (1,0)->(3,0) is never walked; the last point's jump mark does not matter.
        Assert.DoesNotContain(xs, p => p.X > 1.01f && p.X < 2.99f);
        Assert.Equal(new Vector3(3, 2, 0), f.Hand.Transform.Position);
        Assert.InRange(f.Now - start, 3f, 3.2f);
        Assert.Equal("drag", Assert.Single(f.Gestures).Name);
        // "drag" plays half a second in, while the hand is already walking; it adds nothing to the
        // 3 s total.
        Assert.Equal(0.5f, f.Gestures[0].Time - start, 0.05f);
    }

    [Fact]
    public void HoldAndTracePathRepeatsAfterItsDelay()
    {
        using var f = new HandFixture();
        f.Hand.Show();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(1, 0, 5);
        // One unit at speed 2 takes 0.5 s and the delay another 0.5 s, so a pass lasts about a
        // second. The checks fall at 0.6 s, at rest on the last point; at 1.1 s, early in the
        // second pass; and at 1.6 s, after its "drag".
        var h = f.Hand.HoldAndTracePath([a, b], speed: 2f, delay: 0.5f)!;
        f.RunSeconds(0.6f);
        AssertNear(new Vector2(1, 0), Xy(f.Hand.Transform.Position));
        // The second point lies at Z = 5, but a trace moves the hand in X and Y and leaves its
        // depth alone.
        Assert.Equal(0f, f.Hand.Transform.Position.Z);
        f.RunSeconds(0.5f); // after the delay the pass starts again from the first point
        Assert.InRange(f.Hand.Transform.Position.X, 0f, 0.5f);
        Assert.True(h.IsRunning);
        f.RunSeconds(0.5f);
        Assert.Equal(2, f.Gestures.Count(g => g.Name == "drag"));
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a plain "not above zero"
    /// check and a "zero or less" check treat it differently.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void TracesRefuseBadSpeedsAndEmptyPaths(float speed)
    {
        using var f = new HandFixture();
        Log.Clear();
        f.Hand.HoldAndTrace([new Pair(Vector2.One, false)], speed);
        Assert.Null(f.Hand.HoldAndTracePath([], 1f));
        // A refused trace starts nothing, so the hand has no routine at all.
        Assert.Null(f.Hand.routine);
        Assert.Contains(Log.Recent, l => l.Contains("speed must be a positive number"));
        Assert.Contains(Log.Recent, l => l.Contains("no points to trace"));
    }

    [Fact]
    public void TeleportAndTravelWithoutADestination()
    {
        using var f = new HandFixture();
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(5, 5, 0);
        f.Hand.Transform.SetParent(parent, false);
        f.Hand.Transform.LocalPosition = new Vector3(2, 2, 0);
        f.Hand.Show();

        // Without a destination the routine ends on its first step and the hand keeps its place:
        // local (2, 2) under a parent at (5, 5) is world (7, 7).
        var teleport = f.Hand.Teleport(f.Hand.Transform, null);
        Assert.False(teleport.MoveNext());
        Assert.Equal(new Vector3(7, 7, 0), f.Hand.Transform.Position);

        var jump = f.Hand.Teleport(f.Hand.Transform, new Vector2(-1, 4));
        // The first step does the jump, in world space despite the parent, and then waits; the
        // second step ends the routine.
        Assert.True(jump.MoveNext());
        Assert.Equal(new Vector3(-1, 4, 0), f.Hand.Transform.Position);
        Assert.False(jump.MoveNext());

        var travel = f.Hand.Travel(f.Hand.Transform, 0.3f);
        Assert.True(f.Host.RunUntil(() => !travel!.IsPlaying(), 2f));
        // A travel without a destination goes to local zero, which is the parent's own position.
        AssertNear(Vector2.Zero, Xy(f.Hand.Transform.LocalPosition));
    }

    [Fact]
    public void SwitchLayerMovesTheHandAndItsDirectChildren()
    {
        using var f = new HandFixture();
        f.Hand.SwitchLayer(GameLayers.UI);
        var ui = Layers.NameToLayer(GameLayers.UI);
        Assert.Equal(ui, f.Hand.SceneObject.Layer);
        foreach (var child in f.Hand.Transform.Children) Assert.Equal(ui, child.SceneObject.Layer);
        Assert.NotEqual(ui, f.Arrow.SceneObject.Layer); // a grandchild keeps its layer

        Log.Clear();
        f.Hand.SwitchLayer("NoSuchLayer");
        // An unknown layer name is logged and the hand keeps the layer it had.
        Assert.Equal(ui, f.Hand.SceneObject.Layer);
        Assert.Contains(Log.Recent, l => l.Contains("NoSuchLayer"));
    }

    /// <summary>
    /// Compares X and Y alone; a difference in depth has to be checked separately.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
