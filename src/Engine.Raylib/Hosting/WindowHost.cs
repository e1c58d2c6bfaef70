using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Glimmet.Engine;

/// <summary>
/// Runs the game in a desktop window (or, with <c>--headless</c>, without one): applies the command line, builds
/// the world, boots the first scene, then steps one frame per display frame until the window closes or the
/// game quits. Exceptions inside a frame are logged and the game goes on.
/// </summary>
public static class WindowHost
{
    /// <summary>The frame time of a headless run.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>
    /// Told the name of each step of the start as it ends (window open, content read, set-up, first scene built);
    /// a benchmark lists where the start's time goes with it. Null: nothing is told.
    /// </summary>
    public static Action<string>? StartStep { get; set; }

    private const int MinWindowWidth = 320;
    private const int MinWindowHeight = 240;

    /// <summary>Runs the game to its end; returns the process exit code (0 done, 1 failed to start or to finish).</summary>
    public static int Run(LaunchOptions options, SceneCatalog catalog, Action<World>? setup,
        Func<World, IRenderer>? rendererFactory = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return Run(options, () => catalog, setup, rendererFactory);
    }

    /// <summary>
    /// Runs the game to its end; returns the process exit code: 0 done, 1 failed to start or to finish, or the
    /// code of a <see cref="StartupException"/> (2 for a bad option value or bad content), whose message alone is
    /// logged. <paramref name="catalog"/> is made once the options apply (the log is in its data folder), so the
    /// content it reads is checked inside the host.
    /// </summary>
    public static int Run(LaunchOptions options, Func<SceneCatalog> catalog, Action<World>? setup,
        Func<World, IRenderer>? rendererFactory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(catalog);
        var windowed = !options.Headless;
        var windowOpen = false;
        World? world = null;
        // The calling flow's context (made now if nothing logged yet); with a window it is the process's one host,
        // so background work that entered none (sprite baking, music rendering) logs into it too.
        var context = HostContext.Current;
        context.Enter();
        if (windowed) context.MakeProcessDefault();
        Task<Glimmet.Engine.Raylib.PreparedFont>? font = null;
        var start = new StartWork(options, context, catalog, setup);
        try
        {
            ApplyOptions(options, context);
            if (windowed && HasDisplay())
            {
                // Opening the window is a good part of the start and needs none of the game: the content is read,
                // the world made and set up, and the font's glyphs drawn on other threads meanwhile.
                context.FontFile = options.Font;
                font = Task.Run(() => Glimmet.Engine.Raylib.PreparedFont.Find());
                start.BeginOnOwnThread();
                var opened = OpenWindow(options);
                if (opened) StartStep?.Invoke("window open");
                // A content or set-up problem is the one told, even when the window did not open.
                world = start.Finish();
                if (!opened)
                {
                    DropFont(font);
                    ShutDown(world, logExit: false);
                    return 1;
                }
                windowOpen = true;
                world.Screen.Width = RL.GetScreenWidth();
                world.Screen.Height = RL.GetScreenHeight();
            }
            else
            {
                // Without a display the content is read first, so a broken file is told before the missing
                // display, as without a window.
                start.ReadContent();
                if (windowed) CheckDisplay();
                world = start.MakeWorld();
            }
            if (windowed)
            {
                var prepared = font!.GetAwaiter().GetResult();
                font = null;
                using (prepared)
                    world.Renderer = rendererFactory?.Invoke(world) ?? new Glimmet.Engine.Raylib.RaylibRenderer(font: prepared);
            }
            world.MakeCurrent();
            StartStep?.Invoke("renderer");
            world.Scenes.LoadImmediately(start.BootScene!);
            StartStep?.Invoke("boot scene built");
        }
        catch (Exception e)
        {
            Log.Error(e is StartupException ? e.Message : $"The game could not start: {e}");
            if (font != null) DropFont(font);
            world ??= start.Made;
            if (world != null) ShutDown(world, logExit: false);
            if (windowOpen) RL.CloseWindow();
            Platform.QuitHandler = null;
            return e is StartupException startup ? startup.ExitCode : 1;
        }

        var quitOnSignal = new ConsoleCancelEventHandler((_, e) =>
        {
            e.Cancel = true;
            world.RequestQuit();
        });
        Console.CancelKeyPress += quitOnSignal;
        var code = 0;
        try
        {
            code = windowed ? WindowLoop(world, options) : HeadlessLoop(world, options);
        }
        finally
        {
            Console.CancelKeyPress -= quitOnSignal;
            code = ShutDown(world, logExit: true) ? code : 1;
            if (windowOpen) RL.CloseWindow();
            Platform.QuitHandler = null;
        }
        return code;
    }

