/*
 * Plays the boutique in small levels made for each test and checks what happens around a client:
 * waiting for a fitting room, paying at the till, pausing for the tutorial, losing half a star and
 * ending the level. Each test creates a FashionShop, which loads the scene with the test's level
 * and acts as the player's hands. NextAsking finds a client with open wishes, Serve fulfils them,
 * and the Host moves game time forward between the checks. Nothing advances unless the Host runs,
 * so state read straight after a call is the state of that same frame.
 */
using Glimmet.Engine;
using Glimmet.Game.Fashion;

namespace Glimmet.Game.Tests.Fashion;

/// <summary>Clients after their wishes: the fitting rooms, the till, the rounds, the tutorial and whole levels.</summary>
public class FashionRoundTests
{
    /// <summary>
    /// Sets no machines, bags or colours. One to two wishes per client keeps serving short.
    /// </summary>
    private static FashionLevelData Level(int shoes = 3, int clients = 3, int rounds = 5, bool tutorial = false) => new()
    {
        _requiredTutorial = tutorial, _howManyBootsEnables = shoes, _simultaneusCharacters = clients,
        _minAskingProductsPerClient = 1, _maxAskingProductsPerClient = 2, _maxRounds = rounds,
    };

    /// <summary>
    /// Log texts, not states: Count looks for each of them inside the lines the shop view has
    /// collected.
    /// </summary>
    private static readonly string[] Phases = ["intro animation...", "idle animation...", "exit animation..."];

    [Fact]
    public void Busy_rooms_queue_clients_and_the_till_serves_them_in_release_order_paying_three_and_three()
    {
        using var shop = new FashionShop(level: Level());
        var rooms = shop.Rooms;
        var released = new List<Client>();
        var seatedOnRelease = new List<bool>();
        // The listeners must be in place before the first client is served, or an early release
        // would be missing from the list compared at the end.
        foreach (var room in rooms.Rooms)
        {
            room.OnRoomRelease.AddListener(c =>
            {
                released.Add(c);
                // By the time a release reaches its later listeners, a waiting client already has the room.
                seatedOnRelease.Add(rooms.WaitingClients.Count == 0);
            });
        }
        var paid = new List<Client>();
        var payments = 0;
        var diamonds = FashionShop.Diamonds;
        var gems = shop.Gems;

        // Three clients served one after another: the third finds both rooms taken.
        var served = new List<Client>();
        // Serve completes every wish, and Asking skips clients with none open, so each turn picks
        // up another client.
        while (served.Count < 3)
        {
            var c = shop.NextAsking(15f);
            shop.Serve(c);
            served.Add(c);
        }
        Assert.True(shop.Host.RunUntil(() => rooms.Rooms.Any(r => r.RoomCortinas!.IsClosed), 10f), "no curtain closed");
        // A release also ends the wait. If nobody was seen queuing by then, waiting stays null and
        // the next check fails at once instead of after the full time.
        Assert.True(shop.Host.RunUntil(() => rooms.WaitingClients.Count == 1 || released.Count > 0, 8f));
        var waiting = rooms.WaitingClients.Count == 1 ? rooms.WaitingClients[0] : null;
        Assert.NotNull(waiting);
        Assert.All(rooms.Rooms, r => Assert.False(r.IsEmpty));

        // The limit is 40 seconds of game time, not of real time.
        var until = shop.Host.World.TimeState.Time + 40;
        while (payments < 3 && shop.Host.World.TimeState.Time < until)
        {
            // Steps one frame at a time and compares the till's client before and after, so each
            // payer is noted once on arrival and not again in every frame spent there.
            var before = shop.Till.Client;
            shop.Host.RunFrames(1);
            if (shop.Till.Client != null && shop.Till.Client != before) paid.Add(shop.Till.Client);
            // At the till the client stands on the floor, down from the rooms.
            if (shop.Till.Client is { } payer && shop.Till.TargetPos!.ChildCount > 0)
                Assert.Equal(FashionGameScene.PayPosition.Y, payer.Transform.Position.Y, 2);
            // Both balances must have moved in the frame in which the payment count rises: after
            // the second payment each stands 6 above its starting value.
            if (shop.Till.Payments > payments)
            {
                payments = shop.Till.Payments;
                Assert.Equal(diamonds + 3 * payments, FashionShop.Diamonds);
                Assert.Equal(gems + 3 * payments, shop.Gems);
            }
        }
        Assert.Equal(3, payments);
        // Compares the lists item by item, so the same clients in another order would fail.
        Assert.Equal(released, paid);
        Assert.All(seatedOnRelease, Assert.True);
        if (waiting != null) Assert.Contains(waiting, released);
        // Each client went through the three phases behind the curtain.
        Assert.True(Phases.All(p => shop.Count(p) is >= 3 and <= 5), string.Join(", ", Phases.Select(p => $"{p} {shop.Count(p)}")));
        // Paid, a client jumps out and is gone: its body is switched off, or already back as a newer client.
        shop.Host.RunSeconds(PayController.PaidTime + PayController.JumpWait + PayController.RiseTime + PayController.FallTime + 0.3f);
        Assert.All(served, c => Assert.True(!c.SceneObject.ActiveSelf || shop.Clients.SpawnedClients.Contains(c), "a paid client is still in the shop"));
        // The round moves on with each payment. Three of five are done, so the level is still
        // running.
        Assert.Equal(3, shop.Controller.CurrentRound);
        Assert.True(shop.Clients.CurrentClients <= 3);
    }

