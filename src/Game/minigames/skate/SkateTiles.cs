using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;

namespace Glimmet.Game.Skate;

/// <summary>
/// The track tiles of the skate run by name: a street section 18.71395 units long along x (origin at its middle)
/// with a pavement, a fence and planters behind, and on its gameplay zone the obstacles, gem slots, tutorial steps
/// or trick area of its kind; the end area sits near its right end, outside the gameplay zone. Obstacles stand
/// within x −5..5, so a tile's last and the next tile's first are a jump or a crouch apart at the fastest level,
/// and two of one kind on a tile are 8 or more apart.
/// </summary>
public static class SkateTiles
{
    public const float Length = ParallaxSkate.DefaultLength;
    /// <summary>The floor's top, where the skater's wheels run.</summary>
    public const float GroundY = -2.36f;
    /// <summary>The skater's depth: obstacles, gems and zones stand here.</summary>
    public const float LaneZ = 0.45f;
    public const float PavementDepth = 4f;
    public const string InitTile = "init";
    /// <summary>Trigger zones are left out of pointer rays.</summary>
    public const int ZoneLayer = 2;
    /// <summary>Zones reach from the ground to above the jump's top.</summary>
    public const float ZoneHeight = 4.5f;

    private static readonly Dictionary<string, Action<Transform>> Kinds = new(StringComparer.Ordinal)
    {
        [InitTile] = static c => GemLine(c, -6f, 8),
        ["cones"] = static c => { Cone(c, -4f); Cone(c, 4f); GemArc(c, -4f); GemArc(c, 4f); },
        ["crates"] = static c => { Crate(c, -3f); Hydrant(c, 5f); GemArc(c, -3f); GemLine(c, 0f, 3); },
        ["hydrants"] = static c => { Hydrant(c, -5f); Cone(c, 4.5f); GemArc(c, -5f); GemArc(c, 4.5f); },
        ["banners"] = static c => { Banner(c, -5f); Banner(c, 5f); GemLine(c, -6.5f, 3); GemLine(c, 3.5f, 3); },
        ["branches"] = static c => { Branch(c, -2f); GemLine(c, -3.5f, 4); GemLine(c, 4f, 4); },
        ["bars"] = static c => { Bar(c, -5f); Bar(c, 5f); GemLine(c, -6.5f, 3); GemLine(c, 3.5f, 3); },
        ["mixed"] = static c => { Cone(c, -5f); Banner(c, 2f); GemArc(c, -5f); GemLine(c, 0.5f, 3); },
        ["mixed_crate_bar"] = static c => { Bar(c, -5f); Crate(c, 3f); GemLine(c, -6.5f, 3); GemArc(c, 3f); },
        ["step_up"] = static c => { SkateTrickContent.SideMoveStep(c, SideMoveTutorial.Side.UP, -5f); Cone(c, -2.5f); GemArc(c, -2.5f); GemLine(c, 3f, 4); },
        ["step_down"] = static c => { SkateTrickContent.SideMoveStep(c, SideMoveTutorial.Side.DOWN, -5f); Banner(c, -2f); GemLine(c, -3.5f, 3); GemLine(c, 3f, 4); },
        ["trick_ramp"] = static c => { SkateTrickContent.TrickArea(c, TrickKind.Ramp, -7f); GemLine(c, -9f, 2); },
        ["trick_rail"] = static c => { SkateTrickContent.TrickArea(c, TrickKind.Rail, -7f); GemLine(c, -9f, 2); },
        ["trick_halfpipe"] = static c => { SkateTrickContent.TrickArea(c, TrickKind.HalfPipe, -7f); GemLine(c, -9f, 2); },
        ["trick_kicker"] = static c => { SkateTrickContent.TrickArea(c, TrickKind.Kicker, -7f); GemLine(c, -9f, 2); },
    };

    public static IEnumerable<string> Names => Kinds.Keys;
    public static bool Exists(string name) => Kinds.ContainsKey(name);

    private static readonly Dictionary<string, Prefab> Made = new(StringComparer.Ordinal);

    /// <summary>The template of a tile kind (made once); null for an unknown name.</summary>
    public static Prefab? Template(string name)
    {
        if (Made.TryGetValue(name, out var p)) return p;
        if (!Kinds.TryGetValue(name, out var fill)) return null;
        p = new Prefab("Tile " + name, parent => Build(name, fill, parent));
        Made[name] = p;
        return p;
    }

