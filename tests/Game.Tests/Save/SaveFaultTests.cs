/*
 * Starts the game, or just its data and preference stores, over faulty files and checks that saved
 * progress survives and that the log tells what happened. The constructor enters a HostContext
 * whose files are a FaultyFiles, on which a test sets read faults, write faults or a replacement
 * stream. Run plays one start of the game over the same folder, so consecutive runs show what the
 * earlier one left on disk. Faults that stop reading keep the file in place, whereas damaged
 * content is moved aside and replaced by a fresh save.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Save;

/// <summary>
/// The shipped game over save files the device cannot read, damaged or oversized files, impossible values and a
/// save folder that cannot be written: no saved progress is lost and every fault is logged.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-faults-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly FaultyFiles _files = new();
    private readonly HostContext _context;
    private readonly List<(LogLevel Level, string Text)> _log = [];

    public SaveFaultTests()
    {
        // The context must be entered and pointed at the test folder before anything loads or
        // saves, because DataManager is used through static calls and takes its files from it.
        _context = new HostContext { Files = _files };
        _context.Enter();
        _context.DataFolder.Override(_folder);
        _context.Log.Quiet = true;
        // Quiet is set, so the lines are gathered here. The list lives as long as the test and
        // spans several runs, which is why tests clear it before counting.
        _context.Log.Logged += (level, text) => _log.Add((level, text));
    }

    public void Dispose()
    {
        // A test that never made the folder passes here too, because DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Saves => Path.Combine(_folder, "Saves");

    private string FileOf(DataPath slot) => Path.Combine(Saves, slot + ".binary");

    private IEnumerable<string> Errors => _log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    private static int Diamonds => CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds);

    /// <summary>
    /// Taken from the game's content, so the tests hold for whatever starting amount is configured.
    /// Single requires exactly one currency with this id.
    /// </summary>
    private static int Initial => RewardsContent.Currencies.GameCurrencies.Single(c => c.Id == RewardsContent.Diamonds).InitialAmount;

    /// <summary>One run of the game until its root object and managers exist; <paramref name="play"/> runs then.</summary>
    private void Run(Action? play = null)
    {
        using HeadlessHost host = HeadlessGame.Start(_folder);
        // The managers that play uses exist only once the root object does, so without this wait
        // the first call on them could meet null.
        Assert.True(host.RunUntil(() => Main.Get != null, 1f), "the root object was never made");
        play?.Invoke();
        // Changes made in play get two more frames to reach the disk before the host is disposed
        // at the end of the method.
        host.RunFrames(2);
    }

    /// <summary>
    /// The faults go beyond plain I/O errors on purpose. The FileNotFoundException speaks of an
    /// assembly and must not be taken for a save that does not exist, as a fresh save would then
    /// replace a good one.
    /// </summary>
    public static TheoryData<Exception> ReadFaults() => new()
    {
        new IOException("Input/output error"),
        new UnauthorizedAccessException("Access to the path is denied."),
        new FileNotFoundException("Could not load file or assembly 'Glimmet.Codecs'."),
        new InvalidOperationException("something nobody expected"),
    };

    [Theory]
    [MemberData(nameof(ReadFaults))]
    public void A_save_the_device_cannot_read_stays_as_it_is_and_its_slot_runs_in_memory_for_the_run(Exception fault)
    {
        // A good run first, which leaves the initial amount plus 25 on disk. These bytes are the
        // reference for the rest of the test.
        Run(() => CurrencyManager.Get!.AddCurrency(RewardsContent.Diamonds, 25));
        byte[] wallet = File.ReadAllBytes(FileOf(DataPath.Currency));

        // The fault lasts two starts: neither may change the file, however the diamonds change meanwhile.
        _files.ReadFault = path => path == FileOf(DataPath.Currency) ? fault : null;
        for (int start = 0; start < 2; start++)
        {
            Run(() =>
            {
                Assert.Equal(Initial, Diamonds);
                // A held slot works in memory only: the game sees the initial amount and can add
                // to it, but nothing goes to the file. The second start therefore begins at the
                // initial amount again and not 7 higher.
                Assert.True(DataManager.IsHeld(nameof(DataPath.Currency)));
                CurrencyManager.Get!.AddCurrency(RewardsContent.Diamonds, 7);
                Assert.Equal(Initial + 7, Diamonds);
            });
            Assert.Equal(wallet, File.ReadAllBytes(FileOf(DataPath.Currency)));
        }

        // An unreadable file is not a damaged one, so no copy may appear.
        Assert.Empty(Directory.GetFiles(Saves, "*.damaged*"));
        // One line for each of the two starts, naming both the type and the message of the fault.
        // The saves skipped for the held slot add no errors of their own, as the next check shows.
        Assert.Equal(2, Errors.Count(e => e.Contains("Could not read the Currency save", StringComparison.Ordinal)
            && e.Contains(fault.GetType().Name, StringComparison.Ordinal) && e.Contains(fault.Message, StringComparison.Ordinal)));
        Assert.DoesNotContain(Errors, e => e.Contains("Could not save Currency", StringComparison.Ordinal));

        _files.ReadFault = _ => null;
        // With the fault gone the 25 diamonds are back, and neither of the two additions of 7 has
        // leaked in.
        Run(() => Assert.Equal(Initial + 25, Diamonds));
    }

    /// <summary>
    /// The oversized case is a single byte over the cap, so it also pins down where the limit lies.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedWallets() => new()
    {
        { "garbage", "not a save file"u8.ToArray() },
        { "oversized", new byte[DataManager.MaxFileBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(DamagedWallets))]
    public void A_damaged_or_oversized_save_is_moved_aside_beside_earlier_copies_and_stale_temporary_files_go(string _, byte[] content)
    {
        Directory.CreateDirectory(Saves);
        File.WriteAllBytes(FileOf(DataPath.Currency), content);
        // With .damaged already taken, the new copy has to become .damaged.1 and the older one
        // must keep its bytes.
        File.WriteAllBytes(FileOf(DataPath.Currency) + ".damaged", [9, 9]);
        // Leftovers are put beside a healthy slot as well as the damaged one, since the start
        // clears temporary files whatever the state of their slot.
        File.WriteAllBytes(FileOf(DataPath.Buildings) + ".tmp", [1]);
        File.WriteAllBytes(FileOf(DataPath.Currency) + ".tmp", [2]);

        Run(() => Assert.Equal(Initial, Diamonds));

        Assert.Equal([9, 9], File.ReadAllBytes(FileOf(DataPath.Currency) + ".damaged"));
        Assert.Equal(content, File.ReadAllBytes(FileOf(DataPath.Currency) + ".damaged.1"));
        // Read from disk after the run, so it shows that the fresh wallet was saved and not just
        // held in memory.
        Assert.Equal(Initial, DataManager.LoadDataList<GameCurrencyData>(DataPath.Currency)!.Single().Amount);
        Assert.Empty(Directory.GetFiles(Saves, "*.tmp"));
        Assert.Contains(Errors, e => e.Contains("Could not load the Currency save", StringComparison.Ordinal)
            && e.Contains("Currency.binary.damaged.1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_longer_than_the_cap_is_refused_before_anything_of_it_is_read()
    {
        Directory.CreateDirectory(Saves);
        File.WriteAllBytes(FileOf(DataPath.PlayerXP), [1]);
        File.WriteAllText(Path.Combine(_folder, "prefs.json"), "{}");
        // Whatever path is opened for reading now yields the huge stream, although the files on
        // disk hold one or two bytes. The refusal therefore has to come from the length the stream
        // reports.
        _files.ReadInstead = _ => new FaultyFiles.HugeFile();

        var error = Assert.Throws<SaveFormatException>(() => DataManager.LoadData<XPManager.XPData>(DataPath.PlayerXP));
        Assert.Contains("bytes long", error.Message);

        // Preferences meet the same cap but do not throw: the value reads as 0 and the file is
        // moved aside.
        Assert.Equal(0, _context.Prefs.GetInt("a"));
        Assert.True(File.Exists(Path.Combine(_folder, "prefs.json.damaged")));
    }

    [Fact]
    public void Impossible_values_in_the_saves_are_repaired_with_one_line_each_and_saved_repaired()
    {
        // A plain run first creates valid saves, which are then spoiled one value at a time.
        // SaveData accepts these values because they are well-formed, and only the next start
        // judges whether they are possible.
        Run();
        BuildingsProgressionData city = DataManager.LoadData<BuildingsProgressionData>(DataPath.Buildings)!;
        BuildingInfo dropped = RecordsContent.Buildings.BuildingsInfo[^1];
        city.BuildingsData.RemoveAll(b => b.ID == dropped.ID);
        (BuildingData building, FurnitureData piece) = city.BuildingsData
            .SelectMany(b => b.FurnitureList.Select(p => (b, p)))
            .First(x => RecordsContent.Buildings.Find(x.b.ID)!.GetFurniInfo(x.p)!.Skins.Count > 0);
        int looks = RecordsContent.Buildings.Find(building.ID)!.GetFurniInfo(piece)!.Skins.Count;
        // Valid indexes run from 0 to looks - 1, so looks is the smallest one that is too high.
        // With 3 skins that is 3.
        piece.ActiveSkinIndex = looks;
        piece.UnlockedSkinIndexes.Add(-3);
        DataManager.SaveData(DataPath.Buildings, city);
        DataManager.SaveData(DataPath.Currency, new List<GameCurrencyData> { new(RewardsContent.Diamonds, -40), new("Rubies", 9) });
        DataManager.SaveData(DataPath.PlayerXP, new XPManager.XPData { CurrentXP = float.NaN, CurrentLevel = 99 });
        // Only lines from the coming start may be counted below.
        _log.Clear();

        Run(() =>
        {
            Assert.Equal(0, Diamonds);
            // Level 99 is brought down to the last index of the threshold list.
            Assert.Equal(RewardsContent.Experience.LevelXPThreshold.Count - 1, XPManager.Get!.CurrentLevel);
            Assert.True(float.IsFinite(XPManager.Get.CurrentXP));
        });

        string[] repaired = [.. _log.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Repaired the ", StringComparison.Ordinal)).Select(l => l.Text)];
        string where = $"{building.ID}.{piece.ID}";
        // Both the wording and the order are compared. The level is repaired before the XP, which
        // then takes the threshold just below the corrected level: with 5 thresholds level 99
        // becomes 4, and NaN becomes entry 3, written [^2].
        Assert.Equal(
            [
                "Repaired the Currency save: [1].Id was \"Rubies\" (amount 9); now dropped, no such currency.",
                "Repaired the Currency save: Diamonds.Amount was -40; now 0.",
                $"Repaired the PlayerXP save: CurrentLevel was 99; now {RewardsContent.Experience.LevelXPThreshold.Count - 1}.",
                $"Repaired the PlayerXP save: CurrentXP was NaN; now {RewardsContent.Experience.LevelXPThreshold[^2].ToString(System.Globalization.CultureInfo.InvariantCulture)}.",
                $"Repaired the Buildings save: {where}.UnlockedSkinIndexes was -3; now dropped.",
                $"Repaired the Buildings save: {where}.ActiveSkinIndex was {looks}; now 0.",
                $"Repaired the Buildings save: BuildingsData was without {dropped.ID}; now added {dropped.InitialState}.",
            ],
            repaired);

        // From here on the saves are read back from disk, since a repair made only in memory would
        // have to be repeated and logged at each start.
        GameCurrencyData saved = Assert.Single(DataManager.LoadDataList<GameCurrencyData>(DataPath.Currency)!);
        Assert.Equal((RewardsContent.Diamonds, 0), (saved.Id, saved.Amount));
        XPManager.XPData experience = DataManager.LoadData<XPManager.XPData>(DataPath.PlayerXP)!;
        Assert.Equal(RewardsContent.Experience.LevelXPThreshold.Count - 1, experience.CurrentLevel);
        Assert.True(float.IsFinite(experience.CurrentXP));
        BuildingsProgressionData reread = DataManager.LoadData<BuildingsProgressionData>(DataPath.Buildings)!;
        Assert.Contains(reread.BuildingsData, b => b.ID == dropped.ID);
        FurnitureData mended = reread.BuildingsData.Single(b => b.ID == building.ID).GetFurniData(piece.ID)!;
        Assert.Equal(0, mended.ActiveSkinIndex);
        Assert.DoesNotContain(-3, mended.UnlockedSkinIndexes);
    }

    /// <summary>
    /// Two ways of failing: after a good run each write throws, or the save folder can never be
    /// made because a file has its name. Only the first leaves an earlier save to keep.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_nothing_can_be_saved_the_log_says_so_once_at_start_and_once_per_slot(bool earlierRun)
    {
        byte[]? wallet = null;
        if (earlierRun)
        {
            // A full disk after a good run: every write fails.
            Run();
            wallet = File.ReadAllBytes(FileOf(DataPath.Currency));
            _files.WriteFault = _ => new IOException("No space left on device");
        }
        else
        {
            // The save folder's path is taken by a regular file.
            Directory.CreateDirectory(_folder);
            File.WriteAllText(Saves, "in the way");
        }

        // Lines from the good run must not count towards the single messages expected below.
        _log.Clear();
        Run(() =>
        {
            // The same slot is changed three times, yet it may be reported only once, and the game
            // goes on with the right amount in memory.
            for (int i = 0; i < 3; i++) CurrencyManager.Get!.AddCurrency(RewardsContent.Diamonds, 1);
            Assert.Equal(Initial + 3, Diamonds);
        });

        Assert.Single(Errors, e => e.StartsWith("Nothing can be saved in ", StringComparison.Ordinal));
        string[] failed = [.. Errors.Where(e => e.StartsWith("Could not save ", StringComparison.Ordinal))];
        Assert.Contains(failed, e => e.StartsWith("Could not save Currency ", StringComparison.Ordinal));
        // The slot is the fourth word: "Could not save Currency ..." split at spaces has it at
        // index 3. As many distinct slots as lines means that no slot was reported twice.
        Assert.True(failed.Length == failed.Select(e => e.Split(' ')[3]).Distinct().Count(), string.Join("\n", failed));
        // The promise that the previous save is kept must appear exactly when there is one, so the
        // expected answer is earlierRun itself.
        Assert.All(failed, e => Assert.Equal(earlierRun, e.Contains("The previous save is kept.", StringComparison.Ordinal)));
        if (wallet is not null) Assert.Equal(wallet, File.ReadAllBytes(FileOf(DataPath.Currency)));
    }

    [Fact]
    public void A_data_folder_that_is_a_regular_file_logs_once_at_start_once_per_slot_and_once_for_the_preferences()
    {
        string file = Path.Combine(Path.GetTempPath(), "glimmet-not-a-folder-" + Guid.NewGuid().ToString("N")[..12]);
        File.WriteAllText(file, "a file");
        try
        {
            _context.DataFolder.Override(file);
            // No game is started in this test, so the check made at the start has to be called
            // here by hand.
            DataManager.Open();
            // Two rounds, so that a second failure of the same slot or of the preferences would
            // show up as a second line.
            for (int i = 0; i < 2; i++)
            {
                DataManager.SaveData(DataPath.Tutorial, i);
                DataManager.SaveData(DataPath.PlayerXP, new XPManager.XPData { CurrentXP = i });
                _context.Prefs.SetInt("round", i);
                _context.Prefs.Save();
            }

            Assert.Single(Errors, e => e.StartsWith("Nothing can be saved in ", StringComparison.Ordinal));
            Assert.Single(Errors, e => e.StartsWith("Could not save Tutorial ", StringComparison.Ordinal));
            Assert.Single(Errors, e => e.StartsWith("Could not save PlayerXP ", StringComparison.Ordinal));
            Assert.Single(Errors, e => e.StartsWith("Prefs: cannot write ", StringComparison.Ordinal));
            Assert.DoesNotContain(Errors, e => e.Contains("The previous save is kept", StringComparison.Ordinal));
            // The preferences go on working in memory: the value from the last round is 1.
            Assert.Equal(1, _context.Prefs.GetInt("round"));
            Assert.Equal("a file", File.ReadAllText(file));
        }
        finally
        {
            // The file lies outside the test's own folder, so Dispose would not remove it.
            File.Delete(file);
        }
    }

    [Fact]
    public void Preferences_the_device_cannot_read_are_kept_and_never_written_over_for_the_run()
    {
        Directory.CreateDirectory(_folder);
        string prefs = Path.Combine(_folder, "prefs.json");
        File.WriteAllText(prefs, "{\"Volume\": {\"int\": 3}}");
        _files.ReadFault = path => path == prefs ? new UnauthorizedAccessException("Access to the path is denied.") : null;

        Assert.Equal(0, _context.Prefs.GetInt("Volume"));
        _context.Prefs.SetInt("Volume", 8);
        _context.Prefs.Save();
        // Even a wish to delete everything may not reach the file while its content is unknown, so
        // both kinds of change are tried, each followed by a save.
        _context.Prefs.DeleteAll();
        _context.Prefs.Save();

        Assert.Equal("{\"Volume\": {\"int\": 3}}", File.ReadAllText(prefs));
        Assert.Single(Errors, e => e.StartsWith("Prefs: cannot read ", StringComparison.Ordinal) && e.Contains("kept", StringComparison.Ordinal));
        Assert.False(File.Exists(prefs + ".damaged"));

        // The next run, with the fault gone, reads what the file held.
        var next = new HostContext();
        // This context uses the default files without the fault, and its own preference store has
        // nothing in memory, so the 3 can only come from the file.
        next.DataFolder.Override(_folder);
        Assert.Equal(3, next.Prefs.GetInt("Volume"));
    }

    /// <summary>
    /// The first text lacks its last closing brace. An attribute takes only constants, so null
    /// marks the oversized case, which is built in the body.
    /// </summary>
    [Theory]
    [InlineData("{\"Volume\": {\"int\": 3}")]
    [InlineData(null)] // longer than the cap
    public void Damaged_or_oversized_preferences_are_moved_aside_beside_earlier_copies(string? content)
    {
        Directory.CreateDirectory(_folder);
        string prefs = Path.Combine(_folder, "prefs.json");
        // The name alone fills the cap, and the JSON around it takes the file over. The text is
        // otherwise well-formed, so only its length can be the reason for refusing it.
        content ??= "{\"Name\": {\"string\": \"" + new string('a', PreferenceStore.MaxFileBytes) + "\"}}";
        File.WriteAllText(prefs, content);
        File.WriteAllText(prefs + ".damaged", "older");

        // Asking for a key makes the store deal with the file: it finds nothing usable, moves the
        // file aside and starts empty, so the save below writes a new one.
        Assert.False(_context.Prefs.HasKey("Volume"));
        _context.Prefs.SetInt("Volume", 5);
        _context.Prefs.Save();

        Assert.Equal("older", File.ReadAllText(prefs + ".damaged"));
        Assert.Equal(content, File.ReadAllText(prefs + ".damaged.1"));
        Assert.Contains("\"Volume\"", File.ReadAllText(prefs));
    }
}
