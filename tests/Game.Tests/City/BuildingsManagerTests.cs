/*
 * Checks the manager that keeps the progress of buildings and furniture: creating and loading its
 * record, giving out pieces, measuring progress and unlocking buildings. A test describes a small
 * city with the Buildings, Building and Piece helpers, passes it to the fixture's Start, calls the
 * manager and then compares its live data or the saved file. Starting the same fixture twice plays
 * a restart, because the second start finds the file the first one wrote. Sequence comparisons are
 * sensitive to order, so they also fix the order of the records.
 */
using Glimmet.Engine;
using static Glimmet.Game.Tests.City.TestContent;

namespace Glimmet.Game.Tests.City;

public sealed class BuildingsManagerTests : IDisposable
{
    private readonly RecordsFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Covers the three building states with few pieces. Sofa is the only locked piece in an
    /// unlocked building, which makes a random pick from this city predictable; Karaoke and Bench
    /// are locked too, but their buildings are not unlocked.
    /// </summary>
    private static BuildingsSettings ThreeBuildings() => Buildings(
        Building(BuildingID.FASHION, ProgressState.Unlocked, Piece("Mirror", FurnitureState.Unlocked), Piece("Sofa")),
        Building(BuildingID.BURGER, ProgressState.InProgress, Piece("Karaoke"), Piece("Booth", FurnitureState.Unlocked)),
        Building(BuildingID.ROLLER, ProgressState.Locked, Piece("Bench")));

    [Fact]
    public void FirstRunBuildsOneRecordPerBuildingAndPieceInSettingsOrderAndSavesAtOnce()
    {
        // No frame has run when the file is read, so the save must come from the creation of the
        // record itself. It also keeps the request lists empty, since a first frame may already
        // add a request.
        _game.Start(ThreeBuildings(), runFirstFrame: false);

        Assert.True(File.Exists(_game.FileOf(DataPath.Buildings)), "the first run saves on creation");
        BuildingsProgressionData saved = _game.SavedBuildings();
        Assert.Equal([BuildingID.FASHION, BuildingID.BURGER, BuildingID.ROLLER], saved.BuildingsData.Select(b => b.ID));
        Assert.Equal([ProgressState.Unlocked, ProgressState.InProgress, ProgressState.Locked], saved.BuildingsData.Select(b => b.State));
        // An index into the building list, counted from 0: 1 is BURGER, the building in progress.
        Assert.Equal(1, saved.CurrentUnlockingBuilding);
        Assert.Null(saved.DesiredFurnitureID);
        Assert.Equal(["Mirror", "Sofa"], saved.BuildingsData[0].FurnitureList.Select(f => f.ID));
        Assert.Equal([FurnitureState.Unlocked, FurnitureState.Locked], saved.BuildingsData[0].FurnitureList.Select(f => f.State));
        Assert.All(saved.BuildingsData.SelectMany(b => b.FurnitureList), f =>
        {
            // A new piece starts with skin 0 owned and active, and with its unlock timer not
            // begun.
            Assert.Equal([0], f.UnlockedSkinIndexes);
            Assert.Equal(0, f.ActiveSkinIndex);
            Assert.Equal(default, f.UnlockTimerInitTime);
        });
        Assert.All(saved.BuildingsData, b => Assert.Empty(b.ActiveRequests));
        Assert.Same(_game.Buildings, BuildingsManager.Get);
    }

