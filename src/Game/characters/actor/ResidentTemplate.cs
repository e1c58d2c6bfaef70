using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The building half of a character template: the <see cref="CharacterBuildingBehaviour"/> with its request bubble
/// (a cream speech bubble with a framed icon), the bouncing arrow shown while dragged, the puff and sparkle effects
/// and the paired animations of every pair of character kinds.
/// </summary>
public static class ResidentTemplate
{
    public const string BubbleSprite = "characters/ui/request_bubble";
    public const string IconFrameSprite = "characters/ui/request_icon_frame";
    public const string ArrowSprite = "characters/ui/request_arrow";
    public const string PuffSprite = "fx/soft_dot";
    public const string SparkleSprite = "ui/star_full";
    public const int BubbleSortingOrder = 20;

    /// <summary>The puff played when a character vanishes into or pops out of something.</summary>
    public static Prefab Puff { get; } = new("CharacterPuff", p => Effect("CharacterPuff", p, PuffSprite, 12,
        new MinMax(0.25f, 0.45f), new MinMax(0.8f, 1.6f), new MinMaxColor(Color.FromHex("#FFF6E8"), Color.FromHex("#B98CFF"))));

    /// <summary>The sparkles played where a character appears.</summary>
    public static Prefab Sparkles { get; } = new("CharacterSparkles", p => Effect("CharacterSparkles", p, SparkleSprite, 10,
        new MinMax(0.12f, 0.24f), new MinMax(1.5f, 2.6f), new MinMaxColor(Color.White, Color.FromHex("#FFE08A"))));

    /// <summary>
    /// The paired animations, for every ordered pair of dolls, resident dolls and pets, each with animations both
    /// rigs have (dolls: "hi", "talk", "touch_giggle", "happy"; pets: "happy", "touch_giggle", "sit").
    /// </summary>
    public static IReadOnlyList<InteractionAnimationPair> Pairs { get; } = BuildPairs();

    private static List<InteractionAnimationPair> BuildPairs()
    {
        var dolls = new[] { CharacterType.Glimmet, CharacterType.Quirra };
        var list = new List<InteractionAnimationPair>();
        foreach (var a in dolls)
        foreach (var b in dolls)
        {
            list.Add(Pair(a, "hi", b, "talk"));
            list.Add(Pair(a, "talk", b, "hi"));
            list.Add(Pair(a, "touch_giggle", b, "touch_giggle"));
        }
        foreach (var d in dolls)
        {
            list.Add(Pair(d, "touch_giggle", CharacterType.Pet, "happy"));
            list.Add(Pair(d, "hi", CharacterType.Pet, "sit"));
            list.Add(Pair(CharacterType.Pet, "happy", d, "touch_giggle"));
            list.Add(Pair(CharacterType.Pet, "touch_giggle", d, "hi"));
        }
        list.Add(Pair(CharacterType.Pet, "happy", CharacterType.Pet, "touch_giggle"));
        list.Add(Pair(CharacterType.Pet, "touch_giggle", CharacterType.Pet, "happy"));
        return list;
    }

    private static InteractionAnimationPair Pair(CharacterType origin, string originAnimation, CharacterType target,
        string targetAnimation) => new()
    {
        InteractionOriginActor = new InteractionAnimation { CharacterType = origin, TargetAnimation = originAnimation },
        InteractionTargetActor = new InteractionAnimation { CharacterType = target, TargetAnimation = targetAnimation },
    };

    /// <summary>Adds the building behaviour, its bubble and arrow to a character's root object.</summary>
    public static CharacterBuildingBehaviour AddTo(SceneObject root, SkeletonAnimation skeleton, bool pet, float height)
    {
        var bubble = new SceneObject("RequestBubble", root.Transform) { Layer = root.Layer };
        // Just above the drawn head: the figure is about 0.85 of its tap area's height.
        bubble.Transform.LocalPosition = new Vector3(pet ? 0.6f : 0.75f, height * 0.85f + 0.45f, -0.05f);
        Sprite(bubble.Transform, "Bubble", BubbleSprite, BubbleSortingOrder, new Vector3(0f, 0.05f, 0f));
        Sprite(bubble.Transform, "IconFrame", IconFrameSprite, BubbleSortingOrder + 1, new Vector3(0f, 0.1f, -0.01f));
        var icon = Sprite(bubble.Transform, "Icon", null, BubbleSortingOrder + 2, new Vector3(0f, 0.1f, -0.02f));

        var arrow = new SceneObject("ArrowPointer", root.Transform) { Layer = root.Layer };
        arrow.Transform.LocalPosition = new Vector3(0f, height * 0.5f, -0.05f);
        var art = Sprite(arrow.Transform, "Arrow", ArrowSprite, BubbleSortingOrder + 3, new Vector3(0f, height * 0.5f + 0.9f, 0f));
        art.SceneObject.AddComponent<BouncingArrow>();
        arrow.SetActive(false);

        var behaviour = root.AddComponent<CharacterBuildingBehaviour>();
        behaviour._requestBubble = bubble.Transform;
        behaviour._requestIcon = icon;
        behaviour._arrowPointer = arrow.Transform;
        behaviour._onDropVFX_Pre = Puff;
        behaviour._onDropVFX_Pos = Sparkles;
        behaviour._characterInteractionAnimations = [.. Pairs];
        behaviour.AnimatedSkeleton = skeleton;
        bubble.SetActive(false);
        return behaviour;
    }

    private static SpriteRenderer Sprite(Transform parent, string name, string? sprite, int order, Vector3 at) =>
        SpriteParts.Add(parent, name, sprite, at, GameSortingLayers.BuildingContent, order);

    private static SceneObject Effect(string name, Transform? parent, string sprite, int count, MinMax size, MinMax speed,
        MinMaxColor colour)
    {
        var obj = new SceneObject(name, parent);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.6f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.MaxParticles = count;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShape.Circle(0.3f);
        ps.StartSpeed = speed;
        ps.StartLifetime = new MinMax(0.35f, 0.6f);
        ps.StartSize = size;
        ps.StartRotation = new MinMax(0f, 360f);
        ps.StartColor = colour;
        ps.ColorOverLifetime = Gradient.Fade(1f, 0f);
        ps.SpritePath = sprite;
        ps.SortingLayer = GameSortingLayers.GameFront;
        ps.SortingOrder = 40;
        obj.AddComponent<ParticleLife>();
        return obj;
    }
}

/// <summary>Bobs the request arrow up and down along its own axis while it is shown.</summary>
public sealed class BouncingArrow : Behaviour
{
    public const float Amplitude = 0.15f;
    public const float Speed = 7f;

    private float _restY;
    private float _t;

    protected override void OnCreate() => _restY = Transform.LocalPosition.Y;

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        Transform.SetLocalY(_restY + Amplitude * MathF.Abs(MathF.Sin(_t * Speed)));
    }
}
