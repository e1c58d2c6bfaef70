using System.Diagnostics;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;
using Glimmet.Game.Paint;

namespace Glimmet.Bench;

/// <summary>
/// The road through a minigame at 1280x720: the claw game while the joystick steers the claw round and round, a
/// game's level selection open over the city, and the finish screen running its stars, payout and gifts. For each,
/// the game's own update per frame and the engine side of every camera's picture (collect, sort, vertices), the
/// slowest frame and what a frame allocates; update and drawing together should stay under 2 ms.
/// </summary>
public static class MinigameBench
{
    public const double TargetMilliseconds = 2.0;
    private const int Frames = 300;

    public static void Run(TextWriter output)
    {
        Paint(output);
        Basket(output);
        InCity(output, "level selection PAINT", host =>
        {
            var games = PopupManager.Get!.Open<PlayGamesPopupController>()!;
            host.RunSeconds(1f);
            games.OnPlayButtonPress(GameId.PAINT, false);
            host.RunSeconds(1.5f);
            if (Scenes.FindFirst<LevelSelectPopupController>() == null) throw new InvalidOperationException("no level selection");
        });
        InCity(output, "finish screen PAINT 6 half-stars", host =>
        {
            var skills = SkillsManager.Get!;
            skills.OverrideSkillLevel(GameId.PAINT, 4);
            skills.GetSkillLevel(GameId.PAINT, 4)!.RewardObtained = false;
            skills.SetCurrentPlayingLevel(GameId.PAINT, 4);
            var screen = host.World.Services.Get<IFinishScreenOpener>()!.Open()
                         ?? throw new InvalidOperationException("no finish screen");
            screen.Setup(GameId.PAINT, 6, 10);
            host.RunSeconds(0.2f);
        }, warmFrames: 0);
    }

    private static void Paint(TextWriter output)
    {
        using var run = new BenchGame("paint", PaintGameScene.Name);
        var host = run.Host;
        var controller = host.World.Services.Get<Minigame>() as PaintController
                         ?? throw new InvalidOperationException("no paint controller");
        var robot = controller.PaintManager!.Robot!;
        if (!host.RunUntil(() => !robot.Blocked, 5f)) throw new InvalidOperationException("the claw never came down");
        var joystick = controller.VirtualJoystick!;
        var centre = joystick.Transform.Position;
        var layer = joystick.SceneObject.Layer;
        host.PointerDown(host.ScreenPointOf(centre, layer));
        var frame = 0;
        // The finger circles the joystick's centre, so the claw keeps moving over the canvas.
        void Steer()
        {
            var angle = frame++ * 0.03f;
            host.PointerMove(host.ScreenPointOf(centre + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 0.5f, layer));
        }
        Measure(output, host, "PaintGame playing", Steer, 60);
    }

    /// <summary>The basket run on its first match level, swiping from lane to lane while the track runs.</summary>
    private static void Basket(TextWriter output)
    {
        const int matchLevel = 9;
        using var run = new BenchGame("basket", null);
        var host = run.Host;
        SkillsManager.Get!.SetCurrentPlayingLevel(GameId.BASKET, matchLevel);
        ScenesManager.Get.LoadScene(BasketGameScene.Name);
        if (!host.RunUntil(() => BenchGame.Settled(BasketGameScene.Name), 30f)) throw new InvalidOperationException("the basket run never settled");
        var controller = host.World.Services.Get<Minigame>() as Glimmet.Game.Basket.BasketController
                         ?? throw new InvalidOperationException("no basket controller");
        if (!host.RunUntil(() => controller.Started, 10f)) throw new InvalidOperationException("the basket run never started");
        var frame = 0;
        void Swipe()
        {
            // Every second the doll changes lane, back and forth.
            if (frame++ % 60 == 0) controller.MovePlayer(frame / 60 % 4 < 2 ? 1 : -1);
        }
        Measure(output, host, "BasketGame match", Swipe, 60);
    }

    private static void InCity(TextWriter output, string name, Action<HeadlessHost> open, int warmFrames = 60)
    {
        using var run = new BenchGame("city", null);
        open(run.Host);
        Measure(output, run.Host, name, null, warmFrames);
    }

    /// <summary>
    /// A scene's frames after a warm-up: the game's update and the draw lists of every camera, per frame, with the
    /// slowest frame and what frames allocate, against the 2 ms target.
    /// </summary>
    internal static void Measure(TextWriter output, HeadlessHost host, string name, Action? beforeFrame, int warmFrames)
    {
        var queue = new RenderQueue();
        var update = new double[Frames];
        var draw = new double[Frames];
        long bytes = 0;
        var allocating = 0;
        var watch = new Stopwatch();
        for (var f = 0; f < warmFrames; f++)
        {
            beforeFrame?.Invoke();
            host.RunFrames(1);
            DrawLists(host, queue);
        }
        var runs = 0;
        for (var f = 0; f < Frames; f++)
        {
            beforeFrame?.Invoke();
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.RunFrames(1);
            update[f] = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            runs = DrawLists(host, queue);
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
        output.WriteLine($"{name} 1280x720: update median {u:F3} ms p95 {up95:F3} ms, draw lists median {d:F3} ms p95 {dp95:F3} ms, " +
                         $"slowest frame {slowest:F2} ms, {runs} draw runs, {bytes / (double)Frames:F0} B allocated per frame " +
                         $"({allocating} of {Frames} frames allocate)");
        var total = u + d;
        output.WriteLine($"{name} together: {total:F3} ms per frame, {(total < TargetMilliseconds ? "within" : "OVER")} the {TargetMilliseconds:F0} ms target");
    }

    /// <summary>Builds every camera's draw list, as the window would; returns the number of draw runs.</summary>
    private static int DrawLists(HeadlessHost host, RenderQueue queue)
    {
        var runs = 0;
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            RenderQueue.Build(host.World, cameras[i], queue);
            queue.BuildGeometry();
            runs += queue.DrawList.Commands.Count;
        }
        return runs;
    }

    private static (double Median, double P95) Stats(double[] times)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)]);
    }
}
