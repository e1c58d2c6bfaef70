/*
 * Measures saving and loading through DataManager, one slot after the other, in a temporary folder
 * that is deleted at the end. Run pairs each slot with a record and a loader of the matching type,
 * and Measure times the first save and load, warms up, then times 200 of each. Buildings,
 * Characters and Skills make the larger records. The data folder and the quiet log are global
 * settings, so they are set before the first save.
 */
using System.Diagnostics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>Time to save and to load each save slot with records the size a long-played game reaches.</summary>
public static class SaveBench
{
    private const int Rounds = 200;
    private const int WarmUpMs = 600;

    public static void Run(TextWriter output)
    {
        // The process id in the name keeps two runs at the same time from writing into each
        // other's files.
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-bench-saves-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        // Has to come before any save, or the records would go to the folder that was set until
        // then.
        DataFolder.Override(folder);
        Log.Quiet = true;
        try
        {
            Measure(output, DataPath.UserInfo.ToString(), new UserSettings { Language = "fr" }, DataManager.LoadData<UserSettings>);
            Measure(output, DataPath.PlayerXP.ToString(), new XPManager.XPData { CurrentXP = 3, CurrentLevel = 7 }, DataManager.LoadData<XPManager.XPData>);
            // A lambda rather than a method group: an int result must be boxed to fit object, and
            // delegate conversion does that only for reference types.
            Measure(output, DataPath.Tutorial.ToString(), 12, k => DataManager.LoadData<int>(k));
            Measure(output, DataPath.Currency.ToString(), new List<GameCurrencyData> { new("Diamonds", 1234) }, DataManager.LoadDataList<GameCurrencyData>);
            var buildings = Buildings();
            Measure(output, DataPath.Buildings.ToString(), buildings, DataManager.LoadData<BuildingsProgressionData>);
            Measure(output, DataPath.Characters.ToString(), Characters(), DataManager.LoadData<CharactersData>);
            Measure(output, DataPath.Skills.ToString(), Skills(), DataManager.LoadData<SkillsProgressionData>);
            Measure(output, DataPath.Timers.ToString(), new BasicTimer.TimerData { TotalTime = 600, DateTime = DateTime.UtcNow }, DataManager.LoadData<BasicTimer.TimerData>);
        }
        finally
        {
            Log.Quiet = false;
            // A file that is still in use can make the deletion throw; that is swallowed so the
            // figures already printed are not followed by a failure.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static void Measure<T>(TextWriter output, string slot, T record, Func<string, object?> load)
    {
        // Must be the first use of this slot's record type here, since the warm-up below would
        // hide the one-time costs.
        var firstSave = Stopwatch.StartNew();
        DataManager.SaveData(slot, record);
        firstSave.Stop();
        var firstLoad = Stopwatch.StartNew();
        _ = load(slot);
        firstLoad.Stop();

        // Timed rounds start once the JIT has moved the code to its optimized tier; rounds timed while it is
        // still switching tiers swing by a factor of two from run to run. The first calls are shown apart.
        var warmUp = Stopwatch.StartNew();
        // Bounded by time and not by a count, so a small record gets many more rounds than a large
        // one.
        while (warmUp.ElapsedMilliseconds < WarmUpMs)
        {
            DataManager.SaveData(slot, record);
            _ = load(slot);
        }

        var save = Stopwatch.StartNew();
        // Saves and loads are timed in separate loops; every timed load reads the file that the
        // last save left.
        for (var i = 0; i < Rounds; i++) DataManager.SaveData(slot, record);
        save.Stop();
        var read = Stopwatch.StartNew();
        for (var i = 0; i < Rounds; i++) _ = load(slot);
        read.Stop();
        var size = new FileInfo(DataManager.GetStoredDataPath(slot)).Length;
        output.WriteLine($"save  {slot,-12} save {save.Elapsed.TotalMilliseconds / Rounds,7:F3} ms  load {read.Elapsed.TotalMilliseconds / Rounds,7:F3} ms  {size,7} bytes"
            + $"  (first save {firstSave.Elapsed.TotalMilliseconds,6:F2} ms, load {firstLoad.Elapsed.TotalMilliseconds,6:F2} ms)");
    }

    /// <summary>
    /// Also the record that SaveWriterBench saves.
    /// </summary>
    internal static BuildingsProgressionData Buildings()
    {
        var data = new BuildingsProgressionData();
        foreach (var id in Enum.GetValues<BuildingID>())
        {
            // These two ids are left out, so each entry in the list stands for one of the
            // remaining ids, with ten pieces of furniture: 0 to 3 unlocked, 4 to 9 locked.
            if (id is BuildingID.None or BuildingID.CITY) continue;
            var b = new BuildingData(id, ProgressState.Unlocked);
            for (var f = 0; f < 10; f++)
                b.FurnitureList.Add(new FurnitureData($"{id}_piece_{f}", f < 4 ? FurnitureState.Unlocked : FurnitureState.Locked));
            data.BuildingsData.Add(b);
        }
        // Needs at least one building in the list. The three requests use its pieces 0 to 2, which
        // are among the unlocked ones.
        var first = data.BuildingsData[0];
        for (var r = 0; r < 3; r++)
            first.ActiveRequests.Add(new CharacterRequest(first.FurnitureList[r].ID, first, CharacterType.Glimmet));
        return data;
    }

    private static CharactersData Characters()
    {
        var data = new CharactersData();
        for (var i = 0; i < 40; i++)
            data.CharacterDataList.Add(new CharacterData("doll_" + i, i < 10 ? ProgressState.Unlocked : ProgressState.Locked));
        for (var i = 0; i < 5; i++) data.PresentDataList.Add(new PresentData("gift_" + i, CharacterType.Pet));
        return data;
    }

    private static SkillsProgressionData Skills()
    {
        var data = new SkillsProgressionData();
        foreach (var game in Enum.GetValues<GameId>())
        {
            var skill = new SkillData { GameId = game, MaxUnlockedLevel = 3 };
            // Levels 0 to 2 are unlocked with five stars; 3 to 19 are locked with none.
            for (var l = 0; l < 20; l++)
                skill.LevelsData.Add(new LevelData(l, game) { State = l < 3 ? ProgressState.Unlocked : ProgressState.Locked, Stars = l < 3 ? 5 : 0 });
            data.SkillsData.Add(skill);
        }
        return data;
    }
}
