using System.Diagnostics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>
/// What a save costs the frame when the writer thread puts it on disk (the window game): the call's own time, with
/// the slot's file written behind it, next to the time until everything is on disk.
/// </summary>
public static class SaveWriterBench
{
    private const int Rounds = 300;

    public static void Run(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-bench-writer-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        // A host of its own, so the other sections keep writing inline.
        var host = new HostContext();
        host.Enter();
        host.DataFolder.Override(folder);
        host.Log.Quiet = true;
        try
        {
            DataManager.WriteInBackground();
            var record = SaveBench.Buildings();
            var slots = new[] { DataPath.Buildings.ToString(), DataPath.Characters.ToString() };
            for (var i = 0; i < 50; i++) DataManager.SaveData(slots[i % 2], record);
            DataManager.WaitForWrites();

            var calls = new double[Rounds];
            var all = Stopwatch.StartNew();
            for (var i = 0; i < Rounds; i++)
            {
                var one = Stopwatch.StartNew();
                DataManager.SaveData(slots[i % 2], record);
                calls[i] = one.Elapsed.TotalMilliseconds;
                // About a frame apart, as the game's saves come.
                Thread.Sleep(i % 10 == 0 ? 16 : 0);
            }
            var handed = all.Elapsed.TotalMilliseconds;
            DataManager.WaitForWrites();
            var done = all.Elapsed.TotalMilliseconds;
            var over = calls.Count(c => c > 2.0);
            Array.Sort(calls);
            output.WriteLine($"writer buildings record, {Rounds} saves: call median {calls[Rounds / 2]:F3} ms, p99 {calls[Rounds * 99 / 100]:F3} ms, "
                + $"slowest {calls[^1]:F3} ms, {over} over 2 ms; all handed over in {handed:F0} ms, on disk after {done:F0} ms");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
