using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene for the finish screen: a first win of the claw game's fifth level, with two and a half stars,
/// diamonds and the furniture and pet gifts, over the claw game's finish backdrop.
/// </summary>
public static class FinishScreenShowcaseScene
{
    public const string Name = "FinishScreenShowcase";
    public const GameId Game = GameId.PAINT;
    public const int Level = 4;
    public const int HalfStars = 5;
    public const int Gems = 10;

    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Color.FromHex("#FFD0E8"));
        if (Main.Get == null) Main.Build(null);
        var backdrop = new SceneObject("Finish Background").AddComponent<SpriteRenderer>();
        backdrop.Sprite = Sprites.Get("paint/finish_background");
        backdrop.Transform.Position = new Vector3(0f, 0f, 1f);
        backdrop.SortingOrder = -5;
        new SceneObject("Finish Screen Showcase").AddComponent<FinishScreenShowcase>();
    }
}

/// <summary>Opens the finish screen through the minigames' opener with the showcase's result.</summary>
public class FinishScreenShowcase : Behaviour
{
    protected override void OnStart()
    {
        if (SkillsManager.Get is not { } skills || SceneObject.World.Services.Get<IFinishScreenOpener>() is not { } opener)
        {
            Log.Error("The finish screen showcase needs the root object's ladder and the finish screen opener", this);
            return;
        }
        // A first win: every level below is won, the played one still holds its gifts.
        skills.OverrideSkillLevel(FinishScreenShowcaseScene.Game, FinishScreenShowcaseScene.Level);
        skills.GetSkillLevel(FinishScreenShowcaseScene.Game, FinishScreenShowcaseScene.Level)!.RewardObtained = false;
        skills.SetCurrentPlayingLevel(FinishScreenShowcaseScene.Game, FinishScreenShowcaseScene.Level);
        opener.Open()?.Setup(FinishScreenShowcaseScene.Game, FinishScreenShowcaseScene.HalfStars, FinishScreenShowcaseScene.Gems);
    }
}