    [Fact]
    public void SecondStartLoadsTheFileAndIgnoresChangedSettingsButAddsBuildingsItLacks()
    {
        BuildingsSettings first = ThreeBuildings();
        // Gives Sofa a second skin, so that index 1, chosen below, points at a real one.
        first.BuildingsInfo[0].FurnitureInfo[1].Skins.Add(new FurnitureSkin("furniture/test/Sofa1"));
        _game.Start(first);
        _game.Buildings.GetBuildingData(BuildingID.FASHION)!.GetFurniData("Sofa")!.ActiveSkinIndex = 1;
        _game.Buildings.SaveData();

        // Differs from the saved record in each way the restart must tell apart: changed states
        // for FASHION, BURGER and ROLLER, a new piece (Lamp) in a known building, a piece gone
        // (Booth), and a whole new building (GYM).
        BuildingsSettings changed = Buildings(
            Building(BuildingID.FASHION, ProgressState.Locked, Piece("Mirror"), first.BuildingsInfo[0].FurnitureInfo[1], Piece("Lamp")),
            Building(BuildingID.BURGER, ProgressState.Unlocked, Piece("Karaoke")),
            Building(BuildingID.ROLLER, ProgressState.Unlocked, Piece("Bench")),
            Building(BuildingID.GYM, ProgressState.Unlocked, Piece("Treadmill")));
        _game.Start(changed);

        BuildingsManager manager = _game.Buildings;
        Assert.Equal(ProgressState.Unlocked, manager.GetBuildingData(BuildingID.FASHION)!.State);
        Assert.Equal(1, manager.GetBuildingData(BuildingID.FASHION)!.GetFurniActiveSkin("Sofa"));
        // The record is completed by building and not by piece: Lamp, new in the settings of a
        // building already on file, gets no record.
        Assert.Null(manager.GetBuildingData(BuildingID.FASHION)!.GetFurniData("Lamp"));
        Assert.Equal(ProgressState.InProgress, manager.GetBuildingData(BuildingID.BURGER)!.State);

        // A configured building the record lacks is added at the end, as a first run would make it, and saved.
        Assert.Equal([BuildingID.FASHION, BuildingID.BURGER, BuildingID.ROLLER, BuildingID.GYM], manager.GetBuildingsData().Select(b => b.ID));
        Assert.Equal(ProgressState.Unlocked, manager.GetBuildingData(BuildingID.GYM)!.State);
        Assert.Equal(["Treadmill"], manager.GetBuildingData(BuildingID.GYM)!.FurnitureList.Select(f => f.ID));
        Assert.Equal(4, _game.SavedBuildings().BuildingsData.Count);
    }

    [Fact]
    public void DuplicatePieceIdsAreOnlyLoggedOnTheFirstRun()
    {
        BuildingsSettings settings = Buildings(Building(BuildingID.DISCO, ProgressState.Unlocked, Piece("Sofa"), Piece("Sofa"), Piece("Sofa")));
        _game.Start(settings);

        // Three pieces share one ID, yet there is one pair of messages for the building and not
        // one for each repeat. The pieces are all kept, as the count of 3 below shows.
        Assert.Equal(
            ["Building DISCO has <FurnitureInfo> scriptables with duplicate IDs", "Go to GameSetup > Building Settings and check the FurnitureInfo List"],
            _game.Logs(LogLevel.Error));
        Assert.Equal(3, _game.Buildings.GetBuildingData(BuildingID.DISCO)!.FurnitureList.Count);

        _game.Start(settings);
        // Still the two messages of the first start: loading an existing record does not repeat
        // the check.
        Assert.Equal(2, _game.Logs(LogLevel.Error).Count());
    }

    [Fact]
    public void ADesiredPieceIsGivenWhateverItsBuildingsOrItsOwnStateAndTheWishIsUsedUp()
    {
        _game.Start(ThreeBuildings());
        BuildingsManager manager = _game.Buildings;
        // Booth is already unlocked and its building is only in progress, so neither condition of
        // a random win holds. The wish overrides both, and the piece goes back to WaitingToOpen.
        manager.SetDesiredFurniture("Booth");

        Assert.Equal(BuildingID.BURGER, manager.AddNextFurniToOpen());

        BuildingsProgressionData saved = _game.SavedBuildings();
        Assert.Equal(FurnitureState.WaitingToOpen, saved.BuildingsData[1].GetFurniData("Booth")!.State);
        Assert.Equal("", saved.DesiredFurnitureID);
    }

