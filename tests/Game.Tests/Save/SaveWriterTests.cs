using Glimmet.Engine;

namespace Glimmet.Game.Tests.Save;

/// <summary>
/// Saves written in the background, as the window game writes them: the frame hands the bytes over and goes on, a
/// read sees the newest record before it is on disk, a newer save replaces one still waiting, a deletion or an
/// erase drops what waits and nothing lands after it, quitting waits for the writer, and a failed write is logged.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-writer-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly HeldFiles _files = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _errors = [];

    /// <summary>Writes of the probe slots wait at the gate while it is shut; counts the writes of each slot.</summary>
    private sealed class HeldFiles : HostFiles
    {
        public readonly ManualResetEventSlim Gate = new(true);
        private readonly Dictionary<string, int> _writes = [];
        public Func<string, Exception?> Fault { get; set; } = _ => null;

        public int Writes(string slot)
        {
            lock (_writes) return _writes.GetValueOrDefault(slot);
        }

        public override Stream Create(string path)
        {
            var slot = Path.GetFileName(path).Split('.')[0];
            if (slot.StartsWith("Probe", StringComparison.Ordinal))
            {
                lock (_writes) _writes[slot] = _writes.GetValueOrDefault(slot) + 1;
                Assert.True(Gate.Wait(TimeSpan.FromSeconds(10)), "the gate stayed shut");
            }
            return Fault(slot) is { } e ? throw e : base.Create(path);
        }
    }

    public SaveWriterTests()
    {
        var context = new HostContext { Files = _files };
        context.Enter();
        context.DataFolder.Override(_folder);
        context.Log.Quiet = true;
        context.Log.Logged += (level, text) =>
        {
            if (level == LogLevel.Error) lock (_errors) _errors.Add(text);
        };
        DataManager.WriteInBackground();
        _host = HeadlessGame.Start(_folder);
        Assert.True(_host.RunUntil(() => Main.Get != null, 2f));
        _host.RunFrames(2);
        DataManager.WaitForWrites();
    }

    public void Dispose()
    {
        _files.Gate.Set();
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string FileOf(string slot) => Path.Combine(_folder, "Saves", slot + ".binary");

    private void RunInFrame(Action action) => InFrame.Run(_host, action);

    /// <summary>Shuts the gate and saves the slot in a frame; returns once the writer waits at the gate with it.</summary>
    private void SaveHeldAtTheGate(string slot, int value)
    {
        _files.Gate.Reset();
        var before = _files.Writes(slot);
        RunInFrame(() => DataManager.SaveData(slot, value));
        Assert.True(SpinWait.SpinUntil(() => _files.Writes(slot) > before, 5000), "the writer never took the save");
    }

    private static void OpenLater(ManualResetEventSlim gate) => Task.Run(async () =>
    {
        await Task.Delay(100);
        gate.Set();
    });

    [Fact]
    public void A_frame_does_not_wait_for_the_disk_reads_see_the_newest_save_and_a_waiting_save_is_replaced_by_a_newer_one()
    {
        SaveHeldAtTheGate("Probe", 1);
        Assert.False(File.Exists(FileOf("Probe")));
        Assert.True(DataManager.IsThereStoredData("Probe"));
        Assert.Equal(1, DataManager.LoadData<int>("Probe"));

        // Three more saves over two frames while the first is still being written: only the last goes to disk.
        RunInFrame(() =>
        {
            DataManager.SaveData("Probe", 2);
            DataManager.SaveData("Probe", 3);
        });
        RunInFrame(() => DataManager.SaveData("Probe", 4));
        Assert.Equal(4, DataManager.LoadData<int>("Probe"));
        Assert.Equal(1, _files.Writes("Probe"));

        _files.Gate.Set();
        DataManager.WaitForWrites();
        Assert.Equal(2, _files.Writes("Probe"));
        Assert.True(File.Exists(FileOf("Probe")));
        Assert.Equal(4, DataManager.LoadData<int>("Probe"));
        Assert.False(File.Exists(FileOf("Probe") + DataManager.TempSuffix));
    }

    [Fact]
    public void Deleting_a_slot_waits_for_its_write_under_way_and_drops_the_waiting_one()
    {
        DataManager.SaveData("Probe", 1);
        DataManager.WaitForWrites();
        SaveHeldAtTheGate("Probe", 2);
        RunInFrame(() => DataManager.SaveData("Probe", 3));
        OpenLater(_files.Gate);
        DataManager.DeleteData("Probe");
        Assert.False(DataManager.IsThereStoredData("Probe"));
        DataManager.WaitForWrites();
        Assert.False(File.Exists(FileOf("Probe")));
        Assert.Equal(2, _files.Writes("Probe"));
    }

    [Fact]
    public void Quitting_waits_for_the_writer()
    {
        SaveHeldAtTheGate("Probe", 5);
        OpenLater(_files.Gate);
        _host.World.Shutdown();
        Assert.True(File.Exists(FileOf("Probe")));
        Assert.Equal(5, DataManager.LoadData<int>("Probe"));
    }

    [Fact]
    public void The_erase_of_the_game_leaves_no_save_behind_even_with_a_write_under_way()
    {
        SaveHeldAtTheGate("Probe", 5);
        RunInFrame(() => CurrencyManager.Get!.AddCurrency(RewardsContent.Diamonds, 7));
        OpenLater(_files.Gate);
        Main.ResetGameData();
        _host.RunFrames(1);
        _host.World.Shutdown();
        Assert.Equal(1, _host.Relaunches);
        foreach (var slot in Enum.GetNames<DataPath>()) Assert.False(File.Exists(FileOf(slot)), slot + " came back");
    }

    [Fact]
    public void A_failed_write_in_the_background_is_logged_once_and_the_next_good_one_lands()
    {
        _files.Fault = slot => slot == "Probe" ? new IOException("No space left on device") : null;
        RunInFrame(() => DataManager.SaveData("Probe", 1));
        DataManager.WaitForWrites();
        RunInFrame(() => DataManager.SaveData("Probe", 2));
        DataManager.WaitForWrites();
        lock (_errors) Assert.Single(_errors, e => e.StartsWith("Could not save Probe ", StringComparison.Ordinal));

        _files.Fault = _ => null;
        RunInFrame(() => DataManager.SaveData("Probe", 3));
        DataManager.WaitForWrites();
        Assert.True(File.Exists(FileOf("Probe")));
        Assert.Equal(3, DataManager.LoadData<int>("Probe"));
    }
}
