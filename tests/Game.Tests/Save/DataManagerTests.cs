/*
 * Checks DataManager directly on files: what loading, saving and deleting do with missing,
 * damaged, refused and replaced saves. SaveFixture supplies the folder, the slot paths and the
 * collected log lines. SaveLookAlikes turns records into formatter bytes, so that tests can write
 * files which SaveData itself would refuse to make. A recurring pattern is to put a file in place,
 * call DataManager, and then compare both the result and the bytes left on disk.
 */
using Glimmet.Engine;
using static Glimmet.Game.Tests.Save.SaveLookAlikes;

namespace Glimmet.Game.Tests.Save;

public class DataManagerTests : SaveFixture
{
    /// <summary>
    /// An absent slot is no error: a record or list comes back as null and an int as 0. Neither
    /// loading, asking nor deleting may create the save folder.
    /// </summary>
    [Fact]
    public void MissingSlotsGiveDefaultsWithoutCreatingTheFolder()
    {
        Assert.Null(DataManager.LoadData<UserSettings>(DataPath.UserInfo));
        Assert.Equal(0, DataManager.LoadData<int>(DataPath.Tutorial));
        Assert.Null(DataManager.LoadDataList<GameCurrencyData>(DataPath.Currency));
        // The whole line is compared, so the message has to stay exactly like this, with no space
        // before "yet".
        Assert.Contains("No stored data of type Currencyyet", Logs(LogLevel.Warning));
        Assert.False(DataManager.IsThereStoredData("CityMenuDiamonds"));
        DataManager.DeleteData(DataPath.Buildings);
        Assert.False(Directory.Exists(SavesFolder));
    }

    [Fact]
    public void FirstSaveCreatesTheFolderAndLaterSavesReplaceTheFileThroughATemporaryOne()
    {
        DataManager.SaveData(DataPath.Tutorial, 2);
        Assert.True(Directory.Exists(SavesFolder));
        Assert.Equal(FileOf("Tutorial"), DataManager.GetStoredDataPath("Tutorial"));

        // A leftover temporary file must neither block the next save nor survive it. The listing
        // below shows that the temporary file ended up as the slot's file.
        File.WriteAllText(FileOf("Tutorial") + ".tmp", "left over from a crash");
        DataManager.SaveData(DataPath.Tutorial, 5);
        Assert.Equal(5, DataManager.LoadData<int>(DataPath.Tutorial));
        Assert.Equal(["Tutorial.binary"], Directory.GetFiles(SavesFolder).Select(Path.GetFileName));
    }

    /// <summary>
    /// A write that fails is logged and not thrown, and since the slot's own file is only replaced
    /// at the end, the earlier XP of 4 is still there.
    /// </summary>
    [Fact]
    public void AFailedWriteKeepsThePreviousSave()
    {
        DataManager.SaveData(DataPath.PlayerXP, new XPManager.XPData { CurrentXP = 4, CurrentLevel = 1 });
        Directory.CreateDirectory(FileOf("PlayerXP") + ".tmp"); // the temporary file cannot be created

        DataManager.SaveData(DataPath.PlayerXP, new XPManager.XPData { CurrentXP = 9, CurrentLevel = 2 });

        Assert.Contains(Logs(LogLevel.Error), l => l.StartsWith("Could not save PlayerXP", StringComparison.Ordinal));
        Assert.Equal(4, DataManager.LoadData<XPManager.XPData>(DataPath.PlayerXP)!.CurrentXP);
    }

    /// <summary>
    /// The first case has a good key but no data. The others have good data under keys with a path
    /// step, a space, no characters, a separator or a letter outside ASCII.
    /// </summary>
    public static TheoryData<string, object?> RefusedSaves() => new()
    {
        { "Timers", null },
        { "../Timers", new BasicTimer.TimerData() },
        { "a b", new BasicTimer.TimerData() },
        { "", new BasicTimer.TimerData() },
        { "Saves/x", new BasicTimer.TimerData() },
        { "é", new BasicTimer.TimerData() },
    };

