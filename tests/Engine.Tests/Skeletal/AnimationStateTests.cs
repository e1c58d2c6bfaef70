using static Glimmet.Engine.Tests.Skeletal.SkeletalTestRig;

namespace Glimmet.Engine.Tests.Skeletal;

public class AnimationStateTests
{
    /// <summary>Plays <paramref name="first"/>, advances <paramref name="before"/> s, queues "turn" with the delay and
    /// reports the first entry's track time at which "turn" became current (stepping 0.05 s).</summary>
    [Theory]
    [InlineData("jump", false, 0, 0f, 1.5f)]       // delay 0: right at the end
    [InlineData("idle", false, 0, -1f, 1.0f)]      // -1: one second before the end
    [InlineData("jump", false, 0, 0.5f, 0.5f)]     // positive: seconds after the previous entry's start
    [InlineData("jump", false, 0.6f, -0.5f, 1.0f)]
    [InlineData("walk", true, 0, 0f, 1.0f)]        // looping: the end of the current loop
    [InlineData("walk", true, 1.25f, 0f, 2.0f)]
    [InlineData("walk", true, 1.25f, -0.5f, 1.5f)]
    [InlineData("walk", true, 1.75f, -0.5f, 1.75f)] // already past: starts on the next update
    [InlineData("idle", false, 2.5f, 0f, 2.5f)]     // a finished entry holds; the queued one starts at once
    public void AddAnimation_DelaySemantics(string first, bool loop, float before, float delay, float expectedStart)
    {
        var (_, state) = Make();
        var a = state.SetAnimation(0, first, loop)!;
        if (before > 0) state.Update(before);
        var b = state.AddAnimation(0, "turn", false, delay)!;
        Assert.Same(b, a.Next);
        Assert.Same(a, state.GetCurrent(0));
        float startedAt = -1;
        int completes = 0;
        a.Complete += _ => completes++;
        b.Start += _ => startedAt = a.TrackTime;
        int updates = 0;
        for (; updates < 100 && startedAt < 0; updates++) state.Update(0.05f);
        Near(expectedStart, startedAt, 1e-4f);
        Assert.Same(b, state.GetCurrent(0));
        // The rest of the switching frame is carried into the new entry.
        Near(before + updates * 0.05f, a.TrackTime + b.TrackTime, 1e-4f);
        Assert.InRange(b.TrackTime, 0f, 0.0501f);
        // Starting at the end (delay 0) completes the previous entry first; starting earlier does not.
        if (delay == 0 && before == 0) Assert.Equal(1, completes);
        if (delay < 0 && !loop) Assert.Equal(0, completes);
    }

    [Fact]
    public void AddAnimation_OnAnEmptyTrack_WaitsForAPositiveDelay()
    {
        var (s, state) = Make();
        var started = 0;
        var e = state.AddAnimation(1, "turn", false, 0.5f)!;
        e.Start += _ => started++;
        Assert.Same(e, state.GetCurrent(1));
        state.Step(s, 0.4f);
        Assert.Equal(0, started);
        Near(0, s.FindBone("body")!.Rotation);
        state.Step(s, 0.2f);
        Assert.Equal(1, started);
        Near(0.1f, e.TrackTime);
        Near(9, s.FindBone("body")!.Rotation);
        Assert.Same(state.AddAnimation(2, "walk", true, 0), state.GetCurrent(2));

        // Replacing or clearing an entry that is still waiting raises no End for it.
        var ends = new List<string>();
        state.End += x => ends.Add(x.Animation.Name);
        state.AddAnimation(3, "jump", false, 1f);
        state.SetAnimation(3, "idle", true);
        state.AddAnimation(4, "jump", false, 1f);
        state.ClearTrack(4);
        Assert.Empty(ends);
    }

    [Fact]
    public void Callbacks_CompleteEndStartOrder()
    {
        var (_, state) = Make();
        var log = new List<string>();
        state.Start += e => log.Add("start " + e);
        state.Complete += e => log.Add("complete " + e);
        state.End += e => log.Add("end " + e);
        var turn = state.SetAnimation(0, "turn", false)!;
        turn.Start += e => log.Add("entry start " + e);  // too late: Start already ran
        turn.End += e => log.Add("entry end " + e);
        var walk = state.AddAnimation(0, "walk", true, 0)!;
        walk.Start += e => log.Add("entry start " + e);
        walk.Complete += e => log.Add("entry complete " + e);
        Assert.Equal(["start turn"], log);

        log.Clear();
        for (int i = 0; i < 4; i++) state.Update(0.25f);
        Assert.Equal(["complete turn", "entry end turn", "end turn", "entry start walk", "start walk"], log);

        log.Clear();
        state.Update(1f);
        Assert.Equal(["entry complete walk", "complete walk"], log);

        log.Clear();
        state.SetAnimation(0, "jump", false);
        Assert.Equal(["end walk", "start jump"], log);

        log.Clear();
        state.AddAnimation(0, "turn", false, 0); // queued, never started: dropped silently
        state.ClearTrack(0);
        Assert.Equal(["end jump"], log);
        Assert.Null(state.GetCurrent(0));

        log.Clear();
        state.SetAnimation(0, "idle", true);
        state.SetAnimation(2, "walk", true);
        state.ClearTracks();
        Assert.Equal(["start idle", "start walk", "end idle", "end walk"], log);
        Assert.Null(state.GetCurrent(2));
    }

