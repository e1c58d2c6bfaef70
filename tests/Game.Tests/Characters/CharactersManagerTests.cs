/*
 * Checks how CharactersManager keeps the character collection: its first save, loading, random
 * unlocks, queued gifts, queries over states and tiers, and requests for furniture. Tests start
 * the game through RecordsFixture with a small roster, then compare the manager's data in memory
 * with the files it wrote. A second Start within a test acts as a restart on the same saved files.
 * The order of changing a state, saving and starting again therefore matters.
 */
using Glimmet.Engine;
using Glimmet.Game.Tests.City;
using static Glimmet.Game.Tests.City.TestContent;

namespace Glimmet.Game.Tests.Characters;

public sealed class CharactersManagerTests : IDisposable
{
    private readonly RecordsFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds new objects on each call, so a change made in one test cannot leak through the
    /// roster. The entries cover each case the queries separate: a doll for money alone, one for
    /// games alone, a VIP doll for both, a pet of each kind, and Rosie, who is neither doll nor
    /// pet.
    /// </summary>
    private static CharactersSettings Roster() => CharacterSet(
        Doll("Mila", UnlockMode.Games, ProgressState.Unlocked),
        Doll("Ruby", UnlockMode.Currency),
        Doll("Ava", UnlockMode.Games),
        Doll("Sunny", UnlockMode.Games | UnlockMode.Currency, tier: CharacterTier.Vip),
        Pet("Biscuit", UnlockMode.Games),
        Pet("Hoppy", UnlockMode.Currency),
        Doll("Rosie", UnlockMode.None, ProgressState.Unlocked, type: CharacterType.Quirra));

    [Fact]
    public void FirstRunTakesEveryInitialStateAndWritesTheFileAtStartNotOnCreation()
    {
        // Holding back the first frame lets the test look between the manager's creation and its
        // start, when no file may exist yet.
        _game.Start(characters: Roster(), runFirstFrame: false);

        Assert.False(File.Exists(_game.FileOf(DataPath.Characters)));
        _game.Host.RunFrames(1);

        CharactersData saved = _game.SavedCharacters();
        Assert.Equal(["Mila", "Ruby", "Ava", "Sunny", "Biscuit", "Hoppy", "Rosie"], saved.CharacterDataList.Select(c => c.ID));
        Assert.Equal(Roster().CharacterList.Select(c => c.InitialState), saved.CharacterDataList.Select(c => c.State));
        Assert.All(saved.CharacterDataList, c => Assert.Equal(BuildingID.None, c.AssignedBuildingID));
        Assert.Empty(saved.PresentDataList);
        Assert.Same(_game.Characters, CharactersManager.Get);
        Assert.Equal(ProgressState.Locked, _game.Characters.GetCharacterInfo("Ava")!.GetData()!.State);
    }

    [Fact]
    public void AStoredCollectionIsUsedAsItStandsWithoutMergingTheConfiguration()
    {
        _game.Start(characters: Roster());
        _game.Characters.GetCharacterData("Ava")!.State = ProgressState.Unlocked;
        // Saved explicitly, so that the second Start has the changed state to load.
        _game.Characters.SaveData();

        _game.Start(characters: CharacterSet(Doll("Ava", UnlockMode.Games), Doll("Newcomer", UnlockMode.Games)));

        CharactersManager manager = _game.Characters;
        // The seven stored entries win over the two configured ones, so Newcomer is not added and
        // Ava keeps her unlocked state.
        Assert.Equal(7, manager.CharactersData.CharacterDataList.Count);
        Assert.Null(manager.GetCharacterData("Newcomer"));
        Assert.Equal(ProgressState.Unlocked, manager.GetCharacterData("Ava")!.State);
        // Ruby is still in the stored data but no longer in the configuration, so her info is
        // null. Queries must cope with that, and the purchasable list leaves her out.
        Assert.Null(manager.GetCharacterData("Ruby")!.GetInfo());
        Assert.DoesNotContain(manager.GetPurchasableCharacters(), c => c.ID == "Ruby");
        // Ids are matched with regard to case.
        Assert.Null(manager.GetCharacterData("ava"));
    }

