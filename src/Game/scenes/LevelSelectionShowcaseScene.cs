using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene for the level selection of the claw game: the first levels won with different ratings, the next
/// one unlocking on a running timer, gift badges on the rest, and the hand pointing at the level to play.
/// </summary>
public static class LevelSelectionShowcaseScene
{
    public const string Name = "LevelSelectionShowcase";
    public const GameId Game = GameId.PAINT;

    /// <summary>The highest unlocked level of the showcase's ladder (0-based).</summary>
    public const int HighestLevel = 3;

    /// <summary>The half-star ratings of the won levels, from the first.</summary>
    public static readonly int[] Ratings = [6, 5, 3];

    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Color.FromHex("#FFE3F1"));
        if (Main.Get == null) Main.Build(null);
        new SceneObject("Level Selection Showcase").AddComponent<LevelSelectionShowcase>();
    }

    /// <summary>Puts the showcase's ladder in the save: won levels with their stars and the next unlock running.</summary>
    public static void PrepareLadder(SkillsManager skills)
    {
        skills.OverrideSkillLevel(Game, HighestLevel);
        for (var i = 0; i < Ratings.Length && i < HighestLevel; i++) skills.SetLevelStars(Game, i, Ratings[i]);
        // The highest level is won as well: the unlock of the one above it starts (a replay keeps its timer).
        skills.SetLevelStars(Game, HighestLevel, 4);
        skills.SetNextLevelInProgress(Game, HighestLevel);
    }
}

/// <summary>Opens the claw game's level selection over the showcase's ladder.</summary>
public class LevelSelectionShowcase : Behaviour
{
    protected override void OnStart()
    {
        if (SkillsManager.Get is not { } skills || PopupManager.Get is not { } popups)
        {
            Log.Error("The level selection showcase needs the root object's ladder and popups", this);
            return;
        }
        LevelSelectionShowcaseScene.PrepareLadder(skills);
        popups.Open<LevelSelectPopupController>()?.Initialize(LevelSelectionShowcaseScene.Game, null);
    }
}
