using Glimmet.Engine;

namespace Glimmet.Game.Skate;

public enum TrickKind { Ramp = 0, Rail = 1, HalfPipe = 2, Kicker = 3 }

/// <summary>
/// Builders that put the trick pieces on a tile's gameplay zone (tile-local x along the track, the ground at
/// <see cref="SkateTiles.GroundY"/>, the skater's lane at <see cref="SkateTiles.LaneZ"/>) and the scene's trick
/// pieces. Not built yet: every builder logs an error and builds nothing.
/// </summary>
public static class SkateTrickContent
{
    /// <summary>A trick area from tile-local <paramref name="x"/> with its trick obstacle, clip, order box and order step.</summary>
    public static TriggerSkillArea? TrickArea(Transform gameplay, TrickKind kind, float x, TriggerSkillArea.SideDirectionData[]? pool = null)
    {
        Log.Error("<color=orange>SkateTrickContent</color>: TrickArea is not built yet");
        return null;
    }

    /// <summary>A side-move tutorial step (UP or DOWN, pausing) whose trigger starts at tile-local <paramref name="x"/>.</summary>
    public static SideMoveTutorial? SideMoveStep(Transform gameplay, SideMoveTutorial.Side side, float x)
    {
        Log.Error("<color=orange>SkateTrickContent</color>: SideMoveStep is not built yet");
        return null;
    }

    /// <summary>The scene's disco lights under <paramref name="parent"/>, inactive until the effect plays.</summary>
    public static DiscoEffectController? Disco(Transform parent)
    {
        Log.Error("<color=orange>SkateTrickContent</color>: Disco is not built yet");
        return null;
    }

    /// <summary>The skate tutorial manager: 4 steps and the four hand directions.</summary>
    public static SkateTutorialManager TutorialManager(Transform? parent = null)
    {
        Log.Error("<color=orange>SkateTrickContent</color>: TutorialManager is not built yet");
        var manager = new SceneObject("Skate Tutorial Manager", parent).AddComponent<SkateTutorialManager>();
        manager.TutorialSteps = 4;
        return manager;
    }
}
