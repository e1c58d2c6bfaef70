/*
 * Plays the fashion game headlessly through FashionShop, which starts a shop from a level built
 * here and offers helpers to find clients, items and machines and to drag, tap and wait. The first
 * tests check the rules for offers, draws, wish counts and palette width. The others follow whole
 * deliveries: clients arrive, ask for wishes, and receive shelf items or garments that are sewn,
 * dyed in the cabin and handed over. Time moves only when the host is stepped, so waits are tied
 * to the game's own durations, and values such as places and half stars are read before an action
 * in order to compare them afterwards.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Fashion;

namespace Glimmet.Game.Tests.Fashion;

public class FashionGameTests
{
    /// <summary>
    /// The defaults describe one client with exactly one wish, because the maximum of 2 is itself
    /// left out of the draw. Nothing is on offer until a test enables stations.
    /// </summary>
    private static FashionLevelData Level(int machines = 0, int shoes = 0, int bags = 0, int colors = 0, int clients = 1,
        int min = 1, int max = 2, int rounds = 3, bool tutorial = false) => new()
    {
        _requiredTutorial = tutorial, _howManySewingMachineEnables = machines, _howManyBootsEnables = shoes,
        _howManyBagsEnables = bags, _howManyColorsEnables = colors, _simultaneusCharacters = clients,
        _minAskingProductsPerClient = min, _maxAskingProductsPerClient = max, _maxRounds = rounds,
    };

    /// <summary>
    /// Allows a distance of a thousandth, since places reached by dragging and returning are float
    /// results.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_offer_follows_the_stations_in_order_and_the_draws_keep_their_rules()
    {
        using var shop = new FashionShop(level: Level(shoes: 1));
        // This controller is separate from the shop's and its object stays inactive, so its offer
        // comes from the SetClothType call below and not from a normal start.
        var holder = new SceneObject("Offer");
        holder.SetActive(false);
        var controller = holder.AddComponent<FashionController>();
        var group = holder.AddComponent<BootsManager>();
        Element Station(ClothType t, bool on)
        {
            var e = new SceneObject(t.ToString(), holder.Transform).AddComponent<Boots>();
            e.ClothType = t;
            e.SceneObject.SetActive(on);
            return e;
        }
        group.Elements = [Station(ClothType.SHOE2, true), Station(ClothType.SHOE5, false), Station(ClothType.SHOE1, true), Station(ClothType.SHOE2, true)];
        // The switched-off SHOE5 is left out, while order and the repeated SHOE2 are kept. The
        // holder is inactive throughout, so a station counts by its own switch and not by that of
        // its parent.
        group.SetClothType(controller);
        Assert.Equal([ClothType.SHOE2, ClothType.SHOE1, ClothType.SHOE2], controller.ClothesAvailables);

        // With no colour enabled, a request for three still returns three entries, each of them
        // NONE.
        Assert.All(Enumerable.Range(0, 20).Select(_ => controller.GetColor(3)), c => Assert.Equal([ClothColorType.NONE, ClothColorType.NONE, ClothColorType.NONE], c));
        var twice = false;
        for (var k = 0; k < 60; k++)
        {
            // Five are asked for but the offer has three entries, so three come back.
            var draw = controller.GetClothes(5);
            // Each entry at most once: stopped when the copy ran out, the duplicate station may give its type twice.
            Assert.Equal(3, draw.Count);
            Assert.Equal(1, draw.Count(t => t == ClothType.SHOE1));
            // If the draw is even, both SHOE2 entries come first with a chance of 2/3 times 1/2,
            // or one in three, so sixty draws practically can't miss it.
            twice |= draw.Take(2).All(t => t == ClothType.SHOE2);
            Assert.Single(controller.GetClothes(1));
        }
        Assert.True(twice, "the two SHOE2 stations never came first together");

        controller.AddEnableColorCloth(ClothColorType.PINK);
        controller.AddEnableColorCloth(ClothColorType.AQUA);
        // Colours, unlike clothes, may repeat: thirty draws of four give the full 120 from just
        // two enabled colours.
        var colours = Enumerable.Range(0, 30).SelectMany(_ => controller.GetColor(4)).ToList();
        Assert.Equal(120, colours.Count);
        Assert.Equal([ClothColorType.PINK, ClothColorType.AQUA], colours.Distinct().Order());
        SceneObject.Destroy(holder);
    }

    /// <summary>
    /// Counts run from the minimum up to but not including the maximum, so 1 and 3 give 1 or 2.
    /// Equal bounds are the exception and give that bound. Three hundred draws make it very
    /// unlikely that a possible count stays unseen.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { 1, 2 })]
    [InlineData(1, 2, new[] { 1 })]
    [InlineData(2, 2, new[] { 2 })]
    [InlineData(2, 4, new[] { 2, 3 })]
    public void The_wish_count_leaves_out_its_upper_bound(int min, int max, int[] seen)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var counts = Enumerable.Range(0, 300).Select(_ => ClientController.WishCount(min, max)).Distinct().Order();
        Assert.Equal(seen, counts);
    }

    /// <summary>
    /// The width rises evenly from the minimum at one button to the maximum at five. A step is
    /// (3.22 - 0.5851352) / 4, about 0.658716, so two buttons give 1.243851. Seven stay at the
    /// maximum.
    /// </summary>
    [Theory]
    [InlineData(1, 0.585135f)]
    [InlineData(2, 1.243851f)]
    [InlineData(3, 1.902568f)]
    [InlineData(4, 2.561284f)]
    [InlineData(5, 3.22f)]
    [InlineData(7, 3.22f)]
    public void The_palette_box_grows_with_its_buttons(int buttons, float width) =>
        Assert.Equal(width, ColorManagement.BoxWidth(buttons, 0.5851352f, 3.22f), 0.00001f);

    [Fact]
    public void Clients_come_every_three_seconds_up_to_the_limit_and_ask_only_for_what_is_on_offer()
    {
        // One shoe and one bag on offer, three wishes drawn: the client can ask for two only.
        using var shop = new FashionShop(level: Level(shoes: 1, bags: 1, clients: 2, min: 3, max: 4, rounds: 5));
        var palette = shop.Controller.ColorManagement!;
        Assert.Equal(ColorManagement.BoxWidth(0, palette.MinBoxSize, palette.MaxBoxSize), palette.Box!.Size.X, 4);
        Assert.Equal([ClothType.SHOE1, ClothType.BAG1], shop.Controller.ClothesAvailables);
        Assert.Empty(shop.Controller.ColorsAvailables);

        var time = shop.Host.World.TimeState;
        Assert.True(shop.Host.RunUntil(() => shop.Clients.SpawnedClients.Count > 0, 5f), "no client came");
        // The small margins on both sides allow for time advancing in whole frames, so the first
        // client is noticed slightly off the exact interval.
        Assert.InRange(time.Time - shop.Clients.StartedAt, ClientController.SpawnInterval - 0.02, ClientController.SpawnInterval + 0.04);
        Assert.Single(shop.Clients.SpawnedClients);
        // Three more intervals leave time for further clients, so stopping at two shows the limit
        // of the level at work.
        shop.Host.RunSeconds(3 * ClientController.SpawnInterval);
        Assert.Equal(2, shop.Clients.SpawnedClients.Count);
        Assert.Equal(2, shop.Clients.CurrentClients);

        var client = shop.NextAsking();
        // The bounds 3 and 4 always draw three wishes, but the offer holds two entries, so two
        // remain.
        Assert.Equal(2, client.Wishes.Count);
        Assert.Equal([ClothType.SHOE1, ClothType.BAG1], client.Wishes.Select(w => w.Type).Order());
        Assert.All(client.Wishes, w => Assert.Equal(ClothColorType.NONE, w.Color));
        var shown = client.Baloon!.SpriteRenderers.Where(r => r.SceneObject.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        // The balloon takes the layout made for two icons, so the second icon must stand at that
        // layout's second pose.
        var layout = PositionsData.For(client.Baloon.Positions, 2)!;
        Assert.Equal(layout.Poses[1].X, shown[1].Transform.LocalPosition.X, 4);
        Assert.All(shown, r => Assert.False(r.Sprite!.IsPlaceholder));
        Assert.True(shop.Count("required: False") >= 1);
    }

    [Fact]
    public void A_wrong_item_costs_a_half_star_and_a_right_one_fills_the_chest_and_comes_back_to_the_shelf()
    {
        using var shop = new FashionShop(level: Level(shoes: 2, bags: 2));
        var client = shop.NextAsking();
        var wish = client.Wishes[0].Type;
        // The first type on offer that differs from the wish, so the delivery is refused for its
        // type whichever wish was drawn.
        var wrong = new[] { ClothType.SHOE1, ClothType.SHOE2, ClothType.BAG1, ClothType.BAG2 }.First(t => t != wish);
        var wrongItem = shop.ShelfItem(wrong);
        // Read before the drag, because a refused item has to return exactly here.
        var home = wrongItem.Transform.LocalPosition;

        shop.DragTo(wrongItem.SceneObject, FashionShop.Aim(client));
        // A shop starts with six half stars, so one mistake leaves five.
        Assert.Equal(5, shop.HalfStars);
        Assert.True(client.Baloon!.Blinking, "the balloon did not blink");
        Near(home, wrongItem.Transform.LocalPosition);
        Assert.False(client.Wishes[0].Completed);

        // Lets the waiting bar run well past 1.5 seconds, so that its restart after the right
        // delivery can be told from a bar that had barely begun.
        shop.Host.RunSeconds(2f);
        var bar = client.Baloon.GetBar!;
        Assert.True(bar.Elapsed > 1.5f);
        var item = shop.ShelfItem(wish);
        var place = item.Transform.LocalPosition;
        var shelf = item.Transform.Parent;
        shop.Host.Drag(item.SceneObject, FashionShop.Aim(client), 0.25f);
        Assert.True(client.Wishes[0].Completed);
        Assert.True(bar.Elapsed < 0.1f, "the bar did not start again");
        Assert.True(client.Baloon.Checks[0].ActiveSelf);
        Assert.Equal(1, client.GetChest!.Filled);
        Assert.Same(item.Cloth!.GetSpriteRenderer!.Sprite, client.GetChest.Positions[0].Sprite);
        Assert.Equal(5, shop.HalfStars);
        // The level gives one wish per client, so this delivery completes the order and the client
        // leaves.
        Assert.True(client.Leaving);

        // Used up, the shelf item shrinks away, returns to its place and is back at full size 1.2 s later.
        shop.Host.RunSeconds(ShelfItem.ScaleTime + ShelfItem.AwayTime - 0.1f);
        Assert.True(item.Resetting);
        shop.Host.RunSeconds(0.4f);
        Assert.False(item.Resetting);
        Assert.Same(shelf, item.Transform.Parent);
        Near(place, item.Transform.LocalPosition);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
    }

    [Fact]
    public void Identical_wishes_can_both_be_delivered_and_a_third_copy_changes_nothing()
    {
        // Two shoe stations of one type: the two wishes are the same shoe.
        using var shop = new FashionShop(level: Level(shoes: 2, min: 2, max: 3),
            beforeStart: c => c.BootsManager!.Elements[1].ClothType = ClothType.SHOE1);
        var client = shop.NextAsking();
        // The second station was given the first one's type before the shop started, so the offer
        // holds SHOE1 twice and a draw of two takes both entries.
        Assert.Equal([ClothType.SHOE1, ClothType.SHOE1], client.Wishes.Select(w => w.Type));
        var collider = client.GetComponent<BoxCollider2D>()!;
        shop.DragTo(shop.ShelfItem(ClothType.SHOE1).SceneObject, FashionShop.Aim(client));
        // One delivery ticks the first open wish of its type and leaves its twin open.
        Assert.Equal([true, false], client.Wishes.Select(w => w.Completed));
        // The second station's copy of the same shoe.
        var second = (ShelfItem)shop.Controller.BootsManager!.Elements[1];
        // Taken by station and not by type: a delivered item spends a while away from its shelf,
        // so the other copy is the one that can be dragged now.
        shop.DragTo(second.SceneObject, FashionShop.Aim(client));
        Assert.Equal([true, true], client.Wishes.Select(w => w.Completed));
        Assert.Equal(2, client.GetChest!.Filled);
        Assert.False(collider.Enabled);
        // The client's collider is off once its wishes are met, so a third drop could not reach
        // it. The check is therefore called directly, and it must neither fill the chest nor cost
        // a half star.
        client.CheckCloth(second.Cloth!);
        Assert.Equal(6, shop.HalfStars);
        Assert.True(shop.Host.RunUntil(() => shop.Rooms.Rooms.Any(r => r.Client == client), 5f), "the client never went to try on");
    }

    [Fact]
    public void A_garment_is_sewn_one_at_a_time_dyed_in_the_cabin_and_refused_garments_go_back()
    {
        // Two types on offer, two wishes: the client asks for the garment and the shoe.
        using var shop = new FashionShop(level: Level(machines: 1, shoes: 1, colors: 2, min: 2, max: 3));
        var palette = shop.Controller.ColorManagement!;
        // Two enabled colours give the two-button width of the table above.
        Assert.Equal(1.243851f, palette.Box!.Size.X, 4);
        Assert.Equal([ClothColorType.BLUELIGHT, ClothColorType.PINK], shop.Controller.ColorsAvailables);
        var machine = shop.Machine(ClothType.BODY);

        shop.Host.Tap(machine.SceneObject);
        Assert.Equal(ManagementStep.CREATING, machine.CurrentStep);
        shop.Host.RunSeconds(1f);
        // A tap during sewing shows the watch and must not start the work again, which the timing
        // below would reveal.
        shop.Host.Tap(machine.SceneObject);
        Assert.True(machine.Watch!.WatchObject!.ActiveSelf);
        // With the second already spent, this ends about 0.2 seconds before the garment is due;
        // the following 0.3 seconds carry it just past that point.
        shop.Host.RunSeconds(machine.TimeToCreate - 1.2f);
        Assert.Equal(ManagementStep.CREATING, machine.CurrentStep);
        shop.Host.RunSeconds(0.3f);
        Assert.Equal(ManagementStep.CREATED, machine.CurrentStep);
        Assert.False(machine.Watch.WatchObject.ActiveSelf);
        Assert.Equal(1, shop.Count("Creating cloth"));
        var garment = machine.RelatedCloth!;
        Assert.Equal(ClothColorType.NONE, garment.ClothColorType);
        // Tapping a machine that still holds its finished garment must not sew another: the same
        // object stays and is the only one marked for destruction.
        shop.Host.Tap(machine.SceneObject);
        Assert.Same(garment, machine.RelatedCloth);
        Assert.Single(Scenes.FindAll<Cloth>(), c => c.MustDestroy);

        // A shoe on the cabin goes home and leaves the cabin free.
        var shoe = shop.ShelfItem(ClothType.SHOE1);
        var shoeHome = shoe.Transform.LocalPosition;
        // The cabin takes garments for dyeing; a shoe is sent back to its shelf and the cabin must
        // remain free for the garment.
        shop.DragTo(shoe.SceneObject, shop.Cabin.Transform.Position);
        Assert.True(shop.Cabin.IsEnable);
        Near(shoeHome, shoe.Transform.LocalPosition);

        var client = shop.NextAsking();
        // The order of the two wishes is drawn at random, so the garment's place is looked up and
        // reused for the check after delivery.
        var index = client.Wishes.ToList().FindIndex(w => w.Type == ClothType.BODY);
        var wish = client.Wishes[index];
        Assert.NotEqual(ClothColorType.NONE, wish.Color);

        shop.DragTo(garment.SceneObject, shop.Cabin.Transform.Position);
        Assert.Same(garment, shop.Cabin.CurrentCloth);
        // Moving the garment into the cabin frees the machine, which goes back to waiting.
        Assert.Equal(ManagementStep.WAITING, machine.CurrentStep);
        Assert.True(shop.Cabin.ContentOptions!.ActiveSelf);
        shop.Host.RunSeconds(ColorManagement.ShowTime + 0.05f);
        Assert.Equal(Vector3.One, palette.Content!.LocalScale);

        // The level has two colours, so whichever one is not wished for serves as the wrong dye.
        var other = wish.Color == ClothColorType.PINK ? ClothColorType.BLUELIGHT : ClothColorType.PINK;
        shop.TapColour(other);
        Assert.Equal(other, garment.ClothColorType);
        Assert.Same(garment.ClothesData!.SpriteOf(ClothType.BODY, other), garment.GetSpriteRenderer!.Sprite);
        var stars = shop.HalfStars;
        shop.DragTo(garment.SceneObject, FashionShop.Aim(client));
        // The type is right but the colour is not, which costs a half star too. The garment
        // returns to the cabin, where it can be dyed again, and not to its machine.
        Assert.Equal(stars - 1, shop.HalfStars);
        Assert.Same(shop.Cabin.ClothContent, garment.Transform.Parent);
        Near(Vector3.Zero, garment.Transform.LocalPosition);

        shop.TapColour(wish.Color);
        shop.DragTo(garment.SceneObject, FashionShop.Aim(client));
        Assert.True(client.Wishes[index].Completed);
        // The variable still holds a reference, so this asks the engine's own equality, which
        // treats a destroyed object as null; Assert.Null would look at the bare reference.
        Assert.True(garment == null, "the delivered garment is still there");
        Assert.True(shop.Cabin.IsEnable);
        // Once the cabin is empty the palette needs the same show time to shrink back to nothing.
        shop.Host.RunSeconds(ColorManagement.ShowTime + 0.05f);
        Assert.Equal(Vector3.Zero, palette.Content.LocalScale);
    }
}
