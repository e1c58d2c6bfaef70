using Glimmet.Engine;
using Glimmet.Game.Runner;

namespace Glimmet.Game.Skate;

/// <summary>A trick obstacle the skater rides on. Not built yet: every operation logs an error.</summary>
public class ObstacleSkill : Behaviour
{
    public string Prefix { get; set; } = "";
    public string GetPrefix => Prefix;
    public SceneObject? Bone { get; set; }
    public Transform? GetBone => Bone?.Transform;
    public TriggerSpecialEffectsInObstacle? TriggerEffects { get; set; }
    public TriggerSpecialEffectsInObstacle? GetTriggerSpecialEffects => TriggerEffects;
    public GameEvent OnCompleteAnimation { get; } = new();
    public GameEvent OnInitSkillAnimation { get; } = new();

    public void DoAnimation(string animationName, PlayerController player) =>
        Log.Error("<color=orange>ObstacleSkill</color>: DoAnimation is not built yet", this);
}

/// <summary>Receives the skater's animation events of a trick clip. Not built yet.</summary>
public class TriggerPlayerAnimationsInObstacle : Behaviour
{
}

/// <summary>Receives the camera and speed events of a trick clip. Not built yet: the setters log an error.</summary>
public class TriggerSpecialEffectsInObstacle : Behaviour
{
    public void SetCameraSize(Zoom zoom) => Log.Error("<color=orange>TriggerSpecialEffectsInObstacle</color>: SetCameraSize is not built yet", this);
    public void SetParallax(ParallaxSkate parallax) => Log.Error("<color=orange>TriggerSpecialEffectsInObstacle</color>: SetParallax is not built yet", this);
}
