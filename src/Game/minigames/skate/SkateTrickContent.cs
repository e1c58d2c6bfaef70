using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;

namespace Glimmet.Game.Skate;

public enum TrickKind { Ramp = 0, Rail = 1, HalfPipe = 2, Kicker = 3 }

/// <summary>
/// Builders that put the trick pieces on a tile's gameplay zone (tile-local x along the track, the ground at
/// <see cref="SkateTiles.GroundY"/>, the skater's lane at <see cref="SkateTiles.LaneZ"/>) and the scene's trick
/// pieces: trick areas with their obstacle, clip, order box and order step; side-move steps; the disco lights; the
/// tutorial manager.
/// </summary>
public static class SkateTrickContent
{
    /// <summary>Arrow slots of an order box: the longest row a level may ask.</summary>
    public const int BoxSlots = 4;
    /// <summary>Length of a trick area along the track (about five seconds at the area's speed).</summary>
    public const float AreaLength = 9.5f;
    /// <summary>The trick obstacle starts this far past the area's start.</summary>
    public const float ObstacleOffset = 10.5f;
    /// <summary>The order step starts a little inside the area, once the area has shown its row.</summary>
    public const float OrderStepOffset = 0.3f;
    public const string BoneName = "Bone";
    /// <summary>Scale of a slot's art: shown slots (1.2) and the selected one (1.8) fit the box and their spacing.</summary>
    public const float SlotArtScale = 0.6f;

    private static readonly Color[] DiscoColors =
        [Color.FromHex("#FF9AD5"), Color.FromHex("#B9A2FF"), Color.FromHex("#8FEBD0"), Color.FromHex("#FFE58A")];

    /// <summary>Every kind's pool of orders: the four arrows.</summary>
    public static TriggerSkillArea.SideDirectionData[] DefaultPool() =>
        [TriggerSkillArea.SideDirectionData.Up, TriggerSkillArea.SideDirectionData.Right,
         TriggerSkillArea.SideDirectionData.Down, TriggerSkillArea.SideDirectionData.Left];

    /// <summary>The trick state (and clip) name of a kind.</summary>
    public static string Prefix(TrickKind kind) => kind switch
    {
        TrickKind.Ramp => "skate_ramp",
        TrickKind.Rail => "skate_rail",
        TrickKind.HalfPipe => "skate_halfpipe",
        _ => "skate_kicker",
    };

    /// <summary>The problem of asking rows of <paramref name="orders"/> from <paramref name="pool"/> in a box; null when none.</summary>
    public static string? RowError(int orders, int poolLength, int slots = BoxSlots)
    {
        if (poolLength == 0) return "the trick area has no orders to choose from";
        if (orders > slots) return $"a row of {orders} orders is longer than the order box's {slots} slots";
        return null;
    }

    /// <summary>A trick area from tile-local <paramref name="x"/> with its trick obstacle, clip, order box and order step.</summary>
    public static TriggerSkillArea TrickArea(Transform gameplay, TrickKind kind, float x, TriggerSkillArea.SideDirectionData[]? pool = null)
    {
        pool ??= DefaultPool();
        if (pool.Length == 0) throw new InvalidDataException($"Trick area {kind}: {RowError(1, 0)}");
        var obj = new SceneObject("Trick Area " + kind, gameplay) { Layer = SkateTiles.ZoneLayer };
        obj.Transform.LocalPosition = new Vector3(x + AreaLength * 0.5f, SkateTiles.GroundY, SkateTiles.LaneZ);
        Zone(obj, AreaLength);
        var area = obj.AddComponent<TriggerSkillArea>();
        area._possibleDatas = pool;

        var stepObj = new SceneObject("Order Step", gameplay) { Layer = SkateTiles.ZoneLayer };
        stepObj.Transform.LocalPosition = new Vector3(x + OrderStepOffset + (AreaLength - OrderStepOffset) * 0.5f, SkateTiles.GroundY, SkateTiles.LaneZ);
        Zone(stepObj, AreaLength - OrderStepOffset);
        var step = stepObj.AddComponent<OrderTutorial>();
        step.TutorialType = Game.TutorialManager.TutorialStepType.HAND_ONLY;
        area._tutorial = step;

        area._obstacleSkillRelated = Obstacle(gameplay, kind, x + ObstacleOffset);
        var box = Box(obj.Transform);
        box._orderTutorial = step;
        area._orderBox = box;
        return area;
    }

