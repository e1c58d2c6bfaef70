/*
 * Ties the members of each saved record to their names, types and order in the save files, for
 * encoding and decoding alike. The field initializers first create the maps with only a type name,
 * a library and a factory; the static constructor then adds the members through chained calls, so
 * two maps can refer to each other. While the chains are built, each enumeration member asks
 * EnumType for its file type. ByType, filled last, finds a map from the C# type of its record.
 */
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The mapping table of every saved record type. Type names, libraries, member names and member order are what
/// the save files hold; changing any of them makes existing files unreadable.
/// </summary>
internal static class SaveSchema
{
    private const string Framework = SaveLibraries.Framework;
    private const string Game = SaveLibraries.Game;

    /// <summary>
    /// A map has its file type as soon as it is constructed, so another map can name it as a member
    /// or list element while it still has no members. The factory must return a new object on each
    /// call, because the decoder fills that object in place.
    /// </summary>
    public static readonly RecordMap<UserSettings> UserSettings = new("UserSettings", Framework, () => new UserSettings());
    public static readonly RecordMap<GameCurrencyData> Currency = new("GameCurrencyData", Framework, () => new GameCurrencyData());
    public static readonly RecordMap<XPManager.XPData> XP = new("XPManager+XPData", Framework, () => new XPManager.XPData());

    public static readonly RecordMap<BuildingsProgressionData> BuildingsProgression =
        new("BuildingsProgressionData", Game, () => new BuildingsProgressionData());
    public static readonly RecordMap<BuildingData> Building = new("BuildingData", Game, () => new BuildingData());
    public static readonly RecordMap<FurnitureData> Furniture = new("FurnitureData", Game, () => new FurnitureData());
    public static readonly RecordMap<MenuReward> MenuReward = new("MenuReward", Game, () => new MenuReward());

    public static readonly RecordMap<CharactersData> Characters = new("CharactersData", Game, () => new CharactersData());
    public static readonly RecordMap<CharacterData> Character = new("CharacterData", Game, () => new CharacterData());
    public static readonly RecordMap<CharacterRequest> Request = new("CharacterRequest", Game, () => new CharacterRequest());
    public static readonly RecordMap<PresentData> Present = new("PresentData", Game, () => new PresentData());

    public static readonly RecordMap<SkillsProgressionData> SkillsProgression =
        new("SkillsProgressionData", Game, () => new SkillsProgressionData());
    public static readonly RecordMap<SkillData> Skill = new("SkillData", Game, () => new SkillData());
    public static readonly RecordMap<LevelData> Level = new("LevelData", Game, () => new LevelData());
    /// <summary>
    /// The type name is a literal, so renaming the C# class leaves the files as they are. The plus
    /// sign is how .NET names a nested type: TimerData inside BasicTimer.
    /// </summary>
    public static readonly RecordMap<BasicTimer.TimerData> Timer = new("BasicTimer+TimerData", Game, () => new BasicTimer.TimerData());

    /// <summary>Every mapped record type, by its C# type.</summary>
    public static readonly IReadOnlyDictionary<Type, IRecordMap> ByType;

    /// <summary>
    /// Must list each enumeration used by an Enum call below; a missing one makes EnumType throw
    /// inside the static constructor, and the whole schema then fails to initialize. The names come
    /// from nameof, so renaming one of these C# types also changes the type name written to the
    /// files.
    /// </summary>
    private static readonly Dictionary<Type, NrbfType> Enums = new()
    {
        [typeof(ProgressState)] = NrbfType.Enum(nameof(ProgressState), Game),
        [typeof(FurnitureState)] = NrbfType.Enum(nameof(FurnitureState), Game),
        [typeof(BuildingID)] = NrbfType.Enum(nameof(BuildingID), Game),
        [typeof(CharacterType)] = NrbfType.Enum(nameof(CharacterType), Game),
        [typeof(PresentState)] = NrbfType.Enum(nameof(PresentState), Game),
        [typeof(RequestState)] = NrbfType.Enum(nameof(RequestState), Game),
        [typeof(GameId)] = NrbfType.Enum(nameof(GameId), Game),
    };