    [Fact]
    public void AWishedPieceWhoseIdRepeatsComesFromItsOwnBuildingOrAfterARestartTheFirstStillLocked()
    {
        _game.Start(Buildings(
            Building(BuildingID.FASHION, ProgressState.Unlocked, Piece("Sofa", FurnitureState.Unlocked)),
            Building(BuildingID.DISCO, ProgressState.Unlocked, Piece("Sofa")),
            Building(BuildingID.GYM, ProgressState.Unlocked, Piece("Sofa"))));
        BuildingsManager manager = _game.Buildings;

        // Naming the building skips the DISCO Sofa, which comes earlier in the list and is locked
        // as well.
        manager.SetDesiredFurniture("Sofa", BuildingID.GYM);
        Assert.Equal(BuildingID.GYM, manager.AddNextFurniToOpen());

        // Only the ID is saved: a wish without its building gives the first match still locked.
        manager.SetDesiredFurniture("Sofa");
        // The search runs in building order: FASHION's Sofa is passed over because it is unlocked,
        // so DISCO's is the first one still locked.
        Assert.Equal(BuildingID.DISCO, manager.AddNextFurniToOpen());
        Assert.Equal(FurnitureState.Unlocked, manager.GetBuildingData(BuildingID.FASHION)!.GetFurniData("Sofa")!.State);
    }

    [Fact]
    public void WithoutAWishOnlyLockedPiecesOfUnlockedBuildingsAreWonAndNoneIsLeftAtLast()
    {
        _game.Start(Buildings(
            Building(BuildingID.FASHION, ProgressState.Unlocked, Piece("Mirror"), Piece("Sofa"), Piece("Lamp", FurnitureState.Unlocked)),
            Building(BuildingID.BURGER, ProgressState.InProgress, Piece("Karaoke")),
            Building(BuildingID.GYM, ProgressState.Unlocked, Piece("Treadmill"))));
        BuildingsManager manager = _game.Buildings;

        var won = new List<BuildingID>();
        // Three rounds use up the three pieces that can be won: Mirror, Sofa and Treadmill. The
        // order of the wins is random, so the results are sorted before they are compared.
        for (int i = 0; i < 3; i++)
        {
            won.Add(manager.AddNextFurniToOpen());
        }

        Assert.Equal([BuildingID.FASHION, BuildingID.FASHION, BuildingID.GYM], won.Order());
        Assert.All(_game.SavedBuildings().BuildingsData.Where(b => b.ID != BuildingID.BURGER).SelectMany(b => b.FurnitureList),
            f => Assert.NotEqual(FurnitureState.Locked, f.State));
        // The two questions differ in reach: the first looks only at pieces that can be won now,
        // in unlocked buildings, while the second also sees Karaoke in the building in progress.
        Assert.False(manager.AreThereItemsLeftToUnlock());
        Assert.True(manager.AreLockedItemsSomewhere(), "the building in progress still has its locked piece");

        byte[] before = File.ReadAllBytes(_game.FileOf(DataPath.Buildings));
        // An old write time reveals a save that would write the very same bytes, which comparing
        // the contents alone could not show.
        File.SetLastWriteTimeUtc(_game.FileOf(DataPath.Buildings), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(BuildingID.None, manager.AddNextFurniToOpen());
        Assert.Equal(before, File.ReadAllBytes(_game.FileOf(DataPath.Buildings)));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(_game.FileOf(DataPath.Buildings)));
    }

    [Fact]
    public void AWishForAPieceNoBuildingHoldsFallsBackToARandomLockedPiece()
    {
        _game.Start(ThreeBuildings());
        _game.Buildings.SetDesiredFurniture("Throne");

        // The fallback is random, but Sofa is the only piece it can land on in this city, so the
        // result is certain.
        Assert.Equal(BuildingID.FASHION, _game.Buildings.AddNextFurniToOpen());
        Assert.Equal(FurnitureState.WaitingToOpen, _game.Buildings.GetBuildingData(BuildingID.FASHION)!.GetFurniData("Sofa")!.State);
        Assert.Equal("", _game.Buildings.Data.DesiredFurnitureID);
        Assert.Contains(_game.Logs(LogLevel.Warning), l => l.Contains("Throne"));
    }

