using System.Numerics;
using Glimmet.Engine;
using InteractionTrigger = Glimmet.Game.ScenarioAnimatedProp.InteractionTrigger;
using InteractionType = Glimmet.Game.ScenarioAnimatedProp.InteractionType;

namespace Glimmet.Game;

/// <summary>A generator of a room: its art (and rig) and the room's props it makes, one drawn at random when several.</summary>
public sealed record GeneratorSpec(string Art, params string[] Makes);

/// <summary>A cupboard of a room: its art (body and two doors) and the room's props standing inside.</summary>
public sealed record CupboardSpec(string Art, params string[] Contents);

/// <summary>
/// A tappable piece of scenery; a hanging one hangs from its top at <paramref name="HangFrom"/> above the floor line,
/// a lit one switches its light beams.
/// </summary>
public sealed record ScenerySpec(string Art, InteractionType Type = InteractionType.OneTimeAndBack, bool Hangs = false, bool Lights = false,
    float HangFrom = SceneryTemplates.HangHeight);

/// <summary>What a room holds besides its loose props: a generator, a cupboard where one fits, its scenery, maybe a broom.</summary>
public sealed record RoomScenery(GeneratorSpec Generator, CupboardSpec? Cupboard, ScenerySpec[] Scenery, bool Broom = false);

/// <summary>
/// Builds a room's generator, cupboard and tappable scenery on the props' floor, and the resident's prop requests.
/// The animated pieces are drawn by their rigs (content/skeletons/props/&lt;art&gt;.json); the cupboards by a body
/// and two doors that fold about the hinge.
/// </summary>
public static class SceneryTemplates
{
    public const string ArtFolder = PropTemplates.ArtFolder + "scenery/";
    public const string RigFolder = "props/";
    // The pieces sort with the characters and the furniture (order 0), by depth: the characters walk in front.
    public const int BodyOrder = 0;
    public const int DoorOrder = 0;
    public const float BeamAlpha = 0.6f;

    /// <summary>Height above the floor line a hanging piece hangs from by default (the room's ceiling band).</summary>
    public const float HangHeight = 6.6f;

    private static readonly Dictionary<BuildingID, RoomScenery> Rooms = new()
    {
        [BuildingID.FASHION] = new(new("hat_stand", "hat", "sunglasses", "scarf"), new("wardrobe", "handbag", "perfume"), [new ScenerySpec("flower_vase")]),
        [BuildingID.BURGER] = new(new("soda_fountain", "soda_can"), new("fridge", "milkshake", "soda_can"), [new ScenerySpec("gumball_machine")], Broom: true),
        [BuildingID.ROLLER] = new(new("popcorn_cart", "popcorn"), new("skate_cubby", "helmet", "beach_ball"), [new ScenerySpec("boombox")]),
        [BuildingID.DISCO] = new(new("juice_fountain", "juice"), null,
            [new ScenerySpec("mirror_ball", InteractionType.LoopSwitch, Hangs: true, Lights: true)]),
        [BuildingID.GYM] = new(new("fruit_bowl", "banana", "apple"), new("locker", "towel", "water_bottle"),
            [new ScenerySpec("punching_bag", Hangs: true, HangFrom: 5.2f)]),
        [BuildingID.ICECREAM] = new(new("soft_serve", "cone", "sundae"), new("freezer", "milkshake", "cupcake"), [new ScenerySpec("sprinkles_jar")], Broom: true),
        [BuildingID.BASKET] = new(new("ball_cart", "basketball"), new("kit_bag", "cap", "sweatband"), [new ScenerySpec("trophy")]),
        [BuildingID.SKATEPARK] = new(new("spray_box", "spray_can"), null, [new ScenerySpec("boombox")]),
        [BuildingID.COSPLAY] = new(new("hat_stand", "crown", "mask", "bow"), new("costume_trunk", "star_glasses", "wand"), [new ScenerySpec("star_lamp")]),
    };

    public static RoomScenery? SceneryOf(BuildingID id) => Rooms.GetValueOrDefault(id);

