/*
 * Builds the rhythm dance game in code, along with the stage that the free-dance scene reuses.
 * Build makes the stage through DanceStage, then the HUD, lanes, triggers, tutorial and bursts,
 * and wires them into a SequenceManager and a GuitarController last, since those two need
 * references to the rest. Notes start at z = LaneLength and run to the buttons, hit zone and stop
 * line at z = 0, with NoteHeight shared between them. One lane number indexes the spawns, buttons,
 * arrows and sprite names, so their order must stay in step.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Guitar;

namespace Glimmet.Game;

/// <summary>
/// The rhythm dance game: a stage of flat art under a perspective camera; four lanes run over the floor from the
/// back of the stage to the lane buttons at its front; the dancer stands behind the lanes, the audience at the sides.
/// Stars, gems and the emoji row are drawn by the interface camera.
/// </summary>
public static class DanceGameScene
{
    public const string Name = "DanceGame";

    /// <summary>
    /// Given to the sequence manager as its speed in units per second. LaneLength is worked out
    /// from it (13.5 / 3 = 4.5 s), so changing one without the other shifts the notes off the beat.
    /// </summary>
    public const float NotesSpeed = 3f;
    /// <summary>From spawn to stop line at <see cref="NotesSpeed"/>: 4.5 s, a whole number of beats of every song.</summary>
    public const float LaneLength = 13.5f;
    /// <summary>
    /// Shared by the spawns, buttons, hit zone and stop line, so a note moving level down its lane
    /// meets the triggers at their centre.
    /// </summary>
    public const float NoteHeight = 0.6f;
    /// <summary>
    /// The index is the lane number, which is also cast to SequenceManager.Type, so there must be
    /// an entry for each of SequenceManager.Lanes. Neighbours on screen are 1.6 apart.
    /// </summary>
    public static readonly float[] LaneX = [-2.4f, 2.4f, 0.8f, -0.8f]; // LEFT, RIGHT, UP, DOWN: on screen L D U R
    /// <summary>
    /// The width of 8 takes in the outer lanes at -2.4 and 2.4. The depth of 2.4 is centred on z =
    /// 0, so it reaches from 1.2 before the line to 1.2 past it, about 0.8 s of travel at
    /// NotesSpeed.
    /// </summary>
    public static readonly Vector3 HitZoneSize = new(8f, 2f, 2.4f);

    /// <summary>
    /// The order follows the references: the stage comes first because the emoji row and the
    /// controller use its parts, and the managers come last because they take the finished lanes,
    /// triggers and effects.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Started on its own, the scene makes the root object (managers, interface camera) itself.
        if (Main.Get == null) Main.Build(null);
        // Asking for the backdrop slot starts the stage rig on "idle"; the free-dance scene passes
        // false and gets "hidebackground".
        var stage = DanceStage.Build(withBackdropSlot: true);
        var ui = Layers.NameToLayer(GameLayers.UI);
        var hud = new SceneObject("Dance HUD") { Layer = ui };
        var stars = PaintGameScene.BuildStars(hud.Transform, ui);
        // A play starts with three stars and loses a half-star for each miss.
        stars.CurrentStars = StarCounter.FullRating;
        var gems = PaintGameScene.BuildGems(hud.Transform, ui);
        var emojis = DanceStage.EmojiRow(hud.Transform, ui, stage.EmojiEvents);

        var ignore = DanceStage.IgnoreRaycastLayer;
        var plane = new SceneObject("Notes Plane");
        // Both arrays are filled by lane number in the loop below, and the managers receive them
        // in that order.
        var spawns = new Transform[SequenceManager.Lanes];
        var buttons = new ButtonGuitar[SequenceManager.Lanes];
        for (var lane = 0; lane < SequenceManager.Lanes; lane++)
        {
            var x = LaneX[lane];
            var spawn = new SceneObject("Spawn " + (SequenceManager.Type)lane, plane.Transform);
            // The spawn lies a full LaneLength up the z axis from its button, which shares its x
            // and height, so the run is straight along z.
            spawn.Transform.Position = new Vector3(x, NoteHeight, LaneLength);
            spawns[lane] = spawn.Transform;
            // The strip is centred halfway along the run, at z = 6.75, and lifted 0.02 so it
            // doesn't lie in the same plane as the floor at 0. The hit line goes 0.01 higher
            // still.
            DanceStage.Flat("Lane " + lane, null, "dance/lane_" + lane, new Vector3(x, 0.02f, LaneLength / 2f), DanceStage.FlatOnFloor, 1f, -12);
            buttons[lane] = LaneButton(lane, new Vector3(x, NoteHeight, 0f));
        }
        DanceStage.Flat("Hit Line", null, "dance/target_line", new Vector3(0f, 0.03f, 0f), DanceStage.FlatOnFloor, 1f, -11);

        // The zone surrounds the lane buttons, so it goes on the ignore-raycast layer; otherwise
        // its box could take the taps meant for them.
        var zoneObj = new SceneObject("Hit Zone") { Layer = ignore };
        zoneObj.Transform.Position = new Vector3(0f, NoteHeight, 0f);
        var zoneBox = zoneObj.AddComponent<BoxCollider>();
        zoneBox.IsTrigger = true;
        zoneBox.Size = HitZoneSize;
        var zone = zoneObj.AddComponent<SequencerRequiredSpace>();

        var stopObj = new SceneObject("Stop Line") { Layer = ignore };
        stopObj.Transform.Position = new Vector3(0f, NoteHeight, 0f);
        var stopBox = stopObj.AddComponent<BoxCollider>();
        stopBox.IsTrigger = true;
        // As wide and high as the hit zone but only 0.2 deep, so a note reaches it close to z = 0,
        // roughly 0.4 s after entering the zone at z = 1.2.
        stopBox.Size = new Vector3(HitZoneSize.X, HitZoneSize.Y, 0.2f);
        var stop = stopObj.AddComponent<SequenceStop>();
        stop._mustStopSequence = true;
        // Only the tutorial holds a note there: every song keeps its beat.
        stop._timeStopping = 0f;

        var tutorialObj = new SceneObject("Dance Tutorial");
        // The manager and the touch step share one object. Both are also handed to the sequence
        // manager below, which is how the tutorial and the running notes meet.
        var tutorialManager = tutorialObj.AddComponent<GuitarTutorialManager>();
        tutorialManager.TutorialSteps = 4;
        var touch = tutorialObj.AddComponent<TouchTutorial>();
        touch.TutorialManager = tutorialManager;
        touch.TutorialType = TutorialManager.TutorialStepType.HAND_ONLY;
        touch._referenceHand = HandTemplates.OnboardingHandPrefab;

        // The factory runs for each instance, with p as its parent. The last argument makes the
        // burst play on creation and remove itself, so nobody has to keep track of it.
        var correct = new Prefab("Correct Burst", p => DanceStage.BurstObject("Correct Burst", p, "dance/burst_correct", 10, 0.35f, 3f, true));
        var managerObj = new SceneObject("Sequence Manager");
        var manager = managerObj.AddComponent<SequenceManager>();
        manager._plane = plane.Transform;
        manager._sequencerStop = stop;
        // NoteTemplate is passed as the factory, so each note is a fresh object with its own
        // arrows and body.
        manager._sequencer = new Prefab("Note", NoteTemplate);
        manager._sequencerRequiredSpace = zone;
        manager._spawnPoints = spawns;
        manager._buttons = buttons;
        manager._touchTutorial = touch;
        manager._guitarTutorialManager = tutorialManager;
        manager._notesSpeed = NotesSpeed;
        manager._correctVFX = correct;
        // The zone and the manager refer to each other. The zone had to exist before the manager
        // could take it, so this half of the link is set afterwards.
        zone._sequenceManager = manager;

        // Unlike the correct burst, this one and the special burst are built once and stay silent;
        // the controller gets their particle systems to play when needed.
        var winFx = DanceStage.BurstObject("Win Burst", null, "dance/burst_win", 60, 0.4f, 6f, false);
        winFx.Transform.Position = new Vector3(0f, 3f, 6f);
        var specialFx = DanceStage.BurstObject("Special Burst", null, "dance/burst_special", 24, 0.5f, 4f, false);
        // Placed relative to the dancer so it follows any change to her position: (0, 3, 15),
        // above her feet and half a unit towards the camera.
        specialFx.Transform.Position = stage.Dancer.Transform.Position + new Vector3(0f, 3f, -0.5f);

        var controllerObj = new SceneObject("Guitar Controller");
        var controller = controllerObj.AddComponent<GuitarController>();
        controller.GameId = GameId.DANCE;
        controller.StarsCounter = stars;
        controller.IngameCurrencyView = gems;
        controller._scenarioSkeleton = stage.Rig;
        // The same array instance the sequence manager holds, so both see the same buttons under
        // the same lane numbers.
        controller._buttons = buttons;
        controller._sequenceManager = manager;
        controller._sequencerRequiredSpace = zone;
        controller._playerAnimations = stage.Animations;
        controller._danceData = DanceContent.Data;
        controller._cameraController = stage.CameraController;
        controller._emojiController = emojis;
        controller._winVFX = winFx.GetComponent<ParticleSystem>();
        controller._specialMovementVFX = specialFx.GetComponent<ParticleSystem>();
        // Closes the second loop of references: the controller takes the manager above, and the
        // manager learns its controller only now.
        manager._guitarController = controller;
    }

    /// <summary>A lane button: the squashing pad with its ink flash and the hit bar above it.</summary>
    private static ButtonGuitar LaneButton(int lane, Vector3 position)
    {
        var obj = new SceneObject("Button " + (SequenceManager.Type)lane);
        obj.Transform.Position = position;
        // Tilts the button by the camera's own angle, so its flat art is seen square on and not
        // foreshortened. The collider turns with it.
        obj.Transform.Rotation = DanceStage.FacingCamera;
        var box = obj.AddComponent<BoxCollider>();
        // A width of 1.5 against lanes 1.6 apart leaves a gap of 0.1, so a tap can't hit two
        // neighbouring buttons.
        box.Size = new Vector3(1.5f, 1.5f, 0.3f);
        // The art hangs on a child that is handed over as _button, so squashing the pad leaves the
        // collider and the hit bar at full size.
        var pad = new SceneObject("Pad", obj.Transform);
        var art = SpriteParts.Add(pad.Transform, "Base", "dance/button_" + lane, Vector3.Zero, GameSortingLayers.Default, 10);
        var ink = SpriteParts.Add(pad.Transform, "Ink", "dance/ink", new Vector3(0f, 0f, -0.01f), GameSortingLayers.Default, 11);
        // At rest the ink spot sits below the pad; a good press sweeps it up across.
        ink.Material.SetVector(Material.InkSpreadPosition, new Vector4(0.5f, -2f, 0.45f, 0.25f));
        var bar = new SceneObject("Hit Bar", obj.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 1.4f, 0.01f);
        // Zero height keeps the bar out of sight at rest; its pivot goes to the button as
        // _visualizer.
        bar.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        SpriteParts.Add(bar.Transform, "Bar", "dance/hit_bar", Vector3.Zero, GameSortingLayers.Default, 9);
        var button = obj.AddComponent<ButtonGuitar>();
        // Must equal the button's index in the _buttons arrays, since both come from the same lane
        // number.
        button._id = lane;
        button._button = pad.Transform;
        button._visualizer = bar.Transform;
        button._baseButtonSRenderer = art;
        button._coordRenderer = ink;
        return button;
    }

    /// <summary>A note: an arrow per lane and the golden special marker, a kinematic body and a trigger tagged "Player".</summary>
    private static SceneObject NoteTemplate(Transform? parent)
    {
        // On the ignore-raycast layer, so a note passing over a button doesn't catch the tap aimed
        // at it.
        var obj = new SceneObject("Note", parent) { Tag = Tutorial.PlayerTag, Layer = DanceStage.IgnoreRaycastLayer };
        obj.Transform.Rotation = DanceStage.FacingCamera;
        var body = obj.AddComponent<Rigidbody3D>();
        // Kinematic and weightless: physics neither drops nor pushes the note, so its motion is
        // left to code and its timing stays exact.
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.8f, 0.8f, 0.2f);
        var visuals = new SceneObject[SequenceManager.Lanes];
        // One template serves every lane: it carries an arrow for each, switched off, and the
        // index in _visual is the lane whose arrow should be shown.
        for (var lane = 0; lane < visuals.Length; lane++)
        {
            var v = SpriteParts.Add(obj.Transform, "Arrow " + lane, "dance/note_" + lane, Vector3.Zero, GameSortingLayers.Default, 14);
            v.SceneObject.SetActive(false);
            visuals[lane] = v.SceneObject;
        }
        // Drawn one order above the arrows and 1.2 times as large, so it shows over whichever
        // arrow is active.
        var special = SpriteParts.Add(obj.Transform, "Special", "dance/note_special", Vector3.Zero, GameSortingLayers.Default, 15, 1.2f);
        special.SceneObject.SetActive(false);
        var note = obj.AddComponent<Sequencer>();
        note._visual = visuals;
        note.SpecialMarker = special.SceneObject;
        return obj;
    }
}

/// <summary>The stage both dance scenes share: camera, wall, rig, floor, dancer, disco lights and audience.</summary>
public static class DanceStage
{
    public const int IgnoreRaycastLayer = 2;
    /// <summary>
    /// With CameraTilt the middle of the view meets the floor about 14.3 units ahead (5.5 / tan
    /// 21°), near z = 6.8 and so halfway down the lanes. Change the two together.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 5.5f, -7.5f);
    public const float CameraTilt = 21f;
    /// <summary>
    /// 7 units in front of the dancer, against 23 from the usual camera position.
    /// </summary>
    public static readonly Vector3 CloseUp = new(0f, 6.7f, 8.5f);
    public static readonly Vector3 DancerPosition = new(0f, 0f, 15.5f);
    public const float DancerScale = 2.45f;
    /// <summary>
    /// Degrees, not radians: a quarter turn about x lays upright art flat on the floor.
    /// </summary>
    public static readonly Vector3 FlatOnFloor = new(90f, 0f, 0f);
    public static Quaternion FacingCamera => Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraTilt * MathUtil.Deg2Rad);

    /// <summary>The audience: which roster characters, where, and their soft tint.</summary>
    private static readonly (int Roster, Vector3 Position, bool FacingRight)[] Seats =
    [
        (0, new(-6.4f, 0f, 3.5f), true), (2, new(-5.2f, 0f, 6.5f), true), (3, new(-6.8f, 0f, 9.5f), true), (4, new(-5.4f, 0f, 12f), true),
        (1, new(6.4f, 0f, 3.5f), false), (5, new(5.2f, 0f, 6.5f), false), (6, new(6.8f, 0f, 9.5f), false),
    ];

    /// <summary>
    /// Handed out in turn by seat number, so seat 3 gets the first tint again.
    /// </summary>
    private static readonly Color[] Tints = [new(1f, 0.9f, 1f, 1f), new(0.92f, 0.92f, 1f, 1f), new(1f, 0.95f, 0.9f, 1f)];

    /// <summary>
    /// What the calling scene needs for its own wiring; the wall, floor, lights and audience are
    /// left out because no caller touches them.
    /// </summary>
    public sealed record Parts(Camera Camera, DanceCameraController CameraController, SkeletonAnimation Rig,
        SkeletonAnimation Dancer, PlayerAnimations Animations, CharacterEmojiEvents EmojiEvents);

    /// <summary>The stage seen from <paramref name="cameraPosition"/> (absent: the dance game's view of the whole stage).</summary>
    public static Parts Build(bool withBackdropSlot, Vector3? cameraPosition = null)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = cameraPosition ?? CameraPosition;
        cameraObject.Transform.Rotation = FacingCamera;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Color.FromHex("#6B4A9E");
        camera.CullingMask = Interface.SceneCullingMask;
        // An empty object that only marks a place, because the camera controller takes a Transform
        // as its target.
        var closeUp = new SceneObject("Close Up");
        closeUp.Transform.Position = CloseUp;
        var cameraController = cameraObject.AddComponent<DanceCameraController>();
        cameraController._specialMovePosition = closeUp.Transform;

        // The last argument is the sorting order, and the stage relies on it from back to front:
        // wall -30, rig -20, floor -15, lanes -12, hit line -11, glow -9, audience -5, dancer 0,
        // lights 3 and 4, buttons 9 to 11, notes 14 and 15, bursts 30.
        Flat("Stage Wall", null, "dance/stage_wall", new Vector3(0f, 6f, 24f), Vector3.Zero, 1.7f, -30);
        Flat("Floor", null, "dance/floor", new Vector3(0f, 0f, 7f), FlatOnFloor, 1.4f, -15);

        var rigObj = new SceneObject("Stage");
        rigObj.Transform.Position = new Vector3(0f, 0f, 19f);
        rigObj.Transform.LocalScale = new Vector3(1.45f, 1.45f, 1f);
        var rig = rigObj.AddComponent<SkeletonAnimation>();
        rig.SkeletonDataPath = "dance_stage";
        rig.InitialAnimation = withBackdropSlot ? "idle" : "hidebackground";
        rig.Loop = true;
        rig.SortingOrder = -20;

        var dancerObj = new SceneObject("Dancer");
        dancerObj.Transform.Position = DancerPosition;
        dancerObj.Transform.LocalScale = new Vector3(DancerScale, DancerScale, 1f);
        var dancer = dancerObj.AddComponent<SkeletonAnimation>();
        dancer.SkeletonDataPath = DanceContent.DollRig;
        dancer.InitialSkin = "dance_outfit";
        dancer.InitialAnimation = "Emoji_Dances/emoji_idle";
        dancer.Loop = true;
        dancer.SortingOrder = 0;
        var animations = dancerObj.AddComponent<PlayerAnimations>();
        // The dance animations and the emoji events work on the same skeleton component, so they
        // must both point at the one made above.
        animations._skeleton = dancer;
        var events = dancerObj.AddComponent<CharacterEmojiEvents>();
        events._skeleton = dancer;

        Flat("Dancer Spot", null, "dance/glow", DancerPosition + new Vector3(0f, 0.03f, 0f), FlatOnFloor, 2.6f, -9);
        for (var i = 0; i < 3; i++) DiscoLight(i);
        Audience();
        return new Parts(camera, cameraController, rig, dancer, animations, events);
    }

    /// <summary>
    /// Takes 0 to 2, giving x = -5, 0 and 5. The colour tables below have three entries, so a
    /// fourth light needs longer tables or the index throws.
    /// </summary>
    private static void DiscoLight(int i)
    {
        var x = (i - 1) * 5f;
        var hang = new SceneObject("Disco Light " + i);
        hang.Transform.Position = new Vector3(x, 9.5f, 13f);
        // Yaw and pitch are nested so each turns about its own axis. The beam hangs 3.5 below the
        // pivot and so swings about the lamp head.
        var yaw = new SceneObject("Yaw", hang.Transform);
        var pitch = new SceneObject("Pitch", yaw.Transform);
        var beam = Flat("Beam", pitch.Transform, "dance/spotlight_beam", new Vector3(0f, -3.5f, 0f), Vector3.Zero, 1f, 3);
        beam.Color = new Color(new[] { 1f, 0.85f, 0.95f }[i], new[] { 0.8f, 1f, 0.9f }[i], 1f, 0.45f);
        Flat("Head", pitch.Transform, "dance/spotlight_head", Vector3.Zero, Vector3.Zero, 1.2f, 4);
        var light = hang.AddComponent<DiscoLight>();
        light._yawTransform = yaw.Transform;
        light._pitchTransform = pitch.Transform;
    }

    /// <summary>
    /// Seats name characters by their place in the roster, so reordering the roster changes who
    /// sits where.
    /// </summary>
    private static void Audience()
    {
        var roster = RecordsContent.Characters.CharacterList;
        for (var s = 0; s < Seats.Length; s++)
        {
            var (index, position, right) = Seats[s];
            // A seat whose roster entry is absent or has no template stays empty; the others keep
            // their places and tints.
            if (index >= roster.Count || roster[index].CharacterTemplate is not { } template) continue;
            var info = roster[index];
            var pet = info.CharacterType == CharacterType.Pet;
            var scale = pet ? 0.75f : 1f;
            var obj = new SceneObject("Audience " + info.ID);
            obj.Transform.Position = position;
            // A negative x scale mirrors the figure, so the seats on the right look inwards: a pet
            // there gets x = -0.75 with y = 0.75.
            obj.Transform.LocalScale = new Vector3(right ? scale : -scale, scale, 1f);
            var figure = obj.AddComponent<SkeletonAnimation>();
            figure.SkeletonDataPath = template.Skeleton;
            figure.InitialSkin = template.Skin;
            figure.InitialAnimation = pet ? "dance_loop" : "cheer_loop";
            figure.Loop = true;
            figure.SortingOrder = -5;
            var fan = obj.AddComponent<AudienceCharacterController>();
            fan._replacementMaterial = Tints[s % Tints.Length];
        }
    }

    /// <summary>The six emoji slots at the top of the screen (below the stars), each with its picture.</summary>
    public static EmojiController EmojiRow(Transform parent, int ui, CharacterEmojiEvents events, float belowTop = 2.2f)
    {
        // Asked for while the scene is built, the rows' pictures load with it.
        foreach (var dance in DanceContent.Data.GetDances())
        {
            _ = dance.GetAllEmojiDances();
            _ = dance.GetUnselectedEmoji();
            _ = dance.GetSelectedEmoji();
        }
        var row = new SceneObject("Emoji Row", parent) { Layer = ui };
        // Pinned to the top of the device's bounds and lowered by belowTop. The default 2.2 clears
        // the stars, while the free-dance scene, having none, passes 1.1.
        PaintGameScene.Pin(row, PositionRelativeToDeviceBounds.AnchorX.Center, PositionRelativeToDeviceBounds.AnchorY.Top, new Vector3(0f, -belowTop, 0f));
        var slots = new SpriteRenderer[DanceContent.EmojiSlots];
        var pictures = new SpriteRenderer[DanceContent.EmojiSlots];
        for (var i = 0; i < slots.Length; i++)
        {
            // Subtracting 2.5 centres six slots, from -3.375 to 3.375; another slot count needs
            // another offset. Frame and picture start without a sprite and are left to the
            // controller to fill.
            var slot = SpriteParts.Add(row.Transform, "Slot " + i, null, new Vector3((i - 2.5f) * 1.35f, 0f, 0f), GameSortingLayers.UI, 20);
            pictures[i] = SpriteParts.Add(slot.Transform, "Emoji", null, new Vector3(0f, 0f, -0.01f), GameSortingLayers.UI, 21, 0.6f);
            slots[i] = slot;
        }
        var controller = row.AddComponent<EmojiController>();
        controller._spriteRenderers = slots;
        controller._emojiSpriteRenderers = pictures;
        controller._emojiCharacterEvents = events;
        return controller;
    }

    /// <summary>A one-shot burst of <paramref name="sprite"/> sparks; it removes itself when made to play on creation.</summary>
    public static SceneObject BurstObject(string name, Transform? parent, string sprite, int count, float size, float speed, bool playOnce)
    {
        var obj = new SceneObject(name, parent);
        var ps = FXTemplates.AddBurst(obj, false, count, size, speed);
        ps.SpritePath = sprite;
        ps.StartColor = Color.White;
        ps.SortingLayer = GameSortingLayers.Default;
        ps.SortingOrder = 30;
        ps.PlayOnAwake = playOnce;
        // Only a self-playing burst gets the component that ends its life. The others are held by
        // the controller and must outlast a single play.
        if (playOnce) obj.AddComponent<ParticleLife>();
        return obj;
    }

    public static SpriteRenderer Flat(string name, Transform? parent, string sprite, Vector3 position, Vector3 euler, float scale, int order) =>
        PaintGameScene.Flat(name, parent, sprite, position, euler, scale, order);
}