    [Theory]
    [MemberData(nameof(RefusedSaves))]
    public void NullDataAndKeysThatAreNotPlainNamesAreRefusedWithAnErrorAndWriteNothing(string key, object? data)
    {
        DataManager.SaveData(key, data);

        Assert.Single(Logs(LogLevel.Error));
        Assert.False(Directory.Exists(SavesFolder));
        // The whole test folder is searched, not just the save folder, because "../Timers" would
        // land one level above it.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(Folder, "*", SearchOption.AllDirectories), p => p.Contains("Timers", StringComparison.Ordinal));
        Assert.False(DataManager.IsThereStoredData(key));
    }

    /// <summary>
    /// Unlike null data, which is only logged, a record with a null in a required place, an object
    /// of a type that is no save record and a list with a null entry all throw. Assert.Throws wants
    /// exactly ArgumentException, so a derived type fails.
    /// </summary>
    [Fact]
    public void RecordsThatCannotBeSavedThrowBeforeAnythingIsWritten()
    {
        DataManager.SaveData(DataPath.UserInfo, new UserSettings { Language = "fr" });
        byte[] before = File.ReadAllBytes(FileOf("UserInfo"));

        Assert.Throws<ArgumentException>(() => DataManager.SaveData(DataPath.UserInfo, new UserSettings { Language = null! }));
        Assert.Throws<ArgumentException>(() => DataManager.SaveData(DataPath.UserInfo, new Uri("https://example.com")));
        var withHole = new BuildingsProgressionData { BuildingsData = [null!] };
        Assert.Throws<ArgumentException>(() => DataManager.SaveData(DataPath.Buildings, withHole));

        // Identical bytes show that the record is checked before the file is touched, and the
        // missing Buildings file shows the same for a slot without an earlier save.
        Assert.Equal(before, File.ReadAllBytes(FileOf("UserInfo")));
        Assert.False(File.Exists(FileOf("Buildings")));
    }