    [Fact]
    public void A_tutorial_step_pauses_every_bar_until_its_client_gets_the_wish_shown()
    {
        using var shop = new FashionShop(level: Level(shoes: 2, clients: 2, tutorial: true));
        var first = shop.NextAsking();
        var tutorial = shop.Tutorial;
        // The step belongs to the client who asked first, and it is a plain drag because this
        // level's wishes come from the shelves.
        Assert.Same(first, tutorial.StepClient);
        Assert.IsType<DragTutorial>(tutorial.RunningStep);
        var hand = ((DragTutorial)tutorial.RunningStep!).InstancedHand!;
        Assert.True(hand.SceneObject.ActiveSelf);
        Assert.Contains(shop.Logs, l => l.Text.StartsWith("init: ", StringComparison.Ordinal));
        shop.Host.RunSeconds(1f);
        var bar = first.Baloon!.GetBar!;
        Assert.False(bar.Started);
        // Kept to prove later that the bar did not move at all while the step was showing.
        var held = bar.Elapsed;

        // The second client comes in while the step shows: its bar waits too.
        Assert.True(shop.Host.RunUntil(() => shop.Clients.SpawnedClients.Count == 2, 8f));
        var second = shop.Clients.SpawnedClients[1];
        // A bar counts as up once Elapsed is 0 or more. Reading exactly 0 a second later shows
        // that it was set up but is not counting.
        Assert.True(shop.Host.RunUntil(() => second.Baloon!.GetBar!.Elapsed >= 0f, 6f));
        shop.Host.RunSeconds(1f);
        Assert.Equal(0f, second.Baloon!.GetBar!.Elapsed);
        Assert.Equal(held, bar.Elapsed);

        // Served, the first client's step ends and the second's, which waited, shows; the bars stay paused.
        shop.Serve(first);
        Assert.Same(second, tutorial.StepClient);
        shop.Host.RunSeconds(1f);
        Assert.Equal(0f, second.Baloon.GetBar.Elapsed);
        shop.Serve(second);
        Assert.Null(tutorial.StepClient);
        // The resume that ends the step leaves the bar of a client on her way out stopped.
        Assert.True(first == null || !first.Baloon!.GetBar!.Started, "a leaving client's bar runs again");
        Assert.False(hand.SceneObject.ActiveSelf);
        shop.Host.RunSeconds(1f);
        // The tutorial is not used up by the first two clients: the third gets a step of her own.
        var third = shop.NextAsking(30f);
        Assert.Same(third, tutorial.StepClient);
        // No half star is lost, although the clients waited through several seconds of pauses.
        Assert.Equal(6, shop.HalfStars);
    }

