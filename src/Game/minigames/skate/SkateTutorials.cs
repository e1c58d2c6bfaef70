using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>The hand direction shown for one order.</summary>
public readonly record struct ArrowDirection(
    InputController.DraggedDirection _verticalDirction, InputController.DragHorizontalDirection _horizontalDirection, Vector2 _handDirection);

/// <summary>Counts the skate tutorial steps. Not built yet: its own operations log an error.</summary>
public class SkateTutorialManager : TutorialManager
{
    public bool EnableUnlimitedAreaTutorial { get; set; }
    public ArrowDirection[] ArrowDirections { get; set; } = [];
    public ArrowDirection[] GetArrowDirections => ArrowDirections;

    public void Initialize(SideMoveTutorial.Side side) => Log.Error("<color=orange>SkateTutorialManager</color>: Initialize is not built yet", this);
    public void StepTutorialDone(SideMoveTutorial.Side side) => Log.Error("<color=orange>SkateTutorialManager</color>: StepTutorialDone is not built yet", this);
}

/// <summary>A side-move step on the track. Not built yet.</summary>
public class SideMoveTutorial : Tutorial
{
    public enum Side { LEFT = 0, RIGHT = 1, UP = 2, DOWN = 3 }

    public GameEvent<Side> OnEnter { get; } = new();
    public SkateTutorialManager? SkateTutorialManager { get; set; }
    public Side TargetSide { get; set; }
}

/// <summary>An order step in a trick area. Not built yet: its operations log an error.</summary>
public class OrderTutorial : Tutorial
{
    public void SetHandDirections(List<TriggerSkillArea.SideDirectionData> row) => Log.Error("<color=orange>OrderTutorial</color>: SetHandDirections is not built yet", this);
    public void NextDirectionStep() => Log.Error("<color=orange>OrderTutorial</color>: NextDirectionStep is not built yet", this);
    public void StopTutorial() => Log.Error("<color=orange>OrderTutorial</color>: StopTutorial is not built yet", this);
}
