/*
 * Exercises the animator by building small state machines in code, stepping a headless host by a
 * fixed frame time and reading back state names, normalized times and transform values. Most tests
 * follow one path: open a host, fill a controller with parameters, states and transitions, put an
 * animator on a new scene object through Make, then alternate parameter changes with RunFrames.
 * Parameter changes show in the state only once a frame has run, so the frame counts between
 * assertions are part of what is tested. The last test needs no host, since it checks errors
 * thrown while a controller is being built.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Animation;

/// <summary>Receives animation events.</summary>
internal sealed class EventSink : Behaviour
{
    /// <summary>
    /// Kept in order of arrival, so a test can compare both the sequence of events and their values
    /// in one assertion.
    /// </summary>
    public readonly List<(string, float)> Calls = new();
    public void Footstep(float value) => Calls.Add(("Footstep", value));
    /// <summary>
    /// Private and without a parameter, unlike Footstep, so the events test also covers receivers
    /// of this shape. The recorded 0 only fills the tuple.
    /// </summary>
    private void Ping() => Calls.Add(("Ping", 0));
}

public class AnimatorTests
{
    /// <summary>
    /// Eight frames make one second, which is also the length of the clips here, so one frame moves
    /// normalized time by 0.125 at speed 1. Changing this value shifts the frame counts in the
    /// tests.
    /// </summary>
    private const float Frame = 0.125f; // exact in binary, so exit times land on frame edges

    private static HeadlessHost Host() => new(new HeadlessOptions()) { FrameTime = Frame };

    /// <summary>A clip holding x at <paramref name="x"/> for <paramref name="length"/> seconds.</summary>
    private static AnimationClip HoldX(string name, float x, float length = 1f, bool loop = false) =>
        new AnimationClip(name, loop).Add(ClipProperty.PositionX, Curve.Constant(x)) is var c ? Len(c, length) : null!;

    /// <summary>
    /// Returns the clip so that HoldX can stay a single expression. The "is var" pattern there
    /// matches whatever it is given and serves only to name the clip; its null branch is never
    /// taken.
    /// </summary>
    private static AnimationClip Len(AnimationClip c, float length) { c.Length = length; return c; }

    /// <summary>
    /// Idle is added first and is the state the animator starts in. Jump is left by time alone, as
    /// its exit transition carries no condition, while Idle is left only through the trigger.
    /// </summary>
    private static (AnimatorController, AnimatorState idle, AnimatorState jump) IdleJump()
    {
        var c = new AnimatorController();
        // Parameters come before the transitions that name them, because adding a transition with
        // an unknown parameter throws.
        c.AddTrigger("Go");
        var idle = c.AddState("Idle", HoldX("idle", 0f, 1f, loop: true));
        var jump = c.AddState("Jump", HoldX("jump", 10f, 1f));
        idle.AddTransition(jump, AnimatorCondition.Trigger("Go")).Duration = 0.5f;
        jump.AddExitTransition(idle, exitTime: 1f);
        return (c, idle, jump);
    }

    /// <summary>
    /// The animator moves the object it sits on, so tests read the clip's x from a.Transform.
    /// Several animators may be given the same controller.
    /// </summary>
    private static Animator Make(AnimatorController c, string name = "a")
    {
        var o = new SceneObject(name);
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void A_trigger_crossfades_once_and_an_exit_time_returns()
    {
        using var host = Host();
        var (c, _, _) = IdleJump();
        var a = Make(c);
        host.RunFrames(3);
        Assert.Equal("Idle", a.GetCurrentStateName());
        a.SetTrigger("Go");
        host.RunFrames(1);
        // The target counts as the current state from the first frame of the fade, not from its
        // end. That frame enters Jump at time 0, so the fade's 0.5 s take four more frames.
        Assert.Equal("Jump", a.GetCurrentStateName());
        // Taking the transition uses up the trigger; left set, it would send Idle to Jump again
        // after the return.
        Assert.False(a.IsTriggerSet("Go"));
        Assert.True(a.IsInTransition());
        host.RunFrames(2); // 0.25 s of a 0.5 s fade from x=0 to x=10
        Assert.Equal(5f, a.Transform.LocalPosition.X, 3);
        host.RunFrames(2);
        Assert.False(a.IsInTransition());
        Assert.Equal(10f, a.Transform.LocalPosition.X, 3);
        // Jump has run 0.5 s; the exit at normalized time 1 comes 4 frames later and the trigger is not re-used.
        host.RunFrames(3);
        Assert.Equal("Jump", a.GetCurrentStateName());
        host.RunFrames(1);
        Assert.Equal("Idle", a.GetCurrentStateName());
        host.RunFrames(20);
        Assert.Equal("Idle", a.GetCurrentStateName());
        Assert.Equal(0f, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Bools_ints_and_floats_pick_transitions_and_any_state_does_not_restart_itself()
    {
        using var host = Host();
        var c = new AnimatorController();
        c.AddBool("Moving");
        c.AddInt("Mode");
        c.AddFloat("Speed");
        var idle = c.AddState("Idle", HoldX("i", 0, 1, true));
        var walk = c.AddState("Walk", HoldX("w", 1, 1, true));
        var two = c.AddState("Two", HoldX("t", 2, 1, true));
        var run = c.AddState("Run", HoldX("r", 3, 1, true));
        idle.AddTransition(walk, AnimatorCondition.IsTrue("Moving"));
        walk.AddTransition(idle, AnimatorCondition.IsFalse("Moving"));
        walk.AddTransition(run, AnimatorCondition.Greater("Speed", 2f));
        c.AddAnyStateTransition(two, AnimatorCondition.EqualTo("Mode", 2));
        var a = Make(c);

        a.SetBool("Moving", true);
        host.RunFrames(1);
        Assert.Equal("Walk", a.GetCurrentStateName());
        Assert.True(a.GetBool("Moving"));
        // Greater is strict: a speed of exactly 2 leaves Walk running, and 2.5 then moves it to
        // Run.
        a.SetFloat("Speed", 2f);
        host.RunFrames(1);
        Assert.Equal("Walk", a.GetCurrentStateName());
        a.SetFloat("Speed", 2.5f);
        host.RunFrames(1);
        Assert.Equal("Run", a.GetCurrentStateName());
        // Run has no transition of its own, so only the any-state transition can lead out of it.
        a.SetInteger("Mode", 2);
        host.RunFrames(1);
        Assert.Equal("Two", a.GetCurrentStateName());
        host.RunFrames(4); // the condition still holds, but the any-state transition does not restart "Two"
        // The frame that entered "Two" left it at 0, so four more give 4 * 0.125 = 0.5. A restart
        // on each frame would hold the time near 0.
        Assert.Equal(4 * Frame, a.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Equal(2, a.GetInteger("Mode"));
    }

    [Fact]
    public void An_exit_time_below_one_on_a_loop_waits_for_the_next_cycle()
    {
        using var host = Host();
        var c = new AnimatorController();
        c.AddBool("Done");
        var loop = c.AddState("Loop", HoldX("l", 0, 1, true));
        var end = c.AddState("End", HoldX("e", 1));
        // Both must hold: the condition, and the playback crossing the half point of a cycle. Done
        // is set at 0.75, so the next crossing is at 1.5.
        loop.AddExitTransition(end, exitTime: 0.5f, duration: 0f, AnimatorCondition.IsTrue("Done"));
        var a = Make(c);
        host.RunFrames(6); // 0.75: past this cycle's exit point
        a.SetBool("Done", true);
        host.RunFrames(5); // 1.375
        Assert.Equal("Loop", a.GetCurrentStateName());
        host.RunFrames(1); // 1.5
        Assert.Equal("End", a.GetCurrentStateName());
    }

    [Fact]
    public void Play_by_name_sets_normalized_time_and_reports_lengths()
    {
        using var host = Host();
        var (c, _, _) = IdleJump();
        var a = Make(c);
        var log = new List<string>();
        // Log.Logged is static and outlives the test, so the handler is removed in a finally block
        // even when an assertion fails.
        Log.Logged += Capture;
        try
        {
            // Play takes effect at once, without a frame: the state info read next already shows
            // Jump at half its length.
            a.Play("Jump", 0, 0.5f);
            var info = a.GetCurrentStateInfo();
            Assert.Equal(("Jump", 0.5f, 1f, false), (info.Name, info.NormalizedTime, info.Length, info.Loop));
            host.RunFrames(2);
            Assert.Equal(0.75f, a.GetCurrentStateInfo().NormalizedTime, 4);
            Assert.Equal(10f, a.Transform.LocalPosition.X);
            // Looks up the clip's name, "jump", not the state's name, "Jump". An unknown clip
            // gives 0.
            Assert.Equal(1f, a.GetClipLength("jump"));
            Assert.True(a.HasState("Idle"));
            Assert.False(a.HasState("Nope"));

            // An unknown state is logged and the current one keeps playing.
            a.Play("Nope");
            Assert.Equal("Jump", a.GetCurrentStateName());
            Assert.Contains(log, l => l.Contains("no state \"Nope\""));
            a.SetTrigger("Missing");
            a.SetTrigger("Missing");
            // Two calls with the same unknown parameter leave one log line, so a call repeated
            // each frame does not flood the log.
            Assert.Single(log, l => l.Contains("no parameter \"Missing\""));
            Assert.Equal(0f, a.GetClipLength("nope"));
        }
        finally { Log.Logged -= Capture; }

        void Capture(LogLevel level, string text) => log.Add(text);
    }

    [Fact]
    public void Events_fire_once_per_loop_with_their_value_and_a_missing_receiver_warns_once()
    {
        using var host = Host();
        // Events are added out of time order on purpose of the check below: they must arrive by
        // time, Ping at 0 before Footstep at 0.5.
        var clip = new AnimationClip("walk", loop: true)
            .Add(ClipProperty.PositionX, Curve.Linear(0, 0, 1, 1))
            .AddEvent(0.5f, "Footstep", 3f)
            .AddEvent(0f, "Ping")
            .AddEvent(0.25f, "Nobody");
        var c = new AnimatorController();
        c.AddState("Walk", clip);
        var a = Make(c);
        var sink = a.SceneObject.AddComponent<EventSink>();
        var log = new List<string>();
        Log.Logged += Capture;
        try { host.RunFrames(20); } // 2.5 s
        finally { Log.Logged -= Capture; }
        // Over 2.5 s Ping falls at 0, 1 and 2, and Footstep at 0.5, 1.5 and 2.5. The first and
        // last of these lie exactly on the edges of the run and still count.
        Assert.Equal(new[] { ("Ping", 0f), ("Footstep", 3f), ("Ping", 0f), ("Footstep", 3f), ("Ping", 0f), ("Footstep", 3f) },
            sink.Calls);
        // "Nobody" comes up at 0.25, 1.25 and 2.25, yet only one warning is logged.
        Assert.Single(log, l => l.Contains("\"Nobody\""));
        void Capture(LogLevel level, string text) => log.Add(text);
        // Normalized time keeps counting whole loops, while the curve is sampled within the cycle:
        // 2.5 gives x = 0.5.
        Assert.Equal(2.5f, a.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Layers_keep_their_own_states_and_blend_by_weight()
    {
        using var host = Host();
        var c = new AnimatorController();
        c.AddTrigger("Wave");
        c.AddState("Base", HoldX("b", 0, 1, true));
        var arms = c.AddLayer("Arms", weight: 0.5f);
        // A state without a clip contributes nothing, so the base layer's x of 0 stands although
        // Arms has weight 0.5.
        var rest = arms.AddState("Rest");
        var wave = arms.AddState("Wave", HoldX("wave", 10, 1, true));
        rest.AddTransition(wave, AnimatorCondition.Trigger("Wave"));
        var a = Make(c);
        host.RunFrames(1);
        Assert.Equal(0f, a.Transform.LocalPosition.X);
        Assert.Equal("Rest", a.GetCurrentStateName(1));
        a.SetTrigger("Wave");
        host.RunFrames(2);
        Assert.Equal(("Base", "Wave"), (a.GetCurrentStateName(0), a.GetCurrentStateName(1)));
        // The layer blends over the one below by its weight: from 0 towards 10 by 0.5 is 5, and by
        // 1 it is 10.
        Assert.Equal(5f, a.Transform.LocalPosition.X, 3);
        a.SetLayerWeight(1, 1f);
        host.RunFrames(1);
        Assert.Equal(10f, a.Transform.LocalPosition.X, 3);
        a.Play("Base", -1, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Clips_drive_rotation_scale_colour_activity_sprites_and_channels()
    {
        using var host = Host();
        var clip = new AnimationClip("show")
            .Add(ClipProperty.RotationZ, Curve.Linear(0, 0, 1, 90))
            .Add(ClipProperty.ScaleY, Curve.Constant(2))
            .Add(ClipProperty.ColorA, Curve.Linear(0, 0, 1, 1), "body")
            .AddActive("hat", (0f, false), (0.5f, true))
            .AddSprites("body", new SpriteKey(0, "a/one"), new SpriteKey(0.5f, "a/two"))
            .AddChannel("bone/arm.rotate", Curve.Linear(0, 0, 1, 40));
        var c = new AnimatorController();
        c.AddState("Show", clip);
        var a = Make(c);
        // The names match the targets used in the clip. Both children are made after the
        // controller is assigned but before the first frame, so targets must still be found at
        // that point.
        var body = new SceneObject("body", a.Transform).AddComponent<SpriteRenderer>();
        var hat = new SceneObject("hat", a.Transform);
        host.RunFrames(2); // 0.25 s
        // A quarter of each linear curve: 90 * 0.25 = 22.5 degrees, alpha 0.25, and 40 * 0.25 = 10
        // for the channel.
        Assert.Equal(22.5f, a.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(2f, a.Transform.LocalScale.Y);
        Assert.Equal(0.25f, body.Color.A, 3);
        Assert.False(hat.ActiveSelf);
        Assert.Equal("a/one", body.Sprite?.Path);
        Assert.Equal(10f, a.GetChannel("bone/arm.rotate"), 3);
        // Reaches 0.5 s exactly; a key applies from its own time onwards, so the hat and second
        // sprite switch on this frame.
        host.RunFrames(2);
        Assert.True(hat.ActiveSelf);
        Assert.Equal("a/two", body.Sprite?.Path);
    }

    [Fact]
    public void A_disabled_animator_freezes_and_a_shared_controller_keeps_parameters_apart()
    {
        using var host = Host();
        var (c, _, _) = IdleJump();
        var a = Make(c, "a");
        var b = Make(c, "b");
        a.SetTrigger("Go");
        host.RunFrames(1);
        Assert.Equal(("Jump", "Idle"), (a.GetCurrentStateName(), b.GetCurrentStateName()));
        a.Enabled = false;
        host.RunFrames(4);
        // Jump was entered at 0 just before the animator was disabled, and the four frames add
        // nothing.
        Assert.Equal(0f, a.GetCurrentStateInfo().NormalizedTime);
        a.Enabled = true;
        a.Speed = 2f;
        host.RunFrames(1);
        // One frame at double speed: 0.125 * 2 = 0.25, with no catching up for the disabled time.
        Assert.Equal(0.25f, a.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void Building_a_controller_rejects_bad_conditions()
    {
        var c = new AnimatorController();
        c.AddTrigger("T");
        c.AddInt("N");
        var s = c.AddState("S");
        // Conditions are checked as the transition is added: the parameter must exist and its type
        // must suit the test, so IsFalse is refused for a trigger and IsTrue for an int.
        Assert.Throws<ArgumentException>(() => s.AddTransition(s, AnimatorCondition.IsTrue("Unknown")));
        Assert.Throws<ArgumentException>(() => s.AddTransition(s, AnimatorCondition.IsFalse("T")));
        Assert.Throws<ArgumentException>(() => s.AddTransition(s, AnimatorCondition.IsTrue("N")));
        // State names must be unique here, since Play and HasState find states by name.
        Assert.Throws<ArgumentException>(() => c.AddState("S"));
        // A transition may only lead to a state of the same controller.
        var other = new AnimatorController().AddState("X");
        Assert.Throws<ArgumentException>(() => s.AddTransition(other));
    }
}
