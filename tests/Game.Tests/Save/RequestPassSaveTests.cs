using Glimmet.Engine;

namespace Glimmet.Game.Tests.Save;

/// <summary>
/// A request-timer pass over every building writes each save slot at most once in its frame, and not at all when
/// it hands out no request.
/// </summary>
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

    /// <summary>The game settled in the city, its files counted.</summary>
    private HeadlessHost StartInCity()
    {
        var context = new HostContext { Files = _files };
        context.Enter();
        context.DataFolder.Override(_folder);
        context.Log.Quiet = true;
        var host = HeadlessGame.Start(_folder);
        HeadlessGame.ReachCity(host);
        return host;
    }

    [Fact]
    public void Every_pass_in_the_city_writes_the_buildings_and_the_characters_once()
    {
        using var host = StartInCity();
        _files.Writes.Clear();

        host.RunSeconds(40f); // the timer passes every 5 to 15 s in the city

        var buildings = DataPath.Buildings + ".binary";
        // The first pass hands out requests in several rooms at once; later ones may hand out none (and write nothing).
        Assert.True(_files.Writes.Count(w => w.File.StartsWith(buildings, StringComparison.Ordinal)) >= 1, "no request pass wrote");
        var repeated = _files.Writes.GroupBy(w => (w.Frame, Slot: w.File.Split('.')[0])).Where(g => g.Count() > 1)
            .Select(g => $"frame {g.Key.Frame}: {g.Key.Slot} x{g.Count()}").ToList();
        Assert.Empty(repeated);
    }

    [Fact]
    public void A_pass_that_makes_no_request_writes_nothing()
    {
        using var host = StartInCity();
        var manager = CharactersManager.Get!;
        var requestFrames = new HashSet<long>();
        manager.OnRequestCreated += _ => requestFrames.Add(World.Current.TimeState.FrameCount);
        _files.Writes.Clear();

        // Every room soon runs out of pieces to ask for; the passes after that hand out nothing.
        var quietPasses = new List<long>();
        var left = manager.TimeUntilNewRequests;
        for (var i = 0; i < 60 * 150; i++)
        {
            host.RunFrames(1);
            var frame = World.Current.TimeState.FrameCount;
            if (manager.TimeUntilNewRequests > left && !requestFrames.Contains(frame)) quietPasses.Add(frame);
            left = manager.TimeUntilNewRequests;
        }

        Assert.NotEmpty(requestFrames);
        Assert.True(quietPasses.Count >= 2, $"only {quietPasses.Count} passes made no request");
        string[] slots = [DataPath.Buildings + ".binary", DataPath.Characters + ".binary"];
        var written = _files.Writes.Where(w => quietPasses.Contains(w.Frame) && slots.Any(s => w.File.StartsWith(s, StringComparison.Ordinal)))
            .Select(w => $"frame {w.Frame}: {w.File}").ToList();
        Assert.Empty(written);
    }
}
