/*
 * Checks the save layer byte for byte against BinaryFormatter. Records pairs each case name with a
 * save slot and a factory, and the theory runs every case through saving, reading by the formatter
 * and loading back. Two further tests cover what a plain comparison of values would miss: the
 * hidden state of a list, and object identity within a graph. Files go to the folder set up by the
 * base class, and the reference side comes from SaveLookAlikes.
 */
using Glimmet.Engine;
using static Glimmet.Game.Tests.Save.SaveLookAlikes;

namespace Glimmet.Game.Tests.Save;

/// <summary>
/// Every saved record type, saved through the save layer, gives the bytes the standard formatter writes for
/// the same graph of look-alike classes; the formatter reads our files, and we read the formatter's files.
/// </summary>
public class SaveOracleTests : SaveFixture
{
    /// <summary>
    /// The formatter stores a DateTime's Kind along with its ticks, so the samples use two kinds to
    /// show that both are kept.
    /// </summary>
    private static readonly DateTime Local = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
    private static readonly DateTime Unspecified = new(2025, 12, 31, 23, 59, 58, DateTimeKind.Unspecified);

    /// <summary>
    /// Factories give each run a new graph, so no case sees objects that another has loaded or
    /// changed. A record of a new type also needs an arm in Load and rows in the look-alike tables.
    /// </summary>
    private static readonly Dictionary<string, (string Slot, Func<object> Make)> Records = new()
    {
        ["user settings"] = (nameof(DataPath.UserInfo), () => new UserSettings { Language = "la", Muted = true, PrivacyPolicyAccepted = true }),
        ["wallet"] = (nameof(DataPath.Currency), () => new List<GameCurrencyData> { new("Diamonds", 1234), new("Stars", 0) }),
        ["empty wallet"] = (nameof(DataPath.Currency), () => new List<GameCurrencyData>()),
        ["experience"] = (nameof(DataPath.PlayerXP), () => new XPManager.XPData { CurrentXP = 17.5f, CurrentLevel = 2 }),
        ["buildings"] = (nameof(DataPath.Buildings), SampleBuildings),
        ["fresh buildings"] = (nameof(DataPath.Buildings), () => new BuildingsProgressionData
        {
            BuildingsData = [new BuildingData(BuildingID.FASHION, ProgressState.Unlocked) { FurnitureList = [new FurnitureData("sofa", FurnitureState.Locked)] }],
        }),
        ["characters"] = (nameof(DataPath.Characters), () => new CharactersData
        {
            CharacterDataList = [new("Mia", ProgressState.Unlocked), new("Rex", ProgressState.Locked), new("Lulu", ProgressState.InProgress)],
            PresentDataList = [new PresentData("0", CharacterType.Pet) { State = PresentState.TimerInProgress, UnlockTimerInitTime = Local }],
        }),
        ["levels"] = (nameof(DataPath.Skills), () => new SkillsProgressionData
        {
            SkillsData =
            [
                new SkillData
                {
                    // The five levels cover the nullable UnlockDateTime with a Local value, with
                    // an Unspecified value, and left as the constructor sets it.
                    GameId = GameId.DANCE, MaxUnlockedLevel = 1, CurrentPlayingLevel = 1,
                    LevelsData =
                    [
                        new LevelData(0, GameId.DANCE) { State = ProgressState.Unlocked, Stars = 5, RewardObtained = true },
                        new LevelData(1, GameId.DANCE) { State = ProgressState.InProgress, UnlockDuration = 600, UnlockDateTime = Local },
                        new LevelData(2, GameId.DANCE) { UnlockDateTime = Unspecified },
                        new LevelData(3, GameId.DANCE),
                        new LevelData(4, GameId.DANCE),
                    ],
                },
                new SkillData { GameId = GameId.FASHION },
            ],
        }),
        ["unicode names"] = (nameof(DataPath.Characters), () => new CharactersData
        {
            CharacterDataList = [new("Zoë", ProgressState.Unlocked), new("ねこ", ProgressState.Locked), new("🐱 Mimi", ProgressState.Unlocked)],
            PresentDataList = [new PresentData("Ünïcødé", CharacterType.Glimmet)],
        }),
        ["empty lists and nulls"] = (nameof(DataPath.Buildings), () => new BuildingsProgressionData
        {
            BuildingsData =
            [
                new BuildingData(BuildingID.GYM, ProgressState.Locked),
                new BuildingData(BuildingID.DISCO, ProgressState.Unlocked) { FurnitureList = [new FurnitureData("bar", FurnitureState.Locked) { UnlockedSkinIndexes = [] }] },
            ],
        }),
        ["no characters"] = (nameof(DataPath.Characters), () => new CharactersData()),
        ["diamonds of a place"] = ("CityMenuDiamonds", () => new MenuReward { LastRewardGathering = Local, AvaliableRewardsLeft = 4 }),
        ["timer"] = (nameof(DataPath.Timers), () => new BasicTimer.TimerData { TotalTime = 9000, DateTime = Local }),
        ["tutorial step"] = (nameof(DataPath.Tutorial), () => 3),
    };

