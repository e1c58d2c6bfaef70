/*
 * Runs the finish screen inside a headless city and checks what a win pays, which gifts it brings,
 * where they land and what stays saved. A test starts a GameInCity, prepares the ladder, the dolls
 * or the experience through the managers' static Get properties, then calls Open and runs frames
 * until the awaited state appears. The preparation has to come before Open, because the furniture
 * and pet flags are read as soon as it returns. Furniture and pet follow from the played level's
 * RewardObtained flag, the doll from a player level-up, so the helpers set up these causes
 * separately or together.
 */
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

    /// <summary>
    /// Finds the opener among the running world's services, so the game has to exist first. Setup
    /// follows Open and fixes the furniture and pet flags at once; the payment, the flight of the
    /// gifts and the buttons need frames run by the caller.
    /// </summary>
    private static FinishScreenController Open(GameInCity game, GameId id, int halfStars, int gems)
    {
        var opener = game.Host.World.Services.Get<IFinishScreenOpener>();
        Assert.NotNull(opener);
        var screen = (FinishScreenController)opener!.Open()!;
        screen.Setup(id, halfStars, gems);
        return screen;
    }

    /// <summary>
    /// Reads the balance afresh on each call. Tests compare it with an earlier reading, so the
    /// amount a new game starts with does not matter.
    /// </summary>
    private static int Diamonds() => CurrencyManager.Get!.GetCurrency(RewardsContent.Diamonds)!.Amount;

    [Fact]
    public void FirstWinOfTheFifthLevelGivesFurnitureAndPetAndLandsInTheFurnituresBuilding()
    {
        using var game = new GameInCity("finish-first");
        var skills = SkillsManager.Get!;
        // Has to precede Open: the two gift flags asserted below are taken from the ladder as it
        // stands then.
        AFirstWinOfTheFifthLevel();
        var before = Diamonds();
        var screen = Open(game, GameId.PAINT, 6, 10);
        Assert.True(screen.MustGiveFurniGift);
        Assert.True(screen.MustGivePetGift);
        // Showing the gifts does not mark the level as rewarded. The flag turns true after the tap
        // further down, so a win left without continuing keeps its gifts.
        Assert.False(skills.GetSkillLevel(GameId.PAINT, 4)!.RewardObtained);
        Assert.Equal("FinishScreen", UIManager.Get!.GetState()!.Id);

        Assert.True(game.Host.RunUntil(() => screen.CanResumeGameByClick, 20f), "the gifts never landed");
        // Three full stars on 10 gems, cut after each star: 10 -> 12 -> 14 (from 14.4) -> 16 (from
        // 16.8).
        Assert.Equal(16, screen.EarnedCurrency);
        Assert.Equal(before + 16, Diamonds());
        // With gifts on the screen there is no retry button; a tap on the screen itself continues.
        Assert.False(screen.RetryButton!.ActiveSelf);
        Assert.True(screen.FurniGift!.GetComponent<CodeAnimator>()!.Enabled);

        game.Host.Tap(new System.Numerics.Vector2(640, 360));
        // Both conditions are needed: the scene must differ from the city menu and the change must
        // be over, or the checks below could run in the middle of the change.
        Assert.True(game.Host.RunUntil(() => ScenesManager.Get.ActiveScene != ScenesManager.CityMenu && !ScenesManager.Get.IsChangeUnderWay, 20f));
        var level = skills.GetSkillLevel(GameId.PAINT, 4)!;
        Assert.True(level.RewardObtained);
        // Stars stores half-stars as they were passed to Setup, so 6 stands for three full stars.
        Assert.Equal(6, level.Stars);
        // Looks for a building in the player's data whose own scene is the active one; an entry
        // without building info yields null and does not match.
        Assert.Contains(BuildingsManager.Get!.GetBuildingsData(), b => BuildingsManager.Get.GetBuildingInfo(b.ID)?.BuildingScene == ScenesManager.Get.ActiveScene);
    }

    [Fact]
    public void RewardedReplayShowsButtonsAndFirstLevelNeverGivesAPet()
    {
        using var game = new GameInCity("finish-replay");
        var skills = SkillsManager.Get!;
        // No playing level is set, so the new game's level 0 is played: it has furniture to give
        // but no pet, unlike level 4 in the test above.
        var screen = Open(game, GameId.PAINT, 1, 20);
        Assert.True(screen.MustGiveFurniGift);
        Assert.False(screen.MustGivePetGift);
        // Sets the flag by hand in place of continuing from the screen, so the same level counts
        // as a replay when it is opened again.
        skills.GetSkillLevel(GameId.PAINT, 0)!.RewardObtained = true;
        screen.HideAnimated();
        // Gives the first screen a second to go away before another one is opened.
        game.Host.RunSeconds(1f);

        var replay = Open(game, GameId.PAINT, 1, 20);
        Assert.False(replay.MustGiveFurniGift || replay.MustGivePetGift);
        Assert.True(game.Host.RunUntil(() => replay.NextButton!.ActiveSelf, 20f), "no next button");
        // One half-star on 20 gems: 20 x 1.1 = 22. A replay without gifts still pays.
        Assert.Equal(22, replay.EarnedCurrency);
        Assert.True(replay.RetryButton!.ActiveSelf);
    }

    /// <summary>
    /// Leaves an unrewarded win by playing again and checks that nothing of it was kept: no flag,
    /// no stars, no furniture waiting. The second Open then has to offer the furniture once more.
    /// </summary>
    [Fact]
    public void RetryKeepsTheGiftsForTheNextWin()
    {
        using var game = new GameInCity("finish-retry");
        var skills = SkillsManager.Get!;
        var screen = Open(game, GameId.PAINT, 4, 5);
        Assert.True(screen.MustGiveFurniGift);
        game.Host.RunSeconds(1f);
        screen.RestartGame();
        // The second call stands for a repeated press while the first restart is under way; it
        // must not disturb the outcome checked below.
        screen.RestartGame();
        // The local is not assigned again, so this comparison can turn true only through the
        // engine's own equality, which reports a destroyed object as null.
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
        // FindIndex gives -1 for a renderer that is not in the queue. Without this check -1 would
        // pass for a place below everything and could satisfy a "drawn under" comparison.
        Assert.True(index >= 0, renderer!.SceneObject.Name + " is not drawn");
        return index;
    }

    [Fact]
    public void TheHudCounterAndBarDrawOverTheScreensDimAndUnderAPopupOpenedAboveIt()
    {
        using var game = new GameInCity("finish-hud");
        var ui = UIManager.Get!;
        var counter = ((CurrencyView)ui.CurrencyView!).CurrencyLabel;
        // A missing track gives null here and fails later in DrawIndex with its own assert.
        var bar = ((XPBarView)ui.XPBarView!).Transform.Find("Track")?.SceneObject.GetComponent<SpriteRenderer>();
        var screen = Open(game, GameId.PAINT, 6, 10);
        game.Host.RunSeconds(1f);
        // Indices hold for one build of the queue. After a popup opens or closes, the queue is
        // built again and both sides of a comparison are looked up anew.
        var queue = RenderQueue.Build(game.Host.World, ui.UICamera!);
        var dim = DrawIndex(queue, screen.OverlayBackground);
        Assert.True(DrawIndex(queue, counter) > dim, "the counter is dimmed");
        Assert.True(DrawIndex(queue, bar) > dim, "the bar is dimmed");
        // Being above the dim is not enough: the counter must also be above the screen's own art,
        // for which the first star stands.
        Assert.True(DrawIndex(queue, counter) > DrawIndex(queue, screen.StarRenderers[0]), "the counter is under the screen's art");

        var gate = PopupManager.Get!.Open<ParentalControl>()!;
        game.Host.RunSeconds(1f);
        RenderQueue.Build(game.Host.World, ui.UICamera!, queue);
        Assert.True(DrawIndex(queue, gate.OverlayBackground) > DrawIndex(queue, counter), "a popup opened above the screen does not cover the HUD");

        // Closes the popup and the screen and returns to the city menu state, to prove that the
        // HUD's raised place ends with the screen: a popup opened afterwards must cover the
        // counter again.
        gate.HideAnimated();
        screen.HideAnimated();
        game.Host.RunSeconds(1f);
        ui.ApplyNewState(UIStates.CityMenu);
        var later = PopupManager.Get.Open<ParentalControl>()!;
        game.Host.RunSeconds(1f);
        RenderQueue.Build(game.Host.World, ui.UICamera!, queue);
        Assert.True(DrawIndex(queue, later.OverlayBackground) > DrawIndex(queue, counter), "the HUD stayed over the popups");
    }

    /// <summary>
    /// Unlocks the locked dolls directly through their State. Dolls with UnlockMode.Games, or
    /// without character info, are passed over, and the closing assert proves that the manager
    /// counts the rest as complete.
    /// </summary>
    private static void MarkAllNormalDollsWon()
    {
        var characters = CharactersManager.Get!;
        foreach (var doll in characters.GetLockedGlimmetCharactersData())
            if (characters.GetCharacterInfo(doll) is { } info && !info.HasUnlockMode(UnlockMode.Games)) doll.State = ProgressState.Unlocked;
        Assert.True(characters.AllNormalGlimmetDollsUnlocked());
    }

    // The next point of experience completes a player level.
    private static void OnePointBeforeALevelUp()
    {
        var xp = XPManager.Get!;
        // Adds everything but the last point: with 50 left it adds 49. The assert after it catches
        // a manager that levelled up or counted differently.
        xp.AddXP(xp.GetXPLeftToLevelUp() - 1);
        Assert.Equal(1, xp.GetXPLeftToLevelUp());
    }

    // Every level below the fifth is won; the fifth, played now, still holds its gifts.
    private static void AFirstWinOfTheFifthLevel()
    {
        var skills = SkillsManager.Get!;
        skills.OverrideSkillLevel(GameId.PAINT, 4);
        // Comes after the override, so the flag is false whatever the override left there; true
        // would turn this win into a replay without gifts.
        skills.GetSkillLevel(GameId.PAINT, 4)!.RewardObtained = false;
        skills.SetCurrentPlayingLevel(GameId.PAINT, 4);
    }

    /// <summary>
    /// With the flag set, the level has neither furniture nor pet left to give, so a gift that
    /// still appears can only be the doll. Call it before Open.
    /// </summary>
    private static void ARewardedReplayOfTheFirstLevel() => SkillsManager.Get!.GetSkillLevel(GameId.PAINT, 0)!.RewardObtained = true;

    /// <summary>
    /// One point short of a level-up, a single thrown point would change the level, which makes the
    /// unchanged pair at the end a sharp check. The 1.6 s limit for the furniture lies below the
    /// 2.55 s that an experience step would take (1.2 + 0.2 + 1.15).
    /// </summary>
    [Fact]
    public void WithEveryNormalDollWonNoExperienceIsThrownAndTheGiftsFollowThePayment()
    {
        using var game = new GameInCity("finish-all-dolls");
        MarkAllNormalDollsWon();
        OnePointBeforeALevelUp();
        var xp = XPManager.Get!;
        var (level, points) = (xp.CurrentLevel, xp.CurrentXP);
        var screen = Open(game, GameId.PAINT, 6, 10);
        // Read after Open but before any frame is run, so the payment still lies ahead.
        var before = Diamonds();
        Assert.True(game.Host.RunUntil(() => Diamonds() > before, 10f), "no diamonds were paid");
        // Paid, half a second, then the gifts' charge: the furniture is in the air well before an experience step
        // (1.2 s + 0.2 s + 1.15 s) could have ended.
        Assert.True(game.Host.RunUntil(() => screen.FurniGift!.ActiveSelf, 1.6f), "the gifts did not follow the payment");
        Assert.True(game.Host.RunUntil(() => screen.CanResumeGameByClick, 5f));
        Assert.Equal((level, points), (xp.CurrentLevel, xp.CurrentXP));
        Assert.False(screen.MustGiveDollGift);
        Assert.False(screen.DollGift!.ActiveSelf);
    }

    [Fact]
    public void ALevelUpBeforeTheGiftsChoiceGivesTheDollOnTheFurnituresPlaceAndContinueRegistersIt()
    {
        using var game = new GameInCity("finish-level-up");
        ARewardedReplayOfTheFirstLevel();
        OnePointBeforeALevelUp();
        // Counted before the win; continuing must add exactly one character to open.
        var presents = CharactersManager.Get!.GetCharactersToOpen().Count;
        var screen = Open(game, GameId.PAINT, 4, 5);
        Assert.False(screen.MustGiveFurniGift || screen.MustGivePetGift);
        // The point's particles take a random path to the bar; their arrival is told at once when the point is
        // thrown, so the level-up always comes before the gifts are chosen.
        var xp = XPManager.Get!;
        // Zero or less means the last point has been added while the level-up is not yet reported;
        // the next call reports it without waiting for the particles.
        Assert.True(game.Host.RunUntil(() => xp.GetXPLeftToLevelUp() <= 0, 25f), "no point was thrown");
        xp.SendEventsAndSaveData();
        Assert.True(screen.MustGiveDollGift);
        Assert.True(game.Host.RunUntil(() => screen.CanResumeGameByClick, 25f), "the doll gift never landed");
        Assert.True(screen.MustGiveDollGift);
        Assert.True(screen.DollGift!.ActiveSelf);
        Assert.False(screen.RetryButton!.ActiveSelf || screen.NextButton!.ActiveSelf);
        // No furniture is given here, so the doll's holder takes the furniture's place. The X
        // comparison that follows shows that the gift itself reached that holder.
        Assert.Equal(screen.FurniGiftPositionHolder!.Transform.Position, screen.DollGiftPositionHolder!.Transform.Position);
        Assert.Equal(screen.DollGiftPositionHolder.Transform.LocalPosition.X, screen.DollGift.Transform.LocalPosition.X, 0.01f);

        game.Host.Tap(new System.Numerics.Vector2(640, 360));
        Assert.True(game.Host.RunUntil(() => UIManager.IsBuildingScene(ScenesManager.Get.ActiveScene) && !ScenesManager.Get.IsChangeUnderWay, 20f),
            "continue with a doll gift led into no building");
        Assert.Equal(presents + 1, CharactersManager.Get.GetCharactersToOpen().Count);
        // The finished level's fill must be gone once the level-up has been shown: the new level
        // starts with an empty bar.
        Assert.Equal(0f, ((XPBarView)UIManager.Get!.XPBarView!).CurrentFill);
    }

    // A level-up reported once the buttons are up: the doll's place shows where the furniture's would, and the doll
    // is registered whether the child goes on or plays again (the level-up is saved already).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelUpAfterTheGiftsChoiceShowsTheDollsPlaceBesideTheButtonsAndKeepsTheDoll(bool retry)
    {
        using var game = new GameInCity("finish-late-level-up");
        ARewardedReplayOfTheFirstLevel();
        var presents = CharactersManager.Get!.GetCharactersToOpen().Count;
        var screen = Open(game, GameId.PAINT, 4, 5);
        Assert.True(game.Host.RunUntil(() => screen.NextButton!.ActiveSelf, 25f), "no buttons");
        // The buttons show that the choice of gifts is over. The short wait lets the screen
        // settle, so that the level-up below really comes late.
        game.Host.RunSeconds(0.6f);
        Assert.False(screen.MustGiveDollGift);
        // Adds all the missing points at once, from outside the screen. The flag must answer
        // within the call, while the gift gets half a second of frames to show.
        XPManager.Get!.AddXP(XPManager.Get.GetXPLeftToLevelUp());
        Assert.True(screen.MustGiveDollGift);
        game.Host.RunSeconds(0.5f);
        Assert.True(screen.DollGiftPositionHolder!.ActiveSelf);
        Assert.Equal(screen.FurniGiftPositionHolder!.Transform.Position, screen.DollGiftPositionHolder.Transform.Position);
        Assert.True(screen.DollGift!.ActiveSelf, "the doll gift does not show on its place");
        Assert.Equal(screen.DollGiftPositionHolder.Transform.LocalPosition.X, screen.DollGift.Transform.LocalPosition.X, 0.01f);

        game.Host.Tap(retry ? screen.RetryButton! : screen.NextButton!);
        Assert.True(game.Host.RunUntil(() => screen == null && !ScenesManager.Get.IsChangeUnderWay, 20f), "the screen never closed");
        Assert.Equal(presents + 1, CharactersManager.Get.GetCharactersToOpen().Count);
        // Playing again throws the win's 4 half-stars away, going on stores them; the doll is
        // counted in both cases.
        Assert.Equal(retry ? 0 : 4, SkillsManager.Get!.GetSkillLevel(GameId.PAINT, 0)!.Stars);
    }

    /// <summary>
    /// Compares X and Y and ignores depth. The comparisons are strict, so boxes that merely touch
    /// do not overlap: X ranges 0 to 2 and 2 to 3 give 2 &lt; 2, which is false.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    // All three gifts at once (first win of the fifth level and a level-up before the gifts choice): each lands on
    // its own place, on the stage, clear of the gems' plate, the doll and each other, whatever the screen's shape.
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    public void EveryGiftLandsClearOfThePlateTheDollAndTheOtherGifts(int width, int height)
    {
        using var game = new GameInCity("finish-layout", width, height);
        AFirstWinOfTheFifthLevel();
        OnePointBeforeALevelUp();
        var screen = Open(game, GameId.PAINT, 6, 10);
        Assert.True(game.Host.RunUntil(() => screen.CanResumeGameByClick, 25f), "the gifts never landed");
        // Guards the measurements below: a gift that was not due would have no landing place to
        // check.
        Assert.True(screen.MustGiveFurniGift && screen.MustGiveDollGift && screen.MustGivePetGift);

        // The order gives the numbers in the failure messages: 0 is the furniture, 1 the doll, 2
        // the pet.
        var gifts = new[] { screen.FurniGift!, screen.DollGift!, screen.PetGift! }
            .Select(g => g.GetComponent<SpriteRenderer>()!.Bounds).ToArray();
        var plate = screen.CurrencyIcon!.Transform.Find("Plate")!.SceneObject.GetComponent<SpriteRenderer>()!.Bounds;
        var doll = screen.MainCharacter!.Bounds;
        var stage = screen.GetContent()!.Find("Stage")!.SceneObject.GetComponent<SpriteRenderer>()!.Bounds;
        var view = UIManager.Get!.UICamera!;
        // A doll with empty bounds would make the overlap checks say almost nothing, so its size
        // is checked first.
        Assert.True(doll.Size.X > 0.5f && doll.Size.Y > 1f, "the doll has no size");
        for (var i = 0; i < gifts.Length; i++)
        {
            Assert.False(Overlap(gifts[i], plate), $"gift {i} covers the gems' plate");
            Assert.False(Overlap(gifts[i], doll), $"gift {i} covers the doll");
            // Starting at i + 1 tests each pair once: 0-1, 0-2 and 1-2.
            for (var j = i + 1; j < gifts.Length; j++) Assert.False(Overlap(gifts[i], gifts[j]), $"gifts {i} and {j} overlap");
            // Both corners take the stage's own Z, so a gift drawn nearer or farther is judged by
            // X and Y alone.
            Assert.True(stage.Contains(gifts[i].Min with { Z = stage.Center.Z }) && stage.Contains(gifts[i].Max with { Z = stage.Center.Z }),
                $"gift {i} leaves the stage");
        }
        // The stage itself is on screen.
        var halfWidth = view.OrthographicSize * width / height;
        Assert.InRange(stage.Size.X / 2, 0f, halfWidth);
    }

    // The count running up changes the label every frame: those frames make nothing (texts and waits are made once).
    [Fact]
    public void TheCountRunningUpAllocatesNothing()
    {
        using var game = new GameInCity("finish-count");
        // Without stars the 200 gems stay 200, a count long enough to be still running after all
        // the frames below.
        var screen = Open(game, GameId.PAINT, 0, 200);
        Assert.True(game.Host.RunUntil(() => screen.CurrencyLabel!.Text == "x10", 10f), "the count never started");
        // These frames lie outside the measurement, so what is made once at the start of the count
        // is not charged to it.
        game.Host.RunFrames(3);
        // This counter covers the current thread only, so allocations made on other threads do not
        // show in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(20);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves that the count was still running through the 20 frames; a finished count would
        // allocate nothing for the wrong reason. The asserts come after the second reading, so
        // their own allocations are not counted.
        Assert.NotEqual("x200", screen.CurrencyLabel!.Text);
        Assert.Equal(0, made);
    }
}
