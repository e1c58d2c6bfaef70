using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>The turning disco lights of a trick. Not built yet: both operations log an error.</summary>
public class DiscoEffectController : Behaviour
{
    public void PerformEffect() => Log.Error("<color=orange>DiscoEffectController</color>: PerformEffect is not built yet", this);
    public void StopEffect() => Log.Error("<color=orange>DiscoEffectController</color>: StopEffect is not built yet", this);
}