    [Fact]
    public void RequestCandidatesAreUnlockedPiecesWithAnActionThatNoOpenRequestNames()
    {
        // Each piece but Treadmill fails one condition: Poster has no action, Mat is locked, Ball
        // is waiting to be opened, and Bike is named by the request added below.
        _game.Start(Buildings(Building(BuildingID.GYM, ProgressState.Unlocked,
            Piece("Treadmill", FurnitureState.Unlocked), Piece("Poster", FurnitureState.Unlocked, action: null),
            Piece("Bike", FurnitureState.Unlocked), Piece("Mat", FurnitureState.Locked), Piece("Ball", FurnitureState.WaitingToOpen))));
        BuildingData gym = _game.Buildings.GetBuildingData(BuildingID.GYM)!;
        gym.ActiveRequests.Clear(); // the first frame's request pass may have asked for one already
        gym.ActiveRequests.Add(new CharacterRequest("Bike", gym, CharacterType.Glimmet));

        Assert.Equal(["Treadmill"], gym.GetUnlockedAvaliableItems().Select(f => f.ID));
        Assert.Equal("Treadmill", gym.GetRandomUnlockedAvaliableItem()!.ID);
        Assert.True(_game.Buildings.HasPendingRequests(BuildingID.GYM));

        // With no request left Bike would qualify again, so it is locked along with Treadmill.
        // Poster stays unlocked but has no action, and so the list is empty and the random pick
        // gives null.
        gym.ActiveRequests.Clear();
        gym.GetFurniData("Treadmill")!.State = FurnitureState.Locked;
        gym.GetFurniData("Bike")!.State = FurnitureState.Locked;
        Assert.Empty(gym.GetUnlockedAvaliableItems());
        Assert.Null(gym.GetRandomUnlockedAvaliableItem());
    }