    /// <summary>
    /// Lays out the scenery of <paramref name="id"/> on the props' floor <paramref name="props"/> (a room
    /// <paramref name="width"/> wide) and makes the resident's prop requests over the room's loose props.
    /// </summary>
    public static PropRequestManager? BuildRoom(Transform props, BuildingID id, float width)
    {
        ArgumentNullException.ThrowIfNull(props);
        var room = SceneryOf(id);
        var loose = PropTemplates.PropsOf(id);
        if (room == null || loose == null) return null;
        var half = width / 2f;
        BuildGenerator(props, room.Generator, loose, half, new Vector3(half - 1.3f, 0f, 0f));
        if (room.Cupboard != null) BuildCupboard(props, room.Cupboard, loose, half, new Vector3(-half + 1.4f, 0f, 0.05f));
        for (var i = 0; i < room.Scenery.Length; i++)
        {
            var spec = room.Scenery[i];
            var x = (i % 2 == 0 ? -1f : 1f) * half * (0.42f + 0.12f * (i / 2));
            BuildScenery(props, spec, new Vector3(x, spec.Hangs ? spec.HangFrom : 0f, 0.05f));
        }

        if (room.Broom)
        {
            var broom = PropTemplates.TemplateOf(PropTemplates.Broom, half).Instantiate(props).GetComponent<PropView>()!;
            broom.SetHome(props, new Vector3(half * 0.18f, 0.9f, 0f));
            broom.Transform.LocalPosition = broom.HomePosition;
        }

        var requests = props.SceneObject.AddComponent<PropRequestManager>();
        requests._propList = props.SceneObject.GetComponentsInChildren<PropView>();
        return requests;
    }

    /// <summary>The room's prop of that ID.</summary>
    private static PropSpec Find(RoomProps room, string id) =>
        room.Loose.FirstOrDefault(p => p.Id == id) ?? throw new InvalidDataException($"The room's scenery names a prop \"{id}\" the room does not have");

    private static (SceneObject Root, SkeletonAnimation Skeleton, ScenarioAnimatedProp Piece) Animated(Transform parent, string name,
        string art, bool hangs, Vector3 localPosition)
    {
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = localPosition;
        var skeleton = root.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = RigFolder + art;
        skeleton.InitialAnimation = "idle";
        skeleton.SortingLayer = GameSortingLayers.BuildingContent;
        skeleton.SortingOrder = BodyOrder;
        var size = Sprites.Get(ArtFolder + art)?.WorldSize ?? Vector2.One;
        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = size;
        collider.Offset = new Vector2(0f, hangs ? -size.Y / 2f : size.Y / 2f);
        var piece = root.AddComponent<ScenarioAnimatedProp>();
        piece._skeleton = skeleton;
        return (root, skeleton, piece);
    }

    public static GeneratorProp BuildGenerator(Transform parent, GeneratorSpec spec, RoomProps room, float half, Vector3 localPosition)
    {
        var (root, _, piece) = Animated(parent, "Generator " + spec.Art, spec.Art, false, localPosition);
        piece._interactionType = InteractionType.OneTimeAndBack;
        piece._interactionTrigger = InteractionTrigger.OnPressUp | InteractionTrigger.OnDrag;
        GeneratorProp generator;
        if (spec.Makes.Length > 1)
        {
            var random = root.AddComponent<RandomGeneratorProp>();
            for (var i = 1; i < spec.Makes.Length; i++) random._propVariants.Add(PropTemplates.TemplateOf(Find(room, spec.Makes[i]), half));
            generator = random;
        }
        else generator = root.AddComponent<GeneratorProp>();
        generator._animatedProp = piece;
        generator._propTemplate = PropTemplates.TemplateOf(Find(room, spec.Makes[0]), half);
        return generator;
    }

