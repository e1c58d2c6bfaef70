using System.Diagnostics;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;
using Glimmet.Game.Fashion;
using Glimmet.Game.FashionWorkshop;
using Glimmet.Game.Paint;
using Glimmet.Game.Guitar;
using Glimmet.Game.Dancing;

namespace Glimmet.Bench;

/// <summary>
/// The road through a minigame at 1280x720: the claw game while the joystick steers the claw round and round, the
/// workshop with three customers, a refill and a flying copy, a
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
        Dance(output);
        FreeDance(output);
        Fashion(output);
        Workshop(output);
        Basket(output);
        Skate(output);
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

    /// <summary>The dance game past its tutorial: notes flying down the lanes, each pressed in the hit zone.</summary>
    private static void Dance(TextWriter output)
    {
        using var run = new BenchGame("dance", DanceGameScene.Name);
        var host = run.Host;
        var controller = host.World.Services.Get<Minigame>() as GuitarController
                         ?? throw new InvalidOperationException("no dance controller");
        var manager = controller._sequenceManager!;
        var zone = manager._sequencerRequiredSpace!;
        // What a finger on the buttons does: the lane of the first note waiting or flying in the hit zone.
        void Answer()
        {
            if (manager.TutorialEnabled && !manager.Stopped) return;
            var inside = zone.GetSequencersInside;
            for (var i = 0; i < inside.Count; i++)
            {
                var button = manager._buttons[(int)inside[i].GetTypeSequence];
                if (button.Blocked) continue;
                button.Press();
                return;
            }
        }
        for (var f = 0; f < 60 * 60 && (manager.TutorialEnabled || manager.Stopped); f++)
        {
            Answer();
            host.RunFrames(1);
        }
        Measure(output, host, "DanceGame playing", Answer, 60);
    }

    /// <summary>The free-dance stage while a learned dance loops, its emoji beats holding it now and then.</summary>
    private static void FreeDance(TextWriter output)
    {
        using var run = new BenchGame("dancing", null);
        var host = run.Host;
        SkillsManager.Get!.OverrideSkillLevel(GameId.DANCE, 4);
        ScenesManager.Get.LoadScene(DancingScene.Name);
        if (!host.RunUntil(() => BenchGame.Settled(DancingScene.Name), 30f)) throw new InvalidOperationException("Dancing never settled");
        Scenes.FindFirst<DancingController>()!.StartDancing(3);
        host.RunSeconds(5f);
        Measure(output, host, "Dancing a dance", null, 60);
    }

    /// <summary>
    /// The boutique at a level with every station: three clients in the shop, one at the till paying while the
    /// frames are measured, and a sewing machine at work.
    /// </summary>
    private static void Fashion(TextWriter output)
    {
        using var run = new BenchGame("fashion", null);
        var host = run.Host;
        SkillsManager.Get!.SetCurrentPlayingLevel(GameId.FASHION, 15);
        ScenesManager.Get.LoadScene(FashionGameScene.Name);
        if (!host.RunUntil(() => BenchGame.Settled(FashionGameScene.Name), 30f)) throw new InvalidOperationException("the boutique never settled");
        var controller = (FashionController)host.World.Services.Get<Minigame>()!;
        var clients = controller.ClientController!;
        if (!host.RunUntil(() => clients.SpawnedClients.Count(c => c.Baloon!.GetBar!.Elapsed >= 0f) == 3, 30f))
            throw new InvalidOperationException("three clients never came");
        // As every payment after a level's first: the diamonds' fly-in copy is made already.
        FXCoreManager.Get!.SpawnCurrencyParticles(0, CurrencyManager.Get!.GetCurrencyVFX(RewardsContent.Diamonds, true), Vector3.Zero, null);
        host.RunFrames(3);
        var first = clients.SpawnedClients[0];
        var cabin = Scenes.FindFirst<DressCabine>()!;
        foreach (var wish in first.Wishes)
        {
            if (ClothTypes.IsGarment(wish.Type))
            {
                var machine = controller.SewingsManager!.Elements.OfType<SewingMachine>().First(m => m.ClothType == wish.Type);
                machine.Press();
                if (!host.RunUntil(() => machine.CurrentStep == ManagementStep.CREATED, 5f)) throw new InvalidOperationException("no garment");
                var garment = machine.RelatedCloth!;
                cabin.DoJob(garment);
                controller.ColorManagement!.SetColor(wish.Color);
                first.DoJob(garment);
            }
            else
            {
                var group = ClothTypes.IsBag(wish.Type) ? controller.BagsManager! : controller.BootsManager!;
                var item = (ShelfItem)group.Elements.First(e => e.ClothType == wish.Type);
                if (!host.RunUntil(() => !item.Resetting, 3f)) throw new InvalidOperationException("the shelf never came back");
                first.DoJob(item.Cloth!);
            }
        }
        var till = Scenes.FindFirst<PayController>()!;
        if (!host.RunUntil(() => till.Client == first && till.TargetPos!.ChildCount > 0, 30f)) throw new InvalidOperationException("the client never reached the till");
        var sewing = controller.SewingsManager!.Elements.OfType<SewingMachine>().ToArray();
        // A machine is kept at work: whichever has finished is emptied and pressed again.
        void Sew()
        {
            foreach (var m in sewing)
            {
                if (m.CurrentStep == ManagementStep.CREATED) SceneObject.Destroy(m.RelatedCloth!.SceneObject);
                if (m.CurrentStep == ManagementStep.CREATED) m.Release();
            }
            sewing[1].Press();
        }
        var payments = till.Payments;
        Measure(output, host, "FashionGame three clients, a payment", Sew, 0);
        if (till.Payments == payments) throw new InvalidOperationException("no payment while measuring");
    }

    /// <summary>The workshop with three customers at the counter, a shelf slot refilling and an article flying to a bubble.</summary>
    private static void Workshop(TextWriter output)
    {
        using var run = new BenchGame("workshop", WorkshopScene.Name);
        var host = run.Host;
        var control = Scenes.FindFirst<Fashion_Control>() ?? throw new InvalidOperationException("no workshop controller");
        if (!host.RunUntil(() => control.Model?.FirstRequest() is { IsReady: true }, 15f)) throw new InvalidOperationException("no customer came");
        var zone = control._view!._requestZone!;
        var shelf = control._view._articlesZoneRender!;
        zone.CreatePoints(3);
        for (var i = 0; i < 3; i++)
        {
            var request = new Fashion_Model.Request(600f, 100 + i, 0);
            request.AddArticle("cap");
            request.AddArticle(Fashion_Model.Article.ArticleType.TYPE_1, i);
            zone.CreateCustomer(request, () => request.IsReady = true);
            if (!host.RunUntil(() => !zone.IsCreating && request.IsReady, 10f)) throw new InvalidOperationException("a customer never arrived");
        }
        shelf.UpdateArticle(0, WorkshopContent.Settings.GetArticleData("cap")!._sprite, false);
        var flying = false;
        var frame = 0;
        // A copy is always on its way to a bubble and a slot is always refilling.
        void Keep()
        {
            if (!flying)
            {
                flying = true;
                shelf._articleSlotRender[0].SendArticleFX(zone.GetArticleTransform(100 + frame % 3, 0), () => flying = false);
            }
            if (!shelf._articleSlotRender[1].IsRefilling) shelf.InstanceTimer(1, 2f);
            frame++;
        }
        Measure(output, host, "Workshop three customers", Keep, 60);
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

    /// <summary>The skate run inside a trick area: the track slowed, the order box showing, a wrong swipe now and then.</summary>
    private static void Skate(TextWriter output)
    {
        using var run = new BenchGame("skate", null);
        var host = run.Host;
        SkillsManager.Get!.SetCurrentPlayingLevel(GameId.SKATE, 9);
        ScenesManager.Get.LoadScene(SkateGameScene.Name);
        if (!host.RunUntil(() => BenchGame.Settled(SkateGameScene.Name), 30f)) throw new InvalidOperationException("the skate run never settled");
        var controller = host.World.Services.Get<Minigame>() as Glimmet.Game.Skate.SkateController
                         ?? throw new InvalidOperationException("no skate controller");
        // Swipes what a side-move step asks until the skater is in a trick area.
        bool InArea()
        {
            if (controller.TutorialManager is { IsShowingTutorial: true } tm)
                controller.VerticalMovement(tm.TargetSide == Glimmet.Game.Skate.SideMoveTutorial.Side.DOWN
                    ? Glimmet.Game.Skate.InputController.DraggedDirection.Down : Glimmet.Game.Skate.InputController.DraggedDirection.Up);
            return controller.CurrentTriggerArea != null;
        }
        if (!host.RunUntil(InArea, 60f)) throw new InvalidOperationException("the skate run never reached a trick area");
        var frame = 0;
        void Hold()
        {
            // Keeps the area's orders on screen: the track waits at the box.
            if (frame++ == 0) controller.Parallax?.ChangeSpeed(0f);
        }
        Measure(output, host, "SkateGame trick", Hold, 30);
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