    /// <summary>
    /// Runs once, after all the field initializers above, which is why the maps and Enums can be
    /// used here.
    /// </summary>
    static SaveSchema()
    {
        // The order of the calls is the member's index in the class record, for writing and
        // reading: Language is 0, FirstTime 1, Muted 2. Swapping two lines would therefore pair
        // values with the wrong members.
        UserSettings
            .String("Language", r => r.Language, (r, v) => r.Language = v)
            .Bool("FirstTime", r => r.FirstTime, (r, v) => r.FirstTime = v)
            .Bool("Muted", r => r.Muted, (r, v) => r.Muted = v)
            .Bool("Advertisement", r => r.Advertisement, (r, v) => r.Advertisement = v)
            .Bool("PrivacyPolicyAccepted", r => r.PrivacyPolicyAccepted, (r, v) => r.PrivacyPolicyAccepted = v);
        Currency
            .String("Id", r => r.Id, (r, v) => r.Id = v)
            .Int("Amount", r => r.Amount, (r, v) => r.Amount = v);
        XP
            .Float("CurrentXP", r => r.CurrentXP, (r, v) => r.CurrentXP = v)
            .Int("CurrentLevel", r => r.CurrentLevel, (r, v) => r.CurrentLevel = v);

        // DesiredFurnitureID may be null. BuildingsData may be empty but not null: saving a null
        // list throws ArgumentException, loading one throws SaveFormatException.
        BuildingsProgression
            .List("BuildingsData", Building, r => r.BuildingsData, (r, v) => r.BuildingsData = v)
            .Int("CurrentUnlockingBuilding", r => r.CurrentUnlockingBuilding, (r, v) => r.CurrentUnlockingBuilding = v)
            .OptionalString("DesiredFurnitureID", r => r.DesiredFurnitureID, (r, v) => r.DesiredFurnitureID = v);
        // Reads and stores the _furnitureList field itself, and the file's member carries that
        // same name. ActiveRequests leads to records that point back to this building.
        Building
            .Enum("ID", r => r.ID, (r, v) => r.ID = v)
            .Enum("State", r => r.State, (r, v) => r.State = v)
            .List("_furnitureList", Furniture, r => r._furnitureList, (r, v) => r._furnitureList = v)
            .List("ActiveRequests", Request, r => r.ActiveRequests, (r, v) => r.ActiveRequests = v);
        Furniture
            .String("ID", r => r.ID, (r, v) => r.ID = v)
            .Enum("State", r => r.State, (r, v) => r.State = v)
            .Int("ActiveSkinIndex", r => r.ActiveSkinIndex, (r, v) => r.ActiveSkinIndex = v)
            .DateTime("UnlockTimerInitTime", r => r.UnlockTimerInitTime, (r, v) => r.UnlockTimerInitTime = v)
            .IntList("UnlockedSkinIndexes", r => r.UnlockedSkinIndexes, (r, v) => r.UnlockedSkinIndexes = v);
        MenuReward
            .DateTime("LastRewardGathering", r => r.LastRewardGathering, (r, v) => r.LastRewardGathering = v)
            .Int("AvaliableRewardsLeft", r => r.AvaliableRewardsLeft, (r, v) => r.AvaliableRewardsLeft = v);

        // Both lists must exist and hold no null elements, though either may be empty.
        Characters
            .List("CharacterDataList", Character, r => r.CharacterDataList, (r, v) => r.CharacterDataList = v)
            .List("PresentDataList", Present, r => r.PresentDataList, (r, v) => r.PresentDataList = v);
        // A character refers to its building by enumeration value, not by object, so loading it
        // brings in no building record.
        Character
            .String("ID", r => r.ID, (r, v) => r.ID = v)
            .Enum("State", r => r.State, (r, v) => r.State = v)
            .Enum("AssignedBuildingID", r => r.AssignedBuildingID, (r, v) => r.AssignedBuildingID = v);
        // RelatedBuilding closes a cycle with Building. When building B is decoded, it is
        // registered before its members are filled; a request in its ActiveRequests that names the
        // same class record then gets that same B, not a copy, and the recursion ends. The
        // spelling of FunitureID is part of the file format.
        Request
            .String("FunitureID", r => r.FunitureID, (r, v) => r.FunitureID = v)
            .Enum("State", r => r.State, (r, v) => r.State = v)
            .Record("RelatedBuilding", Building, r => r.RelatedBuilding, (r, v) => r.RelatedBuilding = v)
            .Enum("RequestTargetType", r => r.RequestTargetType, (r, v) => r.RequestTargetType = v);
        Present
            .String("ID", r => r.ID, (r, v) => r.ID = v)
            .Enum("State", r => r.State, (r, v) => r.State = v)
            .DateTime("UnlockTimerInitTime", r => r.UnlockTimerInitTime, (r, v) => r.UnlockTimerInitTime = v)
            .Float("XPosition", r => r.XPosition, (r, v) => r.XPosition = v)
            .Enum("CharacterType", r => r.CharacterType, (r, v) => r.CharacterType = v);

        SkillsProgression
            .List("SkillsData", Skill, r => r.SkillsData, (r, v) => r.SkillsData = v);
        Skill
            .Enum("GameId", r => r.GameId, (r, v) => r.GameId = v)
            .Int("MaxUnlockedLevel", r => r.MaxUnlockedLevel, (r, v) => r.MaxUnlockedLevel = v)
            .Int("CurrentPlayingLevel", r => r.CurrentPlayingLevel, (r, v) => r.CurrentPlayingLevel = v)
            .List("LevelsData", Level, r => r.LevelsData, (r, v) => r.LevelsData = v);
        // UnlockDateTime is the one nullable date here: null is a valid value and passes both ways
        // without the check that required members get.
        Level
            .Int("Index", r => r.Index, (r, v) => r.Index = v)
            .Enum("GameId", r => r.GameId, (r, v) => r.GameId = v)
            .Enum("State", r => r.State, (r, v) => r.State = v)
            .Int("Stars", r => r.Stars, (r, v) => r.Stars = v)
            .Int("UnlockDuration", r => r.UnlockDuration, (r, v) => r.UnlockDuration = v)
            .Bool("RewardObtained", r => r.RewardObtained, (r, v) => r.RewardObtained = v)
            .NullableDateTime("UnlockDateTime", r => r.UnlockDateTime, (r, v) => r.UnlockDateTime = v);
        Timer
            .Int("TotalTime", r => r.TotalTime, (r, v) => r.TotalTime = v)
            .DateTime("DateTime", r => r.DateTime, (r, v) => r.DateTime = v);

        // A map left out of this array still works as a member of another map, but cannot be found
        // through ByType.
        IRecordMap[] all =
        [
            UserSettings, Currency, XP, BuildingsProgression, Building, Furniture, MenuReward,
            Characters, Character, Request, Present, SkillsProgression, Skill, Level, Timer,
        ];
        // Keyed by the record's C# type, for example BuildingData to Building; two maps for one
        // type would make ToDictionary throw.
        ByType = all.ToDictionary(m => m.RecordType);
    }

    /// <summary>The file type of a saved enumeration of the game library.</summary>
    public static NrbfType EnumType<TEnum>()
        where TEnum : struct, Enum =>
        Enums.TryGetValue(typeof(TEnum), out NrbfType? type)
            ? type
            : throw new InvalidOperationException($"{typeof(TEnum).Name} is not a saved enumeration; add it to the save schema.");
}
