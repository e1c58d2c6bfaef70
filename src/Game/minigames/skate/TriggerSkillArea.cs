using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>Asked by a trick area whether the tutorial is over.</summary>
public delegate bool IsTutorialEnabled();

/// <summary>
/// A trick area on a tile: a trigger zone in front of a trick obstacle that asks for a row of arrow orders.
/// Not built yet: every operation logs an error.
/// </summary>
public class TriggerSkillArea : Behaviour
{
    /// <summary>One order: a vertical or a horizontal swipe.</summary>
    public readonly record struct SideDirectionData(
        InputController.DraggedDirection _verticalDirction, InputController.DragHorizontalDirection _horizontalDirection);

    public GameEvent<float, float> OnEnterAreaZoom { get; } = new();
    public GameEvent OnWrong { get; } = new();
    public GameEvent OnExitArea { get; } = new();
    public List<IsTutorialEnabled> CheckIfTutorialIsEnded { get; } = [];
    public GameEvent OnCorrectAnswerWhileTutorial { get; } = new();
    public ObstacleSkill? ObstacleSkillRelated { get; set; }
    public OrderBox? OrderBox { get; set; }
    public OrderBox? GetOrderBox => OrderBox;

    public void Initialize(SkateController controller, PlayerController player, ParallaxSkate parallax) =>
        Log.Error("<color=orange>TriggerSkillArea</color>: Initialize is not built yet", this);

    public void RemoveAllListeners() => Log.Error("<color=orange>TriggerSkillArea</color>: RemoveAllListeners is not built yet", this);

    public void SetOrderBoxPosition(Vector3 position) =>
        Log.Error("<color=orange>TriggerSkillArea</color>: SetOrderBoxPosition is not built yet", this);
}