    [Fact]
    public void The_garment_step_loops_its_hand_from_the_machine_to_the_cabin_without_piling_up_commands()
    {
        // With one machine, one colour and no shoes or bags set, the wish is a garment, which
        // needs the machine-to-cabin step instead of the plain drag.
        using var shop = new FashionShop(level: new FashionLevelData
        {
            _requiredTutorial = true, _howManySewingMachineEnables = 1, _howManyColorsEnables = 1,
            _simultaneusCharacters = 1, _minAskingProductsPerClient = 1, _maxAskingProductsPerClient = 2, _maxRounds = 3,
        });
        var client = shop.NextAsking();
        var dress = Assert.IsType<DressFashionTutorial>(shop.Tutorial.RunningStep);
        Assert.Equal(1, shop.Count("Tutorial Started"));
        // Long enough for the hand to repeat its path. Commands left over from each pass would
        // push the count above 2.
        shop.Host.RunSeconds(8f);
        Assert.InRange(dress.Invoker!.CommandCount, 1, 2);
        Assert.True(dress.InstancedHand!.SceneObject.ActiveSelf);
        Assert.False(client.Baloon!.GetBar!.Started);
        // Serve sews the garment, drags it to the cabin, taps the colour and drags it to the
        // client, so the step ends only after the whole chain.
        shop.Serve(client);
        Assert.Null(shop.Tutorial.RunningStep);
        Assert.False(dress.InstancedHand.SceneObject.ActiveSelf);
        Assert.True(shop.Tutorial.CurrentTutorialStep >= 1);
    }

    [Fact]
    public void A_run_out_bar_costs_one_half_star_even_when_a_pause_ends_after_it()
    {
        using var shop = new FashionShop(level: Level(shoes: 2, clients: 1));
        var client = shop.NextAsking();
        var bar = client.Baloon!.GetBar!;
        // Restarts the bar with half a second, so that 0.6 seconds is enough to run it out. The
        // stars go from 6 to 5.
        bar.StartCountDown(0.5f);
        shop.Host.RunSeconds(0.6f);
        Assert.Equal(5, shop.HalfStars);
        Assert.True(client.Baloon.Blinking);
        // Raises the tutorial's pause and resume events by hand. Resuming must not restart a bar
        // that has run out, as that would cost a second half star.
        shop.Tutorial.OnPauseTutorialGame.Invoke(true);
        shop.Host.RunFrames(2);
        shop.Tutorial.OnUnpauseTutorialGame.Invoke(false);
        shop.Host.RunSeconds(0.5f);
        Assert.Equal(5, shop.HalfStars);
        // A right item after the run-out still counts; the bar stays stopped.
        shop.Serve(client);
        Assert.True(client.Wishes[0].Completed);
        // A late delivery neither costs more nor gives the lost half star back.
        Assert.Equal(5, shop.HalfStars);
    }

    [Fact]
    public void The_last_round_ends_the_level_clears_the_shop_and_opens_the_finish_screen()
    {
        using var shop = new FashionShop(level: Level(shoes: 2, clients: 2, rounds: 2));
        shop.PlayToTheEnd();
        // Two clients are served but the end is logged once, so finishing must not be triggered
        // twice.
        Assert.Equal(1, shop.Count("level was completed"));
        Assert.Empty(shop.Clients.SpawnedClients);
        Assert.False(shop.Clients.IsSpawning);
        Assert.All(shop.Controller.BootsManager!.Elements, e => Assert.False(e.SceneObject.ActiveSelf));
        // The list of spawned clients is empty at once, but the client objects get a moment to
        // leave the scene before they are searched for.
        shop.Host.RunSeconds(0.3f);
        Assert.Empty(Scenes.FindAll<Client>());
        Assert.True(shop.Host.RunUntil(() => Scenes.FindFirst<FinishScreenController>() != null, 5f), "no finish screen");
        var screen = Scenes.FindFirst<FinishScreenController>()!;
        Assert.Equal(GameId.FASHION, screen.CurrentGameID);
        Assert.Equal(6, screen.EarnedStars);
    }

    [Fact]
    public void The_back_key_in_the_boutique_opens_the_game_selection()
    {
        using var shop = new FashionShop(level: Level());
        shop.Host.RunSeconds(0.5f);
        shop.Host.PressKey(Key.Escape);
        // All three conditions are needed: before the change begins none is under way either, so
        // the scene name must differ too, and the popup must exist in the new scene.
        Assert.True(shop.Host.RunUntil(() => !ScenesManager.Get.IsChangeUnderWay && ScenesManager.Get.ActiveScene != FashionGameScene.Name
            && Scenes.FindFirst<PlayGamesPopupController>() != null, 20f), "Escape in the boutique did not open the game selection");
        Assert.Equal(UIStates.GameSelection, UIManager.Get!.CurrentState);
    }
}
