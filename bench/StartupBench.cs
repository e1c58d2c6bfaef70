using System.Diagnostics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>
/// Start-up to the first lobby frame, and what a scene change costs beyond the curtain's own animation: the
/// frames of the change that do more than an ordinary curtain frame (unloading, building, activating).
/// </summary>
public static class StartupBench
{
    public static void Run(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-bench-start-" + Environment.ProcessId);
        try
        {
            var total = Stopwatch.StartNew();
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Catalog = GameScenes.Catalog(), Setup = GameScenes.Setup, DataFolder = folder,
            });
            var setup = total.Elapsed.TotalMilliseconds;
            host.Boot();
            if (Environment.GetEnvironmentVariable("BENCH_TRACE") != null)
            {
                // The boot frames one by one, headless: the game's own share of each (no drawing, no uploads).
                var frame = new Stopwatch();
                for (var i = 0; i < 30; i++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    frame.Restart();
                    host.RunFrames(1);
                    output.WriteLine($"  boot frame {i}: {frame.Elapsed.TotalMilliseconds:F2} ms, {GC.GetAllocatedBytesForCurrentThread() - before} B");
                }
            }
            host.RunUntil(() => Scenes.FindFirst<Glimmet.Game.Lobby.LobbyController>() != null, 10f);
            output.WriteLine($"start cold start to the first lobby frame     {total.Elapsed.TotalMilliseconds,8:F1} ms  (set-up {setup:F1} ms; game time {Time.TimeSinceStart:F2} s)");

            // The game renders its music loops in the background while the first scenes load; do the same here so the
            // change measures the scene work, not a first music render.
            GameAudioContent.PrewarmSoundsInBackground().Wait();
            // The change from the lobby to the city: time every frame from the request to the curtain's end.
            host.RunUntil(() => ScenesManager.Get.IsChangeUnderWay, 10f);
            var frames = new List<double>();
            var sw = new Stopwatch();
            while (ScenesManager.Get.IsChangeUnderWay || Scenes.GetSceneByName(ScenesManager.TransitionScene) != null)
            {
                sw.Restart();
                host.RunFrames(1);
                frames.Add(sw.Elapsed.TotalMilliseconds);
                if (frames.Count > 2000) break;
            }
            frames.Sort();
            var median = frames[frames.Count / 2];
            var extra = frames.Sum(f => Math.Max(0, f - median));
            output.WriteLine($"start scene change Lobby -> CityMenu: {frames.Count} frames, median {median:F3} ms, slowest {frames[^1]:F2} ms, cost beyond the curtain {extra:F1} ms");

            // The settled city street: the game's own update per frame (headless, nothing drawn) and what it allocates.
            host.RunFrames(120);
            var city = new List<double>(600);
            long bytes = 0;
            var allocating = 0;
            for (var i = 0; i < 600; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.RunFrames(1);
                var elapsed = sw.Elapsed.TotalMilliseconds;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                city.Add(elapsed);
                if (allocated > 0) allocating++;
                if (allocated > 0 && Environment.GetEnvironmentVariable("BENCH_TRACE") != null)
                    output.WriteLine($"  frame {i}: {allocated} B, {city[^1]:F2} ms");
                bytes += allocated;
            }
            city.Sort();
            output.WriteLine($"start city frame (update only): median {city[city.Count / 2]:F3} ms, p95 {city[city.Count * 95 / 100]:F3} ms, slowest {city[^1]:F2} ms, {bytes / (double)city.Count:F0} B allocated per frame ({allocating} of {city.Count} frames allocate)");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
