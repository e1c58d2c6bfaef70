/*
 * Drives the fashion shop's residents through a headless game that starts in the city. A test
 * enters the shop with Enter, clears the stage so that only the characters and the piece it needs
 * are in reach, and then drags a character or lets time pass. Stage helpers place things relative
 * to the camera's centre, so they have to run after the room has settled and before a drag is
 * aimed. Results are read from the characters, the wallet, the building's requests and the
 * collected log.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Characters;

/// <summary>
/// The fashion shop's residents in the running game, entered from the street: drops on characters and furniture,
/// the use of a piece and its reward, and the requests.
/// </summary>
public sealed class ResidentTests : IDisposable
{
    private readonly GameInCity _game = new("residents");
    private readonly List<(LogLevel Level, string Text)> _log = [];

    private HeadlessHost _host => _game.Host;

    public ResidentTests() => Log.Logged += (level, text) => _log.Add((level, text));

    public void Dispose() => _game.Dispose();

    /// <summary>Enters the fashion shop; unless asked, no request is made by the timer meanwhile and none is open.</summary>
    private BuildingInteriorController Enter(Action? before = null, bool timedRequests = false)
    {
        var characters = CharactersManager.Get!;
        if (!timedRequests)
            characters.Settings = new CharactersSettings { CharacterList = characters.Settings.CharacterList, MaxSimultaneousRequests = 0 };
        Fashion.ActiveRequests.Clear();
        HeadlessGame.KeepRoomsQuiet();
        // The caller's changes come after the requests are cleared and before the door is tapped,
        // so the room is built with them.
        before?.Invoke();
        var city = Scenes.FindFirst<CityMenuController>()!;
        // The first building in the city's list must be the fashion shop; otherwise the wait for
        // its scene runs out.
        _host.Tap(city.GetBuildings()[0].GetEnterButton()!.SceneObject);
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled("FashionInterior"), 10f), "the interior never settled");
        _host.RunSeconds(0.5f);
        return Scenes.FindFirst<BuildingInteriorController>()!;
    }

    private static BuildingData Fashion => BuildingsManager.Get!.GetBuildingData(BuildingID.FASHION)!;

    private static void SetPiece(string id, FurnitureState state) => Fashion.GetFurniData(id)!.State = state;

    private static List<CharacterBuildingBehaviour> Residents() => Scenes.FindAll<CharacterBuildingBehaviour>().ToList();

    /// <summary>
    /// Counts only residents of the given type, in the order the scene returns them: skip 0 gives
    /// the first doll, skip 1 the second. First throws if there are too few.
    /// </summary>
    private static CharacterBuildingBehaviour Resident(CharacterType type, int skip = 0) =>
        Residents().Where(r => r.GetCharacterType() == type).Skip(skip).First();

    private static FurnitureView Piece(string id) => Scenes.FindAll<FurnitureView>().First(v => v.Info?.ID == id);

    private static Vector3 ViewCentre => Camera.Main!.Transform.Position with { Z = 0f };

    /// <summary>Stands a character at an x in view (its own height and depth kept) and keeps it from walking off.</summary>
    private static void StandAt(CharacterBuildingBehaviour c, float dx)
    {
        c.Transform.Position = c.Transform.Position with { X = ViewCentre.X + dx };
        c.CharacterState!.Pause(true);
    }

    /// <summary>The piece stands at the view centre + dx; every other piece steps far off to the left.</summary>
    private static void PutPieceAt(FurnitureView piece, float dx)
    {
        // Lowered by 4 before each use, so the other pieces stand at -34, -38, -42 and so on from
        // the centre, apart from each other and out of reach of a drop.
        var x = -30f;
        foreach (var other in Scenes.FindAll<FurnitureView>())
            if (other != piece) other.Transform.Position = other.Transform.Position with { X = ViewCentre.X + (x -= 4f) };
        piece.Transform.Position = piece.Transform.Position with { X = ViewCentre.X + dx };
    }

    /// <summary>Everyone but the given characters stands far off to the right.</summary>
    private static void ClearStage(params CharacterBuildingBehaviour[] keep)
    {
        // Raised before each use, giving 9.5, 11, 12.5 and so on. StandAt also pauses them, so
        // they do not wander back into the scene.
        var x = 8f;
        foreach (var r in Residents())
            if (!keep.Contains(r)) StandAt(r, x += 1.5f);
    }

    /// <summary>
    /// The collider's offset is local to the piece, so TransformPoint is needed to include its
    /// position and scale. A piece without a box is aimed at by its position.
    /// </summary>
    private static Vector3 Centre(FurnitureView piece) =>
        piece.SceneObject.GetComponent<BoxCollider2D>() is { } box
            ? piece.Transform.TransformPoint(new Vector3(box.Offset, 0f))
            : piece.Transform.Position;

    /// <summary>
    /// Both ends are turned into screen points at the moment of the call, so the character and the
    /// target must already be in their places.
    /// </summary>
    private void DragTo(CharacterBuildingBehaviour c, Vector3 world) =>
        _host.Drag(_host.ScreenPointOf(c.CenterPosition), _host.ScreenPointOf(world), 0.4f);

    /// <summary>
    /// The situations for a dropped doll: the first two aim at another doll, the rest at a piece.
    /// It has to be public because a public test method takes it as a parameter.
    /// </summary>
    public enum Drop { FreeDoll, DollWithoutPair, Piece, PieceInUse, LockedPiece, PetBedForDoll }

    [Theory]
    [InlineData(Drop.FreeDoll)]
    [InlineData(Drop.DollWithoutPair)]
    [InlineData(Drop.Piece)]
    [InlineData(Drop.PieceInUse)]
    [InlineData(Drop.LockedPiece)]
    [InlineData(Drop.PetBedForDoll)]
    public void A_dropped_doll_pairs_uses_or_falls(Drop drop)
    {
        // The pet bed has to be unlocked before the room is built, so that the refusal comes from
        // the doll's type and not from a locked piece.
        Enter(() => { if (drop == Drop.PetBedForDoll) SetPiece("PetBed", FurnitureState.Unlocked); });
        var mila = Resident(CharacterType.Glimmet);
        var zoe = Resident(CharacterType.Glimmet, 1);
        ClearStage(mila, zoe);
        StandAt(mila, -3f);
        StandAt(zoe, 2f);
        // The cases that drop onto a doll get the mirror too. It stands at -0.5, between Mila at
        // -3 and Zoe at 2.
        var pieceId = drop switch { Drop.LockedPiece => "Runway", Drop.PetBedForDoll => "PetBed", _ => "Mirror" };
        var piece = Piece(pieceId);
        PutPieceAt(piece, -0.5f);
        // Zoe takes the mirror before the drop, so Mila finds it busy.
        if (drop == Drop.PieceInUse) piece.Interact(zoe, 100f);
        // Without interaction animations no pair can be formed, although the other doll is free.
        if (drop == Drop.DollWithoutPair) mila._characterInteractionAnimations.Clear();
        // Emptied here so that the lines checked below come from the drop and not from entering
        // the room.
        _log.Clear();

        var target = drop is Drop.FreeDoll or Drop.DollWithoutPair ? zoe.CenterPosition : Centre(piece);
        DragTo(mila, target);

        var view = mila.CharacterView!;
        switch (drop)
        {
            case Drop.FreeDoll:
                Assert.True(mila.IsInteractingWithOtherCharacters && zoe.IsInteractingWithOtherCharacters, "no pair started");
                Assert.Same(zoe, mila.OtherInteractor);
                Assert.Contains(_log, l => l.Text.StartsWith(CharacterBuildingBehaviour.OtherCharacterLog));
                Assert.False(view.IsFalling);
                // Taken before Zoe is lifted. Mila is expected at PairOffset to the left of where
                // Zoe stood, and Zoe's own position changes as soon as she is carried.
                var zoeX = zoe.Transform.LocalPosition.X;
                _host.RunSeconds(1f);
                // Lifting the partner ends the pair for both: it is carried, the dropped doll returns to idle.
                var at = _host.ScreenPointOf(zoe.CenterPosition);
                _host.PointerDown(at);
                _host.RunFrames(1);
                // Pressing alone does not carry a character; the pointer has to move while it is
                // down.
                _host.PointerMove(at + new Vector2(30f, -60f));
                _host.RunFrames(3);
                Assert.True(zoe.CharacterView!.IsBeingDragged);
                Assert.False(mila.IsInteractingWithOtherCharacters || zoe.IsInteractingWithOtherCharacters);
                Assert.Contains(_log, l => l.Text.StartsWith(CharacterBuildingBehaviour.StopInteractionLog));
                Assert.Equal(CharacterStateName.Idle, mila.CharacterState!.CurrentState!.Name);
                Assert.Equal(zoeX - CharacterBuildingBehaviour.PairOffset, mila.Transform.LocalPosition.X, 3);
                _host.PointerUp(at);
                _host.RunFrames(1);
                break;
            case Drop.DollWithoutPair:
                Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.StartsWith(CharacterBuildingBehaviour.NoInteractionsLog));
                Assert.False(mila.IsInteractingWithOtherCharacters);
                // The furniture test ran next: the doll was dropped over the mirror's neighbour, not on it, and falls.
                Assert.True(view.IsFalling || mila.IsInteracting, "neither a fall nor a use followed");
                break;
            case Drop.Piece:
                Assert.True(mila.IsInteracting && mila.IsInteractingWithFurni, "the doll did not use the mirror");
                Assert.Same(mila, piece.InteractingCharacter);
                break;
            // A busy piece, a locked piece and a piece for another type end alike: no use starts
            // and the doll falls.
            default:
                Assert.False(mila.IsInteracting, "the doll used a piece it may not");
                // The drag runs frames of its own, so the fall may already have turned into the
                // landing.
                Assert.True(view.IsFalling || view.StateMachine!.CurrentState!.Name is CharacterStateName.Land, "the doll did not fall");
                break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_use_lasts_its_time_then_pays_one_diamond_or_five_for_the_request(bool requested)
    {
        var interior = Enter();
        var mila = Resident(CharacterType.Glimmet);
        ClearStage(mila);
        StandAt(mila, -3f);
        var mirror = Piece("Mirror");
        PutPieceAt(mirror, 0f);
        // A one-second pre-action and no extra loop time.
        mirror.SetupAsUnlocked(new FurnitureInfo
        {
            ID = "Mirror", PreActionAnimation = "happy", ActionAnimation = "pose_loop", PostActionAnimation = "pose_end",
            TargetCharacterTypes = [CharacterType.Glimmet],
        }, mirror.Data!, interior);
        CharacterRequest? request = null;
        if (requested)
        {
            request = new CharacterRequest("Mirror", Fashion, CharacterType.Glimmet);
            Fashion.ActiveRequests.Add(request);
            // The request names a piece, a building and a type that all fit Mila, so she takes it
            // and it becomes Pending. It turns to InProgress only when she is dropped on the
            // mirror.
            mila.OnRecieveNewRequest(request);
            Assert.Same(request, mila.ActiveRequest);
            Assert.Equal(RequestState.Pending, request.State);
        }
        var wallet = CurrencyManager.Get!;
        var before = wallet.GetCurrencyAmount(RewardsContent.Diamonds);

        DragTo(mila, Centre(mirror));
        Assert.True(mila.IsInteracting, "the use did not start");
        if (requested) Assert.Equal(RequestState.InProgress, request!.State);
        var start = Time.TimeSinceStart;
        var state = mila.AnimatedSkeleton!.State!;
        Assert.True(_host.RunUntil(() => state.GetCurrent(0)?.Animation.Name == "pose_end", 15f), "no post-action");
        // The length of a use is not one fixed value: between 9.1 and 13.1 seconds are accepted,
        // counted from the end of the drag, with 0.05 on either side for the frame steps.
        Assert.InRange(Time.TimeSinceStart - start, 9.1f - 0.05f, 13.1f + 0.05f);
        // A doll is drawn at a scale of 0.6 while using the piece.
        Assert.InRange(mila.Transform.LocalScale.X, 0.59f, 0.61f);

        Assert.True(_host.RunUntil(() => Scenes.FindObject(CharacterInteractionHandler.PivotName) != null, 3f), "no pivot");
        Assert.True(_host.RunUntil(() => !mila.IsInteracting, 2f), "the use never ended");
        // The wallet is read only some time after the use has ended, so that the reward has
        // arrived.
        _host.RunSeconds(3f);
        Assert.Equal(before + (requested ? 5 : 1), wallet.GetCurrencyAmount(RewardsContent.Diamonds));
        // A request that was fulfilled must have left the building's list; without one the list
        // was empty from the start.
        Assert.Empty(Fashion.ActiveRequests);
        Assert.Null(mila.ActiveRequest);
        Assert.Equal(CharacterStateName.Idle, mila.CharacterState!.CurrentState!.Name);
        Assert.DoesNotContain(_log, l => l.Text.Contains("no bone"));
    }

    [Fact]
    public void A_pet_pops_back_from_its_pivot_bone_and_a_use_running_at_closing_still_pays_and_saves()
    {
        Enter(() =>
        {
            CharactersManager.Get!.GetCharacterData("Biscuit")!.State = ProgressState.Unlocked;
            SetPiece("PetBed", FurnitureState.Unlocked);
            // Locking the dolls before the room is built leaves the pieces to the pet.
            foreach (var other in CharactersManager.Get.GetUnlockedCharactersData())
                if (other.GetInfo()!.CharacterType == CharacterType.Glimmet) other.State = ProgressState.Locked;
        });
        var biscuit = Resident(CharacterType.Pet);
        ClearStage(biscuit);
        StandAt(biscuit, -3f);
        var sofa = Piece("Sofa");
        PutPieceAt(sofa, 0f);
        DragTo(biscuit, Centre(sofa));
        Assert.True(biscuit.IsInteracting, "the pet did not use the sofa");
        Assert.True(_host.RunUntil(() => Scenes.FindObject(CharacterInteractionHandler.PivotName) != null, 16f), "no pivot");
        var pivot = Scenes.FindObject(CharacterInteractionHandler.PivotName)!;
        // While the pet pops back it hangs below the pivot object, so moving the pivot moves the
        // pet.
        Assert.Same(pivot.Transform, biscuit.Transform.Parent);
        Assert.DoesNotContain(_log, l => l.Text.Contains("no bone"));
        _host.RunSeconds(1f);
        Assert.False(biscuit.IsInteracting);

        // A second use (of the pet bed: a piece without a rig stays taken), cut short by leaving the interior.
        var bed = Piece("PetBed");
        PutPieceAt(bed, 0f);
        sofa.Transform.Position += new Vector3(20f, 0f, 0f);
        StandAt(biscuit, -3f);
        DragTo(biscuit, Centre(bed));
        Assert.True(biscuit.IsInteracting, "the second use did not start");
        // Read with the second use already running, so the one diamond expected later belongs to
        // the use that was cut short.
        var before = CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds);
        _host.Tap(Scenes.FindObject("Back Button")!);
        Assert.True(_host.RunUntil(HeadlessGame.CitySettled, 10f));
        // Counted after the room is gone. The 16 seconds that follow are long enough for the use
        // to have ended by itself, and in that time no further error may be logged and no second
        // reward paid.
        var errors = _log.Count(l => l.Level == LogLevel.Error);
        _host.RunSeconds(16f);
        Assert.Equal(before + 1, CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds));
        Assert.Equal(errors, _log.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void The_automatic_use_passes_over_a_busy_piece_and_takes_a_free_one()
    {
        Enter();
        var mila = Resident(CharacterType.Glimmet);
        var zoe = Resident(CharacterType.Glimmet, 1);
        ClearStage(mila);
        var mirror = Piece("Mirror");
        PutPieceAt(mirror, 0f);
        StandAt(mila, 0f);
        // Zoe takes the mirror through a direct call, although she stands far off, so only the
        // mirror's being in use keeps Mila from it.
        mirror.Interact(zoe, 1000f);
        _host.RunSeconds(45f);
        Assert.False(mila.IsInteracting, "the doll used a piece in use");

        var sofa = Piece("Sofa");
        PutPieceAt(sofa, 0f);
        mirror.Transform.Position += new Vector3(20f, 0f, 0f);
        // The same 45 seconds as before, now with a free piece. This shows that the earlier wait
        // was long enough for a use to start.
        Assert.True(_host.RunUntil(() => mila.IsInteracting, 45f), "the doll never used the free sofa");
        Assert.Same(mila, sofa.InteractingCharacter);
    }

    [Fact]
    public void Requests_go_to_their_own_building_and_type_never_to_a_resident_doll_and_reset_on_leaving()
    {
        var interior = Enter();
        var coco = Resident(CharacterType.Quirra);
        // The piece and the building would fit, so only the rule for the resident Quirra can keep
        // Coco from taking this request.
        var forCoco = new CharacterRequest("Mirror", Fashion, CharacterType.Quirra);
        Fashion.ActiveRequests.Add(forCoco);
        interior.RefreshRequests();
        Assert.Null(coco.ActiveRequest);
        Fashion.ActiveRequests.Remove(forCoco);

        // The disco has a sofa too: its request stays with the disco.
        var disco = BuildingsManager.Get!.GetBuildingData(BuildingID.DISCO)!;
        // Piece and type suit the dolls in this room; only the building differs. Offering it to
        // each resident must therefore leave it unassigned.
        var elsewhere = new CharacterRequest("Sofa", disco, CharacterType.Glimmet);
        disco.ActiveRequests.Add(elsewhere);
        foreach (var r in Residents()) r.OnRecieveNewRequest(elsewhere);
        Assert.Equal(RequestState.ToBeAssigned, elsewhere.State);
        Assert.All(Residents(), r => Assert.Null(r.ActiveRequest));

        var here = new CharacterRequest("Sofa", Fashion, CharacterType.Glimmet);
        Fashion.ActiveRequests.Add(here);
        interior.RefreshRequests();
        // Single proves that one resident alone took the request; the others must not share it.
        var holder = Residents().Single(r => r.ActiveRequest == here);
        Assert.Equal(CharacterType.Glimmet, holder.GetCharacterType());
        Assert.Equal(RequestState.Pending, here.State);
        Assert.True(holder.IsRequestEnabled);
        Assert.Equal(Piece("Sofa").GetIcon(), holder._requestIcon!.Sprite);
        // The bubble needs BubbleInTime to appear, so it is checked only after that time.
        _host.RunSeconds(CharacterBuildingBehaviour.BubbleInTime + 0.1f);
        Assert.True(holder._requestBubble!.SceneObject.ActiveSelf);
        // However large the room draws its dolls, the bubble keeps its own size.
        Assert.Equal(Interiors.RequestBubbleWorldScale, MathF.Abs(holder._requestBubble.LossyScale.X), 2);

        _host.Tap(Scenes.FindObject("Back Button")!);
        Assert.True(_host.RunUntil(HeadlessGame.CitySettled, 10f));
        // On leaving, the request loses its holder but stays open, so that it can be given out
        // again.
        Assert.Equal(RequestState.ToBeAssigned, here.State);
    }

    [Fact]
    public void The_request_timer_runs_five_times_slower_inside_by_the_interface_state()
    {
        var manager = CharactersManager.Get!;
        float Decrease(float seconds)
        {
            // Waits until the timer holds more than the measured time plus half a second. For 2
            // seconds it needs over 2.5, so it cannot run out and start again during the
            // measurement.
            Assert.True(_host.RunUntil(() => manager.TimeUntilNewRequests > seconds + 0.5f, 80f), "no room on the timer");
            var t0 = manager.TimeUntilNewRequests;
            _host.RunSeconds(seconds);
            return t0 - manager.TimeUntilNewRequests;
        }

        Assert.Equal(UIStates.CityMenu, UIManager.Get!.CurrentState);
        Assert.Equal(2f, Decrease(2f), 1);
        Enter(timedRequests: true);
        Assert.True(manager.IsInsideBuildingInterior);
        // Two seconds inside take 2 / 5 = 0.4 from the timer, compared to one decimal place.
        Assert.Equal(0.4f, Decrease(2f), 1);
    }

    [Fact]
    public void No_pet_request_is_made_while_every_pet_is_locked()
    {
        var characters = CharactersManager.Get!;
        // Locks the whole shop first, so that the bed for pets and the sofa are the only pieces a
        // request can name.
        foreach (var piece in Fashion.FurnitureList) piece.State = FurnitureState.Locked;
        SetPiece("PetBed", FurnitureState.Unlocked);
        SetPiece("Sofa", FurnitureState.Unlocked);
        // The choice of a request may vary, so it is repeated twenty times to give an unwanted pet
        // request the chance to appear.
        for (var i = 0; i < 20; i++)
        {
            Fashion.ActiveRequests.Clear();
            characters.RefreshBuildingRequests(Fashion);
            Assert.All(Fashion.ActiveRequests, r => Assert.Equal(CharacterType.Glimmet, r.RequestTargetType));
            Assert.All(Fashion.ActiveRequests, r => Assert.Equal("Sofa", r.FunitureID));
        }

        // The counterpart: with one pet owned and the sofa locked, a pet's request for the bed is
        // the only one possible.
        characters.GetCharacterData("Whiskers")!.State = ProgressState.Unlocked;
        Fashion.ActiveRequests.Clear();
        SetPiece("Sofa", FurnitureState.Locked);
        characters.RefreshBuildingRequests(Fashion);
        var request = Assert.Single(Fashion.ActiveRequests);
        Assert.Equal(("PetBed", CharacterType.Pet), (request.FunitureID, request.RequestTargetType));
    }
}
