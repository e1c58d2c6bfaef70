/*
 * Checks the two save slots, buildings and characters, against the standard formatter. One test
 * starts the game with a small set of content, changes both records through the managers, compares
 * the saved bytes with the formatter's output, then starts again from the same files and looks for
 * the changes in the loaded records.
 */
using Glimmet.Game.Tests.City;
using static Glimmet.Game.Tests.City.TestContent;
using static Glimmet.Game.Tests.Save.SaveLookAlikes;

namespace Glimmet.Game.Tests.Characters;

/// <summary>Both slots written by the managers are what the standard formatter writes, and come back whole.</summary>
public sealed class RecordsRoundTripTests : IDisposable
{
    private readonly RecordsFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void BothSlotsMatchTheFormatterAndARequestKeepsSharingItsBuilding()
    {
        FurnitureInfo booth = Piece("Booth", FurnitureState.Unlocked);
        booth.Skins.AddRange([new FurnitureSkin("furniture/test/Booth1"), new FurnitureSkin("furniture/test/Booth2")]);
        BuildingsSettings buildings = Buildings(
            Building(BuildingID.BURGER, ProgressState.Unlocked, Piece("Karaoke", FurnitureState.Unlocked), booth),
            Building(BuildingID.GYM, ProgressState.Locked, Piece("Bike")));
        _game.Start(buildings, CharacterSet(Doll("Mila", UnlockMode.Games), Doll("Zoe", UnlockMode.Games, ProgressState.Unlocked),
            Pet("Biscuit", UnlockMode.Games)));
        BuildingData burger = _game.Buildings.GetBuildingData(BuildingID.BURGER)!;
        Assert.Single(burger.ActiveRequests); // the first frame's request pass
        _game.Characters.RefreshBuildingRequests(burger);
        // The refresh above must have added a second request. Giving it another state lets the
        // reload show that state and order are both kept.
        burger.ActiveRequests[1].State = RequestState.Pending;
        burger.GetFurniData("Booth")!.UnlockedSkinIndexes.Add(2);
        _game.Buildings.SetDesiredFurniture("Bike");
        _game.Buildings.SaveData();
        _game.Characters.AddNewPetToOpen();
        // Zoe is already unlocked, which leaves Mila as the only doll to pick, so the random
        // choice has a known result.
        _game.Characters.UnlockRandomCharacter(CharacterType.Glimmet);

        foreach ((DataPath slot, object record) in new (DataPath, object)[]
        {
            (DataPath.Buildings, _game.Buildings.Data), (DataPath.Characters, _game.Characters.CharactersData),
        })
        {
            byte[] ours = File.ReadAllBytes(_game.FileOf(slot));
            byte[] expected = FormatterBytes(Of(record));
            // Compared as hex text, so that a failure shows where the bytes differ.
            Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(ours));
            // The other direction: the formatter must be able to read the game's bytes and write
            // the same ones again.
            Assert.Equal(expected, FormatterBytes(FormatterRead(ours)));
        }

        // The first frame would run its request pass and could change the loaded requests before
        // they are checked.
        _game.Start(buildings, CharacterSet(Doll("Mila", UnlockMode.Games), Doll("Zoe", UnlockMode.Games, ProgressState.Unlocked),
            Pet("Biscuit", UnlockMode.Games)), runFirstFrame: false);
        BuildingData loaded = _game.Buildings.GetBuildingData(BuildingID.BURGER)!;
        Assert.Equal(2, loaded.ActiveRequests.Count);
        // Each request must point to the loaded building itself, not to an equal copy.
        Assert.All(loaded.ActiveRequests, r => Assert.Same(loaded, r.RelatedBuilding));
        Assert.Equal([RequestState.ToBeAssigned, RequestState.Pending], loaded.ActiveRequests.Select(r => r.State));
        Assert.Equal([0, 2], loaded.GetFurniData("Booth")!.UnlockedSkinIndexes);
        Assert.Equal("Bike", _game.Buildings.Data.DesiredFurnitureID);
        Assert.Equal(ProgressState.InProgress, _game.Characters.GetCharacterData("Mila")!.State);
        Assert.Equal([CharacterType.Pet], _game.Characters.GetCharactersToOpen().Select(p => p.CharacterType));
    }
}