    [Fact]
    public void DeleteAllDataRemovesNamedSlotsAndPreferencesButKeepsStringKeySlots()
    {
        DataManager.SaveData(DataPath.UserInfo, new UserSettings());
        DataManager.SaveData(DataPath.Tutorial, 3);
        // This slot is saved under a plain string and has no DataPath member, which is why
        // DeleteAllData leaves it alone.
        DataManager.SaveData("CityMenuDiamonds", new MenuReward { AvaliableRewardsLeft = 2 });
        Prefs.SetInt("CityScroll", 7);
        Prefs.Save();
        int raised = 0;
        void OnDeleted() => raised++;
        DataManager.OnDeleteAllData += OnDeleted;
        try
        {
            DataManager.DeleteAllData();
        }
        finally
        {
            // The event belongs to the class and not to this test, so a handler left behind would
            // go on being called after the test has ended.
            DataManager.OnDeleteAllData -= OnDeleted;
        }

        Assert.Equal(1, raised);
        Assert.Equal(["CityMenuDiamonds.binary"], Directory.GetFiles(SavesFolder).Select(Path.GetFileName));
        Assert.Contains("UserInfo data erased ", Logs(LogLevel.Info));
        Assert.Contains("Tutorial data erased ", Logs(LogLevel.Info));
        // Reading the preferences again from disk proves that the key is gone from the file and
        // not just from memory.
        Prefs.Reload();
        Assert.False(Prefs.HasKey("CityScroll"));
    }

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        // A good file serves as the base. Half of it gives the truncated case, while the last
        // three cases are well-formed streams whose content does not fit UserSettings.
        byte[] settings = FormatterBytes(Of(new UserSettings()));
        return new()
        {
            { "truncated", settings[..(settings.Length / 2)] },
            { "garbage", "not a save file at all"u8.ToArray() },
            { "empty", [] },
            { "another record type", FormatterBytes(Of(new XPManager.XPData())) },
            { "a list instead of the record", FormatterBytes(Of(new List<GameCurrencyData>())) },
            { "null language", FormatterBytes(Of(new UserSettings { Language = null! })) },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFilesAreReportedNamingTheFileAndLeftAsTheyWere(string _, byte[] file)
    {
        Directory.CreateDirectory(SavesFolder);
        File.WriteAllBytes(FileOf("UserInfo"), file);

        var error = Assert.Throws<SaveFormatException>(() => DataManager.LoadData<UserSettings>(DataPath.UserInfo));
        Assert.Contains(FileOf("UserInfo"), error.Message);
        Assert.Equal(file, File.ReadAllBytes(FileOf("UserInfo")));
    }

    [Fact]
    public void UndefinedEnumerationValuesAreReported()
    {
        object building = Of(new BuildingData(BuildingID.GYM, ProgressState.Locked));
        // The value 7 is set by reflection on the look-alike record, whose enumeration type is
        // looked up by name, to get a state into the file that ProgressState does not define.
        building.GetType().GetField("State")!.SetValue(building, Enum.ToObject(T("ProgressState"), 7));
        Directory.CreateDirectory(SavesFolder);
        File.WriteAllBytes(FileOf("OneBuilding"), FormatterBytes(building));

        var error = Assert.Throws<SaveFormatException>(() => DataManager.LoadData<BuildingData>("OneBuilding"));
        Assert.Contains("BuildingData.State", error.Message);
    }

    [Fact]
    public void AStoredNullReadsAsNothing()
    {
        Directory.CreateDirectory(SavesFolder);
        // The stream header, a null record and the end record (the formatter here refuses to write a null graph).
        File.WriteAllBytes(FileOf("UserInfo"), [.. FormatterBytes(Of(new UserSettings()))[..17], 0x0A, 0x0B]);

        Assert.Null(DataManager.LoadData<UserSettings>(DataPath.UserInfo));
        Assert.Null(DataManager.LoadDataList<GameCurrencyData>("UserInfo"));
        Assert.Equal(0, DataManager.LoadData<int>("UserInfo"));
    }

    [Fact]
    public void LoadOrRecoverMovesADamagedFileAsideNextToEarlierCopiesAndSavesAFreshRecord()
    {
        Directory.CreateDirectory(SavesFolder);
        File.WriteAllBytes(FileOf("Skills") + ".damaged", [1, 2, 3]);
        File.WriteAllBytes(FileOf("Skills") + ".damaged.1", [4, 5]);
        // Cutting the last three bytes leaves a stream without its proper end, which cannot be
        // read as a record.
        byte[] damaged = FormatterBytes(Of(new SkillsProgressionData()))[..^3];
        File.WriteAllBytes(FileOf("Skills"), damaged);

        SkillsProgressionData fresh = DataManager.LoadOrRecover(DataPath.Skills, () => new SkillsProgressionData { SkillsData = [new SkillData()] });

        Assert.Single(fresh.SkillsData);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(FileOf("Skills") + ".damaged"));
        Assert.Equal([4, 5], File.ReadAllBytes(FileOf("Skills") + ".damaged.1"));
        // The names .damaged and .damaged.1 are taken, so the file goes to the next free number,
        // with its bytes unchanged for a later rescue.
        Assert.Equal(damaged, File.ReadAllBytes(FileOf("Skills") + ".damaged.2"));
        Assert.Single(DataManager.LoadData<SkillsProgressionData>(DataPath.Skills)!.SkillsData);
        Assert.Contains(Logs(LogLevel.Error), l => l.Contains("Could not load the Skills save", StringComparison.Ordinal));

        // With a readable file the stored record comes back and nothing is made.
        Assert.Single(DataManager.LoadOrRecover<SkillsProgressionData>(DataPath.Skills, () => throw new InvalidOperationException()).SkillsData);
    }
}
