/*
 * Plays with the burger room's props through simulated taps and drags and checks what the props,
 * the residents and the diamond balance do in answer. A test calls Enter first, which walks in
 * from the street and waits for the room to settle, and usually Clear next, which moves residents
 * and loose props out of the way. Only then does it place the pieces it needs, since Clear would
 * move loose props again. World positions are given as offsets from ViewCentre and turned into
 * screen points just before the pointer uses them. xUnit creates a new instance for each test, so
 * the game in _game is not shared between them.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>
/// The rooms' scenery in the running game, entered from the street and played with by real taps and drags: the
/// tappable pieces, the generators, the cupboards, the broom and the resident's requests for her own prop.
/// </summary>
public sealed class SceneryTests : IDisposable
{
    private readonly GameInCity _game = new("scenery");
    private HeadlessHost _host => _game.Host;

    public void Dispose() => _game.Dispose();

    /// <summary>Enters a room with no furniture requests handed out; returns the time the room became the active scene.</summary>
    private float Enter(BuildingID id)
    {
        // The character data and settings are changed before the tap, so the room is filled from
        // them. A limit of 0 simultaneous requests keeps furniture requests from mixing with the
        // prop requests under test.
        var characters = CharactersManager.Get!;
        characters.GetCharacterData("Biscuit")!.State = ProgressState.Unlocked;
        characters.Settings = new CharactersSettings { CharacterList = characters.Settings.CharacterList, MaxSimultaneousRequests = 0 };
        HeadlessGame.KeepRoomsQuiet();
        var building = Scenes.FindFirst<CityMenuController>()!.GetBuildings().First(b => b.Info?.ID == id);
        _host.Tap(building.GetEnterButton()!.SceneObject);
        var scene = building.Info!.BuildingScene;
        // The resident being set marks the moment of entry. The clock is read here, before the
        // waits below, because the first prop request is timed from this point and not from the
        // end of Enter.
        Assert.True(_host.RunUntil(() => Scenes.FindFirst<PropRequestManager>()?._buildingMainCharacter != null, 10f), "the room never placed its resident");
        var entered = Time.TimeSinceStart;
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled(scene), 10f), "the interior never settled");
        _host.RunSeconds(0.5f);
        return entered;
    }

    /// <summary>
    /// Z is set to 0 because the camera stands off that plane; offsets added to this point stay in
    /// the plane where the pieces are tapped.
    /// </summary>
    private static Vector3 ViewCentre => Camera.Main!.Transform.Position with { Z = 0f };

    private static int Diamonds => CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds);

    private static List<CharacterBuildingBehaviour> Residents() => Scenes.FindAll<CharacterBuildingBehaviour>().ToList();

    /// <summary>Everyone and every loose prop keeps far off to the right, still; the given characters stand at the offsets.</summary>
    private void Clear(params (CharacterBuildingBehaviour C, float Dx)[] placed)
    {
        // One running x spaces out everything that is sent away. With two residents not placed
        // they go to 13.5 and 15, and the first loose prop to 16.2, so nothing overlaps.
        var x = 12f;
        foreach (var r in Residents())
        {
            // For a resident who is not listed, FirstOrDefault gives a tuple with a null C, and
            // that null, not an offset of 0, selects the far position.
            var at = placed.FirstOrDefault(p => p.C == r);
            r.Transform.Position = r.Transform.Position with { X = ViewCentre.X + (at.C != null ? at.Dx : x += 1.5f) };
            r.CharacterState!.Pause(true);
        }
        // Props whose parent is a cupboard stay where they are, or the cupboard would be emptied
        // before the test opens it.
        foreach (var p in Scenes.FindAll<PropView>().Where(p => p.Transform.Parent?.SceneObject.GetComponent<PropStorage>() == null))
            p.Transform.Position = p.Transform.Position with { X = ViewCentre.X + (x += 1.2f) };
        _host.RunSeconds(0.3f);
    }

    /// <summary>
    /// Moves a piece along x only, so it keeps the height and depth the room gave it. Returns the
    /// piece so that finding and placing it fit in one expression.
    /// </summary>
    private static T Bring<T>(T piece, float dx) where T : Behaviour
    {
        piece.Transform.Position = piece.Transform.Position with { X = ViewCentre.X + dx };
        return piece;
    }

    private Vector2 Screen(Vector3 world) => _host.ScreenPointOf(world);

    /// <summary>
    /// Adds the box's offset unscaled, so the result is the true centre for a piece at scale 1
    /// without rotation, or for a box whose offset is zero.
    /// </summary>
    private static Vector2 ColliderCentre(Behaviour b)
    {
        var box = b.SceneObject.GetComponent<BoxCollider2D>()!;
        var p = b.Transform.Position;
        return new Vector2(p.X + box.Offset.X, p.Y + box.Offset.Y);
    }

    /// <summary>
    /// Aims at the middle of the collider and not at the transform's position, which may lie
    /// outside the box.
    /// </summary>
    private void TapPiece(Behaviour b) => _host.Tap(Screen(new Vector3(ColliderCentre(b), 0f)));

    [Fact]
    public void A_piece_that_plays_one_animation_and_the_next_steps_through_its_rig_two_at_a_time()
    {
        Enter(BuildingID.BURGER);
        Clear();
        // Generators carry a ScenarioAnimatedProp too, so they are filtered out to get a piece
        // that only animates.
        var piece = Bring(Scenes.FindAll<ScenarioAnimatedProp>().First(p => p.GetComponent<GeneratorProp>() == null), 0f);
        Assert.Equal(ScenarioAnimatedProp.InteractionType.OneTimeAndBack, piece._interactionType);
        Assert.Equal(3, piece._maxAnimations);
        var names = piece.Animations.Select(a => a.Name).ToArray();
        var started = new List<string>();
        piece._skeleton!.State!.Start += e => started.Add(e.Animation.Name);

        TapPiece(piece);
        _host.RunSeconds(2f);
        // The index starts at 0 and wraps after _maxAnimations, here 3. The first tap plays 1 and
        // 2; the second goes on from 2 and plays 0 and 1.
        Assert.Equal([names[1], names[2]], started);
        started.Clear();
        TapPiece(piece);
        _host.RunSeconds(2f);
        Assert.Equal([names[0], names[1]], started);
    }

    [Fact]
    public void Generator_taps_within_the_cooldown_make_one_prop_that_grows_in_at_the_finger()
    {
        Enter(BuildingID.BURGER);
        Clear();
        var generator = Bring(Scenes.FindFirst<GeneratorProp>()!, 2f);
        // The room has soda cans of its own, so the test compares counts with the number before
        // the first tap.
        int Cans() => Scenes.FindAll<PropView>().Count(p => p.SceneObject.Name == "Prop soda_can");
        var before = Cans();
        var at = new Vector3(ColliderCentre(generator), 0f);

        _host.Tap(Screen(at));
        // Looks at the new can right after the tap, while it is still below its full scale;
        // running the game first would let it finish growing.
        var made = Scenes.FindAll<PropView>().Last(p => p.SceneObject.Name == "Prop soda_can");
        Assert.True(made.Transform.LocalScale.X < made.OriginalScale.X, "the new prop did not grow in");
        Assert.True(MathF.Abs(made.Transform.Position.X - at.X) < 0.1f && MathF.Abs(made.Transform.Position.Y - at.Y) < 0.3f,
            $"the new prop appeared at {made.Transform.Position}, not at the finger {at}");
        // No time is run between the two taps, so this one falls within the cooldown and makes
        // nothing. After another 0.5 s a tap counts again.
        _host.Tap(Screen(at));
        Assert.Equal(before + 1, Cans());
        _host.RunSeconds(0.5f);
        _host.Tap(Screen(at));
        Assert.Equal(before + 2, Cans());
        Assert.Equal(2, generator.Generated);
    }

    [Fact]
    public void A_drag_on_a_generator_hands_the_new_prop_to_the_finger()
    {
        Enter(BuildingID.BURGER);
        Clear();
        var generator = Bring(Scenes.FindFirst<GeneratorProp>()!, 2f);
        var from = Screen(new Vector3(ColliderCentre(generator), 0f));
        // Short of the view's edge, where a dragged prop scrolls the room.
        var to = Screen(ViewCentre + new Vector3(-1.5f, 0.5f, 0f));
        _host.PointerDown(from);
        _host.RunFrames(1);
        // Moves the pointer in 30 small steps with a frame after each, so the game sees a
        // continuous drag and not one jump.
        for (var i = 1; i <= 30; i++)
        {
            _host.PointerMove(Vector2.Lerp(from, to, i / 30f));
            _host.RunFrames(1);
        }
        Assert.Equal(1, generator.Generated);
        // Single throws unless exactly one prop is being dragged. That prop must already have its
        // full scale, unlike one made by a tap, which grows in.
        var made = Scenes.FindAll<PropView>().Single(p => p.IsBeingDragged);
        Assert.Equal(made.OriginalScale.X, made.Transform.LocalScale.X, 3);
        _host.RunSeconds(0.3f);
        // A dragged prop hangs DragLift above the pointer, so its expected height is the pointer's
        // 0.5 plus that lift.
        var finger = ViewCentre + new Vector3(-1.5f, 0.5f + PropView.DragLift, 0f);
        Assert.True(Vector2.Distance(new Vector2(made.Transform.Position.X, made.Transform.Position.Y), new Vector2(finger.X, finger.Y)) < 0.2f,
            $"the prop is at {made.Transform.Position}, not under the finger at {finger}");
        _host.PointerUp(to);
        _host.RunSeconds(1f);
        Assert.False(made.IsBeingDragged);
        Assert.Equal(1, generator.Generated);
        // The finger is free again: the next tap on the generator makes another prop.
        _host.Tap(from);
        // The old screen point still hits the generator because the drag stayed clear of the
        // view's edge and did not scroll the room.
        Assert.Equal(2, generator.Generated);
    }

    [Fact]
    public void A_cupboard_ignores_taps_while_its_doors_move_and_closes_only_on_what_is_still_inside()
    {
        Enter(BuildingID.BURGER);
        Clear();
        var cupboard = Bring(Scenes.FindFirst<PropStorage>()!, 0f);
        // The copy keeps both props at hand, since cupboard.Inside shrinks once one is taken out.
        var inside = cupboard.Inside.ToList();
        Assert.Equal(2, inside.Count);
        Assert.All(inside, p => Assert.False(p._selfCollider!.Enabled));

        TapPiece(cupboard);
        // The first tap sets _isOpen at once and _isMidSequence until the doors have stopped, so
        // the second tap has to leave _isOpen true.
        Assert.True(cupboard._isMidSequence);
        TapPiece(cupboard);
        Assert.True(cupboard._isOpen, "a tap during the doors' swing closed the cupboard again");
        _host.RunSeconds(0.3f);
        Assert.False(cupboard._isMidSequence);
        Assert.Equal(0f, cupboard._closedDoor!.LocalScale.X, 3);
        Assert.Equal(1f, cupboard._openDoor!.LocalScale.X, 3);
        Assert.All(inside, p => Assert.True(p._selfCollider!.Enabled));

        var taken = inside[0];
        _host.Drag(Screen(taken.Transform.Position), Screen(ViewCentre + new Vector3(3f, 0f, 0f)), 0.5f);
        _host.RunSeconds(1f);
        // Dragging the prop into the room takes it out of the cupboard's contents, which is why
        // closing the doors must switch off only the collider of the other one.
        Assert.Single(cupboard.Inside);
        TapPiece(cupboard);
        _host.RunSeconds(0.3f);
        Assert.False(cupboard._isOpen);
        Assert.False(inside[1]._selfCollider!.Enabled);
        Assert.True(inside[1]._rigidbody!.IsKinematic, "a prop left inside fell off its shelf");
        Assert.True(taken._selfCollider!.Enabled, "closing the cupboard switched off a prop lying in the room");
        Assert.False(taken._rigidbody!.IsKinematic);
    }

    /// <summary>
    /// Selects whether a loose can lies 0.8 units from the doll (-1.2 against -2) or is left far
    /// off, where the broom must not reach it.
    /// </summary>
    public enum Sweep { LoneBroom, CanAtHerFeet }

    [Theory]
    [InlineData(Sweep.LoneBroom)]
    [InlineData(Sweep.CanAtHerFeet)]
    public void The_broom_sweeps_cans_from_around_its_user_and_only_then_the_others_cheer(Sweep sweep)
    {
        Enter(BuildingID.BURGER);
        var doll = Residents().First(r => r.GetCharacterType() == CharacterType.Glimmet);
        var pet = Residents().First(r => r.GetCharacterType() == CharacterType.Pet);
        Clear((doll, -2f), (pet, 1.5f));
        var broom = Scenes.FindAll<PropView>().First(p => p.SceneObject.Name == "Prop broom");
        var cleaner = broom.SceneObject.GetComponent<CleaningPropEffector>()!;
        broom.Transform.Position = broom.Transform.Position with { X = ViewCentre.X + 3.5f };
        PropView? can = null;
        if (sweep == Sweep.CanAtHerFeet)
        {
            can = Scenes.FindAll<PropView>().First(p => p.SceneObject.Name == "Prop soda_can" && p.Transform.Parent?.SceneObject.GetComponent<PropStorage>() == null);
            can.Transform.Position = can.Transform.Position with { X = ViewCentre.X - 1.2f };
        }
        _host.RunSeconds(0.6f);
        // The listener and the balance start only after everything has settled, so earlier
        // animations and diamonds do not count. The pet is watched because the doll is the one who
        // sweeps.
        var cheers = new List<string>();
        pet.AnimatedSkeleton!.State!.Start += e => cheers.Add(e.Animation.Name);
        var before = Diamonds;

        // The pointer ends DragLift below the doll's centre, so that the broom, which hangs that
        // much above it, arrives at the centre itself.
        _host.Drag(Screen(broom.Transform.Position), Screen(doll.CenterPosition - new Vector3(0f, PropView.DragLift, 0f)), 0.5f);
        Assert.True(broom.IsInteracting, $"the doll did not take the broom: {broom.Transform.Position} {doll.CenterPosition} {broom.SceneObject.ActiveInHierarchy} {broom._selfCollider!.Enabled}");
        _host.RunSeconds(3f);

        if (sweep == Sweep.LoneBroom)
        {
            Assert.Equal(0, cleaner.Swept);
            Assert.DoesNotContain(CleaningPropEffector.CheerAnimation, cheers);
            // Using the broom earns one diamond even when there is nothing to sweep.
            Assert.Equal(before + 1, Diamonds);
        }
        else
        {
            Assert.Equal(1, cleaner.Swept);
            Assert.True(can!.IsDisposed && !can.SceneObject.ActiveSelf);
            Assert.Contains(CleaningPropEffector.CheerAnimation, cheers);
            // The broom's use and the swept can.
            Assert.Equal(before + 2, Diamonds);
        }
        Assert.True(broom.SceneObject.ActiveInHierarchy, "the broom swept itself away");
    }

    [Fact]
    public void A_resident_with_no_prop_of_her_own_in_the_room_is_warned_about_once_and_asks_for_nothing()
    {
        var warnings = new List<string>();
        // Keeps only warnings with the manager's own prefix, so other log lines cannot spoil the
        // count. Log.Logged is static, so the listener has to be removed in the finally block even
        // when an assertion fails.
        Action<LogLevel, string> listen = (level, text) =>
        {
            if (level == LogLevel.Warning && text.StartsWith(PropRequestManager.NoOwnedPropLog, StringComparison.Ordinal)) warnings.Add(text);
        };
        Log.Logged += listen;
        try
        {
            RunWithoutHerProp();
        }
        finally
        {
            Log.Logged -= listen;
        }
        Assert.Single(warnings);
    }

    private void RunWithoutHerProp()
    {
        Enter(BuildingID.BURGER);
        var requests = Scenes.FindFirst<PropRequestManager>()!;
        // The cheeseburger is the one prop of the room that is hers.
        requests._propList.RemoveAll(p => p.SceneObject.Name == "Prop cheeseburger");
        // Leaves time for a first request and two more cooldowns, so a warning repeated at each
        // attempt would be counted more than once.
        _host.RunSeconds(requests._requestCooldown * 2f + PropRequestManager.FirstRequestDelay + 1f);
        Assert.False(requests._buildingMainCharacter!.HasPropRequest());
    }

    [Fact]
    public void The_resident_asks_for_her_own_prop_soon_after_entry_and_again_a_while_after_being_served()
    {
        var entered = Enter(BuildingID.BURGER);
        var requests = Scenes.FindFirst<PropRequestManager>()!;
        var rosie = requests._buildingMainCharacter!;
        Assert.Equal("Rosie", rosie.CharacterView!.Info!.ID);
        Assert.True(_host.RunUntil(rosie.HasPropRequest, 10f), "she never asked");
        // Part of the delay has already passed inside Enter, so the wait is measured from the time
        // it returned. The margins allow for the clock being read slightly off the exact moment.
        Assert.InRange(Time.TimeSinceStart - entered, PropRequestManager.FirstRequestDelay - 0.1f, PropRequestManager.FirstRequestDelay + 0.2f);
        var wanted = (PropView)rosie.RequestedProp!;
        Assert.Equal("Prop cheeseburger", wanted.SceneObject.Name);
        Assert.Equal(1, requests.Requests);

        Clear((rosie, -2f));
        wanted.Transform.Position = wanted.Transform.Position with { X = ViewCentre.X + 2f };
        _host.RunSeconds(0.6f);
        _host.Drag(Screen(wanted.Transform.Position), Screen(rosie.CenterPosition - new Vector3(0f, PropView.DragLift, 0f)), 0.5f);
        Assert.False(rosie.HasPropRequest(), "serving her did not end the request");
        var served = Time.TimeSinceStart;
        Assert.True(_host.RunUntil(rosie.HasPropRequest, 45f), "she never asked again");
        Assert.InRange(Time.TimeSinceStart - served, requests._requestCooldown - 0.1f, requests._requestCooldown + 0.2f);
        // Requests counts over the whole stay: one on entry and one a cooldown after she was
        // served.
        Assert.Equal(2, requests.Requests);
        // The cheeseburger she ate came back where it lay, and that is what she asks for now.
        var again = (PropView)rosie.RequestedProp!;
        Assert.NotSame(wanted, again);
        Assert.True(again.SceneObject.ActiveInHierarchy);
    }
}
