using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>What a character does with a loose prop.</summary>
public enum PropUse
{
    Eat,
    Drink,
    Read,
    Wear,
    Play,
    Sweep,
}

/// <summary>One loose prop of a room: its art (also its bubble icon), its use, its impact sound and its owner.</summary>
public sealed record PropSpec(string Id, PropUse Use, string Sound, bool Disposable = false, bool Consumed = false,
    string? Owner = null, string Bone = "", bool Respawns = false)
{
    public string Sprite => PropTemplates.ArtFolder + Id;
}

/// <summary>A room's props: the loose ones, its seat and its bin.</summary>
public sealed record RoomProps(IReadOnlyList<PropSpec> Loose, string Seat, string Bin = "bin");

/// <summary>
/// Builds the props of a room: light bodies on a floor of their own that touch only it and the walls, a seat, a
/// bin, the placeholders they are scattered over. Linear drag stands in for friction: a throw at full speed comes to
/// rest within two units, and nothing bounces.
/// </summary>
public static class PropTemplates
{
    public const string ArtFolder = "props/";
    public const string ShadowSprite = ArtFolder + "shadow";
    public const float Drag = 4f;
    public const float GravityScale = 2f;
    public const string SitAnimation = "sit_loop";
    public const string WearAnimation = "happy";
    public const string FailAnimation = "no";
    public const float ShadowAlpha = 0.18f;

    /// <summary>A loose prop's art (and its shadow below it) draws in front of the room's characters and pieces.</summary>
    public const int ArtOrder = 5;
    public const int ShadowOrder = 4;

    /// <summary>The dolls' bones a worn or held prop rides.</summary>
    public const string HandBone = "hand_r";
    public const string HeadBone = "head";
    public const string BallBone = "ball";

    /// <summary>Worn over the eyes: on the head bone, lower than a hat.</summary>
    public const string FaceBone = "face";

    /// <summary>The broom's use: it sweeps (and its effector cleans up around the user).</summary>
    public const string SweepAnimation = "brush";

    /// <summary>Where a prop sits on each bone (in the bone's own axes, before the character's scale).</summary>
    private static readonly Dictionary<string, Vector2> BoneOffsets = new()
    {
        [HandBone] = new Vector2(0.12f, 0f),
        [HeadBone] = new Vector2(0f, 0.62f),
        [FaceBone] = new Vector2(0f, 0.37f),
        [BallBone] = Vector2.Zero,
    };