    [Fact]
    public void RandomUnlockPicksOnlyLockedCharactersOfTheTypeThatGamesCanWin()
    {
        _game.Start(characters: Roster());
        CharactersManager manager = _game.Characters;

        // Hoppy can be had for currency alone, which leaves Biscuit as the one candidate, so the
        // random draw has a certain result. The winner becomes InProgress, not Unlocked.
        CharacterData pet = manager.UnlockRandomCharacter(CharacterType.Pet)!;
        Assert.Equal("Biscuit", pet.ID);
        Assert.Equal(ProgressState.InProgress, _game.SavedCharacters().CharacterDataList.Single(c => c.ID == "Biscuit").State);

        // The bytes are kept to show that a draw with no candidate returns null and leaves the
        // saved content as it was.
        byte[] before = File.ReadAllBytes(_game.FileOf(DataPath.Characters));
        Assert.Null(manager.UnlockRandomCharacter(CharacterType.Pet));
        Assert.Equal(ProgressState.Locked, manager.GetCharacterData("Hoppy")!.State);
        Assert.Equal(before, File.ReadAllBytes(_game.FileOf(DataPath.Characters)));

        // The set makes the order of the two draws irrelevant, and a doll drawn twice would leave
        // it one short. Sunny qualifies because one of her unlock bits is Games.
        var dolls = new HashSet<string> { manager.UnlockRandomCharacter(CharacterType.Glimmet)!.ID, manager.UnlockRandomCharacter(CharacterType.Glimmet)!.ID };
        Assert.Equal(["Ava", "Sunny"], dolls.Order());
        Assert.Null(manager.UnlockRandomCharacter(CharacterType.Glimmet));
        // Rosie is the one Quirra and is unlocked from the start, so nothing is left to draw.
        Assert.Null(manager.UnlockRandomCharacter(CharacterType.Quirra));
    }

    [Fact]
    public void GiftIdsAreTheListSizeWhenAddedSoTheyMayRepeatAfterARemoval()
    {
        _game.Start(characters: Roster());
        CharactersManager manager = _game.Characters;

        // An id is the number of gifts in the list before adding. The doll gets 0 and the pet 1;
        // once the doll is removed one gift remains, so the next doll also gets 1.
        manager.AddNewCharacterToOpen();
        manager.AddNewPetToOpen();
        manager.RemovePresentFromList(manager.GetCharactersToOpen()[0]);
        manager.AddNewCharacterToOpen();

        Assert.Equal([("1", CharacterType.Pet), ("1", CharacterType.Glimmet)], manager.GetCharactersToOpen().Select(p => (p.ID, p.CharacterType)));
        Assert.All(manager.GetCharactersToOpen(), p => Assert.Equal(PresentState.WaitingToShow, p.State));
        Assert.Equal([("1", CharacterType.Pet), ("1", CharacterType.Glimmet)], _game.SavedCharacters().PresentDataList.Select(p => (p.ID, p.CharacterType)));

        // Removal is by identity: an equal-looking gift that is not in the list removes nothing.
        manager.RemovePresentFromList(new PresentData("1", CharacterType.Pet));
        Assert.Equal(2, manager.GetCharactersToOpen().Count);
    }

    [Fact]
    public void DeveloperKeysQueueGiftsInDeveloperBuildsOnly()
    {
        _game.Start(characters: Roster());
        _game.Host.PressKey(Key.P);
        Assert.Empty(_game.Characters.GetCharactersToOpen());

        // The flag is shared by the whole process, so the finally block must clear it even if a
        // key press throws, or later tests would run as developer builds.
        Platform.IsDevBuild = true;
        try
        {
            _game.Host.PressKey(Key.P);
            _game.Host.PressKey(Key.O);
        }
        finally
        {
            Platform.IsDevBuild = false;
        }

        Assert.Equal([CharacterType.Glimmet, CharacterType.Pet], _game.SavedCharacters().PresentDataList.Select(p => p.CharacterType));
        Assert.Contains("Added new character to open", _game.Logs(LogLevel.Info));
        Assert.Contains("Added new pet to open", _game.Logs(LogLevel.Info));
    }

    [Fact]
    public void CollectionQueriesFollowStatesUnlockBitsAndTiers()
    {
        _game.Start(characters: Roster());
        CharactersManager m = _game.Characters;

        // The list includes Mila, who is already owned, so purchasable does not mean still for
        // sale. Rosie's type keeps her out.
        Assert.Equal(["Mila", "Ruby", "Ava", "Sunny", "Biscuit", "Hoppy"], m.GetPurchasableCharacters().Select(c => c.ID));
        Assert.Equal(["Ruby", "Ava", "Sunny"], m.GetLockedGlimmetCharactersData().Select(c => c.ID));
        Assert.Equal(["Sunny"], m.GetLockedVIPGlimmetCharactersData().Select(c => c.ID));
        Assert.Empty(m.GetLockedSuperVIPGlimmetCharactersData());
        Assert.Equal(["Biscuit", "Hoppy"], m.GetLockedPetsCharactersData().Select(c => c.ID));
        Assert.Equal(["Mila", "Rosie"], m.GetUnlockedCharactersData().Select(c => c.ID));
        // No character in the roster is Super VIP, so the answer is true for an empty group.
        Assert.True(m.AllSuperVipGlimmetDollsUnlocked());
        Assert.False(m.AllNormalGlimmetDollsUnlocked());
        Assert.False(m.AllPurchasableCharsUnlocked());

        // Ruby is the only locked doll without the Games bit: once she is owned, the others being locked does not matter.
        m.GetCharacterData("Ruby")!.State = ProgressState.Unlocked;
        Assert.True(m.AllNormalGlimmetDollsUnlocked());
        Assert.False(m.AllDollsUnlocked());

        m.GetCharacterData("Sunny")!.State = ProgressState.Unlocked;
        Assert.True(m.AllVipGlimmetDollsUnlocked());
        m.GetCharacterData("Hoppy")!.State = ProgressState.Unlocked;
        // Ava and Biscuit are still locked here. Neither has the Currency bit, so they do not
        // count against this answer.
        Assert.True(m.AllPurchasableCharsUnlocked());
        Assert.False(m.AllPetsUnlocked());
        m.GetCharacterData("Biscuit")!.State = ProgressState.InProgress;
        // InProgress is enough for a pet to count as unlocked, as with one just won in a random
        // draw.
        Assert.True(m.AllPetsUnlocked());
        m.GetCharacterData("Ava")!.State = ProgressState.Unlocked;
        Assert.True(m.AllCharactersUnlocked());
        Assert.Equal(["Biscuit", "Hoppy"], m.GetPetCharacters().Select(c => c.ID));

        CharacterInfo hoppy = m.GetCharacterInfo("Hoppy")!;
        Assert.True(hoppy.IsPet);
        // The lookup by template returns the very object held in the collection, so a change made
        // through it reaches the manager's data.
        Assert.Same(m.GetCharacterData("Hoppy"), m.FindCharacterData(hoppy.CharacterTemplate));
        Assert.Null(m.FindCharacterData(new CharacterTemplate("dog", "Hoppy")));
    }