    /// <summary>Frees a font drawn ahead that no renderer took, once it is drawn.</summary>
    private static void DropFont(Task<Glimmet.Engine.Raylib.PreparedFont> font) =>
        font.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);

    /// <summary>
    /// What the start does before the first scene that needs no window: read the content (the scene catalog),
    /// check the boot scene, make the world, open the sound device and run the game's set-up. With a window it
    /// runs on a thread of its own while the window opens.
    /// </summary>
    private sealed class StartWork(LaunchOptions options, HostContext context, Func<SceneCatalog> catalog, Action<World>? setup)
    {
        private SceneCatalog? _scenes;
        private World? _world;
        private Thread? _thread;
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;

        /// <summary>The boot scene's name, once the content is read.</summary>
        public string? BootScene { get; private set; }

        public void ReadContent()
        {
            _scenes = catalog();
            BootScene = BootSceneName(options, _scenes);
            StartStep?.Invoke("content read");
        }

        /// <summary>The world on the read content, set up; a failing set-up leaves the world made for the shutdown.</summary>
        public World MakeWorld()
        {
            var windowed = !options.Headless;
            if (!windowed)
            {
                // Nothing is drawn, but sprites keep the sizes their files declare.
                context.Sprites.Source ??= new SvgSizeSource();
                if (options.Screenshot != null) Log.Warning("--screenshot needs a window; no screenshot is taken in a headless run.");
            }
            _world = new World(new WorldOptions
            {
                Seed = options.Seed ?? Environment.TickCount,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
                Host = context,
            });
            _world.Scenes.Catalog = _scenes!;
            _world.Scenes.StartScene = BootScene == options.Scene ? null : options.Scene;
            context.Platform.QuitHandler = _world.RequestQuit;
            if (windowed) AttachAudio(_world);
            StartStep?.Invoke("world and audio");
            setup?.Invoke(_world);
            StartStep?.Invoke("game set-up");
            return _world;
        }

        /// <summary>Reads the content and makes the world on a thread of its own (its current world ends with it).</summary>
        public void BeginOnOwnThread()
        {
            _thread = new Thread(() =>
            {
                try
                {
                    ReadContent();
                    MakeWorld();
                }
                catch (Exception e)
                {
                    _failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                }
            }) { Name = "Start", IsBackground = true };
            _thread.Start();
        }

        /// <summary>Waits for <see cref="BeginOnOwnThread"/>'s work; throws what it threw.</summary>
        public World Finish()
        {
            _thread!.Join();
            _failure?.Throw();
            return _world!;
        }

        /// <summary>The world, once made (also when the start failed after it: it is shut down).</summary>
        public World? Made => _world;
    }

    private static readonly Dictionary<World, Glimmet.Engine.Raylib.RaylibAudioOutput> AudioOutputs = new();

    /// <summary>Streams the world's mixer to the sound device; without one the mixer keeps time by itself.</summary>
    private static void AttachAudio(World world)
    {
        var system = AudioSystem.Of(world);
        var output = new Glimmet.Engine.Raylib.RaylibAudioOutput(system.Mixer);
        if (output.IsSilent)
        {
            output.Dispose();
            return;
        }
        system.AttachOutput(output.Update);
        AudioOutputs[world] = output;
    }

    private static void DetachAudio(World world)
    {
        if (!AudioOutputs.Remove(world, out var output)) return;
        world.GetSystem<AudioSystem>()?.AttachOutput(null);
        output.Dispose();
    }

    /// <summary>Data folder, language, developer flag: all set before the game's set-up runs.</summary>
    private static void ApplyOptions(LaunchOptions options, HostContext context)
    {
        if (options.DataDir != null) context.DataFolder.Override(options.DataDir);
        if (options.Lang != null || options.Culture != null) Platform.OverrideLanguage(options.Lang, options.Culture);
        context.Platform.IsDevBuild = options.Dev;
    }

    /// <summary>
    /// The boot scene, the catalog's first. A <c>--scene</c> is checked here; the boot scene goes there once it has
    /// done its work (see <see cref="SceneSystem.StartScene"/>).
    /// </summary>
    private static string BootSceneName(LaunchOptions options, SceneCatalog catalog)
    {
        if (catalog.Count == 0) throw new InvalidOperationException("The scene catalog is empty; there is nothing to start.");
        if (options.Scene != null && !catalog.Contains(options.Scene))
            throw new StartupException(
                $"--scene: there is no scene \"{options.Scene}\"; the scenes are {string.Join(", ", catalog.Names)}.");
        return catalog.NameAt(0);
    }

    /// <summary>On Linux a window needs a display server; without one the window library would crash the process.</summary>
    private static void CheckDisplay()
    {
        if (HasDisplay()) return;
        throw new StartupException(
            "Cannot open a window: there is no display (DISPLAY and WAYLAND_DISPLAY are not set); --headless runs without one.", 1);
    }

    private static bool HasDisplay() => !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static bool OpenWindow(LaunchOptions options)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, AppIdentity.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("Cannot open a window (is there a display? DISPLAY is " +
                      $"{(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"\"{d}\"" : "not set")}); " +
                      "--headless runs without one.");
            return false;
        }
        RL.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        RL.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private static int WindowLoop(World world, LaunchOptions options)
    {
        var errors = new FrameErrors();
        var fps = int.MinValue;
        var code = 0;
        for (var frame = 1; ; frame++)
        {
            if (RL.WindowShouldClose()) break;
            if (Platform.TargetFrameRate != fps)
            {
                fps = Platform.TargetFrameRate;
                RL.SetTargetFPS(Math.Max(fps, 0));
            }
            var screen = world.Screen;
            screen.Width = Math.Max(1, RL.GetScreenWidth());
            screen.Height = Math.Max(1, RL.GetScreenHeight());
            screen.PixelDensity = Math.Max(1f, RL.GetWindowScaleDPI().X);
            RaylibInput.Feed(world.Input, screen.Height);

            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            var last = options.Frames is { } n && frame >= n;
            try
            {
                errors.Step(world, RL.GetFrameTime());
                if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) code = 1;
            }
            finally
            {
                RL.EndDrawing();
            }
            if (last || world.QuitRequested) break;
        }
        errors.Finish();
        return code;
    }

    private static int HeadlessLoop(World world, LaunchOptions options)
    {
        var errors = new FrameErrors();
        // Without a frame count the run lasts until the game quits, paced like the window so it does not spin.
        var clock = Stopwatch.StartNew();
        for (var frame = 1; ; frame++)
        {
            errors.Step(world, HeadlessFrameTime);
            if (options.Frames is { } n && frame >= n || world.QuitRequested) break;
            if (options.Frames == null)
            {
                var ahead = frame * HeadlessFrameTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        errors.Finish();
        return 0;
    }

    /// <summary>Reads back what was drawn this frame (before the buffers swap) and writes it as PNG.</summary>
    private static bool SaveScreenshot(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                if (!RL.ExportImage(image, full))
                {
                    Log.Error($"Cannot write the screenshot {full}.");
                    return false;
                }
            }
            finally
            {
                RL.UnloadImage(image);
            }
            Log.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the screenshot {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>Ends the world (quit hooks, saves), then logs the scene it ended in. False when shutting down threw.</summary>
    private static bool ShutDown(World world, bool logExit)
    {
        string scene = world.Scenes.ActiveScene.Name;
        var clean = true;
        try
        {
            world.Shutdown();
        }
        catch (Exception e)
        {
            Log.Error($"Shutting the game down failed: {e}");
            clean = false;
        }
        if (logExit) Log.Info($"Exit in scene {scene}");
        if (world.Scenes.StartScene is { } never)
            Log.Warning($"--scene {never} was not reached: the run ended before the boot scene went on to it.");
        DetachAudio(world);
        if (world.Renderer is IDisposable disposable)
        {
            try { disposable.Dispose(); }
            catch (Exception e) { Log.Error($"Releasing the renderer failed: {e}"); }
        }
        return clean;
    }

    /// <summary>Steps frames and logs what they throw; a fault that repeats every frame is logged once, then counted.</summary>
    private sealed class FrameErrors
    {
        private string? _last;
        private int _repeats;

        public void Step(World world, float delta)
        {
            try
            {
                world.Step(delta);
            }
            catch (Exception e)
            {
                var text = e.ToString();
                if (text == _last)
                {
                    _repeats++;
                    return;
                }
                Finish();
                _last = text;
                Log.Error($"A frame failed; the game goes on: {text}");
            }
        }

        public void Finish()
        {
            if (_repeats > 0) Log.Error($"The last frame failure happened {_repeats} more times.");
            _repeats = 0;
        }
    }
}
