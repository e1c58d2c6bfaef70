using Glimmet.Engine;

namespace Glimmet.Game.Tests.Minigames;

public class FinishScreenTests
{
    // Half-stars and gems -> diamonds: x1.2 per full star, x1.1 for a half, truncated after each star.
    [Theory]
    [InlineData(6, 10, 16)] [InlineData(5, 10, 15)] [InlineData(4, 10, 14)] [InlineData(2, 10, 12)]
    [InlineData(1, 20, 22)] [InlineData(0, 10, 10)] [InlineData(6, 1, 1)] [InlineData(6, 0, 0)]
    public void PayoutMultipliesPerStar(int halfStars, int gems, int paid) =>
        Assert.Equal(paid, FinishScreenController.Multiply(gems, halfStars));

    private static FinishScreenController Open(GameInCity game, GameId id, int halfStars, int gems)
    {
        var opener = game.Host.World.Services.Get<IFinishScreenOpener>();
        Assert.NotNull(opener);
        var screen = (FinishScreenController)opener!.Open()!;
        screen.Setup(id, halfStars, gems);
        return screen;
    }

    private static int Diamonds() => CurrencyManager.Get!.GetCurrency(RewardsContent.Diamonds)!.Amount;

    [Fact]
    public void FirstWinOfTheFifthLevelGivesFurnitureAndPetAndLandsInTheFurnituresBuilding()
    {
        using var game = new GameInCity("finish-first");
        var skills = SkillsManager.Get!;
        skills.OverrideSkillLevel(GameId.PAINT, 4);
        skills.GetSkillLevel(GameId.PAINT, 4)!.RewardObtained = false;
        skills.SetCurrentPlayingLevel(GameId.PAINT, 4);
        var before = Diamonds();
        var screen = Open(game, GameId.PAINT, 6, 10);
        Assert.True(screen.MustGiveFurniGift);
        Assert.True(screen.MustGivePetGift);
        Assert.False(skills.GetSkillLevel(GameId.PAINT, 4)!.RewardObtained);
        Assert.Equal("FinishScreen", UIManager.Get!.GetState()!.Id);

        Assert.True(game.Host.RunUntil(() => screen.CanResumeGameByClick, 20f), "the gifts never landed");
        Assert.Equal(16, screen.EarnedCurrency);
        Assert.Equal(before + 16, Diamonds());
        Assert.False(screen.RetryButton!.ActiveSelf);
        Assert.True(screen.FurniGift!.GetComponent<CodeAnimator>()!.Enabled);

        game.Host.Tap(new System.Numerics.Vector2(640, 360));
        Assert.True(game.Host.RunUntil(() => ScenesManager.Get.ActiveScene != ScenesManager.CityMenu && !ScenesManager.Get.IsChangeUnderWay, 20f));
        var level = skills.GetSkillLevel(GameId.PAINT, 4)!;
        Assert.True(level.RewardObtained);
        Assert.Equal(6, level.Stars);
        Assert.Contains(BuildingsManager.Get!.GetBuildingsData(), b => BuildingsManager.Get.GetBuildingInfo(b.ID)?.BuildingScene == ScenesManager.Get.ActiveScene);
    }

    [Fact]
    public void RewardedReplayShowsButtonsAndFirstLevelNeverGivesAPet()
    {
        using var game = new GameInCity("finish-replay");
        var skills = SkillsManager.Get!;
        var screen = Open(game, GameId.PAINT, 1, 20);
        Assert.True(screen.MustGiveFurniGift);
        Assert.False(screen.MustGivePetGift);
        skills.GetSkillLevel(GameId.PAINT, 0)!.RewardObtained = true;
        screen.HideAnimated();
        game.Host.RunSeconds(1f);

        var replay = Open(game, GameId.PAINT, 1, 20);
        Assert.False(replay.MustGiveFurniGift || replay.MustGivePetGift);
        Assert.True(game.Host.RunUntil(() => replay.NextButton!.ActiveSelf, 20f), "no next button");
        Assert.Equal(22, replay.EarnedCurrency);
        Assert.True(replay.RetryButton!.ActiveSelf);
    }

    [Fact]
    public void RetryKeepsTheGiftsForTheNextWin()
    {
        using var game = new GameInCity("finish-retry");
        var skills = SkillsManager.Get!;
        var screen = Open(game, GameId.PAINT, 4, 5);
        Assert.True(screen.MustGiveFurniGift);
        game.Host.RunSeconds(1f);
        screen.RestartGame();
        screen.RestartGame();
        Assert.True(game.Host.RunUntil(() => HeadlessGame.CitySettled() && screen == null, 20f));
        var level = skills.GetSkillLevel(GameId.PAINT, 0)!;
        Assert.False(level.RewardObtained);
        Assert.Equal(0, level.Stars);
        Assert.DoesNotContain(BuildingsManager.Get!.GetBuildingsData(), b => b.FurnitureList.Exists(f => f.State == FurnitureState.WaitingToOpen));

        var again = Open(game, GameId.PAINT, 4, 5);
        Assert.True(again.MustGiveFurniGift);
    }

    // Draw position on the interface camera: later is on top.
    private static int DrawIndex(RenderQueue queue, Renderer? renderer)
    {
        Assert.NotNull(renderer);
        var index = queue.Transparent.FindIndex(item => item.Renderer == renderer);
        Assert.True(index >= 0, renderer!.SceneObject.Name + " is not drawn");
        return index;
    }

    [Fact]
    public void TheHudCounterAndBarDrawOverTheScreensDimAndUnderAPopupOpenedAboveIt()
    {
        using var game = new GameInCity("finish-hud");
        var ui = UIManager.Get!;
        var counter = ((CurrencyView)ui.CurrencyView!).CurrencyLabel;
        var bar = ((XPBarView)ui.XPBarView!).Transform.Find("Track")?.SceneObject.GetComponent<SpriteRenderer>();
        var screen = Open(game, GameId.PAINT, 6, 10);
        game.Host.RunSeconds(1f);
        var queue = RenderQueue.Build(game.Host.World, ui.UICamera!);
        var dim = DrawIndex(queue, screen.OverlayBackground);
        Assert.True(DrawIndex(queue, counter) > dim, "the counter is dimmed");
        Assert.True(DrawIndex(queue, bar) > dim, "the bar is dimmed");
        Assert.True(DrawIndex(queue, counter) > DrawIndex(queue, screen.StarRenderers[0]), "the counter is under the screen's art");

        var gate = PopupManager.Get!.Open<ParentalControl>()!;
        game.Host.RunSeconds(1f);
        RenderQueue.Build(game.Host.World, ui.UICamera!, queue);
        Assert.True(DrawIndex(queue, gate.OverlayBackground) > DrawIndex(queue, counter), "a popup opened above the screen does not cover the HUD");

        gate.HideAnimated();
        screen.HideAnimated();
        game.Host.RunSeconds(1f);
        ui.ApplyNewState(UIStates.CityMenu);
        var later = PopupManager.Get.Open<ParentalControl>()!;
        game.Host.RunSeconds(1f);
        RenderQueue.Build(game.Host.World, ui.UICamera!, queue);
        Assert.True(DrawIndex(queue, later.OverlayBackground) > DrawIndex(queue, counter), "the HUD stayed over the popups");
    }
}
