using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Builds the figure of a character from its definition: the rig and skin of its <see cref="CharacterTemplate"/> on a
/// <see cref="SkeletonAnimation"/>, a collider for the pointer, a sorting group, and the actor components
/// (<see cref="CharacterMovement"/>, <see cref="CharacterStateMachine"/> with the default states, the
/// <see cref="CharacterBuildingBehaviour"/> with its request bubble, <see cref="CharacterView"/>).
/// </summary>
public static class CharacterTemplates
{
    public const float DefaultScale = 0.5f;

    /// <summary>A pet is drawn at this share of a doll's scale in the same row, so that it stands about half a doll high.</summary>
    public const float PetScale = 0.7f;

    /// <summary>The layer mask of the walk limits (named by the game's set-up, or here on first use).</summary>
    public static int LimitsMask => 1 << Layers.Add(GameLayers.CharacterLimits);

    /// <summary>A prefab of the character's figure; instantiating it builds a new one.</summary>
    public static Prefab PrefabOf(CharacterInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return new Prefab("Character_" + info.ID, parent => Build(info, parent).SceneObject);
    }

    /// <summary>The character with this ID from the configured characters (<see cref="RecordsContent.Characters"/>).</summary>
    /// <exception cref="ArgumentException">No character has the ID.</exception>
    public static CharacterView Build(string id, Transform? parent, float scale = DefaultScale)
    {
        var info = RecordsContent.Characters.Find(id)
            ?? throw new ArgumentException($"No character \"{id}\" is configured.", nameof(id));
        return Build(info, parent, scale);
    }

    /// <summary>
    /// The figure of <paramref name="info"/> under <paramref name="parent"/>, bound to its saved record when the
    /// characters manager has one. Its feet are at the object's origin.
    /// </summary>
    /// <exception cref="ArgumentException">The definition has no template.</exception>
    public static CharacterView Build(CharacterInfo info, Transform? parent, float scale = DefaultScale)
    {
        ArgumentNullException.ThrowIfNull(info);
        var template = info.CharacterTemplate
            ?? throw new ArgumentException($"Character \"{info.ID}\" has no template.", nameof(info));

        var root = new SceneObject("Character_" + info.ID, parent) { Layer = Layers.NameToLayer(GameLayers.Character) };
        var group = root.AddComponent<SortingGroup>();
        group.SortingLayer = GameSortingLayers.BuildingContent;

        var pet = info.IsPet;
        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = pet ? new Vector2(1.6f, 1.4f) : new Vector2(1.3f, 2.6f);
        collider.Offset = new Vector2(0f, collider.Size.Y / 2f);

        var figure = new SceneObject("Skeleton", root.Transform) { Layer = root.Layer };
        var skeleton = figure.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = template.Skeleton;
        skeleton.InitialSkin = template.Skin;
        skeleton.InitialAnimation = "idle";

        var center = new SceneObject("CenterPivot", root.Transform);
        center.Transform.LocalPosition = new Vector3(0f, collider.Offset.Y, 0f);
        var rotation = new SceneObject("RotationPivot", root.Transform);
        rotation.Transform.LocalPosition = center.Transform.LocalPosition;

        var movement = root.AddComponent<CharacterMovement>();
        var machine = root.AddComponent<CharacterStateMachine>();
        machine._skeleton = skeleton;
        machine._characterMovement = movement;
        machine.CharacterStates = DefaultStates();
        movement._characterStateMachine = machine;

        var building = ResidentTemplate.AddTo(root, skeleton, pet, collider.Size.Y);
        building.CharacterState = machine;
        machine._characterBuildingBehaviour = building;

        var view = root.AddComponent<CharacterView>();
        view.SkeletonAnimation = skeleton;
        view._characterMovement = movement;
        view.StateMachine = machine;
        view._sortingGroup = group;
        view.CenterPivot = center.Transform;
        view.RotationPivot = rotation.Transform;
        view.Info = info;
        view.Setup(scale, CharactersManager.Get?.GetCharacterData(info.ID));
        return view;
    }

    /// <summary>
    /// Asks now for the sprites a figure of <paramref name="info"/> can show (its rig in its skin), so a figure
    /// built later draws its first frame without reading them; 0 when it has no template.
    /// </summary>
    public static int LoadSprites(CharacterInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return info.CharacterTemplate is { } template ? SkeletonAnimation.LoadSprites(template.Skeleton, template.Skin) : 0;
    }

    /// <summary>
    /// The states every character lives by: idling, walking both ways, a short run, dancing when tapped, held,
    /// falling (moving down) and landing. Speeds are world units per frame.
    /// </summary>
    public static List<CharacterState> DefaultStates() =>
    [
        State(CharacterStateName.Idle, "idle", new Vector2(3f, 5f), Vector2.Zero, false,
            (CharacterStateName.Idle, 1f), (CharacterStateName.Walk_R, 1f), (CharacterStateName.Walk_L, 1f),
            (CharacterStateName.Dance, 0.25f)),
        State(CharacterStateName.Walk_R, "walk", new Vector2(2f, 4f), new Vector2(0.015f, 0f), false,
            (CharacterStateName.Idle, 2f), (CharacterStateName.Walk_L, 0.5f), (CharacterStateName.Run, 0.3f)),
        State(CharacterStateName.Walk_L, "walk", new Vector2(2f, 4f), new Vector2(-0.015f, 0f), true,
            (CharacterStateName.Idle, 2f), (CharacterStateName.Walk_R, 0.5f)),
        State(CharacterStateName.Run, "run", new Vector2(1f, 2f), new Vector2(0.035f, 0f), false,
            (CharacterStateName.Idle, 1f)),
        State(CharacterStateName.GetGrabbed, "grabbed", Vector2.Zero, Vector2.Zero, false),
        State(CharacterStateName.Jump, "jump", Vector2.Zero, Vector2.Zero, false, (CharacterStateName.Idle, 1f)),
        State(CharacterStateName.Dance, "dance", Vector2.Zero, Vector2.Zero, false, (CharacterStateName.Idle, 1f)),
        State(CharacterStateName.Fall, "fall", Vector2.Zero, new Vector2(0f, -0.12f), false),
        State(CharacterStateName.Land, "land", Vector2.Zero, Vector2.Zero, false, (CharacterStateName.Idle, 1f)),
    ];

    private static CharacterState State(CharacterStateName name, string animation, Vector2 duration, Vector2 movement,
        bool flip, params (CharacterStateName To, float Weight)[] transitions)
    {
        var state = new CharacterState
        {
            Name = name, Animations = [animation], MinMaxDuration = duration, Movement = movement, FlipX = flip,
        };
        foreach (var (to, weight) in transitions) state.Transitions.Add(new StateTransition(to, weight));
        return state;
    }
}