    private static SceneObject Build(string name, Action<Transform> fill, Transform? parent)
    {
        var obj = new SceneObject("Tile " + name, parent);
        var tile = obj.AddComponent<Tile>();
        tile.TemplateName = name;
        Street(obj.Transform, name.GetHashCode(StringComparison.Ordinal));
        var play = new SceneObject("Gameplay", obj.Transform);
        tile.GameplayZone = play;
        var endObj = new SceneObject("End Area", obj.Transform) { Layer = ZoneLayer };
        endObj.Transform.LocalPosition = new Vector3(Length * 0.5f - 1f, GroundY, LaneZ);
        var endBox = endObj.AddComponent<BoxCollider>();
        endBox.IsTrigger = true;
        endBox.Size = new Vector3(0.5f, ZoneHeight, 2f);
        endBox.Center = new Vector3(0f, ZoneHeight * 0.5f, 0f);
        tile.EndArea = endObj.AddComponent<EndArea>();
        fill(play.Transform);
        return obj;
    }

    /// <summary>The pavement (a box seen a little from above), its kerb, and the fence, planters and lamps behind.</summary>
    private static void Street(Transform t, int seed)
    {
        var floor = new SceneObject("Pavement", t);
        floor.Transform.LocalPosition = new Vector3(0f, GroundY - 0.05f, LaneZ + 0.5f);
        floor.Transform.LocalScale = new Vector3(Length + 0.02f, 0.1f, PavementDepth);
        var mesh = floor.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Box;
        mesh.Texture = Sprites.Get("skate/ground");
        mesh.Unlit = true;
        var curb = Art(t, "skate/curb", new Vector3(0f, GroundY - 0.35f, LaneZ - 1.5f), 1f, 1);
        curb.DrawMode = SpriteDrawMode.Tiled;
        curb.Size = new Vector2(Length + 0.02f, 0.7f);
        var fence = Art(t, "skate/fence", new Vector3(0f, GroundY + 0.7f, LaneZ + 2.6f), 1f, -2);
        fence.DrawMode = SpriteDrawMode.Tiled;
        fence.Size = new Vector2(Length + 0.02f, 1.4f);
        var shift = (seed & 3) * 0.8f;
        for (var i = 0; i < 3; i++)
            Art(t, "skate/planter", new Vector3(-6.5f + i * 6.2f + shift, GroundY + 0.45f, LaneZ + 2.2f), 1f, -1);
        Art(t, "skate/lamp", new Vector3(-3f + shift, GroundY + 1.6f, LaneZ + 2.4f), 1f, -1);
        Art(t, "skate/lamp", new Vector3(6.3f - shift, GroundY + 1.6f, LaneZ + 2.4f), 1f, -1);
    }

    private static SpriteRenderer Art(Transform parent, string sprite, Vector3 local, float scale = 1f, int order = 0)
    {
        var r = new SceneObject("Art " + sprite, parent).AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.Get(sprite);
        r.Transform.LocalPosition = local;
        r.Transform.LocalScale = new Vector3(scale);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// An obstacle box from <paramref name="bottom"/> to <paramref name="top"/> above the ground, its art centred on
    /// it. Boxes to jump over rise higher above the floor than the skater's capsule radius, so a run-in reads as a hit.
    /// </summary>
    public static Obstacles Obstacle(Transform c, string name, float x, float width, float bottom, float top, string sprite)
    {
        var obj = new SceneObject(name, c) { Layer = Layers.NameToLayer(GameLayers.RunnerObstacles) };
        obj.Transform.LocalPosition = new Vector3(x, GroundY, LaneZ);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, top - bottom, 1f);
        box.Center = new Vector3(0f, (top + bottom) * 0.5f, 0f);
        var art = Art(obj.Transform, sprite, new Vector3(0f, (top + bottom) * 0.5f, 0f), 1f, 2);
        art.SceneObject.Name = VisualName;
        var dust = new SceneObject("Hit Dust", obj.Transform).AddComponent<ParticleSystem>();
        dust.Transform.LocalPosition = new Vector3(-width * 0.5f, (top + bottom) * 0.5f, -0.1f);
        HitDust(dust);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = bottom > 0f ? HangingController : StandingController;
        var o = obj.AddComponent<Obstacles>();
        o.Anim = animator;
        o.HitParticles = [dust];
        return o;
    }

    private const string VisualName = "Visual";

    // Standing pieces are knocked over and fade; hanging ones swing on their cords and blink. "Reset" puts the art
    // back for the tile's next pass.
    private static readonly AnimatorController StandingController = ObstacleController(
        new Curve(new Keyframe(0f, 0f), new Keyframe(0.1f, -25f), new Keyframe(0.35f, -82f)),
        new Curve(new Keyframe(0f, 0f), new Keyframe(0.35f, 0.45f)),
        new Curve(new Keyframe(0f, 1f), new Keyframe(0.25f, 1f), new Keyframe(0.7f, 0.35f)));

