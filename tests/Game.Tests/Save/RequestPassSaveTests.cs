using Glimmet.Engine;

namespace Glimmet.Game.Tests.Save;

/// <summary>A request-timer pass over every building writes each save slot at most once in its frame.</summary>
public sealed class RequestPassSaveTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-pass-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly CountingFiles _files = new();

    /// <summary>The host's files, noting every file written and the frame it was written in.</summary>
    private sealed class CountingFiles : HostFiles
    {
        public readonly List<(long Frame, string File)> Writes = [];

        public override Stream Create(string path)
        {
            Writes.Add((World.CurrentOrNull?.TimeState.FrameCount ?? -1, Path.GetFileName(path)));
            return base.Create(path);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_pass_in_the_city_writes_the_buildings_and_the_characters_once()
    {
        var context = new HostContext { Files = _files };
        context.Enter();
        context.DataFolder.Override(_folder);
        context.Log.Quiet = true;
        using var host = HeadlessGame.Start(_folder);
        HeadlessGame.ReachCity(host);
        _files.Writes.Clear();

        host.RunSeconds(40f); // the timer passes every 5 to 15 s in the city

        var buildings = DataPath.Buildings + ".binary";
        Assert.True(_files.Writes.Count(w => w.File.StartsWith(buildings, StringComparison.Ordinal)) >= 2, "no request pass ran");
        var repeated = _files.Writes.GroupBy(w => (w.Frame, Slot: w.File.Split('.')[0])).Where(g => g.Count() > 1)
            .Select(g => $"frame {g.Key.Frame}: {g.Key.Slot} x{g.Count()}").ToList();
        Assert.Empty(repeated);
    }
}
