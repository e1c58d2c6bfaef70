/*
 * Checks the ladder of 20 levels that each of the five games has: unlocking by timer or at once,
 * stars, rewards, skills, the developer key and the repair of old saves. A test starts the
 * fixture, acts through the live manager, then compares its memory, the stored record or the raw
 * bytes of the save. Restarting the fixture on the same folder shows what survives. Ladders are
 * often picked by position, in the order basket, dance, skate, paint, fashion.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Minigames;

public sealed class LadderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own fixture,
    /// folder and log.
    /// </summary>
    private readonly LadderFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void FirstStartSavesFiveLaddersOfTwentyLevelsAndTheNextStartLoadsThem()
    {
        _game.Start(LadderFixture.Settings());

        SkillsProgressionData saved = _game.Saved();
        // The stored order equals the enum's order. The other tests lean on this when they write
        // SkillsData[0] for basket or SkillsData[3] for paint.
        Assert.Equal(Enum.GetValues<GameId>(), saved.SkillsData.Select(l => l.GameId));
        foreach (SkillData ladder in saved.SkillsData)
        {
            Assert.Equal((0, 0), (ladder.MaxUnlockedLevel, ladder.CurrentPlayingLevel));
            Assert.Equal(Enumerable.Range(0, 20), ladder.LevelsData.Select(l => l.Index));
            Assert.All(ladder.LevelsData, l => Assert.Equal((ladder.GameId, 0, 0, false, (DateTime?)null), (l.GameId, l.Stars, l.UnlockDuration, l.RewardObtained, l.UnlockDateTime)));
            Assert.Equal([ProgressState.Unlocked, .. Enumerable.Repeat(ProgressState.Locked, 19)], ladder.LevelsData.Select(l => l.State));
        }

        // SaveData is not called before the restart, so the stars have to reach the file without
        // the test's help.
        _game.Skills.SetLevelStars(GameId.SKATE, 0, 5);
        _game.Skills.SetCurrentPlayingLevel(GameId.SKATE, 0);
        _game.Start(LadderFixture.Settings());
        Assert.Equal(5, _game.Skills.GetSkillLevel(GameId.SKATE, 0)!.Stars);
        // The restart makes a new manager, and the static Get must point to it and not to the one
        // of the ended game.
        Assert.Same(_game.Skills, SkillsManager.Get);
    }

    [Fact]
    public void SettingThePlayingLevelWaitsForTheNextSave()
    {
        _game.Start(LadderFixture.Settings());
        _game.Skills.OverrideSkillLevel(GameId.DANCE, 4);
        _game.Skills.SetCurrentPlayingLevel(GameId.DANCE, 3);
        // The file still holds 0 while memory holds 3. Code that needs the playing level after a
        // restart has to save it.
        Assert.Equal(0, _game.Saved().SkillsData[1].CurrentPlayingLevel);
        _game.Skills.SaveData();
        Assert.Equal(3, _game.Saved().SkillsData[1].CurrentPlayingLevel);
        Assert.Equal(3, _game.Skills.GetCurrentPlayingLevel(GameId.DANCE));
    }

    // Finishing a level: (highest unlocked level, played level, timers on) -> expected ladder after it. The level
    // itself stays unrewarded: only continuing from the finish screen marks it, with its gifts.
    public static TheoryData<int, int, bool, int, ProgressState, bool> Finishes => new()
    {
        { 5, 3, true, 5, ProgressState.Locked, false },
        { 5, 5, true, 5, ProgressState.InProgress, false },
        { 5, 5, false, 6, ProgressState.Unlocked, false },
        { 5, 6, true, 5, ProgressState.Locked, false },
    };

    /// <summary>
    /// Only finishing the highest unlocked level moves the ladder. With 5 as highest, playing 3 or
    /// 6 leaves level 6 locked; playing 5 starts level 6's countdown, or, with timers off, unlocks
    /// it at once and raises the highest level to 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Finishes))]
    public void FinishingALevelStartsTheNextUnlockOnlyFromTheHighestLevel(int max, int played, bool timers, int maxAfter, ProgressState nextState, bool rewarded)
    {
        _game.Start(LadderFixture.Settings(timers));
        _game.Skills.OverrideSkillLevel(GameId.BASKET, max);
        // Cleared after the override, so that a true flag at the end could only come from the call
        // under test.
        _game.Skills.GetSkillLevel(GameId.BASKET, max)!.RewardObtained = false;
        // The exact comparison below works because no frame is run and the clock is not advanced
        // in between.
        DateTime now = WallClock.Now;

        _game.Skills.SetNextLevelInProgress(GameId.BASKET, played);

        SkillData ladder = _game.Saved().SkillsData[0];
        // Looks above the highest level, not above the played one; with 5 and 3 that is level 6,
        // not 4.
        LevelData next = ladder.LevelsData[max + 1];
        Assert.Equal(maxAfter, ladder.MaxUnlockedLevel);
        Assert.Equal(nextState, next.State);
        Assert.Equal(rewarded, ladder.LevelsData[max].RewardObtained);
        if (nextState == ProgressState.InProgress)
        {
            // The fixture's durations are 100 plus the level, so level 6 takes 106 seconds.
            Assert.Equal(106, next.UnlockDuration);
            Assert.Equal(now, next.UnlockDateTime);
        }
        else
        {
            Assert.Null(next.UnlockDateTime);
        }
    }

    [Fact]
    public void TheTimerRunsOnAcrossRestartsUntilTheLevelSelectionCompletesItAndAReplayDoesNotRestartIt()
    {
        _game.Start(LadderFixture.Settings());
        _game.Skills.SetNextLevelInProgress(GameId.PAINT, 0);
        // Kept from before the restart, to show that neither loading nor a second win of level 0
        // moves the start of the countdown.
        DateTime started = _game.Skills.GetSkillLevel(GameId.PAINT, 1)!.UnlockDateTime!.Value;

        _game.Start(LadderFixture.Settings());
        _game.Host.AdvanceClock(TimeSpan.FromMinutes(1));
        _game.Skills.SetNextLevelInProgress(GameId.PAINT, 0);
        LevelData level1 = _game.Skills.GetSkillLevel(GameId.PAINT, 1)!;
        Assert.Equal((ProgressState.InProgress, 101, started), (level1.State, level1.UnlockDuration, level1.UnlockDateTime!.Value));
        // A level in progress does not count as unlocked yet.
        Assert.Equal(0, _game.Skills.GetMaxUnlockedLevel(GameId.PAINT));

        // The clock went on by 60 of the 101 seconds and the call still unlocks the level:
        // deciding that the time is up, or skipped, is the caller's part.
        _game.Skills.CompleteInProgressLevel(GameId.PAINT);
        Assert.Equal(1, _game.Saved().SkillsData[3].MaxUnlockedLevel);
        Assert.Equal(ProgressState.Unlocked, _game.Saved().SkillsData[3].LevelsData[1].State);
        Assert.True(_game.Skills.CanUnlockNextLevel(GameId.PAINT, 1));
    }

    [Fact]
    public void ACountdownAndItsSkipEndingTogetherUnlockOneLevelAndNoUnlockMeansNothingToComplete()
    {
        _game.Start(LadderFixture.Settings());
        // The raw bytes are compared, so any difference in the stored record would show, not just
        // one in the fields a test thinks of.
        byte[] before = File.ReadAllBytes(_game.SkillsFile);
        _game.Skills.CompleteInProgressLevel(GameId.BASKET);
        Assert.Equal(before, File.ReadAllBytes(_game.SkillsFile));
        Assert.Equal(0, _game.Skills.GetMaxUnlockedLevel(GameId.BASKET));

        _game.Skills.SetNextLevelInProgress(GameId.BASKET, 0);
        _game.Skills.CompleteInProgressLevel(GameId.BASKET);
        // The first call used up the level in progress. The second finds none and must do nothing,
        // or a countdown and a skip arriving together would unlock level 2 as well.
        _game.Skills.CompleteInProgressLevel(GameId.BASKET);

        Assert.Equal(1, _game.Skills.GetMaxUnlockedLevel(GameId.BASKET));
        Assert.Equal(ProgressState.Locked, _game.Skills.GetSkillLevel(GameId.BASKET, 2)!.State);
    }

    [Fact]
    public void ALevelLeftUnlockedAboveALoweredLadderBecomesTheHighestAgainAtOnce()
    {
        _game.Start(LadderFixture.Settings());
        _game.Skills.OverrideSkillLevel(GameId.SKATE, 8);
        // Lowering the ladder from 8 to 4 leaves the levels above 4 in their unlocked state, which
        // is the situation this test needs.
        _game.Skills.OverrideSkillLevel(GameId.SKATE, 4);

        _game.Skills.SetNextLevelInProgress(GameId.SKATE, 4);

        LevelData level5 = _game.Saved().SkillsData[2].LevelsData[5];
        Assert.Equal(5, _game.Saved().SkillsData[2].MaxUnlockedLevel);
        // Level 5 was open already, so no countdown starts although timers are on, and the highest
        // level moves one step to 5, not back to 8.
        Assert.Equal((ProgressState.Unlocked, (DateTime?)null), (level5.State, level5.UnlockDateTime));
    }

    [Fact]
    public void TheLastLevelHasNoNextLevel()
    {
        // Timers are off, so a next level would be unlocked at once; the call has nothing to wait
        // for and still must not go past level 19.
        _game.Start(LadderFixture.Settings(timers: false));
        _game.Skills.OverrideSkillLevel(GameId.FASHION, 19);
        byte[] before = File.ReadAllBytes(_game.SkillsFile);

        _game.Skills.SetNextLevelInProgress(GameId.FASHION, 19);
        _game.Skills.CompleteInProgressLevel(GameId.FASHION);

        Assert.Equal(before, File.ReadAllBytes(_game.SkillsFile));
        Assert.Equal(19, _game.Skills.GetMaxUnlockedLevel(GameId.FASHION));
    }

    // The animation shown is entry level mod (count - 1): the last entry is a spare.
    [Theory]
    [InlineData(new[] { "a", "b", "c", "d" }, new[] { "a", "b", "c", "a", "b" })]
    [InlineData(new[] { "a", "b" }, new[] { "a", "a", "a" })]
    [InlineData(new[] { "solo" }, new[] { "solo", "solo", "solo" })]
    public void TheSkillAnimationCyclesOverAllButTheLastEntry(string[] animations, string[] byLevel)
    {
        _game.Start(LadderFixture.Settings(true, animations));
        // Four entries cycle over three: levels 0 to 4 give 0, 1, 2, 0, 1. Two entries cycle over
        // one, so "a" repeats. A single entry would mean mod 0, so that case has to return the
        // entry itself.
        Assert.Equal(byLevel, Enumerable.Range(0, byLevel.Length).Select(l => _game.Skills.GetLevelSkillAnimation(GameId.BASKET, l)));
        // Dance and fashion have no animation list in these settings, and a level below 0 has no
        // animation either; all three give null.
        Assert.Null(_game.Skills.GetLevelSkillAnimation(GameId.DANCE, 0));
        Assert.Null(_game.Skills.GetLevelSkillAnimation(GameId.FASHION, 0));
        Assert.Null(_game.Skills.GetLevelSkillAnimation(GameId.BASKET, -1));
    }

    [Fact]
    public void ScenesAndIconsComeFromTheSettings()
    {
        _game.Start(LadderFixture.Settings());
        Assert.Equal(["BasketGame", "DanceGame", "SkateGame", "PaintGame", "FashionGame"],
            Enum.GetValues<GameId>().Select(_game.Skills.GetSkillGameScene));
        Assert.Null(_game.Skills.GetSkillSprite(GameId.PAINT, 0));
        // The fixture's basket skills are made without icons, so an existing entry can also have
        // no sprite.
        Assert.Null(_game.Skills.GetSkillSprite(GameId.BASKET, 0));
        // The guitar list ends at index 10. Asking for 11 gives null and also logs an error, which
        // the next line looks for.
        Assert.Null(_game.Skills.GetSkillSprite(GameId.DANCE, 11));
        Assert.Contains(_game.Logs(LogLevel.Error), l => l.Contains("DANCE has no skill entry 11"));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(19, true)]
    public void ABasketSkillIsOwnedFromItsLevelOn(int current, bool has)
    {
        _game.Start(LadderFixture.Settings());
        // Written straight into the record because SetCurrentPlayingLevel refuses negative levels,
        // and -1 is one of the cases.
        _game.Skills.ProgressionData.SkillsData[0].CurrentPlayingLevel = current;
        SkillsSettings.BasketSkillInfo basket = _game.Skills.Settings!.BasketDataSkills;
        // SLIDE stands at index 6 of the list, so it is owned when the playing level is 6 or more:
        // 5 gives false, 6 gives true.
        Assert.Equal(has, basket.PlayerHasThisSkill(BasketSkill.Basket.SLIDE));
        // NONE must not count as owned at any of the tested levels, not even at 19.
        Assert.False(basket.PlayerHasThisSkill(BasketSkill.Basket.NONE));
    }

    [Fact]
    public void DanceAndSkateSearchesLogWhatTheyFind()
    {
        _game.Start(LadderFixture.Settings());
        _game.Skills.SetCurrentPlayingLevel(GameId.DANCE, 2);
        _game.Skills.SetCurrentPlayingLevel(GameId.SKATE, 3);
        SkillsSettings settings = _game.Skills.Settings!;

        // Playing level 2 owns the dance skills up to DANCE_2, and level 3 the skate skills up to
        // T4; the next skill of each is refused.
        Assert.True(settings.GuitarDataSkills.PlayerHasThisSkill(GuitarSkill.Guitar.DANCE_2));
        Assert.False(settings.GuitarDataSkills.PlayerHasThisSkill(GuitarSkill.Guitar.DANCE_3));
        Assert.True(settings.SkateDataSkills.PlayerHasThisSkill(SkateSkill.Skate.T4));
        Assert.False(settings.SkateDataSkills.PlayerHasThisSkill(SkateSkill.Skate.T5));

        // Compares the order too: the two successful searches leave two lines each, and the failed
        // ones leave none that pass this filter.
        Assert.Equal(["Skill: DANCE_2", "4", "Skill: T4", "4"], _game.Logs(LogLevel.Info).Where(l => l.StartsWith("Skill") || l == "4"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheKKeyRaisesFourLaddersInDeveloperBuilds(bool devBuild)
    {
        _game.Start(LadderFixture.Settings(), devBuild);
        _game.Host.PressKey(Key.K);

        // Read from the store without a call to SaveData, so the key press itself has to save.
        SkillsProgressionData saved = _game.Saved();
        // In a developer build the fifth ladder, fashion, stays at 0 and paint stops at 9; in
        // other builds the key changes nothing.
        int[] expected = devBuild ? [10, 10, 10, 9, 0] : [0, 0, 0, 0, 0];
        Assert.Equal(expected, saved.SkillsData.Select(l => l.MaxUnlockedLevel));
        for (int g = 0; g < 5; g++)
        {
            List<LevelData> levels = saved.SkillsData[g].LevelsData;
            // Levels below the raised one must be unlocked and rewarded, the raised one is checked
            // for its state alone, and those above stay locked. With an expected level of 0 this
            // first check has nothing to look at.
            Assert.All(levels.Take(expected[g]), l => Assert.Equal((ProgressState.Unlocked, true), (l.State, l.RewardObtained)));
            Assert.Equal(ProgressState.Unlocked, levels[expected[g]].State);
            Assert.All(levels.Skip(expected[g] + 1), l => Assert.Equal(ProgressState.Locked, l.State));
        }

        Assert.Equal(devBuild, _game.Logs(LogLevel.Info).Contains("All levels maxed up"));
    }

    [Fact]
    public void LevelsOutsideTheLadderAndRatingsAboveThreeStarsAreRefusedWithoutChangingTheSave()
    {
        _game.Start(LadderFixture.Settings());
        byte[] before = File.ReadAllBytes(_game.SkillsFile);

        Assert.Null(_game.Skills.GetSkillLevel(GameId.BASKET, 20));
        // Ratings count half-stars, so 6 is the highest allowed and 7 is refused.
        _game.Skills.SetLevelStars(GameId.BASKET, 0, 7);
        _game.Skills.SetLevelStars(GameId.BASKET, -1, 3);
        _game.Skills.OverrideSkillLevel(GameId.BASKET, 25);
        _game.Skills.SetCurrentPlayingLevel(GameId.BASKET, -2);

        Assert.Equal(before, File.ReadAllBytes(_game.SkillsFile));
        Assert.Equal(0, _game.Skills.GetCurrentPlayingLevel(GameId.BASKET));
        // One error for each of the five refused calls, the failed read of level 20 included.
        Assert.Equal(5, _game.Logs(LogLevel.Error).Count());
    }

    [Fact]
    public void AStoredRecordWithMissingGamesOrLevelsIsCompletedOnLoad()
    {
        _game.Start(LadderFixture.Settings(), beforeManager: () =>
        {
            // Damages a fresh record in four ways: two ladders removed, dance cut to levels 0 to
            // 11, its highest level set to 30, beyond the end. Basket's 4 stars are real progress
            // that the repair has to keep.
            var old = SkillsManager.CreateFreshData();
            old.SkillsData.RemoveAll(l => l.GameId is GameId.PAINT or GameId.FASHION);
            old.SkillsData[1].LevelsData.RemoveRange(12, 8);
            old.SkillsData[1].MaxUnlockedLevel = 30;
            old.SkillsData[0].LevelsData[0].Stars = 4;
            DataManager.SaveData(DataPath.Skills, old);
        });

        // Start has run its frame by now, so this also proves that the repaired record was written
        // back and not just mended in memory.
        SkillsProgressionData saved = _game.Saved();
        Assert.Equal([GameId.BASKET, GameId.DANCE, GameId.SKATE, GameId.PAINT, GameId.FASHION], saved.SkillsData.Select(l => l.GameId));
        Assert.All(saved.SkillsData, l => Assert.Equal(Enumerable.Range(0, 20), l.LevelsData.Select(d => d.Index)));
        // 30 is brought down to the last level, 19, and not reset to 0.
        Assert.Equal(19, saved.SkillsData[1].MaxUnlockedLevel);
        Assert.Equal(4, saved.SkillsData[0].LevelsData[0].Stars);
        // Four warnings about ladders, as many as the damages: the two missing games, the short
        // level list and the level out of range.
        Assert.Equal(4, _game.Logs(LogLevel.Warning).Count(l => l.Contains("ladder")));
    }
}
