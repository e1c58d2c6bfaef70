/*
 * Checks what CodeAnimation's static starters do to a transform, colour or value over time, and
 * what their handles report. A test makes its own AnimationFixture, starts an animation, steps the
 * world in frames of 1/60 s and then reads the target, the callback counters and the handle. The
 * starters need a CodeAnimation host in the world, which the fixture adds before the test body
 * runs. Frame counts stand for durations throughout: 0.25 s is 15 frames, so changing a duration
 * means recalculating the frames run beside it.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Tests.Animation;

public class CodeAnimationTests
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Kind { Move, Rotation, Jump, Value }

    /// <summary>
    /// Starts the same 0.25 s linear animation through the starter that the kind names, so one
    /// theory can cover all four. Move, Jump and Value end at x = 10 and Rotation at z = 90. Value
    /// writes LocalPosition, which equals Position here because the fixture's objects have no
    /// parent.
    /// </summary>
    private static QuovAnimation? Start(Kind kind, Transform t, int iterations, Action onAfter, Action onComplete,
        LoopType loopType = LoopType.Yoyo) => kind switch
    {
        Kind.Move => Animate(t, 0.25f, CurveType.LINEAR, x: 10f, iterations: iterations, onAfterIteration: onAfter,
            onComplete: onComplete, loopType: loopType),
        Kind.Rotation => AnimateRotation(t, 0.25f, new Vector3(0, 0, 90), CurveType.LINEAR, iterations: iterations,
            onAfterIteration: onAfter, onComplete: onComplete, loopType: loopType),
        Kind.Jump => AnimateJump(t, 0.25f, 10f, 0f, 0f, 2f, CurveType.LINEAR, iterations: iterations,
            onAfterIteration: onAfter, onComplete: onComplete, loopType: loopType),
        _ => AnimateValue(v => t.LocalPosition = new Vector3(v, 0, 0), 0f, 10f, 0.25f, CurveType.LINEAR,
            iterations: iterations, onAfterIteration: onAfter, onComplete: onComplete, loopType: loopType),
    };

    /// <summary>
    /// Iteration counts of 0, 1 and below all mean a single run for these four starters, so -1 is
    /// no request for an endless loop at this level.
    /// </summary>
    [Theory]
    [InlineData(Kind.Move, 0)] [InlineData(Kind.Move, 1)] [InlineData(Kind.Move, -3)]
    [InlineData(Kind.Rotation, 0)] [InlineData(Kind.Rotation, -1)]
    [InlineData(Kind.Jump, 0)] [InlineData(Kind.Jump, -1)]
    [InlineData(Kind.Value, 0)] [InlineData(Kind.Value, -1)]
    public void FewerThanTwoIterationsRunOnce(Kind kind, int iterations)
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        int after = 0, done = 0;
        var h = Start(kind, t, iterations, () => after++, () => done++);
        f.RunToEnd(h);
        // Keeps going past the end, so that a second iteration or a repeated callback would show
        // in the counters.
        f.Run(5);
        Assert.Equal((1, 1), (after, done));
        if (kind == Kind.Rotation) Assert.Equal(90f, t.EulerAngles.Z, 2);
        else Assert.True(t.Position.X > 9.99f, $"x = {t.Position.X}");
    }

    /// <summary>
    /// With x going from 0 to 10, Yoyo reverses on each iteration: two end back at 0, three end at
    /// 10. Restart begins again from 0, so its second iteration ends at 10 as well.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Restart, 2, 10f)]
    public void IterationsEndWhereTheLoopTypeLeadsThem(LoopType loopType, int iterations, float endX)
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        var xs = new List<float>();
        var h = Animate(t, 0.25f, CurveType.IN_OUT_SINE, x: 10f, iterations: iterations, loopType: loopType,
            onAfterIteration: () => xs.Add(t.Position.X));
        f.RunToEnd(h);
        Assert.Equal(iterations, xs.Count);
        Assert.Equal(endX, t.Position.X, 3);
        // Whatever the loop type, the first iteration goes to the target; only later ones differ.
        Assert.Equal(10f, xs[0], 3);
    }

    /// <summary>
    /// The expected ends are 10, 20 and 40: the distance covered doubles after the second iteration
    /// (10, 10, 20) instead of staying at 10. Rotation differs, adding the same step each time.
    /// </summary>
    [Fact]
    public void IncrementalPassesThroughTenTwentyForty()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        var xs = new List<float>();
        var h = Animate(t, 0.2f, CurveType.LINEAR, x: 10f, iterations: 3, loopType: LoopType.Incremental,
            onAfterIteration: () => xs.Add(t.Position.X));
        f.RunToEnd(h);
        Assert.Equal(new[] { 10f, 20f, 40f }, xs.Select(x => MathF.Round(x, 3)));
    }

    /// <summary>
    /// A persistent delay is waited on top of the initial one, so the first movement comes after
    /// 0.5 + 0.5 = 1 s, not after 0.5 s.
    /// </summary>
    [Fact]
    public void PersistentDelayIsWaitedAgainBeforeEveryIteration()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        var h = Animate(t, 0.5f, CurveType.LINEAR, delay: 0.5f, x: 10f, delayPersistent: true, iterations: 2,
            loopType: LoopType.Restart);
        // Frame 59 is 0.98 s, just inside the two delays; two frames later, at 1.02 s, the object
        // has to be moving.
        f.Run(59);
        Assert.Equal(0f, t.Position.X);
        f.Run(2);
        Assert.True(t.Position.X > 0f);
        f.Run(30); // first iteration ends at 1.5 s; the next one waits 0.5 s before it moves again
        Assert.Equal(10f, t.Position.X, 3);
        // Frame 116 is 1.93 s, still within the second iteration's wait, so the object rests at 10
        // and has not yet jumped back to its start.
        f.Run(25);
        Assert.Equal(10f, t.Position.X, 3);
        // Frame 126 is 2.1 s, 0.1 s into the second run of 0.5 s, which puts x near 2.
        f.Run(10);
        Assert.True(t.Position.X < 5f);
        f.RunToEnd(h);
    }

    /// <summary>
    /// These curves rise above 1 before settling. A position follows them past its target of 10,
    /// while a z rotation stops at 90.
    /// </summary>
    [Theory]
    [InlineData(CurveType.OUT_BACK)]
    [InlineData(CurveType.OUT_ELASTIC)]
    public void PositionsOvershootWhileZRotationIsClamped(CurveType curve)
    {
        using var f = new AnimationFixture();
        var moved = f.NewObject();
        var turned = f.NewObject();
        Animate(moved, 1f, curve, x: 10f);
        var h = Animate(turned, 1f, curve, rotation: 90f);
        float maxX = 0, maxZ = 0;
        // The peak lies in the middle of the animation, so it has to be sampled frame by frame;
        // the end values would not show it. Both animations start together and last 1 s, so one
        // handle serves for the two.
        while (h!.IsPlaying())
        {
            f.Run(1);
            maxX = MathF.Max(maxX, moved.Position.X);
            maxZ = MathF.Max(maxZ, turned.EulerAngles.Z);
        }
        Assert.True(maxX > 10.5f, $"max x {maxX}");
        Assert.InRange(maxZ, 89.9f, 90.01f);
    }

    /// <summary>
    /// From 350 to 20 degrees the short way is 30 degrees up through 360, about 1 degree a frame
    /// here. The long way down would be near 328 after two frames, which the range check rejects. X
    /// keeps its 10 degrees, while Y drops from 30 to 0 as soon as the animation drives the object.
    /// </summary>
    [Fact]
    public void ZRotationTakesTheShortWayAndResetsY()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        t.EulerAngles = new Vector3(10, 30, 350);
        var h = Animate(t, 0.5f, CurveType.LINEAR, rotation: 20f);
        f.Run(2);
        var e = t.EulerAngles;
        Assert.Equal(0f, e.Y, 3);
        Assert.Equal(10f, e.X, 2);
        Assert.True(e.Z > 350f || e.Z < 20f, $"z {e.Z} went the long way");
        f.RunToEnd(h);
        Assert.Equal(20f, t.EulerAngles.Z, 2);
    }

    [Fact]
    public void PauseFreezesAndResumeGoesOnFromTheSameTime()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        // 60 units in 1 s make one unit a frame, so x can be read as the number of frames played.
        var h = Animate(t, 1f, CurveType.LINEAR, x: 60f)!;
        f.Run(16); // the zero delay ends at the first frame, which takes the first step
        var x = t.Position.X;
        Assert.Equal(16f, x, 2);
        h.Pause();
        Assert.False(h.IsPlaying());
        f.Run(30);
        Assert.Equal(x, t.Position.X);
        h.Resume();
        f.Run(1);
        // 17 and not 47: the 30 paused frames do not count as animation time.
        Assert.Equal(17f, t.Position.X, 2);
    }

    /// <summary>
    /// The last onAfterIteration and onComplete never share a frame; completion follows one frame
    /// later. Both frame numbers start at -1, so the comparison also fails when neither callback
    /// has run.
    /// </summary>
    [Fact]
    public void CompletionRunsOneFrameAfterTheLastIterationAndMarksTheHandleFinished()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        long afterFrame = -1, completeFrame = -1;
        var h = Animate(t, 0.1f, CurveType.LINEAR, x: 1f, onAfterIteration: () => afterFrame = f.Frame,
            onComplete: () => completeFrame = f.Frame)!;
        Assert.True(h.IsPlaying());
        f.Run(20);
        Assert.Equal(afterFrame + 1, completeFrame);
        Assert.False(h.IsPlaying());
    }

    /// <summary>
    /// Destroying the target ends the routine but leaves the handle reporting that it plays, and
    /// neither callback runs. Code that waits for IsPlaying to turn false would therefore wait
    /// forever here; the routine's IsRunning tells the truth.
    /// </summary>
    [Fact]
    public void DestroyedObjectEndsTheAnimationSilently()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        var calls = 0;
        var h = Animate(t, 0.5f, CurveType.LINEAR, x: 10f, onAfterIteration: () => calls++, onComplete: () => calls++)!;
        f.Run(5);
        SceneObject.Destroy(t.SceneObject);
        f.Run(60);
        Assert.Equal(0, calls);
        Assert.True(h.IsPlaying());
        Assert.False(h.GetRoutine()!.IsRunning);
    }

    /// <summary>
    /// Stopping leaves the object where it was, without jumping to the target or back to the start,
    /// and marks the handle as no longer playing.
    /// </summary>
    [Fact]
    public void StopEndsWithoutCallbacksAndNullHandlesAreIgnored()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        var calls = 0;
        var h = Animate(t, 0.5f, CurveType.LINEAR, x: 10f, onComplete: () => calls++)!;
        f.Run(10);
        var x = t.Position.X;
        CodeAnimation.Stop(h);
        // The casts choose between the two overloads, since a bare null would fit both.
        CodeAnimation.Stop((QuovAnimation?)null);
        CodeAnimation.Stop((SequenceHandle?)null);
        f.Run(60);
        Assert.Equal((0, x), (calls, t.Position.X));
        Assert.False(h.IsPlaying());
    }

    /// <summary>
    /// Passing x selects the axis, and the target transform supplies its value: x ends at 4, not at
    /// 100. The goal's y and z are ignored because those axes were not asked for.
    /// </summary>
    [Fact]
    public void TransformTargetGivesTheAxesAndUnrelatedAxesKeepTheirLiveValue()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject(new Vector3(0, 5, 0));
        var goal = f.NewObject(new Vector3(4, 8, 9));
        var h = Animate(t, 0.2f, CurveType.LINEAR, x: 100f, transformTarget: goal);
        f.Run(3);
        // Moved by hand in mid-animation: y must stay at 7, which fails if the animation writes
        // back the y it saw at its start.
        t.Position = t.Position with { Y = 7 };
        f.RunToEnd(h);
        Assert.Equal(new Vector3(4, 7, 0), t.Position);
    }

    /// <summary>
    /// Each iteration turns on by the same 90 degrees, giving 90, 180 and 270, unlike the doubling
    /// of an incremental move.
    /// </summary>
    [Fact]
    public void RotationAnimationInterpolatesQuaternionsAndIncrementalTurnsOnByTheStep()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        var zs = new List<float>();
        var h = AnimateRotation(t, 0.2f, new Vector3(0, 0, 90), CurveType.LINEAR, iterations: 3,
            loopType: LoopType.Incremental, onAfterIteration: () => zs.Add(MathF.Round(t.EulerAngles.Z, 1)));
        f.RunToEnd(h);
        Assert.Equal(new[] { 90f, 180f, 270f }, zs);
    }

    /// <summary>
    /// The arc adds up to 3 units of height on the way and nothing at the ends. The lower bound of
    /// 2.95 allows for a frame that misses the exact top.
    /// </summary>
    [Fact]
    public void JumpArcsAboveTheStraightLine()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        var h = AnimateJump(t, 1f, 10f, 0f, 0f, 3f, CurveType.LINEAR);
        var maxY = 0f;
        while (h!.IsPlaying()) { f.Run(1); maxY = MathF.Max(maxY, t.Position.Y); }
        Assert.InRange(maxY, 2.95f, 3.001f);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
    }

    /// <summary>
    /// Unlike the transform starters, a colour blend with 0 iterations does not run once. It calls
    /// OnComplete when the delay of 0.1 s, or 6 frames, is over, leaves the colour white and keeps
    /// its handle playing, so RunToEnd would time out on it.
    /// </summary>
    [Fact]
    public void ColourBlendWithZeroIterationsCompletesRightAfterItsDelayAndNeverFinishesItsHandle()
    {
        using var f = new AnimationFixture();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        long done = -1;
        var h = BlendColor(sprite, 0.5f, CurveType.LINEAR, delay: 0.1f, r: 0f, iterations: 0,
            OnComplete: () => done = f.Frame)!;
        f.Run(10);
        Assert.Equal(6, done);
        Assert.Equal(Color.White, sprite.Color);
        Assert.True(h.IsPlaying());
    }

    /// <summary>
    /// Red and alpha were given and change; green and blue keep the 1 they have in the sprite's
    /// initial white.
    /// </summary>
    [Fact]
    public void ColourBlendDrivesTheGivenChannelsOnly()
    {
        using var f = new AnimationFixture();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        var done = false;
        BlendColor(sprite, 0.25f, CurveType.LINEAR, r: 0f, a: 0.5f, OnComplete: () => done = true);
        f.Run(30);
        Assert.True(done);
        Assert.Equal(new Color(0, 1, 1, 0.5f), sprite.Color);
    }

    /// <summary>
    /// The host is shared through a static Instance. A second component does not replace the first,
    /// nor does it step in when the first is destroyed; the next Animate call finds it and
    /// registers it.
    /// </summary>
    [Fact]
    public void FirstHostWinsAndAnimateFindsOneWhenNoneIsRegistered()
    {
        using var f = new AnimationFixture();
        var second = new SceneObject("Second").AddComponent<CodeAnimation>();
        Assert.Same(f.Anim, CodeAnimation.Instance);
        SceneObject.Destroy(f.Anim.SceneObject);
        f.Run(1);
        Assert.Null(CodeAnimation.Instance);
        Animate(f.NewObject(), 0.1f, CurveType.LINEAR, x: 1f);
        Assert.Same(second, CodeAnimation.Instance);
    }

    /// <summary>
    /// Covers the reuse of animation state: a handle must lose its hold once its animation has
    /// ended, and starting from reused state must allocate nothing.
    /// </summary>
    [Theory]
    [InlineData(Kind.Move)] [InlineData(Kind.Rotation)] [InlineData(Kind.Jump)] [InlineData(Kind.Value)]
    public void AHandleKeptPastItsAnimationControlsNothingOnceTheAnimationIsReusedAndWarmStartsMakeNoGarbage(Kind kind)
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        var done = 0;
        Action count = () => done++;
        Action none = static () => { };
        var old = Start(kind, t, 1, none, count)!;
        f.RunToEnd(old);
        f.Run(2);
        // The ended animation's state runs the next one; the old handle neither reads nor stops nor pauses it.
        var next = Start(kind, t, 1, none, count)!;
        old.Stop();
        old.Pause();
        Assert.False(old.IsPlaying());
        Assert.True(next.IsPlaying());
        // Three of the 15 frames, so the new animation must still be under way if the old handle's
        // Stop and Pause did nothing.
        f.Run(3);
        Assert.True(next.IsPlaying());
        f.RunToEnd(next);
        Assert.Equal(2, done);
        // A stopped one goes back too, and is reused from its start.
        var stopped = Start(kind, t, 1, none, count)!;
        f.Run(5);
        stopped.Stop();
        f.Run(2);
        // Started without the helper, whose value setter is a new delegate each call.
        Action<float> set = v => t.LocalPosition = new Vector3(v, 0, 0);
        // Repeats the start with delegates made beforehand, so that nothing created by the test
        // itself enters the measurement.
        QuovAnimation? Again() => kind switch
        {
            Kind.Move => Animate(t, 0.25f, CurveType.LINEAR, x: 10f, onComplete: count),
            Kind.Rotation => AnimateRotation(t, 0.25f, new Vector3(0, 0, 90), CurveType.LINEAR, onComplete: count),
            Kind.Jump => AnimateJump(t, 0.25f, 10f, 0f, 0f, 2f, CurveType.LINEAR, onComplete: count),
            _ => AnimateValue(set, 0f, 10f, 0.25f, CurveType.LINEAR, onComplete: count),
        };
        // Read only after the earlier starts have created the state that is to be reused. The
        // count covers the frames run as well as the starts, so an allocation in the world's frame
        // loop on this thread fails the test too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            var h = Again();
            while (h.IsPlaying()) f.Run(1);
            f.Run(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two from the first pair and three from the loop; the stopped animation adds none.
        Assert.Equal(5, done);
    }
}
