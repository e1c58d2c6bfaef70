/*
 * Times whole frames of a headless host, first empty and then holding 1,000 objects that each
 * carry both behaviours below. Run disposes the first host before it creates the second, and
 * Report turns elapsed time and allocated bytes into per-frame figures.
 */
using System.Collections;
using System.Diagnostics;
using Glimmet.Engine;

namespace Glimmet.Bench;

/// <summary>Frame cost of the engine core: an empty frame, and 1,000 behaviours each with a running sequence.</summary>
public static class CoreBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void OnFrame() => Angle += Time.DeltaTime;
    }

    private sealed class Waiter : Behaviour
    {
        public int Ticks;
        protected override void OnStart() => StartSequence(Loop());

        /// <summary>
        /// Has no exit, so the sequence is still running in the last measured frame.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    public static void Run(TextWriter output)
    {
        using (var host = new HeadlessHost())
        {
            host.RunFrames(10);
            Report(output, "empty frame", host, 2000);
        }
        using (var host = new HeadlessHost())
        {
            for (var i = 0; i < 1000; i++)
            {
                var o = new SceneObject("b" + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Waiter>();
            }
            host.RunFrames(10);
            Report(output, "1000 behaviours + 1000 sequences", host, 1000);
        }
    }

    private static void Report(TextWriter output, string what, HeadlessHost host, int frames)
    {
        // Unmeasured frames, so first-use costs such as JIT compilation stay out of the figures.
        host.RunFrames(100);
        // Counts the calling thread only; allocations on other threads do not show.
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Milliseconds times 1000 gives microseconds: 50 ms over 2000 frames prints 25.0.
        output.WriteLine($"core  {what,-40} {sw.Elapsed.TotalMilliseconds * 1000 / frames,8:F1} us/frame  {alloc / (double)frames,8:F0} B/frame");
    }
}
