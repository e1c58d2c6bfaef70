/*
 * Checks the shipped building and character settings, both against the save data of a first run
 * and against the rules that unlocking, winning and buying rely on. The constructor resets
 * RecordsContent for each test, and the tests then read it through the Buildings and Characters
 * properties. Only the first test starts the game and reads its saves; the others examine the
 * settings alone. A change to the shipped lists, including their order, can therefore fail here
 * without any code having changed.
 */
namespace Glimmet.Game.Tests.City;

/// <summary>The configuration the game ships: it reads cleanly and fits what the rest of the game expects of it.</summary>
public sealed class ShippedContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture already exists when the
    /// content is reset.
    /// </summary>
    private readonly RecordsFixture _game = new();

    public ShippedContentTests() => RecordsContent.Reset();

    public void Dispose() => _game.Dispose();

    private static BuildingsSettings Buildings => RecordsContent.Buildings;
    private static CharactersSettings Characters => RecordsContent.Characters;

    [Fact]
    public void AFirstRunWritesEveryConfiguredBuildingPieceAndCharacter()
    {
        _game.Start();

        BuildingsProgressionData buildings = _game.SavedBuildings();
        // Compares the IDs in order first, which also proves the lists equally long; Zip below
        // stops at the shorter one and would silently skip buildings.
        Assert.Equal(Buildings.BuildingsInfo.Select(b => b.ID), buildings.BuildingsData.Select(b => b.ID));
        foreach ((BuildingInfo info, BuildingData data) in Buildings.BuildingsInfo.Zip(buildings.BuildingsData))
        {
            Assert.Equal(info.FurnitureInfo.Select(f => (f.ID, f.InitialState)), data.FurnitureList.Select(f => (f.ID, f.State)));
        }

        // Equals the number of configured buildings, since they are unlocked from the start.
        Assert.Equal(9, buildings.CurrentUnlockingBuilding);
        Assert.Equal(Characters.CharacterList.Select(c => (c.ID, c.InitialState)), _game.SavedCharacters().CharacterDataList.Select(c => (c.ID, c.State)));
        // Every sprite the city configuration names exists.
        Assert.Empty(RecordsContent.Warnings);
    }

    [Fact]
    public void NineUnlockedBuildingsInCityOrderWithFittingFurniture()
    {
        // Enum.GetValues returns the values in numeric order, so the configured list must follow
        // the numbering of BuildingID. A new ID without a building fails here.
        Assert.Equal(Enum.GetValues<BuildingID>().Where(id => id is not (BuildingID.None or BuildingID.CITY)), Buildings.BuildingsInfo.Select(b => b.ID));
        foreach (BuildingInfo building in Buildings.BuildingsInfo)
        {
            Assert.Equal(ProgressState.Unlocked, building.InitialState);
            Assert.True(building.HasInterior, $"{building.ID} has an interior");
            Assert.InRange(building.FurnitureInfo.Count, 6, 10);
            Assert.All(building.FurnitureInfo, f => Assert.True(f.Skins.Count >= 2, $"{building.ID} {f.ID} has two skins"));
            // One and the same piece has to meet the three conditions, so a doll finds something
            // to do in each building from the first visit.
            Assert.Contains(building.FurnitureInfo, f => f.InitialState == FurnitureState.Unlocked && f.HasActionAnimation
                && f.TargetCharacterTypes.Contains(CharacterType.Glimmet));
            Assert.Contains(building.FurnitureInfo, f => f.InitialState == FurnitureState.Locked);
            Assert.All(building.FurnitureInfo, f => Assert.True(f.InitialState is FurnitureState.Locked or FurnitureState.Unlocked));
            Assert.Equal(CharacterType.Quirra, building.LinkedCharacter!.CharacterType);
        }

        // Pets need such a piece only once in the whole city, not in each building.
        Assert.Contains(Buildings.BuildingsInfo.SelectMany(b => b.FurnitureInfo), f => f.TargetCharacterTypes.Contains(CharacterType.Pet) && f.InitialState == FurnitureState.Unlocked);
        FurnitureInfo karaoke = Buildings.BuildingsInfo[1].GetFurniInfo("Karaoke")!;
        Assert.Equal(FurnitureState.Locked, karaoke.InitialState);
        Assert.True(karaoke.HasActionAnimation);
        Assert.Contains(CharacterType.Glimmet, karaoke.TargetCharacterTypes);
        // Equal counts mean that no two buildings share a linked character.
        Assert.Equal(Buildings.BuildingsInfo.Count, Buildings.BuildingsInfo.Select(b => b.LinkedCharacter).Distinct().Count());

        // With every building unlocked the bar runs from the pieces owned at start to every piece of the city.
        List<int> thresholds = Buildings.ItemsToUnlockNextBuilding;
        Assert.Equal(Buildings.BuildingsInfo.Count + 1, thresholds.Count);
        // The last two thresholds are the bounds of the bar. If nine buildings had 8 pieces each,
        // 3 of them unlocked, they would be 27 and 72.
        Assert.Equal(Buildings.BuildingsInfo.Sum(b => b.FurnitureInfo.Count(f => f.InitialState == FurnitureState.Unlocked)), thresholds[^2]);
        Assert.Equal(Buildings.BuildingsInfo.Sum(b => b.FurnitureInfo.Count), thresholds[^1]);
    }

    [Fact]
    public void TheRosterFeedsEveryWayOfWinningAndBuyingCharacters()
    {
        List<CharacterInfo> list = Characters.CharacterList;
        // Quirra characters are filtered out because they are tested as residents, not as cards to
        // win or buy; positions in this list therefore skip them.
        List<CharacterInfo> cards = list.Where(c => c.CharacterType != CharacterType.Quirra).ToList();
        List<CharacterInfo> dolls = cards.Where(c => c.CharacterType == CharacterType.Glimmet).ToList();
        List<CharacterInfo> pets = cards.Where(c => c.CharacterType == CharacterType.Pet).ToList();

        Assert.Equal(9, list.Count(c => c.CharacterType == CharacterType.Quirra));
        Assert.All(list.Where(c => c.CharacterType == CharacterType.Quirra), q => Assert.Equal(ProgressState.Unlocked, q.InitialState));
        // Order sorts by the enum's numeric value, so the dolls may appear in the settings in any
        // order, but no tier may be absent.
        Assert.Equal([CharacterTier.Normal, CharacterTier.Vip, CharacterTier.SuperVIP], dolls.Select(d => d.CharacterTier).Distinct().Order());
        Assert.Equal((300, 500, 600), (Characters.NormalCharactersPrice, Characters.VipCharactersPrice, Characters.SuperVipCharactersPrice));
        // Here the order does count, and there must be exactly three pets. Cast throws if one of
        // them is not a CharacterPetInfo.
        Assert.Equal([CharacterSubtype.Dog, CharacterSubtype.Cat, CharacterSubtype.Bunny], pets.Cast<CharacterPetInfo>().Select(p => p.SubType));
        Assert.Contains(cards, c => c.UnlockMode == UnlockMode.Games);
        Assert.Contains(cards, c => c.UnlockMode == UnlockMode.Currency);
        // Equality compares the whole flag value, so a card with both modes satisfies this line
        // and neither of the two above.
        Assert.Contains(cards, c => c.UnlockMode == (UnlockMode.Games | UnlockMode.Currency));

        // Dolls to start with, dolls to win from level-ups, and dolls only bought, so experience keeps flowing.
        Assert.Contains(dolls, d => d.InitialState == ProgressState.Unlocked);
        Assert.Contains(dolls, d => d.InitialState == ProgressState.Locked && d.HasUnlockMode(UnlockMode.Games));
        Assert.Contains(dolls, d => d.InitialState == ProgressState.Locked && !d.HasUnlockMode(UnlockMode.Games));
        Assert.All(pets, p => Assert.True(p.InitialState == ProgressState.Locked && p.HasUnlockMode(UnlockMode.Games), $"pet gifts can unpack {p.ID}"));
        // Assert.All passes on an empty list, but the tier check above has already shown that a
        // VIP doll exists.
        Assert.All(dolls.Where(d => d.CharacterTier == CharacterTier.Vip), d => Assert.Equal(ProgressState.Locked, d.InitialState));

        // The first-run tutorial buys the fourth card: a locked doll that the cheapest price buys.
        CharacterInfo tutorialCard = cards[3];
        Assert.Equal((CharacterType.Glimmet, ProgressState.Locked, CharacterTier.Normal), (tutorialCard.CharacterType, tutorialCard.InitialState, tutorialCard.CharacterTier));
        Assert.True(tutorialCard.HasUnlockMode(UnlockMode.Currency));

        // Covers each GameId, so adding a game without giving it a skin fails here.
        Assert.All(Enum.GetValues<GameId>(), g => Assert.False(string.IsNullOrEmpty(Characters.GetSkinByGame(g))));
    }
}