    /// <summary>
    /// Only the names travel as theory data; the test looks up the slot and factory itself.
    /// </summary>
    public static TheoryData<string> RecordNames() => [.. Records.Keys];

    /// <summary>Two buildings; the first holds two requests that refer back to it, and a shared id string.</summary>
    internal static BuildingsProgressionData SampleBuildings()
    {
        // One string instance serves as furniture id, request id and desired id. The formatter
        // writes such an instance once and refers to it by number afterwards, so the save layer
        // has to track string identity too.
        string bed = "bed";
        var burger = new BuildingData(BuildingID.BURGER, ProgressState.Unlocked)
        {
            FurnitureList =
            [
                new FurnitureData(bed, FurnitureState.TimerInProgress) { UnlockTimerInitTime = Local, UnlockedSkinIndexes = [0, 2, 1, 3, 4] },
                new FurnitureData("lamp", FurnitureState.Unlocked) { ActiveSkinIndex = 1 },
            ],
        };
        // Requests are added after construction because each one takes the finished building as an
        // argument, which closes the cycle.
        burger.ActiveRequests.Add(new CharacterRequest(bed, burger, CharacterType.Glimmet));
        burger.ActiveRequests.Add(new CharacterRequest("lamp", burger, CharacterType.Pet) { State = RequestState.InProgress });
        var gym = new BuildingData(BuildingID.GYM, ProgressState.Locked);
        return new BuildingsProgressionData { BuildingsData = [burger, gym], CurrentUnlockingBuilding = 1, DesiredFurnitureID = bed };
    }

    /// <summary>
    /// Runs three checks on each record: our bytes equal the reference, the formatter can read our
    /// file and write it out unchanged, and we can load the formatter's file and save it again
    /// unchanged. Comparing bytes after each read avoids the need for equality on the record
    /// classes.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordNames))]
    public void SavedFileEqualsFormatterBytesAndBothSidesReadEachOther(string name)
    {
        (string slot, Func<object> make) = Records[name];
        // The reference bytes are made before saving, so if SaveData altered the record on its way
        // to the file, the comparison would fail.
        object record = make();
        byte[] expected = FormatterBytes(Of(record));

        DataManager.SaveData(slot, record);
        byte[] ours = File.ReadAllBytes(FileOf(slot));
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(ours));

        // The formatter reads our file back into the same graph.
        Assert.Equal(expected, FormatterBytes(FormatterRead(ours)));

