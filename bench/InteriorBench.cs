using System.Diagnostics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>
/// The fashion shop at its busiest, entered from the street at 1280x720: eight characters, two of them using
/// furniture, two more playing together, and a gift box counting down. Reports the game's own update per frame,
/// the engine side of drawing the room camera's picture (collect, sort, vertices), the slowest frame and what a
/// frame allocates; update and drawing together should stay under 2 ms.
/// </summary>
public static class InteriorBench
{
    public const double TargetMilliseconds = 2.0;
    private const int Frames = 300;

    public static void Run(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-bench-interior-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Catalog = GameScenes.Catalog(), Setup = GameScenes.Setup, DataFolder = folder,
                ScreenWidth = 1280, ScreenHeight = 720,
            });
            host.Boot();
            GameAudioContent.PrewarmMusicInBackground().Wait();
            if (!host.RunUntil(() => Settled(ScenesManager.CityMenu), 30f)) throw new InvalidOperationException("the city never settled");
            host.RunSeconds(0.5f);
            Seed();
            host.Tap(Scenes.FindFirst<CityMenuController>()!.GetBuildings()[0].GetEnterButton()!.SceneObject);
            if (!host.RunUntil(() => Settled("FashionInterior"), 15f)) throw new InvalidOperationException("the shop never settled");
            host.RunSeconds(1f);

            var residents = Scenes.FindAll<CharacterBuildingBehaviour>().ToList();
            var views = Scenes.FindAll<FurnitureView>().ToList();
            var dolls = residents.Where(r => r.GetCharacterType() == CharacterType.Glimmet).ToList();
            dolls[0].OnDragAtFurniture(views.First(v => v.Info?.ID == "Sofa"), false);
            dolls[1].OnDragAtFurniture(views.First(v => v.Info?.ID == "Mirror"), false);
            dolls[2].CheckForOtherCharacters(dolls[3]);
            host.RunSeconds(1f);

            var busy = residents.Count(r => r.IsInteractingWithFurni);
            var paired = residents.Count(r => r.IsInteractingWithOtherCharacters);
            var boxes = Scenes.FindAll<PresentController>().Count(b => !b.CanBeOpened);
            var camera = Camera.Main!;
            var queue = new RenderQueue();
            var update = new double[Frames];
            var draw = new double[Frames];
            long bytes = 0;
            var allocating = 0;
            var watch = new Stopwatch();
            for (var f = 0; f < 60; f++)
            {
                host.RunFrames(1);
                RenderQueue.Build(host.World, camera, queue);
                queue.BuildGeometry();
            }
            for (var f = 0; f < Frames; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.RunFrames(1);
                update[f] = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                RenderQueue.Build(host.World, camera, queue);
                queue.BuildGeometry();
                draw[f] = watch.Elapsed.TotalMilliseconds;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += allocated;
                if (allocated > 0) allocating++;
                if ((allocated > 0 || update[f] + draw[f] > 4) && Environment.GetEnvironmentVariable("BENCH_TRACE") != null)
                    output.WriteLine($"  frame {f}: {allocated} B, update {update[f]:F2} ms, draw {draw[f]:F2} ms");
            }

            var (u, up95) = Stats(update);
            var (d, dp95) = Stats(draw);
            var slowest = update.Zip(draw, (a, b) => a + b).Max();
            output.WriteLine($"interior FashionInterior 1280x720: {residents.Count} characters ({busy} on furniture, {paired} paired), {boxes} box counting");
            output.WriteLine($"interior update median {u:F3} ms p95 {up95:F3} ms, draw lists median {d:F3} ms p95 {dp95:F3} ms, slowest frame {slowest:F2} ms, " +
                             $"{queue.DrawList.Commands.Count} draw runs, {bytes / (double)Frames:F0} B allocated per frame ({allocating} of {Frames} frames allocate)");
            var total = u + d;
            output.WriteLine($"interior together: {total:F3} ms per frame, {(total < TargetMilliseconds ? "within" : "OVER")} the {TargetMilliseconds:F0} ms target");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static bool Settled(string scene) =>
        ScenesManager.Get.ActiveScene == scene && !ScenesManager.Get.IsChangeUnderWay
        && Scenes.GetSceneByName(ScenesManager.TransitionScene) == null;

    /// <summary>Every doll of the collection unlocked (the shop takes eight), and a piece counting down its gift box.</summary>
    private static void Seed()
    {
        var characters = CharactersManager.Get!;
        foreach (var c in characters.CharactersData.CharacterDataList)
            if (c.GetInfo() is { CharacterType: CharacterType.Glimmet }) c.State = ProgressState.Unlocked;
        characters.SaveData();
        var shop = BuildingsManager.Get!.GetBuildingData(BuildingID.FASHION)!;
        var rack = shop.GetFurniData("ClothesRack")!;
        rack.State = FurnitureState.TimerInProgress;
        rack.UnlockTimerInitTime = WallClock.Now;
        BuildingsManager.Get.SaveData();
    }

    private static (double Median, double P95) Stats(double[] times)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)]);
    }
}
