using System.Numerics;

namespace Glimmet.Engine;

public sealed class HeadlessOptions
{
    public int Seed { get; init; } = 12345;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>The data folder; a fresh temporary folder (deleted on dispose) when null.</summary>
    public string? DataFolder { get; init; }
    public DateTime ClockStartUtc { get; init; } = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
    public SceneCatalog? Catalog { get; init; }
    /// <summary>Game set-up run on the new world before any scene loads (resources, systems, settings).</summary>
    public Action<World>? Setup { get; init; }
    public bool QuietLog { get; init; } = true;
    public bool DevBuild { get; init; }
    /// <summary>The context to run in; the calling flow's when null.</summary>
    public HostContext? Context { get; init; }
    /// <summary>A content folder to read instead of the game's own; null finds the game's.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The scene the boot scene goes to instead of its usual one, as <c>--scene</c> asks; null for none.</summary>
    public string? StartScene { get; init; }
}

/// <summary>
/// Runs a world without a window: a fixed frame time, a seeded random source, a fake wall clock that follows
/// the frames, a temporary data folder and a scripted pointer. Tests drive real frames through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _tempFolder;
    private readonly DateTime _clockStart;
    private TimeSpan _clockOffset;
    private bool _disposed;
    private readonly Func<DateTime> _clock;
    private readonly Func<string, bool> _urlOpener;
    private readonly Action _relaunch;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var folder = options.DataFolder;
        if (folder == null)
        {
            folder = Path.Combine(Path.GetTempPath(), "glimmet-test-" + Guid.NewGuid().ToString("N")[..12]);
            _tempFolder = folder;
        }
        Directory.CreateDirectory(folder);
        DataFolderPath = folder;
        // What this host owns lives in the context of the calling flow (a test's), never shared with other flows;
        // hosts started one after another in one flow (a restart) share its log listeners and overrides.
        Context = options.Context ?? HostContext.Current;
        Context.Enter();
        Context.DataFolder.Override(folder);
        Context.Log.Quiet = options.QuietLog;
        Context.Platform.IsDevBuild = options.DevBuild;
        if (options.ContentRoot != null) Context.ContentRoot = options.ContentRoot;
        // Nothing is drawn here, but sprites keep the sizes their files declare (a test may set its own source).
        Context.Sprites.Source ??= new SvgSizeSource();

        World = new World(new WorldOptions
        {
            Seed = options.Seed, ScreenWidth = options.ScreenWidth, ScreenHeight = options.ScreenHeight,
            Host = Context,
        });
        if (options.Catalog != null) World.Scenes.Catalog = options.Catalog;
        World.Scenes.StartScene = options.StartScene;
        World.TimeState.RealtimeSource = () => World.TimeState.UnscaledTime;
        World.TimeState.IsStepped = true;
        _clockStart = options.ClockStartUtc;
        _clock = () => _clockStart + TimeSpan.FromSeconds(World.TimeState.UnscaledTime) + _clockOffset;
        Context.Clock = _clock;
        OpenedUrls = new List<string>();
        _urlOpener = url => { OpenedUrls.Add(url); return true; };
        _relaunch = () => { Relaunches++; World.RequestQuit(); };
        Context.Platform.UrlOpener = _urlOpener;
        Context.Platform.RelaunchHook = _relaunch;
        Context.Platform.QuitHandler = World.RequestQuit;
        options.Setup?.Invoke(World);
    }

    public World World { get; }
    /// <summary>The data folder, preferences, log, clock and platform services of this host.</summary>
    public HostContext Context { get; }
    public string DataFolderPath { get; }
    public float FrameTime { get; set; } = 1f / 60f;
    public List<string> OpenedUrls { get; }
    public int Relaunches { get; private set; }

    /// <summary>Loads the boot scene (or a named one) at once, as a host does at start.</summary>
    public Scene Boot(string? scene = null)
    {
        World.MakeCurrent();
        var name = scene ?? World.Scenes.Catalog.NameAt(0);
        return World.Scenes.LoadImmediately(name);
    }

    /// <summary>Moves the fake wall clock ahead without running frames (the game was closed, say).</summary>
    public void AdvanceClock(TimeSpan by) => _clockOffset += by;

    public void RunFrames(int frames)
    {
        World.MakeCurrent();
        for (var i = 0; i < frames; i++) World.Step(FrameTime);
    }

    public void RunSeconds(float seconds) => RunFrames(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Runs frames until the condition holds (checked after each frame); false when time ran out.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        World.MakeCurrent();
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        if (condition()) return true;
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    // ----- scripted pointer and keys -----

    public void PointerDown(Vector2 screen) => World.Input.FeedPointer(0, true, screen);
    public void PointerMove(Vector2 screen) => World.Input.FeedPointer(0, true, screen);
    public void PointerUp(Vector2 screen) => World.Input.FeedPointer(0, false, screen);

    /// <summary>Presses at a screen point for one frame and releases it on the next.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        RunFrames(1);
        PointerUp(screen);
        RunFrames(1);
    }

    /// <summary>Taps the screen point of an object, seen by the front-most camera that shows its layer.</summary>
    public void Tap(SceneObject obj) => Tap(ScreenPointOf(obj.Transform.Position, obj.Layer));

    /// <summary>Presses at one point, moves to another over the given time frame by frame, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds = 0.3f)
    {
        PointerDown(from);
        RunFrames(1);
        var frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime));
        for (var i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            RunFrames(1);
        }
        PointerUp(to);
        RunFrames(1);
    }

    public void Drag(SceneObject obj, Vector3 worldTarget, float seconds = 0.3f) =>
        Drag(ScreenPointOf(obj.Transform.Position, obj.Layer), ScreenPointOf(worldTarget, obj.Layer), seconds);

    public void PressKey(Key key)
    {
        World.Input.FeedKey(key, true);
        RunFrames(1);
        World.Input.FeedKey(key, false);
        RunFrames(1);
    }

    public Vector2 ScreenPointOf(Vector3 world, int layer = 0)
    {
        World.MakeCurrent();
        var cams = Camera.AllCameras;
        for (var i = cams.Count - 1; i >= 0; i--)
        {
            if (!Layers.InMask(layer, cams[i].CullingMask)) continue;
            var p = cams[i].WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        return new Vector2(world.X, world.Y);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.MakeCurrent();
        World.Shutdown();
        // What this host put into the context goes with it, unless a later host of the same flow replaced it.
        if (Context.Clock == _clock) Context.Clock = null;
        if (Context.Platform.QuitHandler == (Action)World.RequestQuit) Context.Platform.QuitHandler = null;
        if (Context.Platform.UrlOpener == _urlOpener) Context.Platform.UrlOpener = null;
        if (Context.Platform.RelaunchHook == _relaunch) Context.Platform.RelaunchHook = null;
        Context.Log.CloseFile();
        if (_tempFolder != null)
        {
            try { Directory.Delete(_tempFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
