/*
 * Plays the way from the city into the first paint level and back out, through taps and key
 * presses, and checks popups, scenes and currency on the way. Both tests enter through
 * StartPaintLevelOne, let ClawPlay place the stickers and wait in WaitForFinishScreen. The first
 * then follows the furniture gift into a building, the second takes the next button back to the
 * level list. xUnit makes a new instance for each test, so neither sees the other's GameInCity.
 * Waits go through RunUntil, which gets a limit in seconds, and a passed limit fails with a
 * message naming the step.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Paint;

namespace Glimmet.Game.Tests.Minigames;

/// <summary>
/// The whole road a child takes from the city into the claw game and back, on the shipped wiring with a fresh data
/// folder: nothing here sets a seam, every step is a tap, a drag or a key.
/// </summary>
public sealed class RoadTests : IDisposable
{
    private readonly GameInCity _game = new("road");

    private HeadlessHost Host => _game.Host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Throws with the missing name, so an object that is not in the scene fails here and not later
    /// as a null inside Tap.
    /// </summary>
    private static SceneObject Find(string name) => Scenes.FindObject(name) ?? throw new InvalidOperationException(name + " not found");

    private static int Diamonds() => CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds);

    /// <summary>Games button, the PAINT card, the first level button; returns once the claw game settled.</summary>
    private PaintController StartPaintLevelOne()
    {
        Host.Tap(Find("Games Button"));
        // The popup being there is not enough: it can be on its way out or already showing levels,
        // and the PAINT card is wanted from its game selection.
        Assert.True(Host.RunUntil(() => Scenes.FindFirst<PlayGamesPopupController>() is { } p && !p.IsBeingClosed() && !p.InLevelSelection, 3f),
            "the games button opened no game selection");
        Host.RunSeconds(1f);
        var card = Scenes.FindFirst<PlayGamesPopupController>()!.CardOf(GameId.PAINT)!;
        Assert.False(card.IsComingSoon);
        Host.Tap(card._defaultButton!.SceneObject);
        Assert.True(Host.RunUntil(() => Scenes.FindFirst<LevelSelectPopupController>() != null, 3f), "the PAINT card opened no levels");
        Host.RunSeconds(1.5f);
        var levels = Scenes.FindFirst<LevelSelectPopupController>()!;
        Assert.Equal(GameId.PAINT, levels._gameId);
        Host.Tap(levels._selectionViews[0].SceneObject);
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled(PaintGameScene.Name), 20f), "level 1 never loaded");
        // The service is asked for only once the scene has settled. The cast turns another game's
        // controller into null, and so into this exception.
        return Host.World.Services.Get<Minigame>() as PaintController ?? throw new InvalidOperationException("no paint controller");
    }

    private void PlayEverySticker(PaintController controller) => ClawPlay.PlayEverySticker(Host, controller);

    private FinishScreenController WaitForFinishScreen()
    {
        Assert.True(Host.RunUntil(() => Scenes.FindFirst<FinishScreenController>() != null, 10f), "no finish screen opened");
        return Scenes.FindFirst<FinishScreenController>()!;
    }

    [Fact]
    public void From_the_city_into_the_claw_game_and_into_the_won_furnitures_building()
    {
        // Read before the game is entered, so that the later check, this amount plus
        // EarnedCurrency, covers everything paid on the way.
        var before = Diamonds();
        var controller = StartPaintLevelOne();
        PlayEverySticker(controller);

        var screen = WaitForFinishScreen();
        Assert.True(screen.MustGiveFurniGift, "a first win of level 1 gives furniture");
        // The balance is compared only after this wait, because the gifts have to land before a
        // click may leave the screen.
        Assert.True(Host.RunUntil(() => screen.CanResumeGameByClick, 25f), "the gifts never landed");
        Assert.True(screen.EarnedCurrency > 0);
        Assert.Equal(before + screen.EarnedCurrency, Diamonds());
        Host.RunSeconds(1f);
        var counter = UIManager.Get!.CurrencyView as CurrencyView;
        Assert.NotNull(counter);
        Assert.True(counter!.SceneObject.ActiveInHierarchy, "the HUD counter is hidden on the finish screen");
        Assert.Equal(Diamonds().ToString(System.Globalization.CultureInfo.InvariantCulture), counter.CurrencyLabel!.Text);

        Host.Tap(new Vector2(640, 360));
        // No particular building is expected here; the scene must be a building and settled, so
        // that its contents can be searched below.
        Assert.True(Host.RunUntil(() => UIManager.IsBuildingScene(ScenesManager.Get.ActiveScene)
            && HeadlessGame.SceneSettled(ScenesManager.Get.ActiveScene), 20f), "the tap after the gifts led into no building");
        var level = SkillsManager.Get!.GetSkillLevel(GameId.PAINT, 0)!;
        Assert.True(level.RewardObtained);
        // Works back from the active scene to its building. Single fails when no building or more
        // than one has that scene, and a building without info gives null and does not match.
        var building = BuildingsManager.Get!.GetBuildingsData()
            .Single(b => BuildingsManager.Get.GetBuildingInfo(b.ID)?.BuildingScene == ScenesManager.Get.ActiveScene);
        // Three states are accepted, so the check does not depend on how far the opening timer has
        // got.
        Assert.Contains(building.FurnitureList, f => f.State is FurnitureState.WaitingToOpen or FurnitureState.TimerInProgress
            or FurnitureState.ReadyToOpen);
        // Presents also exist for other skip types and may be inactive, hence both conditions.
        Assert.True(Host.RunUntil(() => Scenes.FindAll<PresentController>()
            .Any(p => p._skipType == SkipTimePopupController.SkipType.FURNITURE && p.SceneObject.ActiveInHierarchy), 5f),
            "the won furniture's gift box is not in the room");

        Host.PressKey(Key.Escape);
        Assert.True(Host.RunUntil(HeadlessGame.CitySettled, 20f), "Escape in the room did not load the city");
    }

    [Fact]
    public void A_replays_next_opens_the_paint_levels_and_escape_in_the_game_opens_the_game_selection()
    {
        var skills = SkillsManager.Get!;
        // Raising the skill level and marking the reward of level index 0 as obtained turn the
        // coming win into a replay. With the reward still open, the win would give furniture, as
        // the other test shows.
        skills.OverrideSkillLevel(GameId.PAINT, 1);
        skills.GetSkillLevel(GameId.PAINT, 0)!.RewardObtained = true;

        PlayEverySticker(StartPaintLevelOne());
        var replay = WaitForFinishScreen();
        Assert.False(replay.MustGiveFurniGift || replay.MustGivePetGift);
        Assert.True(Host.RunUntil(() => replay.NextButton!.ActiveInHierarchy, 25f), "the replay shows no next button");
        Host.RunSeconds(0.6f);
        Host.Tap(replay.NextButton!);
        // Both conditions must hold in the same check: a level popup over a city that is still
        // loading does not count.
        Assert.True(Host.RunUntil(() => HeadlessGame.CitySettled() && Scenes.FindFirst<LevelSelectPopupController>() != null, 20f),
            "next did not bring the levels back over the city");
        Host.RunSeconds(1f);
        var levels = Scenes.FindFirst<LevelSelectPopupController>()!;
        Assert.Equal(GameId.PAINT, levels._gameId);
        Assert.Equal(UIStates.LevelSelection, UIManager.Get!.CurrentState);

        Host.Tap(levels._selectionViews[0].SceneObject);
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled(PaintGameScene.Name), 20f), "level 1 never loaded again");
        Host.RunSeconds(0.5f);
        Host.PressKey(Key.Escape);
        // The scene change must be over and the paint scene left before the popup counts, so a
        // popup seen halfway through the change cannot end the wait.
        Assert.True(Host.RunUntil(() => !ScenesManager.Get.IsChangeUnderWay && ScenesManager.Get.ActiveScene != PaintGameScene.Name
            && Scenes.FindFirst<PlayGamesPopupController>() != null, 20f), "Escape in the game did not open the game selection");
        Assert.Equal(UIStates.GameSelection, UIManager.Get!.CurrentState);
    }
}