    [Fact]
    public void SkinsByGameAndInteractionTimes()
    {
        // The game is listed twice on purpose: the first entry wins, and a game without an entry
        // gives null.
        var settings = new CharactersSettings { CharacterSkinsByGame = [new(GameId.DANCE, "dance"), new(GameId.DANCE, "second")] };
        Assert.Equal("dance", settings.GetSkinByGame(GameId.DANCE));
        Assert.Null(settings.GetSkinByGame(GameId.PAINT));

        using var host = new HeadlessHost();
        float[] times = Enumerable.Range(0, 2000).Select(_ => settings.GetRandomInteractionTime()).ToArray();
        Assert.All(times, t => Assert.InRange(t, 8f, 12f));
        // With an even spread over four seconds, a draw falls within 0.05 of a given end about
        // once in 80. Missing an end in 2000 draws is therefore extremely unlikely.
        Assert.True(times.Min() < 8.05f && times.Max() > 11.95f, "draws reach both ends");
    }

    [Fact]
    public void RequestPassesAddAtMostOneRequestPerBuildingAndNeverMoreThanThree()
    {
        // Four gym pieces can be asked for, one more than the limit of three, so the cap is what
        // stops further requests. The poster has no action and must not be chosen, and the city
        // must get no request although it is unlocked and has a bench.
        BuildingsSettings buildings = Buildings(
            Building(BuildingID.GYM, ProgressState.Unlocked, Piece("Treadmill", FurnitureState.Unlocked), Piece("Bike", FurnitureState.Unlocked),
                Piece("Mat", FurnitureState.Unlocked, "yoga_loop", CharacterType.Pet), Piece("Ball", FurnitureState.Unlocked), Piece("Poster", FurnitureState.Unlocked, action: null)),
            new BuildingInfo { ID = BuildingID.CITY, InitialState = ProgressState.Unlocked, FurnitureInfo = [Piece("Bench", FurnitureState.Unlocked)] });
        _game.Start(buildings, Roster(), runFirstFrame: false);
        var created = new List<CharacterRequest>();
        // Subscribed before the first frame, because the first pass runs in it and its request
        // would otherwise be missed.
        _game.Characters.OnRequestCreated += created.Add;

        _game.Host.RunFrames(1);
        Assert.Single(created);
        BuildingData gym = _game.Buildings.GetBuildingData(BuildingID.GYM)!;
        Assert.Same(gym, created[0].RelatedBuilding);
        Assert.Equal(RequestState.ToBeAssigned, created[0].State);
        Assert.Empty(_game.Buildings.GetBuildingData(BuildingID.CITY)!.ActiveRequests);
        Assert.Contains(_game.Logs(LogLevel.Info), l => l == "Request created for furniture: " + created[0].FunitureID + " in GYM");
        Assert.Single(_game.SavedBuildings().BuildingsData[0].ActiveRequests);

        _game.Host.RunSeconds(60f);
        // A minute leaves time for many more passes, yet the count stops at three, each for a
        // different piece.
        Assert.Equal(3, gym.ActiveRequests.Count);
        Assert.Equal(3, gym.ActiveRequests.Select(r => r.FunitureID).Distinct().Count());
        Assert.DoesNotContain(gym.ActiveRequests, r => r.FunitureID == "Poster");
        // The request's target type comes from the furniture: the mat is meant for pets, so its
        // request asks for a pet and the others for a doll.
        Assert.All(gym.ActiveRequests, r => Assert.Equal(r.FunitureID == "Mat" ? CharacterType.Pet : CharacterType.Glimmet, r.RequestTargetType));
        // The event fired once for each request, with no extra calls after the limit was reached.
        Assert.Equal(3, created.Count);
    }
}
