using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>A settled scene's frames make no garbage: characters walking, stepping and idling included.</summary>
public sealed class SteadyFrameAllocationTests
{
    private const int Window = 60;

    // The fewest bytes in one of up to six windows of frames: the occasional request-timer pass (which saves) lands
    // in one window at most, a minigame's first tutorial step in another, the per-frame work lands in all of them.
    [Theory]
    [InlineData(ScenesManager.CityMenu)]
    [InlineData("BurgerInterior")]
    [InlineData("GymInterior")]
    [InlineData(BasketGameScene.Name)]
    [InlineData(DanceGameScene.Name)]
    [InlineData(FashionGameScene.Name)]
    [InlineData(WorkshopScene.Name)]
    [InlineData(PaintGameScene.Name)]
    public void SettledSceneFramesAllocateNothing(string scene)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-steady-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            using var host = HeadlessGame.Start(folder, startScene: scene);
            Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled(scene), 20f), scene + " never settled");
            HeadlessGame.KeepRoomsQuiet();
            host.RunSeconds(3f);
            // In the claw game a finger circles on the joystick, so the claw and its swipe guide keep moving.
            var steer = scene == PaintGameScene.Name ? Steering(host) : null;
            var least = long.MaxValue;
            for (var i = 0; i < 6 && least > 0; i++)
            {
                steer?.Invoke();
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var f = 0; f < Window; f++)
                {
                    if (steer != null)
                    {
                        var paused = GC.GetAllocatedBytesForCurrentThread();
                        steer();
                        before += GC.GetAllocatedBytesForCurrentThread() - paused; // the test's finger is not the game's
                    }
                    host.RunFrames(1);
                }
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(scene, ScenesManager.Get.ActiveScene);
            Assert.Equal(0, least);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static Action Steering(HeadlessHost host)
    {
        var controller = (Glimmet.Game.Paint.PaintController)host.World.Services.Get<Minigame>()!;
        var robot = controller.PaintManager!.Robot!;
        Assert.True(host.RunUntil(() => !robot.Blocked, 5f), "the claw never came down");
        var joystick = controller.VirtualJoystick!;
        var centre = joystick.Transform.Position;
        var layer = joystick.SceneObject.Layer;
        host.PointerDown(host.ScreenPointOf(centre, layer));
        var frame = 0;
        return () =>
        {
            var angle = frame++ * 0.03f;
            host.PointerMove(host.ScreenPointOf(centre + new System.Numerics.Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 0.5f, layer));
        };
    }

    /// <summary>
    /// The finish screen's stars: each scales in, turns full or half, is copied and flies to the counter, and the
    /// count runs up. Their frames make next to nothing (once a new object and iterators per star and per step, over
    /// 10 KB); what is left is the sounds' and the sparkles' start (the payout that follows sends particles).
    /// </summary>
    [Fact]
    public void TheFinishScreensStarFramesMakeNextToNoGarbage()
    {
        using var game = new GameInCity("steady-finish");
        var host = game.Host;
        var skills = SkillsManager.Get!;
        skills.OverrideSkillLevel(GameId.PAINT, 4);
        skills.GetSkillLevel(GameId.PAINT, 4)!.RewardObtained = false;
        skills.SetCurrentPlayingLevel(GameId.PAINT, 4);
        var screen = (FinishScreenController)host.World.Services.Get<IFinishScreenOpener>()!.Open()!;
        screen.Setup(GameId.PAINT, 5, 10);
        host.RunSeconds(0.3f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Stars from 0.5 s, the count from 2.4 s, the copies landing until about 4.2 s; the payout comes at 4.9 s.
        host.RunSeconds(4.3f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(screen.EarnedCurrency > 10, "no star landed on the counter");
        Assert.True(allocated < 2048, $"the star frames allocated {allocated} B");
    }
    /// <summary>
    /// Notes flying down the lanes and hit in the zone, past the tutorial: once the notes and their hit bursts have
    /// run once, sending and hitting a note builds nothing (a note used to cost about 6 KB). The frames of the
    /// special dances (every fifth note starts one) and of a note that found every copy out are left out.
    /// </summary>
    [Fact]
    public void WarmDanceNotesMakeNextToNoGarbage()
    {
        using var g = new Dance.DanceGame(Dance.DanceGame.WithFirstLevel(120f, 1f));
        g.Play(_ => true, () => !g.Manager.TutorialEnabled && !g.Manager.Stopped, 60f);
        var manager = g.Manager;
        var inside = g.Zone.GetSequencersInside;
        var hits = 0;
        var special = false;
        // A finger on the buttons: the lane of the first note in the hit zone.
        void Answer()
        {
            for (var i = 0; i < inside.Count; i++)
            {
                var button = manager._buttons[(int)inside[i].GetTypeSequence];
                if (button.Blocked) continue;
                special = inside[i].IsSpecial;
                button.Press();
                hits++;
                return;
            }
        }
        long Play(int frames)
        {
            long bytes = 0;
            for (var f = 0; f < frames; f++)
            {
                var dancing = manager.Stopped || manager._guitarController!.SpecialDancePlaying >= 0;
                var copies = manager.NotePool?.Made;
                var before = GC.GetAllocatedBytesForCurrentThread();
                special = false;
                Answer();
                g.Host.RunFrames(1);
                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (special) hits--;
                // A note sent while every copy is out is a new copy: the pool grows to the most notes seen at once.
                else if (!dancing && !manager.Stopped && manager.NotePool?.Made == copies) bytes += spent;
            }
            return bytes;
        }
        Play(1800);
        hits = 0;
        var made = manager.NotesMade;
        var stars = g.Stars;
        var allocated = Play(1200);
        Assert.True(hits >= 10, $"only {hits} notes were hit");
        Assert.Equal(stars, g.Stars);
        Assert.True(manager.NotesMade - made >= hits);
        // No more copies than notes fly at once (a 4.5 s flight, a note at least every half second).
        Assert.InRange(manager.NotePool!.Made, 3, 10);
        // What is left is the button's animation handles (about 100 B a hit; the vibration's log line is a fixed
        // text and costs nothing); a note built anew costs about 5 KB.
        Assert.True(allocated < hits * 1024, $"{hits} notes allocated {allocated} B");
    }

    /// <summary>
    /// The workshop's flying copies (a shelf article to a bubble, a craft pattern to the table): once each copy has
    /// flown, sending it again dresses the same copy and makes nothing (a copy used to be built anew each time); the
    /// flight itself is a reused step sequence.
    /// </summary>
    [Fact]
    public void WarmWorkshopFlyingCopiesMakeNothing()
    {
        using var g = new FashionWorkshop.WorkshopGame();
        var shelf = g.View._articlesZoneRender!;
        var craft = g.View._craftZoneRender!;
        shelf.UpdateArticle(0, Glimmet.Game.FashionWorkshop.WorkshopContent.Settings.GetArticleData("cap")!._sprite, false);
        g.Host.RunFrames(1);
        var slot = shelf._articleSlotRender[0];
        var article = slot._articleRender!._parabolicFeedback!;
        var pattern = craft._parabolicFXs[0];
        var target = g.Zone.Transform;
        var landed = 0;
        Action land = () => landed++;
        long sending = 0;
        for (var i = 0; i < 4; i++)
        {
            var expected = landed + 2;
            var before = GC.GetAllocatedBytesForCurrentThread();
            slot.SendArticleFX(target, land);
            craft.ClickZoneFX(0, land);
            if (i > 0) sending += GC.GetAllocatedBytesForCurrentThread() - before;
            for (var f = 0; f < 300 && landed < expected; f++) g.Host.RunFrames(1);
            Assert.Equal(expected, landed);
            g.Host.RunFrames(2);
        }
        Assert.Equal(1, article.CopiesMade);
        Assert.Equal(1, pattern.CopiesMade);
        Assert.Equal(0, sending);
    }

    /// <summary>
    /// A boutique client paying at the till, after one client paid before: the diamonds fly in on the copy the first
    /// payment made, so the payment's frames make little beyond the wallet's save (a payment used to cost about
    /// 16 KB, most of it the fly-in built anew).
    /// </summary>
    [Fact]
    public void AWarmBoutiquePaymentMakesLittleBeyondTheWalletsSave()
    {
        using var shop = new Fashion.FashionShop(3);
        var till = shop.Till;
        long Pay()
        {
            var client = shop.NextAsking(15f);
            shop.Serve(client);
            Assert.True(shop.Host.RunUntil(() => till.Client == client && till.TargetPos!.ChildCount > 0, 30f), "the client never reached the till");
            var paid = till.Payments;
            long bytes = 0;
            // From the client at the till to the diamonds landing and the client jumping out.
            for (var f = 0; f < 600 && (till.Payments == paid || till.Client == client); f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                shop.Host.RunFrames(1);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.Equal(paid + 1, till.Payments);
            return bytes;
        }
        Pay();
        var pools = FXCoreManager.Get!.PoolOf(FXTemplates.DiamondFlyInUI)!;
        var allocated = Pay();
        var wallet = CurrencyManager.Get!;
        var saving = GC.GetAllocatedBytesForCurrentThread();
        wallet.SaveData();
        saving = GC.GetAllocatedBytesForCurrentThread() - saving;
        Assert.Equal(1, pools.Made);
        Assert.True(allocated < saving + 1024, $"the payment allocated {allocated} B, a wallet save {saving} B");
    }

    /// <summary>
    /// Boutique clients one at a time: once a client has paid and left, the next one walks in on the body the first
    /// one left (dressed as the doll drawn for it) and shows its wishes, so its frames, from the one it comes in to
    /// the one its balloon is up, make next to nothing: the new skin's lookup and the log line (a client built anew
    /// cost about 100 KB).
    /// </summary>
    [Fact]
    public void AWarmBoutiqueClientComesInOnTheBodyTheLastOneLeft()
    {
        using var shop = new Fashion.FashionShop(1);
        var clients = shop.Clients;
        long Arrive(out Glimmet.Game.Fashion.Client client)
        {
            long bytes = 0;
            var spawned = clients.SpawnedClients.Count;
            Glimmet.Game.Fashion.Client? asking = null;
            for (var f = 0; f < 900 && (asking = shop.Asking()) == null; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                shop.Host.RunFrames(1);
                if (clients.SpawnedClients.Count > spawned) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.NotNull(asking);
            client = asking!;
            return bytes;
        }
        var cold = Arrive(out var first);
        var built = clients.BodiesBuilt;
        shop.Serve(first);
        Assert.True(shop.Host.RunUntil(() => !first.SceneObject.ActiveSelf, 40f), "the first client never left");
        var warm = Arrive(out var second);
        Assert.Same(first, second);
        Assert.Equal(built, clients.BodiesBuilt);
        // Dressed as a new client of the doll drawn: its skin, no outfit, an empty open chest at its side.
        var look = clients.Looks.Single(l => l.Name == second.SceneObject.Name);
        Assert.Equal(look.Skin, second.Skin);
        Assert.Equal(look.Skin, second.ClientAnimation!.Skeleton!.Skeleton!.Skin);
        Assert.Null(second.Outfit);
        Assert.Equal(0, second.ChestRelated!.Filled);
        Assert.False(second.ChestRelated.Closed);
        Assert.Equal(second.ChestRelated.Home, second.ChestRelated.Transform.LocalPosition);
        Assert.True(warm < 8192, $"a warm client allocated {warm} B coming in (the first {cold} B)");
    }

    /// <summary>
    /// Workshop customers served as a child serves them, in a level of the default record (five customers, three at
    /// the counter): the fifth comes in on the figure and bubble the first one left (in the skin drawn for it, the
    /// bubble's pictures kept), so its frames, from the one it comes in to the one its request is ready, make next
    /// to nothing (a customer built anew cost about 100 KB). The player waits while a customer comes in.
    /// </summary>
    [Fact]
    public void AWarmWorkshopCustomerComesInOnAKeptFigure()
    {
        using var g = new FashionWorkshop.WorkshopGame(level: 99);
        var zone = g.Zone;
        var model = g.Model;
        var seen = new HashSet<Glimmet.Game.FashionWorkshop.CustomerRender>();
        var warm = new List<long>();
        long coming = -1;
        var again = false;
        for (var step = 0; step < 12000 && warm.Count == 0 && !g.Control.Finished; step++)
        {
            var count = zone.CustomerCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            g.Host.RunFrames(1);
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (zone.CustomerCount > count)
            {
                var customer = zone.Customer(model.Active[^1]._id)!;
                again = !seen.Add(customer);
                coming = 0;
            }
            if (coming >= 0)
            {
                // A customer served meanwhile walking out (its coins, the owner's dance) is not the one coming in.
                if (!zone.IsCompleting) coming += spent;
                if (zone.IsCreating || model.Active.Any(r => !r.IsReady)) continue;
                if (again) warm.Add(coming);
                coming = -1;
                continue;
            }
            if (step % 10 != 0) continue;
            foreach (var request in model.Active)
            {
                if (!request.IsReady) continue;
                var (index, kind) = model.GetNextInputFromRequest(request);
                if (index < 0) continue;
                var button = g.Button(kind, index);
                if (button.Interactable) g.Host.Tap(button.SceneObject);
                break;
            }
        }
        var bytes = Assert.Single(warm);
        Assert.True(bytes < 16384, $"a warm customer allocated {bytes} B coming in");
    }
}
