/*
 * Builds characters on their rigs in a headless host and checks their state machine, movement,
 * dragging, falling and voice lines frame by frame. The constructor supplies the camera that turns
 * world points into screen points and the InputManager that dragging switches off and on. Build
 * stands a character on a floor at y = -2, so local heights count from there, and Lift and Release
 * drive it with pointer events. Where a test needs a furniture or pair interaction, or a request,
 * Build puts a FakeBuildingBehaviour in place of the template's own behaviour.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Characters;

/// <summary>Characters built from their definitions on the real rigs, driven through real frames at 1/60 s.</summary>
public sealed class ActorTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public ActorTests()
    {
        // The fixed seed makes the engine's random draws repeat from run to run.
        _host = new HeadlessHost(new HeadlessOptions { Seed = 11, Setup = GameLayers.Register });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        // The size is half the visible height, so the view spans y from -5 to 5. Pointer targets
        // such as 4.8 and -4.9 therefore stay just inside the screen.
        camera.OrthographicSize = 5f;
        new SceneObject("Input").AddComponent<InputManager>();
        Log.Logged += OnLogged;
    }

    public void Dispose()
    {
        // The log event outlives this instance, so the handler has to come off. Removing it first
        // also keeps lines logged during the host's disposal out of the list.
        Log.Logged -= OnLogged;
        _host.Dispose();
    }

    private void OnLogged(LogLevel level, string text) => _log.Add((level, text));

    private static CharacterInfo Doll(string id = "Mila") =>
        new() { ID = id, CharacterType = CharacterType.Glimmet, CharacterTemplate = new CharacterTemplate("doll", "mila") };

    /// <summary>
    /// The second template value follows the rig: "dog" takes "biscuit", "cat" takes "whiskers",
    /// and other rigs take "hoppy".
    /// </summary>
    private static CharacterInfo Pet(CharacterSubtype subtype, string rig) => new CharacterPetInfo
    {
        ID = "Pet" + subtype, CharacterType = CharacterType.Pet, SubType = subtype,
        CharacterTemplate = new CharacterTemplate(rig, rig == "dog" ? "biscuit" : rig == "cat" ? "whiskers" : "hoppy"),
    };

    /// <summary>A character standing on a floor object at y = -2; the draw always picks the first transition.</summary>
    private CharacterView Build(CharacterInfo? info = null, FakeBuildingBehaviour? building = null)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -2f, 0f);
        var view = CharacterTemplates.Build(info ?? Doll(), floor.Transform, 1f);
        if (building != null)
        {
            // The template's own building behaviour makes way for the fake.
            var real = view.SceneObject.GetComponent<CharacterBuildingBehaviour>()!;
            // Switched off before it is destroyed, so it is inactive whenever the removal takes
            // effect.
            real.Enabled = false;
            SceneObject.Destroy(real);
            var fake = view.SceneObject.AddComponent<FakeBuildingBehaviour>();
            fake.Copy(building);
            view.Setup(1f, null);
            // The view and its state machine each hold a reference of their own. Replacing just
            // one would leave the other asking the behaviour that was destroyed above.
            view.BuildingBehaviour = fake;
            view.StateMachine!._characterBuildingBehaviour = fake;
        }
        // A draw of 0 picks the first transition when its weight is positive, which makes the
        // machine's path predictable. Tests may replace the delegate afterwards.
        view.StateMachine!.TransitionDraw = () => 0f;
        return view;
    }

    private Vector2 ScreenOf(Vector3 world) => _host.ScreenPointOf(world, 0);

    /// <summary>Presses on the character and moves the pointer until the drag has begun.</summary>
    private void Lift(CharacterView view, Vector3 toWorld)
    {
        // The press and the move fall in separate frames, so the press is handled on the character
        // before the pointer leaves it.
        var at = ScreenOf(view.CenterPivot!.Position);
        _host.PointerDown(at);
        _host.RunFrames(1);
        _host.PointerMove(ScreenOf(toWorld));
        _host.RunFrames(1);
    }

    private void Release(CharacterView view)
    {
        _host.PointerUp(ScreenOf(view.Transform.Position));
        _host.RunFrames(1);
    }

    /// <summary>
    /// The weights 1, 0 and 3 add up to 4, and the draw is scaled by that total. A draw of 0.25
    /// gives 1, still within the first entry. A draw of 0.2501 gives 1.0004, and as the zero weight
    /// adds nothing, the third entry is taken. A draw of 1 reaches the total and must still return
    /// an entry.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(0.2501f, 2)]
    [InlineData(0.9f, 2)]
    [InlineData(1f, 2)]
    public void Weighted_transitions_pick_by_the_running_total(float draw, int expected)
    {
        List<StateTransition> list =
            [new(CharacterStateName.Walk_R, 1f), new(CharacterStateName.Walk_L, 0f), new(CharacterStateName.Dance, 3f)];
        Assert.Same(list[expected], CharacterState.PickTransition(list, draw));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void With_all_weights_zero_the_first_transition_is_taken(float draw)
    {
        List<StateTransition> list = [new(CharacterStateName.Run, 0f), new(CharacterStateName.Dance, 0f)];
        Assert.Same(list[0], CharacterState.PickTransition(list, draw));
        // An empty list has no first entry to fall back on, so the result is null and the caller
        // has to cope with it.
        Assert.Null(CharacterState.PickTransition([], draw));
    }

    [Fact]
    public void Sad_variants_replace_idle_and_walks_only()
    {
        // Each state has a single animation, so the random choice has one outcome and the test
        // sees just the sad replacement.
        var idle = new CharacterState { Name = CharacterStateName.Idle, Animations = ["idle"] };
        var walkL = new CharacterState { Name = CharacterStateName.Walk_L, Animations = ["walk"] };
        var dance = new CharacterState { Name = CharacterStateName.Dance, Animations = ["dance"] };
        Assert.Equal("idle_sad", idle.GetRandomAnimation(true));
        Assert.Equal("walk_sad", walkL.GetRandomAnimation(true));
        Assert.Equal("dance", dance.GetRandomAnimation(true));
        Assert.Equal("idle", idle.GetRandomAnimation(false));
    }

    [Fact]
    public void A_new_character_makes_its_first_transition_on_its_first_frame_and_walks()
    {
        var view = Build();
        var machine = view.StateMachine!;
        // Changed before the first frame, because that is when the machine leaves its initial
        // state. With a single transition left, the walk to the left is certain.
        machine.CharacterStates[0].Transitions = [new(CharacterStateName.Walk_L, 1f)];
        var x = view.Transform.Position.X;
        _host.RunFrames(1);
        Assert.Equal(CharacterStateName.Walk_L, machine.GetState());
        Assert.Equal("walk", view.SkeletonAnimation!.State!.GetCurrent(0)!.Animation.Name);
        // Direction is shown by mirroring: a negative X scale faces left.
        Assert.True(view.Transform.LocalScale.X < 0, "walking left faces left");
        _host.RunFrames(30);
        Assert.True(view.Transform.Position.X < x - 0.1f, "it moved left");
        // The velocity is a distance per movement step, not per second. At 0.015 a second, thirty
        // frames would cover 0.0075 units, far short of the 0.1 checked above.
        Assert.Equal(-0.015f, view.SceneObject.GetComponent<CharacterMovement>()!.CurrentVelocity.X, 3);
    }

    [Fact]
    public void A_state_of_zero_duration_lasts_one_loop_and_a_missing_state_leaves_none()
    {
        var view = Build();
        _host.RunFrames(1);
        var machine = view.StateMachine!;
        machine.ChangeState(CharacterStateName.Dance);
        // The expected time is read from the rig, so the test still holds if the animation's
        // length changes.
        var loop = view.SkeletonAnimation!.SkeletonData!.FindAnimation("dance")!.Duration;
        Assert.Equal(loop, machine.StateTimer, 5);

        // Asking for a state that is not in the list clears the current one, and later frames do
        // not choose another.
        machine.CharacterStates.RemoveAll(s => s.Name == CharacterStateName.Run);
        machine.ChangeState(CharacterStateName.Run);
        Assert.Null(machine.CurrentState);
        _host.RunFrames(5);
        Assert.Null(machine.CurrentState);
        // GetState answers Idle when there is no current state, so CurrentState has to be checked
        // to tell a real idle from none.
        Assert.Equal(CharacterStateName.Idle, machine.GetState());
    }

    [Fact]
    public void A_walk_stops_at_a_limit_collider()
    {
        var view = Build();
        var layer = Layers.Add(GameLayers.CharacterLimits);
        var wall = new SceneObject("Wall") { Layer = layer };
        // The wall is 0.2 wide and centred on x = -1.2, so its near face is at -1.1. It reaches
        // from y = -3.5 to 0.5, across the floor height of -2.
        wall.Transform.Position = new Vector3(-1.2f, -1.5f, 0f);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 4f);
        // Movement finds walls through this mask, so it must include the layer given to the wall
        // above.
        view.SceneObject.GetComponent<CharacterMovement>()!.BuildingLimitsMask = CharacterTemplates.LimitsMask;
        view.StateMachine!.CharacterStates[0].Transitions = [new(CharacterStateName.Walk_L, 1f)];
        _host.RunFrames(1);
        Assert.Equal(CharacterStateName.Walk_L, view.StateMachine.GetState());
        _host.RunSeconds(2f);
        Assert.Equal(CharacterStateName.Idle, view.StateMachine.CurrentState!.Name);
        Assert.True(view.Transform.Position.X > -0.3f, $"stopped before the wall, at {view.Transform.Position.X}");
    }

    [Fact]
    public void A_tap_makes_it_dance()
    {
        var view = Build();
        // These frames let the first automatic transition happen before the tap, so the dance that
        // follows comes from the tap.
        _host.RunFrames(2);
        _host.Tap(ScreenOf(view.CenterPivot!.Position));
        _host.RunFrames(1);
        Assert.Equal(CharacterStateName.Dance, view.StateMachine!.CurrentState!.Name);
    }

    [Fact]
    public void Lifted_it_is_held_between_the_floor_band_and_2_5_units_then_falls_and_lands_in_the_band()
    {
        var view = Build();
        var said = new List<ExpressionType>();
        view.VoiceLineSaid += said.Add;
        _host.RunFrames(2);
        // The pointer goes to y = 4.8, which is 6.8 above the floor object, so the height limit
        // has to hold the character back.
        Lift(view, new Vector3(0f, 4.8f, 0f));
        Assert.True(view.IsBeingDragged);
        Assert.Equal(CharacterStateName.GetGrabbed, view.StateMachine!.CurrentState!.Name);
        Assert.True(view.StateMachine.IsPaused);
        Assert.Equal(GameSortingLayers.Dragging, view.SceneObject.GetComponent<SortingGroup>()!.SortingLayer);
        Assert.False(InputManager.Get!.IsInputEnabled);
        _host.RunSeconds(1f);
        // This is a local height: 2.5 above a floor at -2 is world y = 0.5, although the pointer
        // is much higher.
        Assert.Equal(2.5f, view.Transform.LocalPosition.Y, 2);

        // World y = -4.9 is 2.9 below the floor object, so the lower edge of the band at -0.75
        // stops the character.
        _host.PointerMove(ScreenOf(new Vector3(0f, -4.9f, 0f)));
        _host.RunSeconds(1f);
        Assert.Equal(-0.75f, view.Transform.LocalPosition.Y, 2);

        // Raised again before the release, because a character let go within the band would land
        // without falling.
        _host.PointerMove(ScreenOf(new Vector3(1f, 3f, 0f)));
        _host.RunSeconds(1f);
        Release(view);
        Assert.True(view.IsFalling);
        Assert.Equal(CharacterStateName.Fall, view.StateMachine.CurrentState!.Name);
        Assert.True(InputManager.Get.IsInputEnabled);
        Assert.Equal(GameSortingLayers.BuildingContent, view.SceneObject.GetComponent<SortingGroup>()!.SortingLayer);
        Assert.True(_host.RunUntil(() => !view.IsFalling, 3f));
        var y = view.Transform.LocalPosition.Y;
        // The exact landing height is left open; it must lie within the floor band from -0.75 to
        // 0.2.
        Assert.InRange(y, -0.75f, 0.2f);
        Assert.Equal(CharacterStateName.Land, view.StateMachine.CurrentState!.Name);
        Assert.False(view.StateMachine.IsPaused);
        // Comparing the whole list checks the order and also that neither line was spoken twice.
        Assert.Equal([ExpressionType.LIFT, ExpressionType.LANDING], said);
    }

    [Fact]
    public void Released_below_its_floor_height_it_snaps_up_and_lands_at_once()
    {
        var view = Build();
        _host.RunFrames(2);
        Lift(view, new Vector3(0f, -4.9f, 0f));
        _host.RunSeconds(1f);
        Assert.Equal(-0.75f, view.Transform.LocalPosition.Y, 2);
        // Equal ends leave 0.1 as the one possible landing height. The character is held at -0.75,
        // below it, so the release must lift it there and land with no fall.
        view.OverrideFloorMinMax(new Vector2(0.1f, 0.1f));
        Release(view);
        Assert.False(view.IsFalling);
        Assert.Equal(0.1f, view.Transform.LocalPosition.Y, 5);
        Assert.Equal(CharacterStateName.Land, view.StateMachine!.CurrentState!.Name);
    }

    [Fact]
    public void A_falling_character_is_neither_lifted_nor_tapped_and_a_paired_one_is_not_tapped()
    {
        var view = Build();
        _host.RunFrames(2);
        Lift(view, new Vector3(0f, 4f, 0f));
        _host.RunSeconds(0.5f);
        Release(view);
        Assert.True(view.IsFalling);
        // The handlers are called directly, without the pointer, so the refusal checked here is
        // the view's own.
        view.OnBeginDrag(Vector3.Zero);
        Assert.False(view.IsBeingDragged);
        view.OnPressUp();
        Assert.Equal(CharacterStateName.Fall, view.StateMachine!.CurrentState!.Name);

        var paired = Build(Doll("Zoe"), new FakeBuildingBehaviour { Paired = true });
        _host.RunFrames(2);
        paired.OnPressUp();
        Assert.NotEqual(CharacterStateName.Dance, paired.StateMachine!.CurrentState!.Name);
    }

    [Fact]
    public void Lifting_is_refused_in_a_furniture_interaction_but_a_pair_is_let_go()
    {
        // Interacting alone blocks the lift. With Paired set as well, the lift goes ahead after
        // the pair has been told to stop.
        var busy = Build(Doll("Zoe"), new FakeBuildingBehaviour { Interacting = true });
        var paired = Build(Doll("Lily"), new FakeBuildingBehaviour { Interacting = true, Paired = true });
        _host.RunFrames(2);
        busy.OnBeginDrag(Vector3.Zero);
        Assert.False(busy.IsBeingDragged);
        paired.OnBeginDrag(Vector3.Zero);
        Assert.True(paired.IsBeingDragged);
        var fake = paired.SceneObject.GetComponent<FakeBuildingBehaviour>()!;
        // The pair is stopped once, and the drag is reported once, as true, because nothing has
        // been released yet.
        Assert.Equal(1, fake.PairStops);
        Assert.Equal([true], fake.DraggingStates);
    }

    [Fact]
    public void A_sad_character_idles_sad()
    {
        var view = Build(building: new FakeBuildingBehaviour { Request = true });
        view.StateMachine!.TransitionDraw = () => 1f;
        // Idle leads back to idle, so the first frame plays the idle animation again and its sad
        // form can be read.
        view.StateMachine.CharacterStates[0].Transitions = [new(CharacterStateName.Idle, 1f)];
        _host.RunFrames(1);
        Assert.True(view.StateMachine.IsSad);
        Assert.Equal("idle_sad", view.SkeletonAnimation!.State!.GetCurrent(0)!.Animation.Name);
        view.StateMachine.ChangeState(CharacterStateName.Walk_R);
        Assert.Equal("walk_sad", view.SkeletonAnimation.State.GetCurrent(0)!.Animation.Name);
    }

    /// <summary>
    /// The limit of 1.5 seconds lies between the two cat rows: 0.2 lands silently and 1.7 speaks.
    /// The dog and the doll are held just as briefly as the silent cat and still speak.
    /// </summary>
    [Theory]
    [InlineData(CharacterSubtype.Cat, "cat", 0.2f, false)]
    [InlineData(CharacterSubtype.Cat, "cat", 1.7f, true)]
    [InlineData(CharacterSubtype.Dog, "dog", 0.2f, true)]
    [InlineData(CharacterSubtype.None, "doll", 0.2f, true)]
    public void Pets_but_dogs_land_silently_within_1_5_s_of_being_lifted(CharacterSubtype subtype, string rig, float held, bool voiced)
    {
        var view = Build(subtype == CharacterSubtype.None ? Doll() : Pet(subtype, rig));
        var said = new List<ExpressionType>();
        view.VoiceLineSaid += said.Add;
        _host.RunFrames(2);
        // Pulling down keeps the character at the bottom of its band, so the release lands it at
        // once and no falling time is added to the time held.
        Lift(view, new Vector3(0f, -4.9f, 0f));
        _host.RunSeconds(held);
        Release(view);
        Assert.False(view.IsFalling);
        Assert.Equal(voiced, said.Contains(ExpressionType.LANDING));
    }

    /// <summary>
    /// A pet's sound comes from the Pets folder, with its subtype in lower case added when the
    /// suffix is wanted. The first row shows that a character that is no pet gets neither, even
    /// with the suffix flag set.
    /// </summary>
    [Theory]
    [InlineData("bark", false, CharacterSubtype.None, true, "Characters/bark")]
    [InlineData("bark", true, CharacterSubtype.Dog, true, "Characters/Pets/bark_dog")]
    [InlineData("meow", true, CharacterSubtype.Cat, true, "Characters/Pets/meow_cat")]
    [InlineData("meow", true, CharacterSubtype.Cat, false, "Characters/Pets/meow")]
    public void Sound_effect_paths(string name, bool pet, CharacterSubtype subtype, bool suffix, string expected) =>
        Assert.Equal(expected, CharacterView.SoundEffectPath(name, pet, subtype, suffix));

    [Fact]
    public void Reset_logs_and_ui_mode_freezes_the_figure()
    {
        var view = Build();
        _host.RunFrames(2);
        view.ResetStateMachine();
        Assert.Contains(_log, l => l.Text.StartsWith("Reset state machine"));
        Assert.Equal(CharacterStateName.Idle, view.StateMachine!.CurrentState!.Name);
        view.SetUIMode();
        // UI mode switches off the view and its state machine, while the skeleton's time scale
        // stays near 1. The animation speed is therefore not what stops the character from acting.
        Assert.False(view.Enabled);
        Assert.False(view.StateMachine.Enabled);
        Assert.InRange(view.SkeletonAnimation!.TimeScale, 0.9f, 1.1f);
        view.SetMenuMode();
        Assert.True(view.Enabled && view.StateMachine.Enabled);
    }
}

/// <summary>A building behaviour with settable flags that records what the actor asks of it.</summary>
public sealed class FakeBuildingBehaviour : Behaviour, ICharacterBuildingBehaviour
{
    public bool Request, Interacting, Paired, PropLoop;
    public int PairStops;
    public List<bool> DraggingStates = new();

    /// <summary>
    /// Copies the flags but not the records, so PairStops and DraggingStates start empty on the
    /// attached fake. Tests must read them from the component on the character, because the
    /// instance passed to Build records nothing.
    /// </summary>
    public void Copy(FakeBuildingBehaviour other)
    {
        Request = other.Request;
        Interacting = other.Interacting;
        Paired = other.Paired;
        PropLoop = other.PropLoop;
    }

    public bool IsRequestEnabled => Request;
    public bool IsInteracting => Interacting;
    public bool IsInteractingWithOtherCharacters => Paired;
    public bool IsInteractingWithProps => PropLoop;
    public bool AvoidLandingSound { get; set; }
    public void SetDraggingState(bool dragging) => DraggingStates.Add(dragging);
    /// <summary>
    /// Counts the call and leaves Paired set, so the fake goes on reporting a pair after it was
    /// told to stop.
    /// </summary>
    public void StopCharacterInteraction() => PairStops++;
    /// <summary>
    /// Clears the flag, so IsInteractingWithProps turns false once the loop has been interrupted.
    /// </summary>
    public void InterruptPropInteraction() => PropLoop = false;
}
