using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>How a character uses a prop: not at all, or seated on it.</summary>
public enum InteractionState
{
    None = 0,
    Sitting = 1,
}

/// <summary>
/// A prop of an interior as a character meets it: the props' views implement it (a loose <see cref="PropView"/>, a
/// fixed <see cref="StaticPropView"/>), and the characters' prop tests find them on the "Props" layer.
/// </summary>
public interface IBaseProp
{
    SceneObject SceneObject { get; }

    /// <summary>The prop has an interaction for characters of this type.</summary>
    bool HasAnimations(CharacterType type);

    /// <summary>Starts the prop's interaction with the character.</summary>
    void TriggerInteraction(CharacterBuildingBehaviour character, bool overlapping);

    /// <summary>Ends a looping interaction of the character with the prop (a seat, say).</summary>
    void StopLoopedInteraction(CharacterBuildingBehaviour character);

    /// <summary>Where a character stands or sits to use the prop (world space).</summary>
    Vector3 AttachPoint { get; }
}

/// <summary>A prop fixed in the room (a seat, a swing): the drop test looks for these.</summary>
public interface IStaticProp : IBaseProp
{
}

/// <summary>A prop the resident doll may ask for: its icon goes in the request bubble.</summary>
public interface IRequestableProp
{
    SceneObject SceneObject { get; }

    Sprite? RequestIcon { get; }
}