    [Fact]
    public void Callbacks_MaySetAnimationsThemselves()
    {
        var (s, state) = Make();
        var log = new List<string>();
        state.Start += e => log.Add("start " + e);
        state.End += e => log.Add("end " + e);
        state.Complete += e =>
        {
            log.Add("complete " + e);
            if (e.Animation.Name == "turn") state.SetAnimation(0, "jump", false)!.Complete += _ => state.SetAnimation(0, "walk", true);
        };
        // A Start callback that replaces its own entry.
        state.Start += e =>
        {
            if (e.Animation.Name == "idle") state.SetAnimation(0, "turn", false);
        };
        state.SetAnimation(0, "idle", true);
        Assert.Equal("turn", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(["start idle", "end idle", "start turn"], log);

        log.Clear();
        state.Step(s, 1f);
        Assert.Equal(["complete turn", "end turn", "start jump"], log);
        log.Clear();
        state.Step(s, 1.5f);
        Assert.Equal(["complete jump", "end jump", "start walk"], log);
        Assert.Equal("walk", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Mixing_CrossfadesOverTheMixTime()
    {
        var (s, state) = Make();
        Assert.True(state.Data.SetMix("turn", "idle", 0.5f));
        var body = s.FindBone("body")!;
        var arm = s.FindBone("arm")!;
        state.SetAnimation(0, "turn", false);
        state.Step(s, 1f);
        Near(90, body.Rotation);
        var idle = state.SetAnimation(0, "idle", true)!;
        Assert.Equal(0.5f, idle.MixDuration);
        Assert.NotNull(idle.MixingFrom);
        state.Step(s, 0.25f);
        Near(45, body.Rotation); // halfway from the held 90 toward idle's 0
        state.Step(s, 0.25f);
        Near(0, body.Rotation);
        Assert.Null(idle.MixingFrom);

        // A property only the outgoing animation keys fades back to the setup pose (arm: setup 90, wave +40).
        state.Data.DefaultMix = 0.4f;
        state.SetAnimation(0, "wave", true);
        state.Step(s, 0.5f);
        Near(130, arm.Rotation);
        var turn = state.SetAnimation(0, "turn", false)!;
        Assert.Equal(0.4f, turn.MixDuration);
        state.Step(s, 0.1f);
        Near(130 - 40 * 0.25f, arm.Rotation);
        Near(9 * 0.25f, body.Rotation); // turn fades in from the setup pose
        state.Step(s, 0.3f);
        Near(90, arm.Rotation);

        // Mix pairs are per direction, and the empty animation fades everything back to setup.
        state.Data.DefaultMix = 0;
        state.SetAnimation(0, "curves", false);
        state.Step(s, 2f);
        Near(180, body.Rotation);
        state.SetEmptyAnimation(0, 1f);
        state.Step(s, 0.5f);
        Near(90, MathF.Abs(body.Rotation)); // shortest way from 180 toward 0
        Near(1, body.X);
        state.Step(s, 0.6f);
        Near(0, body.Rotation);
        Near(1, body.ScaleX);
    }

    [Fact]
    public void SetAnimationTwiceBeforeAnUpdate_DoesNotFadeFromTheUnseenEntry()
    {
        var (s, state) = Make();
        state.Data.DefaultMix = 1;
        state.SetAnimation(0, "idle", true);
        state.SetAnimation(0, "curves", false);
        var turn = state.SetAnimation(0, "turn", false)!;
        Assert.Null(turn.MixingFrom);
        state.Step(s, 0.5f);
        Near(45, s.FindBone("body")!.Rotation);
        Near(0, s.FindBone("body")!.X);
    }

    [Fact]
    public void TimeScales_Multiply()
    {
        var (s, state) = Make();
        state.TimeScale = 2;
        var e = state.SetAnimation(0, "turn", false)!;
        e.TimeScale = 0.25f;
        state.Step(s, 1f);
        Near(0.5f, e.TrackTime);
        Near(45, s.FindBone("body")!.Rotation);
        state.TimeScale = 0;
        state.Step(s, 1f);
        Near(0.5f, e.TrackTime);
        state.TimeScale = -1;
        state.Step(s, 1f);
        Near(0.5f, e.TrackTime);
    }

    [Fact]
    public void HigherTracks_OverrideLowerOnes()
    {
        var (s, state) = Make();
        state.SetAnimation(0, "curves", false);
        state.SetAnimation(1, "turn", false);
        state.Step(s, 0.5f);
        var body = s.FindBone("body")!;
        Near(45, body.Rotation);   // track 1 rotation
        Near(0.5f, body.X);        // track 0 translation remains
    }

    [Fact]
    public void UnknownNames_WarnAndPlayNothing()
    {
        using var warnings = new WarningCapture();
        var (_, state) = Make();
        var walk = state.SetAnimation(0, "walk", true);
        Assert.Null(state.SetAnimation(0, "moonwalk", true));
        Assert.Null(state.AddAnimation(0, "moonwalk", true, 0));
        Assert.Null(state.AddAnimation(3, "moonwalk", true, 0));
        Assert.False(state.Data.SetMix("walk", "moonwalk", 1));
        Assert.Same(walk, state.GetCurrent(0));
        Assert.Null(walk!.Next);
        Assert.Null(state.GetCurrent(3));
        Assert.Equal(4, warnings.Messages.Count(m => m.Contains("moonwalk")));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(-1, "walk", true));
        Assert.Throws<ArgumentException>(() => state.Apply(new Skeleton(SkeletonData.Parse("""{"bones":[{"name":"r"}]}""", "other"))));
    }

    [Fact]
    public void SteadyState_AllocatesNothing()
    {
        var (s, state) = Make();
        s.SetSkins("blue", "hatted");
        int events = 0;
        state.Event += (_, _) => events++;
        state.Complete += _ => events++;
        state.SetAnimation(0, "walk", true);
        state.SetAnimation(1, "blink", true);
        state.SetAnimation(2, "curves", true);
        for (int i = 0; i < 120; i++) state.Step(s, 1 / 60f);
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                state.Step(s, 1 / 60f);
                foreach (ref readonly var item in s.DrawList.AsSpan()) _ = item.Sprite;
            }
        });
        Assert.Equal(0, allocated);
        Assert.True(events > 20);
        Assert.InRange(s.DrawList.Count, 4, 5);
    }

    [Fact]
    public void EntriesThatLeft_AreHandedOutAgain_WithoutTheirListeners()
    {
        var (s, state) = Make();
        var ends = 0;
        var walk = state.SetAnimation(0, "walk", true)!;
        walk.End += _ => ends++;
        state.Step(s, 0.1f);
        var turn = state.SetAnimation(0, "turn", false)!;
        Assert.Equal(1, ends);
        // The second change reuses the entry that left, as new and with none of its old listeners.
        var idle = state.SetAnimation(0, "idle", true)!;
        Assert.Same(walk, idle);
        Assert.Equal("idle", idle.Animation.Name);
        Assert.True(idle.Loop);
        Assert.Equal(0f, idle.TrackTime);
        Assert.Null(idle.MixingFrom);
        state.Step(s, 0.1f);
        // turn was replaced before it advanced, so it left at once; idle ends here without walk's listener.
        Assert.Same(turn, state.SetAnimation(0, "jump", false));
        Assert.Equal(1, ends);

        // An entry still faded from stays out of the pool until its fade ends; a queued entry dropped goes back.
        state.ClearTracks();
        state.Data.DefaultMix = 0.5f;
        var from = state.SetAnimation(1, "walk", true)!;
        state.Step(s, 0.1f);
        var into = state.SetAnimation(1, "turn", false)!;
        Assert.Same(from, into.MixingFrom);
        var other = state.SetAnimation(2, "idle", true)!;
        Assert.NotSame(from, other);
        Assert.NotSame(into, other);
        state.Step(s, 0.6f);
        Assert.Null(into.MixingFrom);
        Assert.Same(from, state.SetAnimation(3, "jump", false));
        Assert.Same(into, state.GetCurrent(1));
        Assert.Equal("turn", into.Animation.Name);
        Near(0.6f, into.TrackTime);

        // Changing animations over and over makes no garbage once the pool holds an entry of each kind.
        state.ClearTracks();
        state.Data.DefaultMix = 0.2f;
        void Changes()
        {
            for (var i = 0; i < 200; i++)
            {
                state.SetAnimation(0, i % 2 == 0 ? "walk" : "turn", i % 2 == 0);
                state.AddAnimation(0, "idle", true, 0f);
                state.Step(s, 0.15f);
            }
        }
        Changes();
        Assert.Equal(0, Allocations.Least(Changes));
    }
}
