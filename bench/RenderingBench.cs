/*
 * Measures what drawing costs on three levels: building the engine's draw lists alone, the whole
 * raylib renderer, and the Gallery scene. Run does the first in any case and the other two only
 * with a display, inside one hidden window that outlives both renderers. MakeWorld and then
 * Populate prepare the sprite world for the first two. Medians leave out the first quarter of the
 * frames as warm-up. Baking is a separate entry point that times the sprite cache and needs
 * neither window nor world.
 */
using System.Diagnostics;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Engine.Raylib;
using Raylib_cs;

namespace Glimmet.Bench;

/// <summary>
/// CPU cost of drawing 2,000 sprites a frame: the engine side (collect, sort, build vertices) always, and the
/// whole raylib renderer when a display is available (a hidden window).
/// </summary>
public static class RenderingBench
{
    public const int SpriteCount = 2000;
    private const int Frames = 240;

    public static void Run()
    {
        // Windows and macOS are taken to have a display; elsewhere a non-empty X11 or Wayland
        // variable decides.
        var hasDisplay = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // The engine side (what a camera's picture costs before any call into the window backend) always.
        EngineOnly();
        if (!hasDisplay)
        {
            Console.WriteLine("rendering: no display, the raylib renderer is not measured");
            return;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so this has to come before
        // InitWindow.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(1280, 720, "rendering bench");
        try
        {
            var world = MakeWorld();
            var renderer = new RaylibRenderer(null, new SpriteCache(Path.Combine(Path.GetTempPath(), "glimmet-bench-sprites")));
            try
            {
                world.Renderer = renderer;
                Populate(world);
                var times = new double[Frames];
                for (var f = 0; f < Frames; f++)
                {
                    Raylib_cs.Raylib.BeginDrawing();
                    world.Step(1f / 60f);
                    Raylib_cs.Raylib.EndDrawing();
                    // The renderer's own figure for the picture it drew during Step, so neither
                    // the world's update nor the wait in EndDrawing is counted here.
                    times[f] = renderer.LastFrame.CpuMilliseconds;
                }
                Report("rendering: raylib renderer", times, renderer.LastFrame.Commands, renderer.LastFrame.Vertices);
                world.Shutdown();
            }
            finally { renderer.Dispose(); }
            GalleryFrame();
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    /// <summary>Baking every content sprite into an empty cache, then again from the warm cache.</summary>
    public static void Baking(TextWriter output)
    {
        // The process id gives each run its own folder, so the first pass finds no sprites baked
        // by another run.
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-bench-bake-" + Environment.ProcessId);
        try
        {
            var library = new SpriteLibrary();
            var files = library.All().Select(p => (library.Resolve(p)!, 1f)).ToList();
            var cold = new SpriteCache(folder);
            var watch = Stopwatch.StartNew();
            cold.GetOrBakeAll(files);
            var coldMs = watch.Elapsed.TotalMilliseconds;
            // A second cache object over the same folder, so what it reuses comes from the files
            // of the cold pass and not from the first object's state.
            var warm = new SpriteCache(folder);
            watch.Restart();
            warm.GetOrBakeAll(files);
            output.WriteLine($"bake  {files.Count} sprites: cold {coldMs,8:F1} ms ({cold.Baked} baked), warm {watch.Elapsed.TotalMilliseconds,8:F1} ms ({warm.Baked} baked, {warm.Loaded} from the cache)");
        }
        finally
        {
            // A folder that was never created also ends here quietly, because
            // DirectoryNotFoundException is an IOException.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The Gallery scene at 1280x720: CPU time of the frame (update and draw) after a warm-up.</summary>
    private static void GalleryFrame()
    {
        // Opens no window itself: it draws in the one Run still holds, after the sprite world is
        // shut down.
        var world = new World(new WorldOptions { Seed = 7 });
        var renderer = new RaylibRenderer();
        try
        {
            world.Renderer = renderer;
            world.Scenes.Catalog = new SceneCatalog().Add("Gallery", Glimmet.Game.GalleryScene.Build);
            Glimmet.Game.GameScenes.Setup(world);
            world.Scenes.LoadImmediately("Gallery");
            var update = new double[Frames];
            var draw = new double[Frames];
            var watch = new Stopwatch();
            for (var f = 0; f < Frames; f++)
            {
                Raylib_cs.Raylib.BeginDrawing();
                watch.Restart();
                world.Step(1f / 60f);
                var total = watch.Elapsed.TotalMilliseconds;
                Raylib_cs.Raylib.EndDrawing();
                draw[f] = renderer.LastFrame.CpuMilliseconds;
                // Step includes the drawing, so the update is what remains: a 5 ms step with 2 ms
                // of drawing counts as 3 ms.
                update[f] = total - draw[f];
            }
            // Skips before sorting, while the values are still in frame order: of 240 frames the
            // first 60 go, and index 90 of the sorted 180 is taken.
            static double Median(double[] t) => t.Skip(t.Length / 4).OrderBy(x => x).ElementAt((t.Length - t.Length / 4) / 2);
            Console.WriteLine($"rendering: Gallery at 1280x720, update {Median(update):F2} ms + draw {Median(draw):F2} ms per frame (median)");
            world.Shutdown();
        }
        finally { renderer.Dispose(); }
    }

    private static World MakeWorld()
    {
        var world = new World(new WorldOptions { Seed = 7 });
        // The scene's builder does nothing, so Populate supplies the camera and all the sprites.
        world.Scenes.Catalog = new SceneCatalog().Add("Bench", _ => { });
        world.Scenes.LoadImmediately("Bench");
        return world;
    }

    private static void Populate(World world)
    {
        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().OrthographicSize = 5f;
        string[] paths = { "ui/star_full", "ui/star_half", "ui/star_empty", "ui/diamond", "ui/arrow", "ui/button", "ui/panel", "ui/hand_point" };
        // The fixed seed repeats the same layout in each run, which keeps figures comparable.
        var rng = new Random(3);
        for (var i = 0; i < SpriteCount; i++)
        {
            var o = new SceneObject("s" + i);
            // Centres fall within 8 units sideways and 4.5 up or down; the camera shows 5 up and
            // about 8.89 sideways at 16:9, so every centre is in view.
            o.Transform.Position = new Vector3(rng.NextSingle() * 16f - 8f, rng.NextSingle() * 9f - 4.5f, 0f);
            o.Transform.LocalScale = new Vector3(0.3f);
            var r = o.AddComponent<SpriteRenderer>();
            // Deals the eight paths out in turn, 250 sprites each, so neighbours in creation order
            // differ in sorting order and the queue has real sorting to do.
            r.Sprite = Sprites.Get(paths[i % paths.Length]);
            r.SortingOrder = i % paths.Length; // one order per texture, as layered scenes tend to be
        }
    }

    /// <summary>
    /// The engine's share of submitting the sprites, as the renderer does it per camera: collect and sort, build the
    /// vertices, cut what opaque art hides, count the fill; each part's median besides the total (target: 1 ms).
    /// </summary>
    private static void EngineOnly()
    {
        var world = MakeWorld();
        Populate(world);
        // The only step this world takes; the loop below rebuilds the same picture each time.
        world.Step(1f / 60f);
        var cam = Camera.Main!;
        var queue = new RenderQueue();
        var times = new double[Frames];
        var parts = new double[4, Frames];
        var watch = new Stopwatch();
        const int width = 1280, height = 720;
        var aspect = (float)width / height;
        for (var f = 0; f < Frames; f++)
        {
            // Five timestamps bound four adjoining stages, so within a frame the parts add up to
            // the total. The order matters: the later stages work on the draw list that the
            // earlier ones fill.
            var start = Stopwatch.GetTimestamp();
            RenderQueue.Build(world, cam, queue, null, aspect);
            var built = Stopwatch.GetTimestamp();
            queue.BuildGeometry();
            var geometry = Stopwatch.GetTimestamp();
            Occlusion.HideCovered(queue.DrawList, cam, aspect, true);
            var hidden = Stopwatch.GetTimestamp();
            // Computed after the third stage's stamp, so the matrix work is counted with the fill
            // count.
            var worldToClip = cam.WorldToCameraMatrix * cam.ProjectionMatrixFor(aspect);
            ScreenCoverage.Pixels(queue.DrawList, worldToClip, width, height);
            var end = Stopwatch.GetTimestamp();
            times[f] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            parts[0, f] = Stopwatch.GetElapsedTime(start, built).TotalMilliseconds;
            parts[1, f] = Stopwatch.GetElapsedTime(built, geometry).TotalMilliseconds;
            parts[2, f] = Stopwatch.GetElapsedTime(geometry, hidden).TotalMilliseconds;
            parts[3, f] = Stopwatch.GetElapsedTime(hidden, end).TotalMilliseconds;
        }
        Report("rendering: engine side", times, queue.DrawList.Commands.Count, queue.DrawList.VertexCount);
        // Each part is sorted on its own, so the four medians may come from different frames and
        // need not add up to the printed total.
        double Part(int i) => Enumerable.Range(Frames / 4, Frames - Frames / 4).Select(f => parts[i, f]).OrderBy(t => t).ElementAt((Frames - Frames / 4) / 2);
        Console.WriteLine($"  of it: collect and sort {Part(0):F3} ms, vertices {Part(1):F3} ms, hidden parts {Part(2):F3} ms, fill count {Part(3):F3} ms " +
                          $"(target {SubmitTargetMs:F0} ms in all; load {LoadAverage()})");
        world.Shutdown();
    }

    private const double SubmitTargetMs = 1.0;

    /// <summary>The one-minute load average (Linux), to read the figures by.</summary>
    private static string LoadAverage()
    {
        // Without a /proc folder the read throws a kind of IOException, and the report shows a
        // question mark.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Times cover all frames, while the command and vertex counts are those of the last frame
    /// only.
    /// </summary>
    private static void Report(string what, double[] times, int commands, int vertices)
    {
        // With 240 frames 180 remain: the median is index 90 and p95 is index 171, which leaves
        // eight slower frames above it.
        var sorted = times.Skip(times.Length / 4).OrderBy(t => t).ToArray(); // skip the warm-up quarter
        Console.WriteLine($"{what}: {SpriteCount} sprites, median {sorted[sorted.Length / 2]:F2} ms, " +
                          $"p95 {sorted[(int)(sorted.Length * 0.95)]:F2} ms per frame ({commands} draw runs, {vertices} vertices)");
    }
}
