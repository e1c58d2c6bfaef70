/*
 * Runs WindowHost.Run inside the test process with one-scene catalogs and checks its return code,
 * the number of frames and the lines it logged. The constructor subscribes Listen to the static
 * Log, so _log collects what a run writes, and Dispose takes the subscription back. xUnit creates
 * a new instance for each test, which gives every test an empty _log and its own folder. The small
 * classes at the end provide the faults and the quit that the tests provoke.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>The host loop run in this process without a window: start-up faults, frame faults, quitting.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public HeadlessRunTests()
    {
        Log.Quiet = true;
        Log.Logged += Listen;
    }

    /// <summary>
    /// Log and Platform are static and the options of a run change the language and the dev flag,
    /// so without this reset they would leak into later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Logged -= Listen;
        Log.Quiet = false;
        Platform.OverrideLanguage(null, null);
        Platform.IsDevBuild = false;
        _tmp.Dispose();
    }

    private void Listen(LogLevel level, string text) => _log.Add((level, text));

    /// <summary>
    /// Null frames mean no limit, so such a run ends only if something in the scene quits.
    /// </summary>
    private LaunchOptions Options(int? frames = 30) => new()
    {
        Headless = true, Frames = frames, DataDir = _tmp.Path, Seed = 7, Lang = "es", Dev = true,
    };

    [Fact]
    public void OptionsApplyBeforeSetupAndTheRunEndsInItsScene()
    {
        string? seen = null;
        var catalog = new SceneCatalog().Add("First", _ => new SceneObject("thing"));
        // The values are read inside the set-up callback, which proves that the options had been
        // applied by the time it was called.
        var code = WindowHost.Run(Options(), catalog, world =>
            seen = $"{DataFolder.Path}|{Platform.SystemLanguage}|{Platform.IsDevBuild}|{world.Random.Range(0, 1000)}");

        Assert.Equal(0, code);
        // The first draw of a fresh world with the same seed. A draw made before the set-up would
        // shift the sequence and the numbers would differ.
        var sameSeed = new World(new WorldOptions { Seed = 7 }).Random.Range(0, 1000);
        Assert.Equal($"{Path.GetFullPath(_tmp.Path)}|Spanish|True|{sameSeed}", seen);
        Assert.Equal("Exit in scene First", _log.Last().Text);
    }

    [Fact]
    public void AFrameThatThrowsIsLoggedOnceThenCountedAndTheGameGoesOn()
    {
        var catalog = new SceneCatalog().Add("Faulty", _ => new SceneObject("thing"));
        var failing = new FailingSystem();
        var code = WindowHost.Run(Options(frames: 20), catalog, world => world.AddSystem(failing));

        Assert.Equal(0, code);
        Assert.Equal(20, failing.Frames);
        var frameErrors = _log.Where(l => l.Level == LogLevel.Error && l.Text.Contains("a frame failed", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Single(frameErrors);
        Assert.Contains("system bug", frameErrors[0].Text);
        // All 20 frames fail: the first is logged in full and the other 19 appear only as a count.
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("19 more times"));
        Assert.Equal("Exit in scene Faulty", _log.Last().Text);
    }

    [Fact]
    public void AFaultingBehaviourDoesNotStopTheFrames()
    {
        var catalog = new SceneCatalog().Add("Faulty", _ => new SceneObject("bug").AddComponent<Thrower>());
        var code = WindowHost.Run(Options(frames: 20), catalog, null);

        Assert.Equal(0, code);
        // The behaviour is still called on all 20 frames, so throwing does not switch it off.
        Assert.Equal(20, Thrower.Frames);
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("a game bug"));
        Assert.Equal("Exit in scene Faulty", _log.Last().Text);
    }

    [Fact]
    public void QuittingEndsTheRunAfterThatFrame()
    {
        var catalog = new SceneCatalog().Add("Quitter", _ => new SceneObject("q").AddComponent<QuitAtFrame5>());
        var code = WindowHost.Run(Options(frames: null), catalog, null);

        Assert.Equal(0, code);
        // The quit comes during the fifth frame, and a count that stays at 5 shows that no sixth
        // was begun.
        Assert.Equal(5, QuitAtFrame5.Frames);
        Assert.Equal("Exit in scene Quitter", _log.Last().Text);
    }

    [Fact]
    public void AStartUpFaultLogsAndReturns1()
    {
        var catalog = new SceneCatalog().Add("Never", _ => { });
        var code = WindowHost.Run(Options(), catalog, _ => throw new InvalidOperationException("set-up broke"));

        Assert.Equal(1, code);
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("set-up broke"));
        Assert.DoesNotContain(_log, l => l.Text.StartsWith("Exit in scene", StringComparison.Ordinal));
        // A failed start must not leave a quit handler behind in the static Platform.
        Assert.Null(Platform.QuitHandler);
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Static because the scene creates the component and the test has no reference to it.
        /// OnStart sets it back to zero for a new run.
        /// </summary>
        public static int Frames;
        protected override void OnStart() => Frames = 0;
        protected override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("a game bug");
        }
    }

    private sealed class FailingSystem : EngineSystem
    {
        /// <summary>
        /// An instance field is enough here, since the test creates the system itself and keeps it.
        /// </summary>
        public int Frames;
        protected override void BeginFrame()
        {
            Frames++;
            throw new InvalidOperationException("a system bug");
        }
    }

    private sealed class QuitAtFrame5 : Behaviour
    {
        public static int Frames;
        protected override void OnStart() => Frames = 0;
        protected override void OnFrame()
        {
            if (++Frames == 5) Application.Quit();
        }
    }
}