    private static readonly AnimatorController HangingController = ObstacleController(
        new Curve(new Keyframe(0f, 0f), new Keyframe(0.12f, -16f), new Keyframe(0.35f, 11f), new Keyframe(0.6f, -6f),
            new Keyframe(0.85f, 3f), new Keyframe(1.05f, 0f)),
        new Curve(new Keyframe(0f, 0f), new Keyframe(0.12f, 0.12f), new Keyframe(0.5f, 0f)),
        new Curve(new Keyframe(0f, 1f), new Keyframe(0.15f, 0.5f), new Keyframe(0.3f, 1f), new Keyframe(0.45f, 0.5f),
            new Keyframe(0.6f, 1f)));

    private static AnimatorController ObstacleController(Curve tilt, Curve shove, Curve alpha)
    {
        var c = new AnimatorController("Skate obstacle");
        var reset = new AnimationClip("Reset");
        reset.Add(ClipProperty.RotationZ, new Curve(new Keyframe(0f, 0f)), VisualName);
        reset.Add(ClipProperty.PositionX, new Curve(new Keyframe(0f, 0f)), VisualName);
        reset.Add(ClipProperty.ColorA, new Curve(new Keyframe(0f, 1f)), VisualName);
        c.AddState("Reset", reset);
        var hit = new AnimationClip("Hit");
        hit.Add(ClipProperty.RotationZ, tilt, VisualName);
        hit.Add(ClipProperty.PositionX, shove, VisualName);
        hit.Add(ClipProperty.ColorA, alpha, VisualName);
        c.AddState("Hit", hit);
        return c;
    }

    /// <summary>A puff of dust and a few sparks where the skater ran into the piece.</summary>
    private static void HitDust(ParticleSystem p)
    {
        p.PlayOnAwake = false;
        p.Loop = false;
        p.Duration = 0.4f;
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleBurst(0f, 10));
        p.Shape = ParticleShape.Circle(0.3f);
        p.StartLifetime = new MinMax(0.35f, 0.6f);
        p.StartSpeed = new MinMax(0.8f, 1.8f);
        p.StartSize = new MinMax(0.3f, 0.55f);
        p.StartColor = new MinMaxColor(Color.FromHex("#FFFFFF"), Color.FromHex("#F3E3F7"));
        p.GravityModifier = -0.05f;
        p.SpritePath = "skate/dust";
        p.StartRotation = new MinMax(0f, 360f);
        p.ColorOverLifetime = Gradient.Fade(0.9f, 0f);
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.SortingOrder = 5;
    }

    public static Obstacles Cone(Transform c, float x) => Obstacle(c, "Cone", x, 0.6f, 0f, 0.7f, "skate/cone");
    public static Obstacles Crate(Transform c, float x) => Obstacle(c, "Crate", x, 0.9f, 0f, 0.8f, "skate/crate");
    public static Obstacles Hydrant(Transform c, float x) => Obstacle(c, "Hydrant", x, 0.6f, 0f, 0.75f, "skate/hydrant");
    /// <summary>Duck-under obstacles: their bottom edge is above the crouching skater and below the standing one.</summary>
    public static Obstacles Banner(Transform c, float x) => Obstacle(c, "Banner", x, 1.4f, 0.9f, 3.2f, "skate/banner");
    public static Obstacles Branch(Transform c, float x) => Obstacle(c, "Branch", x, 1.8f, 0.9f, 3.2f, "skate/branch");
    public static Obstacles Bar(Transform c, float x) => Obstacle(c, "Bar", x, 1.2f, 0.9f, 3.2f, "skate/bar");

    public static bool DuckUnder(Obstacles o) => o.SceneObject.Name is "Banner" or "Branch" or "Bar";

    private static void Slot(Transform c, float x, float y)
    {
        var slot = new SceneObject("Slot Gem", c);
        slot.Transform.LocalPosition = new Vector3(x, GroundY + y, LaneZ);
        slot.AddComponent<SlotGem>();
    }

    private static void GemLine(Transform c, float x, int count)
    {
        for (var i = 0; i < count; i++) Slot(c, x + i * 1.1f, 0.6f);
    }

    /// <summary>Gems in an arc over an obstacle, where a jump carries the skater.</summary>
    private static void GemArc(Transform c, float x)
    {
        for (var i = -2; i <= 2; i++) Slot(c, x + i * 0.9f, 0.8f + 1.1f * (1f - i * i / 4f));
    }
}