        // We read the formatter's file into a record that saves back to the same bytes.
        File.WriteAllBytes(FileOf(slot), expected);
        object? loaded = Load(slot, record.GetType());
        Assert.NotNull(loaded);
        // IsType demands the exact type; a derived class would not pass.
        Assert.IsType(record.GetType(), loaded);
        DataManager.SaveData(slot, loaded);
        Assert.Equal(expected, File.ReadAllBytes(FileOf(slot)));
    }

    /// <summary>
    /// A List's capacity and change counter are part of what the formatter writes. Here they are 10
    /// and 3, while the reference list, built with a single Add, has 4 and 1. The saved file must
    /// match the reference, so SaveDataList may not copy the private state of the list it is given.
    /// </summary>
    [Fact]
    public void SaveDataListWritesAFreshListAsAddingOneByOneMakesIt()
    {
        var wallet = new List<GameCurrencyData>(10) { new("Diamonds", 5) };
        wallet.Add(new GameCurrencyData("Stars", 1));
        wallet.RemoveAt(1); // capacity 10, change counter 3: neither reaches the file
        DataManager.SaveDataList(DataPath.Currency, wallet);

        var added = new List<GameCurrencyData> { wallet[0] };
        Assert.Equal(FormatterBytes(Of(added)), File.ReadAllBytes(FileOf("Currency")));
        List<GameCurrencyData> read = DataManager.LoadDataList<GameCurrencyData>(DataPath.Currency)!;
        // The removed "Stars" entry must not come back, even though it once occupied a place in
        // the list.
        Assert.Equal([("Diamonds", 5)], read.Select(c => (c.Id, c.Amount)));
    }

    /// <summary>
    /// Equal values aren't enough here: a loader that made a separate building for each request
    /// would pass value checks but fail on Assert.Same.
    /// </summary>
    [Fact]
    public void SharedRelatedBuildingRoundTripsAsOneObject()
    {
        DataManager.SaveData(nameof(DataPath.Buildings), SampleBuildings());

        BuildingsProgressionData loaded = DataManager.LoadData<BuildingsProgressionData>(DataPath.Buildings)!;
        BuildingData burger = loaded.BuildingsData[0];
        Assert.Equal(2, burger.ActiveRequests.Count);
        Assert.All(burger.ActiveRequests, r => Assert.Same(burger, r.RelatedBuilding));
        Assert.Equal(["bed", "lamp"], burger.ActiveRequests.Select(r => r.FunitureID));
        // The indexes are deliberately out of order, so this also shows that loading doesn't sort
        // them.
        Assert.Equal([0, 2, 1, 3, 4], burger.FurnitureList[0].UnlockedSkinIndexes);
        Assert.Equal(Local, burger.FurnitureList[0].UnlockTimerInitTime);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own assertion.
        Assert.Equal(DateTimeKind.Local, burger.FurnitureList[0].UnlockTimerInitTime.Kind);
        Assert.Equal("bed", loaded.DesiredFurnitureID);
        // Assert.Empty fails on null, so an empty list must load as a list.
        Assert.Empty(loaded.BuildingsData[1].ActiveRequests);

        // The building is written once: the file holds exactly one BuildingData record per building.
        var model = (NrbfObject)NrbfReader.Read(File.ReadAllBytes(FileOf("Buildings")), SaveSchema.BuildingsProgression.Type);
        // Looks at the parsed file itself rather than the loaded records, so the shared reference
        // is shown to be in the stored data and not put together by the conversion to game
        // classes.
        var buildings = (NrbfList)model["BuildingsData"]!;
        var requests = (NrbfList)((NrbfObject)buildings[0]!)["ActiveRequests"]!;
        Assert.Same(buildings[0], ((NrbfObject)requests[0]!)["RelatedBuilding"]);
    }

    /// <summary>
    /// Turns a run-time type into a generic call, which needs its type argument at compile time.
    /// Matches are exact. The wallet goes through LoadDataList with its element type, and the int
    /// result comes back boxed. A type without an arm throws, so a forgotten one fails its case at
    /// once.
    /// </summary>
    private static object? Load(string slot, Type type) => type switch
    {
        _ when type == typeof(int) => DataManager.LoadData<int>(slot),
        _ when type == typeof(UserSettings) => DataManager.LoadData<UserSettings>(slot),
        _ when type == typeof(List<GameCurrencyData>) => DataManager.LoadDataList<GameCurrencyData>(slot),
        _ when type == typeof(XPManager.XPData) => DataManager.LoadData<XPManager.XPData>(slot),
        _ when type == typeof(BuildingsProgressionData) => DataManager.LoadData<BuildingsProgressionData>(slot),
        _ when type == typeof(CharactersData) => DataManager.LoadData<CharactersData>(slot),
        _ when type == typeof(SkillsProgressionData) => DataManager.LoadData<SkillsProgressionData>(slot),
        _ when type == typeof(MenuReward) => DataManager.LoadData<MenuReward>(slot),
        _ when type == typeof(BasicTimer.TimerData) => DataManager.LoadData<BasicTimer.TimerData>(slot),
        _ => throw new ArgumentException(type.Name),
    };
}
