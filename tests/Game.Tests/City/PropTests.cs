/*
 * Drives props with simulated pointer input and checks the outcome through animation names,
 * transform parents, physics bodies, diamonds and log lines. A typical test calls Enter to reach a
 * room, Stage to put the needed residents in view and the others out of it, LayAt to put a prop on
 * the floor, then DropOn to drag it. Positions are offsets from the camera's centre, so Enter must
 * come first. Waits are in game time and follow the stages of an interaction, so their order and
 * length matter. One test inspects the room templates alone and enters no room.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>
/// The burger bar's loose props in the running game, entered from the street and played with by real drags: drops
/// on dolls, pets, a seat and the bin, throws, worn props and their bones.
/// </summary>
public sealed class PropTests : IDisposable
{
    private readonly GameInCity _game = new("props");
    private readonly List<(LogLevel Level, string Text)> _log = [];

    private HeadlessHost _host => _game.Host;

    /// <summary>
    /// Field initialisers run before this body, so messages logged while the game is being
    /// constructed are not collected. Tests clear the list just before the action whose messages
    /// they check.
    /// </summary>
    public PropTests() => Log.Logged += (level, text) => _log.Add((level, text));

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Prepares the characters before tapping the building's button, so the room opens with the
    /// request limit at zero and Biscuit unlocked. The settings are replaced by a new object that
    /// shares the character list, which leaves the previous settings object unchanged. After the
    /// scene reports settled, one more second runs before a test touches anything.
    /// </summary>
    private void Enter(BuildingID id)
    {
        var characters = CharactersManager.Get!;
        characters.Settings = new CharactersSettings { CharacterList = characters.Settings.CharacterList, MaxSimultaneousRequests = 0 };
        characters.GetCharacterData("Biscuit")!.State = ProgressState.Unlocked;
        HeadlessGame.KeepRoomsQuiet();
        var city = Scenes.FindFirst<CityMenuController>()!;
        var building = city.GetBuildings().First(b => b.Info?.ID == id);
        _host.Tap(building.GetEnterButton()!.SceneObject);
        var scene = building.Info!.BuildingScene;
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled(scene), 10f), "the interior never settled");
        _host.RunSeconds(1f);
    }

    /// <summary>
    /// Read from the manager on each use, so a test must store the amount first to measure a
    /// payment.
    /// </summary>
    private static int Diamonds => CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds);

    /// <summary>
    /// Matches the scene object's name, and throws if the room has no such prop.
    /// </summary>
    private static PropView Prop(string id) => Scenes.FindAll<PropView>().First(p => p.SceneObject.Name == "Prop " + id);

    private static StaticPropView Seat => Scenes.FindFirst<StaticPropView>()!;

    private static PropViewBin Bin => Scenes.FindFirst<PropViewBin>()!;

    /// <summary>
    /// Found through the seat's parent, so it works only in a room whose seat is present. Props
    /// that are let go are expected to return under this transform.
    /// </summary>
    private static Transform PropsRoot => Seat.Transform.Parent!;

    private static List<CharacterBuildingBehaviour> Residents() => Scenes.FindAll<CharacterBuildingBehaviour>().ToList();

    /// <summary>
    /// Skip picks a later resident of the same type; it throws when there are too few.
    /// </summary>
    private static CharacterBuildingBehaviour Resident(CharacterType type, int skip = 0) =>
        Residents().Where(r => r.GetCharacterType() == type).Skip(skip).First();

    /// <summary>
    /// The camera's depth is dropped so that offsets added to this stay in the plane where Z is
    /// zero.
    /// </summary>
    private static Vector3 ViewCentre => Camera.Main!.Transform.Position with { Z = 0f };

    /// <summary>Everyone stands far off to the right and keeps still; the given ones stand at the offsets.</summary>
    private static void Stage(params (CharacterBuildingBehaviour C, float Dx)[] placed)
    {
        // The step is added before use, so residents not listed stand at 10.5, 12, 13.5 and so on
        // from the centre. Listed ones do not use up a step.
        var x = 9f;
        foreach (var r in Residents())
        {
            var dx = placed.Any(p => p.C == r) ? placed.First(p => p.C == r).Dx : (x += 1.5f);
            // Only X changes, so each resident keeps its own height and depth. Pausing the state
            // afterwards stops it from walking out of place during the test.
            r.Transform.Position = r.Transform.Position with { X = ViewCentre.X + dx };
            r.CharacterState!.Pause(true);
        }
    }

    /// <summary>Lays a prop on the floor at an x offset from the view's centre, and lets it settle.</summary>
    private void LayAt(PropView prop, float dx)
    {
        // Height is kept as it was, and the 0.6 seconds give the prop time to come to rest before
        // it is picked up.
        prop.Transform.Position = prop.Transform.Position with { X = ViewCentre.X + dx };
        _host.RunSeconds(0.6f);
    }

    /// <summary>Picks a prop up and lets it go over a world point (the prop rides half a unit above the finger).</summary>
    private void DropOn(PropView prop, Vector3 world) =>
        _host.Drag(_host.ScreenPointOf(prop.Transform.Position), _host.ScreenPointOf(world - new Vector3(0f, PropView.DragLift, 0f)), 0.5f);

    /// <summary>A prop the shipped builder makes from another room's list, laid in this room.</summary>
    private static PropView Borrow(BuildingID room, string id) =>
        PropTemplates.Build(PropTemplates.PropsOf(room)!.Loose.First(s => s.Id == id), PropsRoot, new Vector3(0f, 0.6f, 0f));

    /// <summary>
    /// Null when nothing plays on the first track, which makes an equality check fail rather than
    /// throw.
    /// </summary>
    private string? Track0(CharacterBuildingBehaviour c) => c.AnimatedSkeleton!.State!.GetCurrent(0)?.Animation.Name;

    /// <summary>
    /// FreeDoll and FoodEaten share their checks and differ only in the food dropped, the burger
    /// and the hot dog.
    /// </summary>
    public enum Drop { FreeDoll, BusyDoll, DrinkOnSeated, BallOnSeated, CanOnBin, CanOnDoll, FoodEaten, HatOnPet }

    [Theory]
    [InlineData(Drop.FreeDoll)]
    [InlineData(Drop.BusyDoll)]
    [InlineData(Drop.DrinkOnSeated)]
    [InlineData(Drop.BallOnSeated)]
    [InlineData(Drop.CanOnBin)]
    [InlineData(Drop.CanOnDoll)]
    [InlineData(Drop.FoodEaten)]
    [InlineData(Drop.HatOnPet)]
    public void A_dropped_prop_is_used_binned_or_refused(Drop drop)
    {
        Enter(BuildingID.BURGER);
        var doll = Resident(CharacterType.Glimmet);
        var pet = Resident(CharacterType.Pet);
        // Everything within the view's middle, where a drag does not scroll the room.
        if (drop == Drop.CanOnBin) Stage((pet, 0.8f));
        else Stage((doll, -2.5f), (pet, 0.8f));
        _host.RunFrames(2);
        var prop = drop switch
        {
            Drop.DrinkOnSeated => Prop("milkshake"),
            Drop.BallOnSeated => Borrow(BuildingID.ROLLER, "beach_ball"),
            Drop.CanOnBin or Drop.CanOnDoll => Prop("soda_can"),
            Drop.HatOnPet => Borrow(BuildingID.ROLLER, "helmet"),
            Drop.FoodEaten => Prop("hot_dog"),
            _ => Prop("burger"),
        };
        // At 3 the prop lies clear of the doll at -2.5 and the pet at 0.8, so the drag starts on
        // the prop itself.
        LayAt(prop, 3f);
        if (drop is Drop.DrinkOnSeated or Drop.BallOnSeated)
        {
            // The furniture is tested first on a drop: the seat stands clear of it.
            foreach (var piece in Scenes.FindAll<FurnitureView>()) piece.Transform.Position = piece.Transform.Position with { X = ViewCentre.X - 40f };
            Seat.Transform.Position = Seat.Transform.Position with { X = ViewCentre.X - 2.5f };
            // Seats the doll with a real drag, aimed one unit above the attach point. Both checks
            // below must hold before the drop, or the seated cases would be testing a standing
            // doll.
            _host.Drag(_host.ScreenPointOf(doll.CenterPosition), _host.ScreenPointOf(Seat.AttachPoint + Vector3.UnitY), 0.4f);
            _host.RunSeconds(0.5f);
            Assert.Equal(InteractionState.Sitting, doll.CurrentInteractionState);
            Assert.Same(Seat, doll.InteractingProp);
        }
        if (drop == Drop.BusyDoll)
        {
            // She is busy eating the fries when the burger comes.
            var fries = Prop("fries");
            // The fries lie at 2 and the burger at 3, so each drag can pick its own prop.
            LayAt(fries, 2f);
            DropOn(fries, doll.CenterPosition);
            Assert.True(doll.IsInteractionOnGoing);
        }
        if (drop == Drop.CanOnBin) Bin.Transform.Position = Bin.Transform.Position with { X = ViewCentre.X - 2.5f };
        // Taken after all the setup, so the payment and log checks cover only what follows,
        // beginning with the drop itself.
        var before = Diamonds;
        _log.Clear();

        // The bin is aimed at 0.6 above its origin; dolls and pets at their centre. DropOn lowers
        // the finger by the drag lift, so the prop itself arrives at this point.
        var target = drop switch
        {
            Drop.CanOnBin => Bin.Transform.Position + new Vector3(0f, 0.6f, 0f),
            Drop.HatOnPet => pet.CenterPosition,
            _ => doll.CenterPosition,
        };
        DropOn(prop, target);

        switch (drop)
        {
            case Drop.FreeDoll or Drop.FoodEaten:
                // Checked with no extra time run: the doll takes the food, becomes its parent and
                // starts eating on the drop. The hand attachment is given 0.3 seconds, and the end
                // of the eating two more.
                Assert.True(prop.IsInteracting, "the doll did not take the food");
                Assert.Same(doll.Transform, prop.Transform.Parent);
                Assert.Equal("eat", Track0(doll));
                _host.RunSeconds(0.3f);
                Assert.True(prop.IsAttachedToBone, "the food is not in the doll's hand");
                _host.RunSeconds(2f);
                Assert.True(prop.DestroyedByEvent, "the eating never raised its event");
                Assert.False(prop.SceneObject.ActiveSelf);
                // Exactly one diamond for the whole use, read once the eating is over.
                Assert.Equal(before + 1, Diamonds);
                Assert.False(doll.IsInteractionOnGoing);
                break;
            case Drop.BusyDoll:
                Assert.Contains(_log, l => l.Text.StartsWith(PropView.BusyLog));
                Assert.False(prop.IsInteracting);
                _host.RunSeconds(1f);
                // The burger's own count is read instead of the balance, because the fries being
                // eaten at the same time may pay as well.
                Assert.Equal(0, prop.DiamondsPaid);
                Assert.True(prop.SceneObject.ActiveInHierarchy && prop.Transform.Parent == PropsRoot, "the burger did not stay on the floor");
                break;
            case Drop.DrinkOnSeated:
                Assert.Contains(_log, l => l.Text.StartsWith(PropView.EatOnSitLog));
                Assert.Equal("drink_sit", Track0(doll));
                _host.RunSeconds(2f);
                // Drinking does not end the sitting: afterwards the doll is still bound to the
                // seat, not to the drink, and plays the sitting animation again.
                Assert.Equal(InteractionState.Sitting, doll.CurrentInteractionState);
                Assert.Same(Seat, doll.InteractingProp);
                Assert.Equal(PropTemplates.SitAnimation, Track0(doll));
                Assert.Equal(before + 1, Diamonds);
                break;
            case Drop.BallOnSeated:
                Assert.Contains(_log, l => l.Text.StartsWith(PropView.InterruptingLog));
                // Unlike the drink, the ball breaks off the sitting. The stages are read in order:
                // the interruption at the drop, the move to the floor by 0.1 seconds, and play
                // with the ball as her prop by 0.4.
                _host.RunSeconds(0.1f);
                Assert.Contains(_log, l => l.Text.StartsWith(PropView.MoveToFloorLog));
                Assert.Equal(InteractionState.None, doll.CurrentInteractionState);
                _host.RunSeconds(0.3f);
                Assert.Equal("play", Track0(doll));
                Assert.Same(prop, doll.InteractingProp);
                break;
            case Drop.CanOnBin:
                // The diamond is paid at the drop, while the can is given another half second to
                // disappear.
                Assert.Equal(before + 1, Diamonds);
                _host.RunSeconds(0.5f);
                Assert.False(prop.SceneObject.ActiveSelf);
                break;
            case Drop.CanOnDoll:
                Assert.Equal("drink", Track0(doll));
                // Where finished food is deactivated, the can stays in the scene through the drink
                // and after it, and is free to be used again.
                Assert.True(prop.SceneObject.ActiveInHierarchy, "a disposable prop hides while used");
                _host.RunSeconds(2f);
                Assert.True(prop.SceneObject.ActiveInHierarchy);
                Assert.False(prop.IsInteracting);
                Assert.Equal(before + 1, Diamonds);
                break;
            case Drop.HatOnPet:
                // A pet refuses the hat: no interaction starts, nothing is worn and nothing is
                // paid.
                Assert.False(prop.IsInteracting);
                Assert.Null(pet.CurrentAccessory);
                _host.RunSeconds(1f);
                Assert.Equal(before, Diamonds);
                break;
        }
    }

    [Fact]
    public void A_hard_throw_flies_at_seven_and_rests_within_two_units_and_a_still_release_hops()
    {
        Enter(BuildingID.BURGER);
        Stage();
        var can = Prop("soda_can");
        LayAt(can, -3f);
        var body = can._rigidbody!;

        var from = _host.ScreenPointOf(can.Transform.Position);
        _host.PointerDown(from);
        _host.RunFrames(1);
        // Six moves of 40 by 6 pixels, one per frame, build up the throwing speed. The release is
        // at the last point, 240 by 36, so the pointer does not jump when it lifts.
        for (var i = 1; i <= 6; i++)
        {
            _host.PointerMove(from + new Vector2(40f * i, 6f * i));
            _host.RunFrames(1);
        }
        Assert.True(can.IsBeingDragged);
        _host.PointerUp(from + new Vector2(240f, 36f));
        _host.RunFrames(1);
        Assert.False(can.IsBeingDragged);
        Assert.False(body.IsKinematic);
        // The throw is fast enough to meet the limit of seven; the extra 0.001 allows for
        // rounding, and the lower bound for speed lost in the first frame.
        Assert.InRange(body.Velocity.Length(), 6.5f, 7.001f);
        var released = can.Transform.Position;
        _host.RunSeconds(3f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        // Measured from the position one frame after release, so the distance covered by the drag
        // is not counted.
        Assert.InRange(can.Transform.Position.X - released.X, 0.5f, 2f);
        Assert.True(can.Transform.LocalPosition.Y < 0.6f, "the can did not come down to the floor");
        Assert.Equal(1, can.ImpactsPlayed); // the landing, once: the cooldown keeps the settling quiet

        var at = _host.ScreenPointOf(can.Transform.Position);
        _host.PointerDown(at);
        _host.RunFrames(1);
        // Half a pixel of movement followed by 20 frames of holding leaves no throwing speed, so
        // the upward velocity checked below comes from the hop.
        _host.PointerMove(at + new Vector2(0f, 0.5f));
        _host.RunFrames(20);
        _host.PointerUp(at + new Vector2(0f, 0.5f));
        _host.RunFrames(1);
        Assert.True(body.Velocity.Y > 1f, $"a still release did not hop: {body.Velocity}");

        // A prop that leaves the room comes back to where it lay first.
        _host.RunSeconds(1f);
        // Puts the can far below the floor by hand. Its X must then match home to two decimals,
        // while Y only has to be back above -1, as it may still be falling.
        can.Transform.LocalPosition = can.Transform.LocalPosition with { Y = -6f };
        _host.RunFrames(2);
        Assert.Equal(can.HomePosition.X, can.Transform.LocalPosition.X, 2);
        Assert.True(can.Transform.LocalPosition.Y > -1f, "the lost can did not come back");
    }

    [Fact]
    public void A_worn_hat_rides_the_head_through_a_walk_and_the_next_hat_knocks_it_off()
    {
        Enter(BuildingID.ROLLER);
        var doll = Resident(CharacterType.Glimmet);
        Stage((doll, -2f));
        var helmet = Prop("helmet");
        var star = Prop("star_helmet");
        LayAt(helmet, 2.5f);
        DropOn(helmet, doll.CenterPosition);
        _host.RunSeconds(1.5f);
        Assert.Same(helmet, doll.CurrentAccessory);
        Assert.True(helmet.IsAttachedToBone, "the helmet is not on the head");
        Assert.Same(doll.Transform, helmet.Transform.Parent);
        // Wearing is not an ongoing interaction: once the hat is on, the doll is free to do other
        // things, and the hat has paid its one diamond.
        Assert.False(doll.IsInteractionOnGoing);
        Assert.Equal(1, helmet.DiamondsPaid);

        // She walks off with it: it stays by her head all the way.
        doll.CharacterState!.Resume();
        doll.CharacterState.ChangeState(CharacterStateName.Walk_R);
        var head = doll.AnimatedSkeleton!.Skeleton!.FindBone(PropTemplates.HeadBone)!;
        for (var i = 0; i < 6; i++)
        {
            _host.RunSeconds(0.25f);
            // The bone's position is relative to the skeleton, so it goes through the skeleton's
            // transform before being compared with the helmet. The six samples cover 1.5 seconds
            // of walking, and depth is ignored.
            var headWorld = doll.AnimatedSkeleton.Transform.TransformPoint(new Vector3(head.WorldPosition, 0f));
            Assert.True(Vector2.Distance(new Vector2(headWorld.X, headWorld.Y), new Vector2(helmet.Transform.Position.X, helmet.Transform.Position.Y)) < 2.5f,
                "the helmet left the head");
        }
        doll.CharacterState.Pause(true);
        // Brings her back from wherever the walk led, so that the next drop happens inside the
        // view.
        Stage((doll, -2f));
        _host.RunFrames(2);

        LayAt(star, 2.5f);
        DropOn(star, doll.CenterPosition);
        _host.RunSeconds(1.5f);
        Assert.Same(star, doll.CurrentAccessory);
        // The replaced hat must be let go completely: no wearer, back under the props' root, and a
        // body moved by physics again, without which it could not fall.
        Assert.Null(helmet.Wearer);
        Assert.Same(PropsRoot, helmet.Transform.Parent);
        Assert.False(helmet._rigidbody!.IsKinematic);
        _host.RunSeconds(1f);
        Assert.True(helmet.Transform.LocalPosition.Y < 0.8f, "the knocked-off helmet did not fall to the floor");

        // Picked off her head, the hat is nobody's.
        DropOn(star, ViewCentre + new Vector3(2.5f, -1f, 0f));
        _host.RunSeconds(0.5f);
        Assert.Null(doll.CurrentAccessory);
        Assert.Same(PropsRoot, star.Transform.Parent);
    }

    [Fact]
    public void Another_doll_of_the_dolls_kind_fails_with_a_residents_own_prop_and_the_owner_wears_it()
    {
        Enter(BuildingID.ROLLER);
        var ziggy = Resident(CharacterType.Quirra);
        Stage((ziggy, -2f));
        var tiara = Borrow(BuildingID.FASHION, "tiara");
        LayAt(tiara, 2.5f);
        DropOn(tiara, ziggy.CenterPosition);
        // The tiara comes from another room's list. The failing animation starts at the drop, and
        // after 1.5 seconds the tiara is back under the room's root, never having become her
        // accessory.
        Assert.Equal(PropTemplates.FailAnimation, Track0(ziggy));
        Assert.Null(ziggy.CurrentAccessory);
        _host.RunSeconds(1.5f);
        Assert.False(tiara.IsAttachedToBone);
        Assert.Same(PropsRoot, tiara.Transform.Parent);

        // The same doll then succeeds with the star helmet, which shows that the refusal depends
        // on the prop and not on her or the staging.
        var helmet = Prop("star_helmet");
        LayAt(helmet, 2.5f);
        DropOn(helmet, ziggy.CenterPosition);
        Assert.Equal(PropTemplates.WearAnimation, Track0(ziggy));
        _host.RunSeconds(1.5f);
        Assert.Same(helmet, ziggy.CurrentAccessory);
        Assert.True(helmet.IsAttachedToBone);
    }

    [Fact]
    public void Every_furnished_room_has_drawn_sounding_props_a_seat_a_bin_and_its_residents_own_prop()
    {
        var rooms = PropTemplates.FurnishedRooms.ToList();
        Assert.Equal(9, rooms.Count);
        foreach (var id in rooms)
        {
            var room = PropTemplates.PropsOf(id)!;
            var resident = RecordsContent.Buildings.BuildingsInfo.First(b => b.ID == id).LinkedCharacter;
            Assert.InRange(room.Loose.Count, 5, 7);
            // Single throws unless exactly one loose prop has an owner. As that owner is not null,
            // a room without a linked character fails here too.
            Assert.Equal(resident?.ID, room.Loose.Single(p => p.Owner != null).Owner);
            // The seat and bin sprites are joined to the loose props' so that each picture is
            // looked up; sounds are checked for the loose props alone.
            foreach (var sprite in room.Loose.Select(p => p.Sprite).Append(PropTemplates.ArtFolder + room.Seat).Append(PropTemplates.ArtFolder + room.Bin))
                Assert.True(Sprites.Get(sprite) != null, $"{id}: no art {sprite}");
            foreach (var spec in room.Loose)
                Assert.True(AudioClips.Find(World.Current, GameAudioContent.SoundsFolder + spec.Sound) != null, $"{id}: no sound {spec.Sound}");
        }
    }

    [Fact]
    public void Too_few_placeholders_place_what_they_can_and_warn()
    {
        Enter(BuildingID.BURGER);
        // One placeholder at X 1 serves two props starting at -5 and 5. The first takes the
        // placeholder and the second keeps its own place, so the homes are 1 and 5.
        var root = new SceneObject("Few", PropsRoot);
        var spot = new SceneObject("Spot", root.Transform);
        spot.Transform.LocalPosition = new Vector3(1f, 0.6f, 0f);
        var spec = PropTemplates.PropsOf(BuildingID.BURGER)!.Loose[0];
        var first = PropTemplates.Build(spec, root.Transform, new Vector3(-5f, 0.6f, 0f));
        var second = PropTemplates.Build(spec, root.Transform, new Vector3(5f, 0.6f, 0f));
        var setter = root.AddComponent<PropsPlacementSetter>();
        // Both lists are filled before any frame runs, since the setter places the props during
        // the frames that follow.
        setter._placeholderPositions = [spot.Transform];
        setter._props = [first, second];
        _log.Clear();
        _host.RunFrames(2);
        Assert.Equal(1f, first.HomePosition.X, 3);
        Assert.Equal(5f, second.HomePosition.X, 3);
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.StartsWith(PropsPlacementSetter.TooFewLog));
    }
}
