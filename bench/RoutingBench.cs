/*
 * Builds a headless world with one camera, one input manager and 200 targets stacked on the same
 * spot, then times pointer presses and releases against them. Run does the set-up, lets Cycle warm
 * up with 100 pairs, and then measures 1,000 pairs for wall time and for bytes allocated on the
 * calling thread. Both are divided by the number of frames and written as one line.
 */
using System.Diagnostics;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>
/// Frame cost of routing the pointer to world objects: 200 overlapping pressables (half 2D, half 3D, mixed layers
/// and priorities) under the pointer, pressed on one frame and released on the next, so every frame collects and
/// sorts all of them.
/// </summary>
public static class RoutingBench
{
    private sealed class Target : Behaviour, IPressableDown, IPressableUp
    {
        public InputLayer Layer { get; set; }
        public float CustomPriorityOrder { get; set; }
        public int Presses;
        public void OnPressDown() => Presses++;
        public void OnPressUp() { }
    }

    public static void Run(TextWriter output)
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        new SceneObject("Input").AddComponent<InputManager>();
        for (var i = 0; i < 200; i++)
        {
            var o = new SceneObject("t" + i);
            o.Transform.Position = new Vector3(0, 0, i * 0.01f);
            if (i % 2 == 0) o.AddComponent<BoxCollider2D>().Size = Vector2.One;
            else o.AddComponent<BoxCollider>().Size = Vector3.One;
            var t = o.AddComponent<Target>();
            // Layers run from 1 to 6 and repeat: target 0 gets 1, target 5 gets 6, target 6 gets 1
            // again.
            t.Layer = (InputLayer)(1 + i % 6);
            // 37 and 200 share no factor, so the priorities are 0 to 199 without a repeat and out
            // of creation order: targets 0, 1 and 6 get 0, 37 and 22.
            t.CustomPriorityOrder = (i * 37) % 200;
        }
        var at = host.ScreenPointOf(Vector3.Zero);
        host.RunFrames(10);

        void Cycle(int pairs)
        {
            for (var i = 0; i < pairs; i++)
            {
                host.PointerDown(at);
                host.RunFrames(1);
                host.PointerUp(at);
                host.RunFrames(1);
            }
        }

        Cycle(100);
        const int Pairs = 1000;
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Cycle(Pairs);
        sw.Stop();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var frames = Pairs * 2;
        output.WriteLine($"routing  {"200 pressables, press/release each frame",-40} {sw.Elapsed.TotalMilliseconds * 1000 / frames,8:F1} us/frame  {alloc / (double)frames,8:F0} B/frame");
    }
}
