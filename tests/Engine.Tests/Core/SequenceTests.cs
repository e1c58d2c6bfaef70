/*
 * Pins down when sequences start, resume, stop and fail, frame by frame. `Setup` yields a host
 * already at frame 1, a behaviour to run sequences on and an empty log; tests start routines,
 * advance frames and compare the log, whose entries often carry the frame number. Starting a
 * sequence runs it at once up to its first yield, so entries can appear before any frame is run.
 * Pooled sequences are held to the same timing, and also to reusing their bookkeeping without
 * allocating.
 */
using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which is why tests wrap their body
    /// in `using (host)`.
    /// </summary>
    private static (HeadlessHost host, Host h, List<string> log) Setup()
    {
        var host = TestWorld.Create();
        var h = new SceneObject("host").AddComponent<Host>();
        host.RunFrames(1); // frame 1
        return (host, h, new List<string>());
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_a_zero_wait_lasts_until_the_next_frame()
    {
        var (host, h, log) = Setup();
        using (host)
        {
            h.StartSequence(TestWorld.Steps(log, "s", Wait.Seconds(0), null, Wait.Seconds(0.1f)));
            Assert.Equal(new[] { "s:0@1" }, log);
            host.RunFrames(1);
            Assert.Equal("s:1@2", log[^1]);
            host.RunFrames(1);
            Assert.Equal("s:2@3", log[^1]);
            // 0.1 s at 1/60 s per frame: resumes on the sixth frame after the wait began.
            host.RunFrames(5);
            // Five frames are only 0.083 s, so frame 8 must still show the old entry.
            Assert.Equal("s:2@3", log[^1]);
            host.RunFrames(1);
            Assert.Equal("s:3@9", log[^1]);
        }
    }

    [Fact]
    public void A_wait_given_a_new_length_and_yielded_again_waits_that_length()
    {
        var (host, h, log) = Setup();
        using (host)
        {
            IEnumerator Twice()
            {
                var wait = Wait.Seconds(0.1f);
                yield return wait;
                log.Add("first@" + Time.FrameCount);
                // The wait has already run out once. Its new length has to count from this yield:
                // 0.05 s is three frames, so it resumes at frame 10. Time left over from the first
                // use would end it early.
                yield return wait.For(0.05f);
                log.Add("second@" + Time.FrameCount);
            }
            h.StartSequence(Twice());
            host.RunFrames(6);
            Assert.Equal(["first@7"], log);
            host.RunFrames(3);
            Assert.Equal(["first@7", "second@10"], log);
        }
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        var (host, h, log) = Setup();
        using (host)
        {
            Time.TimeScale = 0.5f;
            h.StartSequence(TestWorld.Steps(log, "scaled", Wait.Seconds(0.5f)));
            h.StartSequence(TestWorld.Steps(log, "real", Wait.RealSeconds(0.5f)));
            // After 0.55 s of real time only 0.275 s of scaled time has passed, so just the real
            // wait is over. The next 0.5 s brings the scaled clock to 0.525 s, past its 0.5 s.
            host.RunSeconds(0.55f);
            Assert.Contains(log, l => l.StartsWith("real:1"));
            Assert.DoesNotContain(log, l => l.StartsWith("scaled:1"));
            host.RunSeconds(0.5f);
            Assert.Contains(log, l => l.StartsWith("scaled:1"));
        }
    }

    [Fact]
    public void Conditions_end_of_frame_physics_steps_and_operations_resume_their_sequences()
    {
        var (host, h, log) = Setup();
        using (host)
        {
            var flag = false;
            // The path names nothing that exists; the operation still has to complete, or the
            // sequence waiting on it would hang.
            var op = Resources.LoadAsync("missing/thing");
            h.StartSequence(TestWorld.Steps(log, "until", Wait.Until(() => flag)));
            h.StartSequence(TestWorld.Steps(log, "while", Wait.While(() => !flag)));
            h.StartSequence(TestWorld.Steps(log, "eof", Wait.EndOfFrame));
            h.StartSequence(TestWorld.Steps(log, "phys", Wait.PhysicsStep));
            h.StartSequence(TestWorld.Steps(log, "op", op));
            Assert.Contains("eof:0@1", log);
            host.RunFrames(1);
            Assert.Contains("phys:1@2", log);
            host.RunFrames(2);
            Assert.Contains(log, l => l.StartsWith("op:1"));
            // Both conditions are tested while they still block; the flag is raised after frame 4,
            // so both sequences resume in frame 5.
            Assert.DoesNotContain(log, l => l.StartsWith("until:1") || l.StartsWith("while:1"));
            flag = true;
            host.RunFrames(1);
            Assert.Contains("until:1@5", log);
            Assert.Contains("while:1@5", log);
        }
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_the_frame_hooks_of_the_same_frame()
    {
        var (host, h, log) = Setup();
        using (host)
        {
            var probe = new SceneObject("p").AddComponent<Probe>();
            // Lets the create, enable and start hooks go to the probe's own list, so that the log
            // swapped in next receives one ordinary frame only.
            host.RunFrames(1);
            probe.Journal = log;
            IEnumerator Seq()
            {
                yield return null;
                log.Add("before-eof");
                yield return Wait.EndOfFrame;
                log.Add("after-eof");
            }
            h.StartSequence(Seq());
            host.RunFrames(1);
            // A sequence waiting on null resumes between the frame hooks and the late hooks, and
            // an end-of-frame wait after both.
            Assert.Equal(new[] { "frame", "before-eof", "late", "after-eof" }, log);
        }
    }

    [Fact]
    public void Nested_sequences_are_waited_for_and_handles_can_be_awaited()
    {
        var (host, h, log) = Setup();
        using (host)
        {
            IEnumerator Inner()
            {
                log.Add($"inner start@{Time.FrameCount}");
                yield return null;
                yield return null;
                log.Add($"inner end@{Time.FrameCount}");
            }
            IEnumerator Outer()
            {
                // Yielding an enumerator runs it as part of this sequence. It starts at once in
                // frame 1, and its end lets the outer one go on within the same frame 3, with no
                // frame lost.
                yield return Inner();
                log.Add($"outer after inner@{Time.FrameCount}");
                // Here the inner routine is a sequence of its own, and the outer one waits on its
                // handle; it too resumes in the frame where the inner one ends, frame 5.
                var handle = h.StartSequence(Inner());
                yield return handle;
                log.Add($"outer after handle@{Time.FrameCount}");
            }
            h.StartSequence(Outer());
            host.RunFrames(6);
            Assert.Equal(new[]
            {
                "inner start@1", "inner end@3", "outer after inner@3", "inner start@3", "inner end@5",
                "outer after handle@5",
            }, log);
        }
    }

    [Fact]
    public void Sequences_die_silently_with_their_host_and_stop_through_handles()
    {
        var (host, h, log) = Setup();
        using (host)
        {
            var other = new SceneObject("other").AddComponent<Host>();
            IEnumerator Forever(string name)
            {
                while (true) { log.Add(name); yield return null; }
            }
            var stopped = h.StartSequence(Forever("stopped"));
            h.StartSequence(Forever("deactivated"));
            other.StartSequence(Forever("destroyed"));
            host.RunFrames(1);
            // Three ways to end a sequence: its handle, deactivating its host and destroying its
            // host. The first two take effect before the next frame.
            stopped.Stop();
            Assert.False(stopped.IsRunning);
            h.SceneObject.SetActive(false);
            SceneObject.Destroy(other.SceneObject);
            log.Clear();
            host.RunFrames(1);
            // Destruction waits for the end of the frame, so the doomed host's sequence ran once more.
            Assert.Equal(new[] { "destroyed" }, log);
            log.Clear();
            host.RunFrames(1);
            // Reactivating the host doesn't revive what deactivation ended.
            h.SceneObject.SetActive(true);
            host.RunFrames(2);
            Assert.Empty(log);
            Assert.Equal(0, host.World.RunningSequences);
            // An inactive host refuses to start one.
            h.SceneObject.SetActive(false);
            // A refused start still returns a handle, already not running, and the routine's first
            // step isn't executed, so the log stays empty.
            Assert.False(h.StartSequence(Forever("never")).IsRunning);
            Assert.Empty(log);
        }
    }

    [Fact]
    public void Sequences_run_in_start_order_so_the_later_one_writes_last()
    {
        var (host, h, log) = Setup();
        using (host)
        {
            var value = "";
            IEnumerator Writer(string v)
            {
                // Both writers assign in each frame after the first wait, so the final value shows
                // which of them ran last.
                while (true) { yield return null; value = v; }
            }
            h.StartSequence(Writer("first"));
            h.StartSequence(Writer("second"));
            host.RunFrames(3);
            Assert.Equal("second", value);
        }
    }

    [Fact]
    public void A_sequence_that_throws_is_logged_and_ended()
    {
        var (host, h, _) = Setup();
        using (host)
        {
            IEnumerator Bad()
            {
                yield return null;
                throw new InvalidOperationException("boom");
            }
            var handle = h.StartSequence(Bad());
            // The throw comes in the first of these frames. It must not escape `RunFrames`, and
            // the second frame shows that the loop carries on.
            host.RunFrames(2);
            Assert.False(handle.IsRunning);
            Assert.Contains(Log.Recent, l => l.Contains("boom"));
        }
    }

    /// <summary>A routine that can run again and again: three frames, then it ends and starts over when asked.</summary>
    private sealed class Reusable : IEnumerator
    {
        /// <summary>
        /// Returns to zero when a run ends, which is what makes the object startable again; a C#
        /// iterator can't be rewound like this.
        /// </summary>
        private int _step;
        public int Ends;
        public object? Current => null;
        /// <summary>
        /// Calls one to three return true and the fourth ends the run. The first call comes at the
        /// start, so a run is over three frames later.
        /// </summary>
        public bool MoveNext()
        {
            if (++_step <= 3) return true;
            _step = 0;
            Ends++;
            return false;
        }
        public void Reset() { }
    }

    [Fact]
    public void A_pooled_sequence_runs_like_any_other_its_token_answers_for_its_run_only_and_a_warm_start_allocates_nothing()
    {
        var (host, h, log) = Setup();
        using (host)
        {
            // The same frames as a plain sequence.
            var first = h.StartPooledSequence(TestWorld.Steps(log, "p", Wait.Seconds(0), null));
            Assert.True(first.IsRunning);
            host.RunFrames(2);
            Assert.Equal(new[] { "p:0@1", "p:1@2", "p:2@3" }, log);
            Assert.False(first.IsRunning);

            // The ended run's bookkeeping serves the next run: the old token neither sees nor stops it.
            var routine = new Reusable();
            var second = h.StartPooledSequence(routine);
            // A stale token must do nothing: were it tied only to the reused bookkeeping, this
            // would stop the second run.
            first.Stop();
            Assert.True(second.IsRunning);
            host.RunFrames(5);
            Assert.Equal(1, routine.Ends);
            Assert.False(second.IsRunning);

            // Warm: starting and running one to its end makes no garbage.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 3; i++)
            {
                h.StartPooledSequence(routine);
                host.RunFrames(5);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // One run from before the measurement plus three inside it.
            Assert.Equal(4, routine.Ends);

            // A token turned into a handle can be waited for, and stopping it ends that run.
            var third = h.StartPooledSequence(routine);
            var handle = third.ToHandle();
            var waited = false;
            IEnumerator Waiter()
            {
                yield return handle;
                waited = true;
            }
            h.StartSequence(Waiter());
            // Stopping through the token must show on the handle made from it and release the
            // waiter too, though the routine never reached its own end.
            third.Stop();
            Assert.False(handle.IsRunning);
            host.RunFrames(1);
            Assert.True(waited);
        }
    }
}
