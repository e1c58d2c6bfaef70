using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The order in which world objects take a press: lower values first.</summary>
public enum InputLayer
{
    UI = 1,
    Reward = 2,
    Present = 3,
    Character = 4,
    Furniture = 5,
    Background = 6,
}

/// <summary>
/// A world object the <see cref="InputManager"/> can route the pointer to. Behaviours satisfy
/// <see cref="SceneObject"/> with their own object.
/// </summary>
public interface IPressable
{
    InputLayer Layer { get; }

    /// <summary>Lower first within a layer.</summary>
    float CustomPriorityOrder { get; }

    /// <summary>The scene object that stands for this pressable.</summary>
    SceneObject SceneObject { get; }
}

public interface IPressableDown : IPressable
{
    void OnPressDown();
}

public interface IPressableUp : IPressable
{
    void OnPressUp();
}

/// <summary>Drag callbacks; positions are pointer positions in screen pixels with z 0.</summary>
public interface IDraggable : IPressable
{
    void OnBeginDrag(Vector3 touchPosition);
    void OnDrag(Vector3 touchPosition);
    void OnEndDrag(Vector3 touchPosition);
}