    public static PropStorage BuildCupboard(Transform parent, CupboardSpec spec, RoomProps room, float half, Vector3 localPosition)
    {
        var root = new SceneObject("Cupboard " + spec.Art, parent);
        root.Transform.LocalPosition = localPosition;
        // Back to front by depth: the body, the props on its shelves, the doors.
        var size = Part(root.Transform, "Body", ArtFolder + spec.Art + "_body", BodyOrder, new Vector3(0f, 0f, 0.02f), 0f);
        var closedSize = Sprites.Get(ArtFolder + spec.Art + "_door")?.WorldSize ?? size;
        // Both doors turn about the hinge on the front's left edge.
        var hinge = new Vector3(-closedSize.X / 2f, (size.Y - closedSize.Y) / 2f + 0.06f, 0f);
        var closed = new SceneObject("Closed Door", root.Transform);
        closed.Transform.LocalPosition = hinge with { Z = -0.02f };
        Part(closed.Transform, "Art", ArtFolder + spec.Art + "_door", DoorOrder, Vector3.Zero, 0.5f);
        var open = new SceneObject("Open Door", root.Transform);
        open.Transform.LocalPosition = hinge with { Y = hinge.Y - 0.1f, Z = -0.02f };
        open.Transform.LocalScale = new Vector3(0f, 1f, 0f);
        Part(open.Transform, "Art", ArtFolder + spec.Art + "_door_open", DoorOrder, Vector3.Zero, -0.5f);
        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = size;
        collider.Offset = new Vector2(0f, size.Y / 2f);

        var storage = root.AddComponent<PropStorage>();
        storage._closedDoor = closed.Transform;
        storage._openDoor = open.Transform;
        // The props stand on the shelves, side by side from the bottom one up, still until picked.
        var shelf = 0;
        foreach (var id in spec.Contents)
        {
            var made = PropTemplates.TemplateOf(Find(room, id), half).Instantiate(parent);
            var view = made.GetComponent<PropView>()!;
            made.Transform.SetParent(root.Transform, worldPositionStays: false);
            var propSize = view._selfCollider is BoxCollider2D box ? box.Size : new Vector2(0.6f);
            var shelfY = shelf == 0 ? 0.22f : size.Y * 0.5f + 0.04f;
            made.Transform.LocalPosition = new Vector3(0f, shelfY + propSize.Y / 2f, 0f);
            if (view._rigidbody != null) view._rigidbody.IsKinematic = true;
            StandInside(view);
            // Lost out of the room, it comes back to the floor in front of the cupboard.
            view.SetHome(parent, new Vector3(localPosition.X + 1.4f, 0.6f, 0f));
            shelf++;
        }
        return storage;
    }

    /// <summary>A prop on a shelf draws among the cupboard's parts, behind its doors, until it is first picked up.</summary>
    private static void StandInside(PropView view)
    {
        var shadow = view.SceneObject.GetComponentInChildren<PropShadowHandler2D>()?.SceneObject.GetComponent<SpriteRenderer>();
        if (view.Renderer != null) view.Renderer.SortingOrder = BodyOrder;
        if (shadow != null) shadow.SortingOrder = BodyOrder;
        Action? taken = null;
        taken = () =>
        {
            view.OnBeginDragging -= taken;
            if (view.Renderer != null) view.Renderer.SortingOrder = PropTemplates.ArtOrder;
            if (shadow != null) shadow.SortingOrder = PropTemplates.ShadowOrder;
        };
        view.OnBeginDragging += taken;
    }

    /// <summary>One sprite of a cupboard, standing on its origin; <paramref name="anchorX"/> -0.5 ends it at the origin, 0.5 starts it there.</summary>
    private static Vector2 Part(Transform parent, string name, string sprite, int order, Vector3 offset, float anchorX)
    {
        var art = new SceneObject(name, parent);
        var s = Sprites.Get(sprite);
        var size = s?.WorldSize ?? Vector2.One;
        art.Transform.LocalPosition = offset + new Vector3(anchorX * size.X, size.Y / 2f, 0f);
        var renderer = art.AddComponent<SpriteRenderer>();
        renderer.Sprite = s;
        renderer.SortingLayer = GameSortingLayers.BuildingContent;
        renderer.SortingOrder = order;
        return size;
    }

    public static ScenarioAnimatedProp BuildScenery(Transform parent, ScenerySpec spec, Vector3 localPosition)
    {
        var (root, _, piece) = Animated(parent, "Scenery " + spec.Art, spec.Art, spec.Hangs, localPosition);
        piece._interactionType = spec.Type;
        piece._interactionTrigger = InteractionTrigger.OnPressUp;
        if (!spec.Lights) return piece;
        var activator = root.AddComponent<ScenarioPropActivator>();
        activator._view = piece;
        for (var i = 0; i < 3; i++)
        {
            var beam = new SceneObject("Light Beam " + (i + 1), root.Transform);
            var sprite = Sprites.Get(ArtFolder + "light_beam" + (i + 1));
            var size = sprite?.WorldSize ?? Vector2.One;
            beam.Transform.LocalPosition = new Vector3(0f, -1.3f, 0.1f);
            beam.Transform.LocalEulerAngles = new Vector3(0f, 0f, (i - 1) * 28f);
            var art = new SceneObject("Art", beam.Transform);
            art.Transform.LocalPosition = new Vector3(0f, -size.Y / 2f, 0f);
            var renderer = art.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingLayer = GameSortingLayers.BuildingContent;
            renderer.SortingOrder = BodyOrder;
            renderer.Color = new Color(1f, 1f, 1f, BeamAlpha);
            beam.SetActive(false);
            activator._activationObjects.Add(beam);
        }
        return piece;
    }
}