    /// <summary>
    /// With n unlocked buildings, progress runs from threshold n-1 to threshold n. For [0, 4, 8]
    /// with 2 buildings and 6 pieces that is (6 - 4) / (8 - 4) = 0.5. With 1 building and 9 pieces
    /// it would be 9 / 4, cut to 1; for [3, 4, 8] with 1 piece it would be (1 - 3) / (4 - 3) = -2,
    /// raised to 0. Equal neighbours would divide by zero and give 0 instead.
    /// </summary>
    public static TheoryData<int[], int, int, float> ProgressCases() => new()
    {
        // thresholds, unlocked buildings, unlocked pieces, progress
        { [0, 4, 8], 1, 2, 0.5f },
        { [0, 4, 8], 1, 0, 0f },
        { [0, 4, 8], 1, 9, 1f },          // clamped above
        { [3, 4, 8], 1, 1, 0f },          // clamped below
        { [0, 4, 4, 8], 2, 4, 0f },       // equal neighbouring thresholds
        { [0, 4, 8], 2, 6, 0.5f },
        { [0, 4, 8], 3, 8, 1f },          // past the last threshold
        { [4, 8], 0, 2, 0.5f },           // no unlocked building counts from 0
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void ProgressTowardsTheNextBuildingStaysWithinZeroAndOne(int[] thresholds, int unlockedBuildings, int unlockedPieces, float expected)
    {
        var ids = new[] { BuildingID.FASHION, BuildingID.BURGER, BuildingID.ROLLER };
        // Pieces are numbered 0 to 8 across the three buildings and the first unlockedPieces of
        // them are unlocked, whatever the state of their building. With 1 building and 9 pieces,
        // the locked buildings hold unlocked pieces, and these count towards progress too.
        BuildingInfo[] buildings = ids.Select((id, i) => Building(id, i < unlockedBuildings ? ProgressState.Unlocked : ProgressState.Locked,
            Enumerable.Range(0, 3).Select(p => Piece($"{id}{p}", i * 3 + p < unlockedPieces ? FurnitureState.Unlocked : FurnitureState.Locked)).ToArray())).ToArray();
        _game.Start(new BuildingsSettings { BuildingsInfo = [.. buildings], ItemsToUnlockNextBuilding = [.. thresholds] });

        Assert.Equal(Math.Min(unlockedPieces, 9), _game.Buildings.GetAllUnlockedItemsCount());
        Assert.Equal(expected, _game.Buildings.GetUnlockingBuildingProgress(), 5);
    }

    [Fact]
    public void UnlockingTheNextBuildingMovesTheCounterAndPutsTheFollowingOneInProgress()
    {
        _game.Start(ThreeBuildings());
        BuildingsManager manager = _game.Buildings;

        Assert.Equal(BuildingID.BURGER, manager.UnlockNextBuilding()!.ID);
        Assert.Equal([ProgressState.Unlocked, ProgressState.Unlocked, ProgressState.InProgress], _game.SavedBuildings().BuildingsData.Select(b => b.State));
        Assert.Equal(2, _game.SavedBuildings().CurrentUnlockingBuilding);

        Assert.Equal(BuildingID.ROLLER, manager.UnlockNextBuilding()!.ID);
        // The counter now equals the number of buildings, one past the last index. That is the end
        // state, and a further call returns null and unlocks nothing.
        Assert.Equal(3, manager.Data.CurrentUnlockingBuilding);
        Assert.Null(manager.UnlockNextBuilding());
        Assert.Equal(3, manager.GetUnlockedBuildingsCount());
    }

    [Fact]
    public void OpenEverythingUnlocksEveryBuildingAndPieceSavesAndReloadsTheScene()
    {
        _game.Start(ThreeBuildings());
        // Kept to tell a real reload from a scene that merely has the same name: the scene object
        // must be a new one afterwards, while the manager must be the same one as before.
        Scene before = Scenes.ActiveScene;

        BuildingsManager.DebugUnlock();
        // Gives the host frames in which to carry out the scene load before the result is read.
        _game.Host.RunFrames(2);

        BuildingsProgressionData saved = _game.SavedBuildings();
        Assert.All(saved.BuildingsData, b => Assert.Equal(ProgressState.Unlocked, b.State));
        Assert.All(saved.BuildingsData.SelectMany(b => b.FurnitureList), f => Assert.Equal(FurnitureState.Unlocked, f.State));
        Assert.Equal(3, saved.CurrentUnlockingBuilding);
        Assert.Equal("Street", Scenes.ActiveScene.Name);
        Assert.NotSame(before, Scenes.ActiveScene);
        Assert.Same(_game.Buildings, BuildingsManager.Get);
    }

    [Fact]
    public void BuildingLookupsAnswerNothingOrZeroForWhatIsNotThere()
    {
        _game.Start(ThreeBuildings());
        BuildingData fashion = _game.Buildings.GetBuildingData(BuildingID.FASHION)!;

        // An unknown piece answers with skin 0, the default, and reports the mismatch in the error
        // log rather than throwing.
        Assert.Equal(0, fashion.GetFurniActiveSkin("Throne"));
        Assert.Contains("Furniture with id Throne is not referenced in any placeholder but is in BuildingInfo SO", _game.Logs(LogLevel.Error));
        Assert.Null(_game.Buildings.GetBuildingInfo(BuildingID.COSPLAY));
        // One of FASHION's two pieces is unlocked, so 1 / 2. A building with no pieces gives 0 on
        // the next line, where a plain division would give NaN.
        Assert.Equal(0.5f, fashion.GetNormalizedProgress());
        Assert.Equal(0f, new BuildingData(BuildingID.GYM, ProgressState.Unlocked).GetNormalizedProgress());
        Assert.Equal("Sofa", fashion.GetRandomLockedItem()!.ID);
        // BURGER is left out although its Booth is unlocked, because the building itself is only
        // in progress.
        Assert.Equal([BuildingID.FASHION], _game.Buildings.GetUnlockedAvaliableBuildingsData().Select(b => b.ID));
    }
}
