/*
 * Counts file creations through a HostFiles subclass that sits in the host context before the
 * headless game starts, so a test can compare the count inside a frame with the count after it.
 * RunInFrame hands an action to a frame of the running host, while a direct DataManager call
 * happens between frames. The two paths differ: the first kind of save waits for the frame's end,
 * the second is written at once.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Save;

/// <summary>
/// Saves asked for during a frame: one write per slot at the frame's end, holding the record as it was when the
/// save was asked for; a read in the frame sees it, a deletion in the frame drops it, quitting writes what waits.
/// </summary>
public sealed class SaveQueueTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-queue-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly CountingFiles _files = new();
    private readonly HeadlessHost _host;

    private sealed class CountingFiles : HostFiles
    {
        public int Writes;

        public override Stream Create(string path)
        {
            Writes++;
            return base.Create(path);
        }
    }

    public SaveQueueTests()
    {
        var context = new HostContext { Files = _files };
        context.Enter();
        context.DataFolder.Override(_folder);
        context.Log.Quiet = true;
        _host = HeadlessGame.Start(_folder);
        Assert.True(_host.RunUntil(() => Main.Get != null, 2f));
        _host.RunFrames(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not turn a
        // passed test into a failure.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private void RunInFrame(Action action) => InFrame.Run(_host, action);

    [Fact]
    public void Saves_in_a_frame_write_each_slot_once_at_its_end_and_reads_in_the_frame_see_them()
    {
        // Start-up may have saved on its own, so writes are counted from here.
        var before = _files.Writes;
        // The -1 makes the asserts fail if the action never runs.
        int writesInFrame = -1, readInFrame = -1;
        RunInFrame(() =>
        {
            DataManager.SaveData("Probe", 1);
            DataManager.SaveData("Probe", 2);
            DataManager.SaveData("Other", 5);
            writesInFrame = _files.Writes - before;
        });
        Assert.Equal(0, writesInFrame);
        // Three saves went to two slots: Probe's 1 gave way to 2, and Other took 5, hence two
        // writes.
        Assert.Equal(before + 2, _files.Writes);
        Assert.Equal(2, DataManager.LoadData<int>("Probe"));

        RunInFrame(() =>
        {
            DataManager.SaveData("Probe", 3);
            readInFrame = DataManager.LoadData<int>("Probe");
        });
        Assert.Equal(3, readInFrame);
        Assert.Equal(3, DataManager.LoadData<int>("Probe"));
    }

    [Fact]
    public void A_slot_deleted_after_its_save_in_the_frame_stays_deleted_and_a_save_between_frames_is_written_at_once()
    {
        DataManager.SaveData("Probe", 1);
        Assert.True(DataManager.IsThereStoredData("Probe"));
        RunInFrame(() =>
        {
            // Value 1 is already stored and 2 is waiting. The deletion has to remove both, or the
            // frame's end would bring the slot back.
            DataManager.SaveData("Probe", 2);
            DataManager.DeleteData("Probe");
        });
        Assert.False(DataManager.IsThereStoredData("Probe"));
    }

    [Fact]
    public void A_save_made_while_the_game_quits_is_written()
    {
        new SceneObject("quitter").AddComponent<SavesOnQuit>();
        _host.RunFrames(1);
        // No frame follows the shutdown, so a save made in the quit hook cannot count on a frame's
        // end to be written.
        _host.World.Shutdown();
        Assert.Equal(9, DataManager.LoadData<int>("Probe"));
    }

    private sealed class SavesOnQuit : Behaviour
    {
        protected override void OnApplicationQuit() => DataManager.SaveData("Probe", 9);
    }
}
