using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>A trick button. Not built yet: its operation logs an error.</summary>
public class TriggerSkillButton : Behaviour
{
    public void UpdateStatus(LevelDataSkate.Data level) => Log.Error("<color=orange>TriggerSkillButton</color>: UpdateStatus is not built yet", this);
}