    private static BoxCollider Zone(SceneObject obj, float length)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(length, SkateTiles.ZoneHeight, 2f);
        box.Center = new Vector3(0f, SkateTiles.ZoneHeight * 0.5f, 0f);
        return box;
    }

    // ----- trick obstacles -----

    private readonly record struct Piece(string Sprite, float Width, float Height);

    private static Piece PieceOf(TrickKind kind) => kind switch
    {
        TrickKind.Ramp => new("skate/ramp", 3.6f, 1.5f),
        TrickKind.Rail => new("skate/rail", 4f, 1f),
        TrickKind.HalfPipe => new("skate/halfpipe", 4f, 1.8f),
        _ => new("skate/kicker", 3f, 1.1f),
    };

    /// <summary>
    /// The trick obstacle: its left end at tile-local <paramref name="x"/> on the ground, its art, the bone the skater
    /// rides (at the obstacle's left end when resting), the animator with the trick clip, the clip-event receivers and
    /// a confetti burst.
    /// </summary>
    public static ObstacleSkill Obstacle(Transform gameplay, TrickKind kind, float x)
    {
        var piece = PieceOf(kind);
        var obj = new SceneObject("Trick " + kind, gameplay);
        obj.Transform.LocalPosition = new Vector3(x, SkateTiles.GroundY, SkateTiles.LaneZ);
        var art = new SceneObject("Visual", obj.Transform).AddComponent<SpriteRenderer>();
        art.Sprite = Sprites.Get(piece.Sprite);
        art.SortingOrder = 1;
        // A little behind the lane, so the skater riding it is drawn in front.
        art.Transform.LocalPosition = new Vector3(piece.Width * 0.5f, piece.Height * 0.5f, 0.15f);
        var bone = new SceneObject(BoneName, obj.Transform);

        var confetti = new SceneObject("Confetti", obj.Transform).AddComponent<ParticleSystem>();
        confetti.Transform.LocalPosition = new Vector3(piece.Width * 0.5f, piece.Height + 0.6f, -0.1f);
        Confetti(confetti);

        var animator = obj.AddComponent<Animator>();
        animator.Controller = TrickController(kind);
        var skill = obj.AddComponent<ObstacleSkill>();
        skill._prefix = Prefix(kind);
        skill._animator = animator;
        skill._bone = bone;
        skill._triggerPlayer = obj.AddComponent<TriggerPlayerAnimationsInObstacle>();
        var effects = obj.AddComponent<TriggerSpecialEffectsInObstacle>();
        effects._particleEffects = [confetti];
        skill._triggerEffects = effects;
        return skill;
    }

    private static void Confetti(ParticleSystem p)
    {
        p.PlayOnAwake = false;
        p.Loop = false;
        p.Duration = 0.6f;
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleBurst(0f, 26));
        p.Shape = ParticleShape.Circle(0.6f);
        p.StartLifetime = new MinMax(0.7f, 1.1f);
        p.StartSpeed = new MinMax(2f, 3.6f);
        p.StartSize = new MinMax(0.16f, 0.3f);
        p.StartColor = new MinMaxColor(Color.FromHex("#FFB3DE"), Color.FromHex("#B6F0DD"));
        p.GravityModifier = 0.35f;
        p.SpritePath = "skate/spark";
        p.StartRotation = new MinMax(0f, 360f);
        p.RotationSpeed = new MinMax(-300f, 300f);
        p.ColorOverLifetime = Gradient.Fade(1f, 0f);
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.SortingOrder = 6;
    }

    private static readonly Dictionary<TrickKind, AnimatorController> Controllers = [];

    /// <summary>The animator controller of a kind: the resting state "none" and the trick state (made once).</summary>
    public static AnimatorController TrickController(TrickKind kind)
    {
        if (Controllers.TryGetValue(kind, out var c)) return c;
        c = new AnimatorController("Trick " + kind);
        c.AddState(ObstacleSkill.NoneState, RestClip());
        c.AddState(Prefix(kind), TrickClip(kind));
        Controllers[kind] = c;
        return c;
    }

    /// <summary>The bone back at the obstacle's left end, level.</summary>
    private static AnimationClip RestClip()
    {
        var clip = new AnimationClip(ObstacleSkill.NoneState);
        clip.Add(ClipProperty.PositionX, new Curve(new Keyframe(0f, 0f)), BoneName);
        clip.Add(ClipProperty.PositionY, new Curve(new Keyframe(0f, 0f)), BoneName);
        clip.Add(ClipProperty.RotationZ, new Curve(new Keyframe(0f, 0f)), BoneName);
        return clip;
    }

    /// <summary>One key of a bone path: time, position above the obstacle's left end, tilt in degrees.</summary>
    private readonly record struct PathKey(float T, float X, float Y, float Tilt = 0f);

    /// <summary>
    /// The trick clips. Each carries the bone along its obstacle (x to the right, y up from the ground), calls the
    /// skater's animations by name (Up, Down, Crouch, Idle, Special), slows or stops the track while the skater rides
    /// and closes in with the camera, always giving the close-up back before the end. Heights stay within the close-up.
    /// </summary>
    public static AnimationClip TrickClip(TrickKind kind)
    {
        var name = Prefix(kind);
        PathKey[] path;
        (float, string)[] events;
        switch (kind)
        {
            case TrickKind.Ramp:
                // Up the slope, off the deck into the air, and down beyond the ramp.
                path = [new(0f, 0f, 0f), new(0.5f, 2.5f, 1.2f, 25f), new(0.7f, 3.4f, 1.35f, 8f), new(1.1f, 4.1f, 1.6f, -8f),
                        new(1.5f, 4.6f, 1.1f, -20f), new(1.85f, 5.0f, 0f, 0f), new(2.2f, 5.3f, 0f)];
                events = [(0f, "CrouchPlayerAnim"), (0.3f, "SetSlowMotion"), (0.35f, "SetCenterZoom"), (0.55f, "UpPlayerAnim"),
                          (0.85f, "SpecialBodyAnimation"), (1.6f, "DownPlayerAnim"), (1.75f, "UnSetCenterZoom"),
                          (1.9f, "IdlePlayerAnim"), (2.05f, "UnSetSlowMotion")];
                break;
            case TrickKind.Rail:
                // An ollie onto the rail, a grind with a stop for the crowd, a hop off.
                path = [new(0f, 0f, 0f), new(0.3f, 0.5f, 1.1f), new(0.45f, 0.8f, 0.76f), new(1.1f, 2.0f, 0.76f),
                        new(1.8f, 3.6f, 0.76f), new(2.05f, 4.3f, 1.2f), new(2.35f, 4.9f, 0f), new(2.5f, 5.1f, 0f)];
                events = [(0f, "UpPlayerAnim"), (0.3f, "SetSlowMotion"), (0.45f, "CrouchPlayerAnim"), (0.5f, "SetCenterZoom"),
                          (1.1f, "SetFocus"), (1.15f, "SpecialBodyAnimation"), (1.6f, "SetSlowMotion"), (1.8f, "UpPlayerAnim"),
                          (2.0f, "UnSetCenterZoom"), (2.3f, "IdlePlayerAnim"), (2.35f, "UnSetSlowMotion")];
                break;
            case TrickKind.HalfPipe:
                // Onto the left deck, down through the pipe, up the far wall into a flip, and out past it.
                path = [new(0f, 0f, 0f), new(0.3f, 0.3f, 1.5f), new(0.65f, 1.0f, 0.35f, -30f), new(0.95f, 2.0f, 0.24f),
                        new(1.25f, 3.0f, 0.4f, 35f), new(1.5f, 3.8f, 1.5f, 70f), new(1.85f, 4.5f, 1.8f, -100f),
                        new(2.2f, 5.2f, 0.3f, -330f), new(2.4f, 5.5f, 0f, -360f), new(2.55f, 5.7f, 0f, -360f)];
                events = [(0f, "UpPlayerAnim"), (0.3f, "SetAll"), (0.5f, "DownPlayerAnim"), (0.95f, "CrouchPlayerAnim"),
                          (1.45f, "UpPlayerAnim"), (1.6f, "SpecialBodyAnimation"), (2.2f, "UnSetCenterZoom"),
                          (2.35f, "IdlePlayerAnim"), (2.4f, "UnSetSlowMotion")];
                break;
            default:
                // A run up the kicker and a high jump off its lip.
                path = [new(0f, 0f, 0f), new(0.45f, 3.0f, 1.0f, 20f), new(0.9f, 4.2f, 1.7f, 5f), new(1.3f, 5.0f, 1.6f, -5f),
                        new(1.7f, 5.8f, 0f, 0f), new(1.95f, 6.1f, 0f)];
                events = [(0f, "CrouchPlayerAnim"), (0.3f, "SetSlowMotion"), (0.4f, "UpPlayerAnim"), (0.5f, "SetCenterZoom"),
                          (0.85f, "SpecialBodyAnimation"), (1.45f, "UnSetCenterZoom"), (1.5f, "DownPlayerAnim"),
                          (1.75f, "IdlePlayerAnim"), (1.8f, "UnSetSlowMotion")];
                break;
        }
        var clip = new AnimationClip(name);
        clip.Add(ClipProperty.PositionX, Smooth(path, static k => k.X), BoneName);
        clip.Add(ClipProperty.PositionY, Smooth(path, static k => k.Y), BoneName);
        clip.Add(ClipProperty.RotationZ, Smooth(path, static k => k.Tilt), BoneName);
        foreach (var (t, fn) in events) clip.AddEvent(t, fn);
        clip.Length = path[^1].T;
        return clip;
    }

    /// <summary>A curve through the keys with slopes from the neighbouring keys, easing at both ends.</summary>
    private static Curve Smooth(PathKey[] keys, Func<PathKey, float> value)
    {
        var k = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var slope = 0f;
            if (i > 0 && i < keys.Length - 1)
                slope = (value(keys[i + 1]) - value(keys[i - 1])) / (keys[i + 1].T - keys[i - 1].T);
            k[i] = new Keyframe(keys[i].T, value(keys[i]), slope, slope);
        }
        return new Curve(k);
    }

    // ----- the order box -----

    /// <summary>
    /// The order box of an area, on the interface camera (placed by the run through its
    /// <see cref="PositionRelativeToDeviceBounds"/>): a panel, four arrow slots 1.75 apart from the left one, which
    /// always holds the current order, and the beating shower over it.
    /// </summary>
    public static OrderBox Box(Transform parent)
    {
        var ui = Layers.NameToLayer(GameLayers.UI);
        var obj = new SceneObject("Order Box", parent) { Layer = ui };
        MinigameHud.Pin(obj, PositionRelativeToDeviceBounds.AnchorX.Center, PositionRelativeToDeviceBounds.AnchorY.Top, new Vector3(0f, -2.4f, 0f));
        var panel = MinigameHud.UISprite("Panel", obj.Transform, "skate/order_box", ui, 10, 1f);
        panel.DrawMode = SpriteDrawMode.Sliced;
        panel.Size = new Vector2(7.6f, 2.1f);
        panel.SceneObject.SetActive(false);
        var row = new SceneObject("Row", obj.Transform) { Layer = ui };
        row.Transform.LocalPosition = new Vector3(-1.5f * OrderBox.SlotSpacing, 0f, 0f);
        var box = obj.AddComponent<OrderBox>();
        var slots = new Order[BoxSlots];
        for (var i = 0; i < slots.Length; i++) slots[i] = Slot(row.Transform, ui, i);
        box._orders = slots;
        box._panel = panel.SceneObject;

        var shower = new SceneObject("Shower", row.Transform) { Layer = ui };
        var glow = MinigameHud.UISprite("Glow", shower.Transform, "skate/shower", ui, 13, 1.25f);
        glow.Color = new Color(1f, 1f, 1f, 0.85f);
        var arrow = MinigameHud.UISprite("Arrow", shower.Transform, "skate/arrow_up", ui, 14, 1.6f);
        shower.SetActive(false);
        box._shower = shower;
        box._showerSprite = arrow;
        box._spriteOrders =
        [
            new(InputController.DraggedDirection.Up, InputController.DragHorizontalDirection.None, Sprites.Get("skate/arrow_up")),
            new(InputController.DraggedDirection.Down, InputController.DragHorizontalDirection.None, Sprites.Get("skate/arrow_down")),
            new(InputController.DraggedDirection.None, InputController.DragHorizontalDirection.Left, Sprites.Get("skate/arrow_left")),
            new(InputController.DraggedDirection.None, InputController.DragHorizontalDirection.Right, Sprites.Get("skate/arrow_right")),
        ];
        return box;
    }

    private static Order Slot(Transform row, int ui, int i)
    {
        var obj = new SceneObject("Order " + i, row) { Layer = ui };
        obj.Transform.LocalPosition = new Vector3(OrderBox.SlotSpacing * i, 0f, 0f);
        obj.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        MinigameHud.UISprite("Frame", obj.Transform, "skate/order_slot", ui, 11, SlotArtScale);
        var arrow = MinigameHud.UISprite("Arrow", obj.Transform, "skate/arrow_up", ui, 12, SlotArtScale);
        var stars = new SceneObject("Sparks", obj.Transform) { Layer = ui }.AddComponent<ParticleSystem>();
        ButtonBuilder.ClickStars(stars, GameSortingLayers.UI, 16);
        stars.SpritePath = "skate/spark";
        var order = obj.AddComponent<Order>();
        order._visualSpriteRenderer = arrow;
        order._particles = [stars];
        obj.SetActive(false);
        return order;
    }

    // ----- tutorial steps and scene pieces -----

    /// <summary>A side-move tutorial step (UP or DOWN, pausing) whose trigger starts at tile-local <paramref name="x"/>, with its sign.</summary>
    public static SideMoveTutorial SideMoveStep(Transform gameplay, SideMoveTutorial.Side side, float x)
    {
        if (side is not (SideMoveTutorial.Side.UP or SideMoveTutorial.Side.DOWN))
            throw new ArgumentException($"A side-move step asks a jump or a crouch, not {side}", nameof(side));
        var obj = new SceneObject("Tutorial " + side, gameplay) { Layer = SkateTiles.ZoneLayer };
        obj.Transform.LocalPosition = new Vector3(x + 0.5f, SkateTiles.GroundY, SkateTiles.LaneZ);
        Zone(obj, 1f);
        var step = obj.AddComponent<SideMoveTutorial>();
        step._side = side;
        step.TutorialType = Game.TutorialManager.TutorialStepType.PAUSE_GAME;
        var sign = new SceneObject("Sign", obj.Transform).AddComponent<SpriteRenderer>();
        sign.Sprite = Sprites.Get(side == SideMoveTutorial.Side.UP ? "skate/step_up" : "skate/step_down");
        sign.Transform.LocalPosition = new Vector3(0f, 0.85f, 1.3f);
        sign.SortingOrder = -1;
        return step;
    }

    /// <summary>
    /// The scene's disco lights under <paramref name="parent"/> (the camera rig): four coloured spots above the
    /// skater on a slowly turning rig, each with a glow; inactive until the effect plays.
    /// </summary>
    public static DiscoEffectController Disco(Transform parent)
    {
        var obj = new SceneObject("Disco Lights", parent);
        obj.Transform.Position = new Vector3(0f, 0.5f, 1.4f);
        var lights = new Light[DiscoColors.Length];
        var glows = new SpriteRenderer[DiscoColors.Length];
        for (var i = 0; i < lights.Length; i++)
        {
            var angle = i * MathF.Tau / lights.Length;
            var light = new SceneObject("Disco Light " + i, obj.Transform).AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = DiscoColors[i];
            light.Intensity = 0f;
            light.Range = 7.5f;
            light.SpotAngle = 26f;
            light.GlowStrength = 0.1f;
            // Glows only: a full-strength tint would colour the skater and the street.
            light.CullingMask = 0;
            var local = new Vector3(2.6f * MathF.Cos(angle), 0f, 1.2f * MathF.Sin(angle));
            light.Transform.LocalPosition = local;
            light.Transform.LookAt(obj.Transform.Position + local * 0.4f + new Vector3(0f, -2.9f, 0f));
            lights[i] = light;
            var glow = new SceneObject("Disco Glow " + i, parent).AddComponent<SpriteRenderer>();
            glow.Sprite = Sprites.Get("skate/disco_light");
            glow.Color = DiscoColors[i].WithAlpha(0f);
            glow.Transform.LocalScale = new Vector3(0.45f, 0.45f, 1f);
            glow.SortingOrder = 8;
            glows[i] = glow;
        }
        var disco = obj.AddComponent<DiscoEffectController>();
        disco._lights = lights;
        disco.Glows = glows;
        disco._rotationSpeed = 40f;
        obj.SetActive(false);
        return disco;
    }

    /// <summary>The skate tutorial manager: 4 steps and the four hand directions.</summary>
    public static SkateTutorialManager TutorialManager(Transform? parent = null)
    {
        var manager = new SceneObject("Skate Tutorial Manager", parent).AddComponent<SkateTutorialManager>();
        manager.TutorialSteps = 4;
        manager._arrowDirections = SkateTutorialManager.DefaultArrowDirections();
        return manager;
    }
}