    private static readonly Dictionary<BuildingID, RoomProps> Rooms = new()
    {
        [BuildingID.BURGER] = new RoomProps(
        [
            new("cheeseburger", PropUse.Eat, "prop_bump_soft", Consumed: true, Owner: "Rosie", Respawns: true),
            new("burger", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("fries", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("milkshake", PropUse.Drink, "prop_bump_soft", Consumed: true),
            new("soda_can", PropUse.Drink, "prop_bump_can", Disposable: true),
            new("hot_dog", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("donut", PropUse.Eat, "prop_bump_soft", Consumed: true),
        ], "chair"),
        [BuildingID.ROLLER] = new RoomProps(
        [
            new("star_helmet", PropUse.Wear, "prop_bump_ball", Owner: "Ziggy", Bone: HeadBone),
            new("helmet", PropUse.Wear, "prop_bump_ball", Bone: HeadBone),
            new("popcorn", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("soda_can", PropUse.Drink, "prop_bump_can", Disposable: true),
            new("beach_ball", PropUse.Play, "prop_bump_ball", Bone: BallBone),
            new("lollipop", PropUse.Eat, "prop_bump_soft", Consumed: true),
        ], "stool"),
        [BuildingID.FASHION] = new RoomProps(
        [
            new("tiara", PropUse.Wear, "prop_bump_can", Owner: "Coco", Bone: HeadBone),
            new("hat", PropUse.Wear, "prop_bump_soft", Bone: HeadBone, Respawns: true),
            new("handbag", PropUse.Wear, "prop_bump_soft", Bone: HandBone),
            new("sunglasses", PropUse.Wear, "prop_bump_can", Bone: FaceBone),
            new("scarf", PropUse.Wear, "prop_bump_soft", Bone: HeadBone),
            new("magazine", PropUse.Read, "prop_bump_soft"),
            new("perfume", PropUse.Drink, "prop_bump_can", Disposable: true),
        ], "pouf"),
        [BuildingID.DISCO] = new RoomProps(
        [
            new("microphone", PropUse.Wear, "prop_bump_can", Owner: "Luna", Bone: HandBone),
            new("glow_stick", PropUse.Play, "prop_bump_soft", Bone: HandBone),
            new("party_hat", PropUse.Wear, "prop_bump_soft", Bone: HeadBone),
            new("juice", PropUse.Drink, "prop_bump_can", Disposable: true),
            new("maracas", PropUse.Play, "prop_bump_ball", Bone: HandBone),
        ], "pouf"),
        [BuildingID.GYM] = new RoomProps(
        [
            new("dumbbell", PropUse.Play, "prop_bump_can", Owner: "Maya", Bone: HandBone),
            new("water_bottle", PropUse.Drink, "prop_bump_can", Disposable: true),
            new("banana", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("apple", PropUse.Eat, "prop_bump_soft", Consumed: true, Respawns: true),
            new("towel", PropUse.Wear, "prop_bump_soft", Bone: HeadBone),
            new("jump_rope", PropUse.Play, "prop_bump_soft", Bone: HandBone),
        ], "bench"),
        [BuildingID.ICECREAM] = new RoomProps(
        [
            new("rainbow_cone", PropUse.Eat, "prop_bump_soft", Consumed: true, Owner: "Pip", Respawns: true),
            new("cone", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("sundae", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("lollipop", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("milkshake", PropUse.Drink, "prop_bump_soft", Consumed: true),
            new("cookie", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("cupcake", PropUse.Eat, "prop_bump_soft", Consumed: true),
        ], "stool"),
        [BuildingID.BASKET] = new RoomProps(
        [
            new("golden_ball", PropUse.Play, "prop_bump_ball", Owner: "Jade", Bone: BallBone),
            new("basketball", PropUse.Play, "prop_bump_ball", Bone: BallBone),
            new("basketball", PropUse.Play, "prop_bump_ball", Bone: BallBone),
            new("basketball", PropUse.Play, "prop_bump_ball", Bone: BallBone),
            new("water_bottle", PropUse.Drink, "prop_bump_can", Disposable: true),
            new("cap", PropUse.Wear, "prop_bump_soft", Bone: HeadBone),
            new("sweatband", PropUse.Wear, "prop_bump_soft", Bone: HeadBone),
        ], "folding_chair"),
        [BuildingID.SKATEPARK] = new RoomProps(
        [
            new("flame_board", PropUse.Play, "prop_bump_can", Owner: "Kai", Bone: HandBone),
            new("skateboard", PropUse.Play, "prop_bump_can", Bone: HandBone),
            new("helmet", PropUse.Wear, "prop_bump_ball", Bone: HeadBone),
            new("spray_can", PropUse.Play, "prop_bump_can", Disposable: true, Bone: HandBone),
            new("soda_can", PropUse.Drink, "prop_bump_can", Disposable: true),
            new("sandwich", PropUse.Eat, "prop_bump_soft", Consumed: true),
            new("cap", PropUse.Wear, "prop_bump_soft", Bone: HeadBone),
        ], "crate"),
        [BuildingID.COSPLAY] = new RoomProps(
        [
            new("star_wand", PropUse.Play, "prop_bump_can", Owner: "Nova", Bone: HandBone),
            new("crown", PropUse.Wear, "prop_bump_can", Bone: HeadBone),
            new("wand", PropUse.Play, "prop_bump_can", Bone: HandBone),
            new("mask", PropUse.Wear, "prop_bump_soft", Bone: FaceBone),
            new("star_glasses", PropUse.Wear, "prop_bump_can", Bone: FaceBone),
            new("bow", PropUse.Wear, "prop_bump_soft", Bone: HeadBone),
        ], "velvet_stool"),
    };

    /// <summary>The broom some rooms keep besides their loose props: it sweeps up around the one using it.</summary>
    public static readonly PropSpec Broom = new("broom", PropUse.Sweep, "prop_bump_soft", Bone: HandBone);

    /// <summary>The props of a building's room, or none for a room not furnished with props yet.</summary>
    public static RoomProps? PropsOf(BuildingID id) => Rooms.GetValueOrDefault(id);

    public static IEnumerable<BuildingID> FurnishedRooms => Rooms.Keys;

    /// <summary>The impact sounds the rooms' props play (names under content/sounds).</summary>
    public static IEnumerable<string> SoundNames => Rooms.Values.SelectMany(r => r.Loose).Select(p => p.Sound).Distinct();

    /// <summary>
    /// Lays the props of <paramref name="id"/> out under <paramref name="parent"/> (whose origin is on the floor line),
    /// across a room <paramref name="width"/> wide; a room without props gets nothing and null.
    /// </summary>
    public static Transform? BuildRoom(Transform parent, BuildingID id, float width)
    {
        var room = PropsOf(id);
        if (room == null) return null;
        var propsLayer = Layers.Add(GameLayers.Props);
        var floorLayer = Layers.Add(GameLayers.PropsFloor);
        var limits = Layers.Add(GameLayers.CharacterLimits);
        Physics2D.SetLayerCollisionMask(propsLayer, (1 << floorLayer) | (1 << limits));

        var root = new SceneObject("Props", parent);
        var floor = new SceneObject("Props Floor", root.Transform) { Layer = floorLayer };
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(width + 4f, 1f);

        var half = width / 2f;
        BuildSeat(root.Transform, room.Seat, new Vector3(-half + 3.2f, 0f, 0f));
        BuildBin(root.Transform, room.Bin, new Vector3(half - 3.2f, 0f, 0f));

        var setter = root.AddComponent<PropsPlacementSetter>();
        var places = room.Loose.Count + 2;
        var from = -half + 5.5f;
        var step = (2f * half - 11f) / MathF.Max(1, places - 1);
        for (var i = 0; i < places; i++)
        {
            var spot = new SceneObject("Placeholder " + i, root.Transform);
            spot.Transform.LocalPosition = new Vector3(from + i * step, 0.6f, 0f);
            setter._placeholderPositions.Add(spot.Transform);
        }
        var props = new PropView[room.Loose.Count];
        for (var i = 0; i < props.Length; i++)
        {
            var made = TemplateOf(room.Loose[i], half).Instantiate(root.Transform);
            props[i] = made.GetComponent<PropView>()!;
            made.Transform.LocalPosition = setter._placeholderPositions[i].LocalPosition;
            props[i].HomePosition = made.Transform.LocalPosition;
        }
        setter._props = props;
        return root.Transform;
    }

    /// <summary>
    /// What builds a room's prop (in a room <paramref name="half"/> wide on each side): the prop with the room's
    /// bounds and its effectors; a prop that comes back after its first use makes its copy from this same template.
    /// </summary>
    public static Prefab TemplateOf(PropSpec spec, float half)
    {
        ArgumentNullException.ThrowIfNull(spec);
        Prefab? template = null;
        template = new Prefab("Prop " + spec.Id, parent =>
        {
            var view = Build(spec, parent ?? throw new ArgumentNullException(nameof(parent)), Vector3.Zero);
            view.LostBelowY = -2f;
            view.LostBeyondX = half + 2f;
            if (spec.Respawns) view.SceneObject.AddComponent<RespawnOnOriginEffector>().Template = template;
            if (spec.Use == PropUse.Sweep) view.SceneObject.AddComponent<CleaningPropEffector>();
            return view.SceneObject;
        });
        return template;
    }

    /// <summary>A loose prop at a local position: its body, collider, art, shadow and uses.</summary>
    public static PropView Build(PropSpec spec, Transform parent, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(spec);
        var layer = Layers.Add(GameLayers.Props);
        var root = new SceneObject("Prop " + spec.Id, parent) { Layer = layer };
        root.Transform.LocalPosition = localPosition;
        var sprite = Sprites.Get(spec.Sprite);
        var size = sprite?.WorldSize ?? new Vector2(0.6f);

        var art = new SceneObject("Art", root.Transform) { Layer = layer };
        var renderer = art.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingLayer = GameSortingLayers.BuildingContent;
        renderer.SortingOrder = ArtOrder;

        var shadow = new SceneObject("Shadow", root.Transform) { Layer = layer };
        shadow.Transform.LocalPosition = new Vector3(0f, -size.Y / 2f + 0.02f, 0.01f);
        shadow.Transform.LocalScale = new Vector3(size.X, 1f, 1f);
        var shadowArt = shadow.AddComponent<SpriteRenderer>();
        shadowArt.Sprite = Sprites.Get(ShadowSprite);
        shadowArt.SortingLayer = GameSortingLayers.BuildingContent;
        shadowArt.SortingOrder = ShadowOrder;
        shadowArt.Color = new Color(1f, 1f, 1f, ShadowAlpha);

        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = size;
        var body = root.AddComponent<Rigidbody2D>();
        body.Drag = Drag;
        body.GravityScale = GravityScale;
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;

        var view = root.AddComponent<PropView>();
        view.Renderer = renderer;
        view._rigidbody = body;
        view._selfCollider = collider;
        view._icon = sprite;
        view._impactSound = GameAudio.FromResource(GameAudioContent.SoundsFolder + spec.Sound, 0.7f, randomPitch: true);
        view._isDisposable = spec.Disposable;
        view.ConsumeAfterUse = spec.Consumed;
        view._isAccessory = spec.Use == PropUse.Wear;
        view._overrideInteractionSortingOrder = 1;
        // Food, drinks and magazines are held upright whatever the hand does; worn and played props turn with their bone.
        view._doNotRotateWhenInteract = spec.Use is PropUse.Eat or PropUse.Drink or PropUse.Read;
        view.Interactions = InteractionsFor(spec);
        shadow.AddComponent<PropShadowHandler2D>()._parentView = view;
        return view;
    }

    /// <summary>What dolls and pets do with a prop of this use; a kind left out says no.</summary>
    public static List<PropInteraction> InteractionsFor(PropSpec spec)
    {
        var owner = spec.Owner == null ? null : RecordsContent.Characters.Find(spec.Owner);
        if (spec.Owner != null && owner == null) Log.Error($"Prop \"{spec.Id}\": no character \"{spec.Owner}\" owns it");
        var (animation, bone) = spec.Use switch
        {
            PropUse.Eat => ("eat", HandBone),
            PropUse.Drink => ("drink", HandBone),
            PropUse.Read => ("magazine", HandBone),
            PropUse.Play => ("play", BallBone),
            PropUse.Sweep => (SweepAnimation, HandBone),
            _ => (WearAnimation, spec.Bone.Length > 0 ? spec.Bone : HeadBone),
        };
        if (spec.Bone.Length > 0) bone = spec.Bone;
        PropInteraction Doll(CharacterType type) => new()
        {
            CharacterType = type, OkAnimations = [animation], FailAnimations = [FailAnimation], IsAttachment = true,
            SkeletonData = "doll", AttachingBone = bone == FaceBone ? HeadBone : bone, SkillOwner = type == CharacterType.Quirra ? owner : null,
            PropOffset = BoneOffsets.GetValueOrDefault(bone),
        };
        var list = new List<PropInteraction> { Doll(CharacterType.Quirra), Doll(CharacterType.Glimmet) };
        if (spec.Use is PropUse.Eat or PropUse.Drink or PropUse.Play)
        {
            list.Add(new PropInteraction
            {
                CharacterType = CharacterType.Pet, OkAnimations = [animation], IsAttachment = spec.Use == PropUse.Eat,
                AttachingBone = HeadBone, PropOffset = new Vector2(0.35f, -0.1f),
            });
        }
        return list;
    }

    /// <summary>A seat standing on the floor: a character dropped on it sits on it until lifted off.</summary>
    public static StaticPropView BuildSeat(Transform parent, string id, Vector3 localPosition)
    {
        var (root, size) = Fixed(parent, "Seat " + id, ArtFolder + id, localPosition);
        var attach = new SceneObject("Attach Point", root.Transform);
        attach.Transform.LocalPosition = new Vector3(0f, size.Y * 0.3f, 0f);
        var seat = root.AddComponent<StaticPropView>();
        seat._characterAttachPoint = attach.Transform;
        seat._interactionState = InteractionState.Sitting;
        seat._hideAccesoriesOnInteraction = false;
        seat.IsLooped = true;
        foreach (var type in new[] { CharacterType.Quirra, CharacterType.Glimmet, CharacterType.Pet })
            seat.Interactions.Add(new PropInteraction { CharacterType = type, OkAnimations = [SitAnimation] });
        return seat;
    }

    /// <summary>A bin standing on the floor: a disposable prop dropped on it is thrown away.</summary>
    public static PropViewBin BuildBin(Transform parent, string id, Vector3 localPosition) =>
        Fixed(parent, "Bin " + id, ArtFolder + id, localPosition).Root.AddComponent<PropViewBin>();

    private static (SceneObject Root, Vector2 Size) Fixed(Transform parent, string name, string spritePath, Vector3 localPosition)
    {
        var layer = Layers.Add(GameLayers.Props);
        var root = new SceneObject(name, parent) { Layer = layer };
        root.Transform.LocalPosition = localPosition;
        var sprite = Sprites.Get(spritePath);
        var size = sprite?.WorldSize ?? Vector2.One;
        var art = new SceneObject("Art", root.Transform) { Layer = layer };
        art.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
        var renderer = art.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingLayer = GameSortingLayers.BuildingContent;
        renderer.SortingOrder = 3;
        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = size;
        collider.Offset = new Vector2(0f, size.Y / 2f);
        return (root, size);
    }
}
