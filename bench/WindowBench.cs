/*
 * Runs the game in child processes and turns what they report into a table. Run starts one child
 * for the scene tour and several for the start times; RunChild keeps only output lines that begin
 * with Marker, whose tab-separated fields start with the kind of line. In a child, Child opens the
 * window host and adds two systems: FrameProbe stamps the start of a frame, and its End takes the
 * figures and hands them to Tour. Tour records frames, waits out scene changes and emits a row per
 * scene. Two event listeners provide optional traces.
 */
using System.Diagnostics;
using System.Globalization;
using Glimmet.Engine;
using Glimmet.Engine.Raylib;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>
/// Every shipped scene played in the real window host at 1280x720, each in a child process so the figures are
/// the game's own: boot, lobby, city, every interior and every minigame whose scene is in the catalog, one after
/// the other as the scene manager changes them. Per scene: the game's CPU per frame (the world's step, drawing
/// included, median and p99), draw batches and screens of fill, managed bytes allocated per frame (the whole
/// frame loop) and the slowest frame of the run with the second it came at. Then cold start to the first lobby
/// frame, warm and with an empty bake cache, and the peak resident memory once every interior was visited.
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Sets the figures apart from whatever else the game prints on standard output. Emit writes it
    /// and RunChild strips it, so both sides must use the same text.
    /// </summary>
    private const string Marker = "@bench ";
    /// <summary>
    /// Only frames strictly above this count as slow. The table's "&gt;20ms" heading and Finish's
    /// slow lines both depend on it.
    /// </summary>
    private const double SlowFrameMs = 20.0;
    private const int StartRuns = 3;

    /// <summary>Seconds of play per scene: a minute unless the command line says otherwise.</summary>
    public static double Seconds { get; set; } = 60;

    public static void Run(TextWriter output)
    {
        if (!HasDisplay())
        {
            output.WriteLine("scenes: no display (run under xvfb-run); the window figures are skipped");
            return;
        }
        output.WriteLine($"scenes: every shipped scene in the window at 1280x720, {Seconds:F0} s of play each (child process)");
        var rows = new List<string[]>();
        // Both stay null when the child ends before it reports them, and are then printed as "?".
        string? peak = null, firstLobby = null;
        // The parent's own lobby time is dropped here; the figure shown for this run is the one
        // the child measures from its process start.
        var lines = RunChild(["--child", "scenes", "--seconds", Seconds.ToString(CultureInfo.InvariantCulture)], null, output, out _);
        foreach (var line in lines)
        {
            var parts = line.Split('\t');
            switch (parts[0])
            {
                // The row's cells are taken as they come, without the kind. Their order is set in
                // Finish and has to match the head array below.
                case "row": rows.Add(parts[1..]); break;
                case "peak": peak = parts[1]; break;
                case "lobby": firstLobby = parts[1]; break;
                // Printed at once, so the slow frames appear above the table, which is written
                // only after the start runs are done.
                case "slow": output.WriteLine($"  slow frame: {parts[1]}"); break;
            }
        }

        var warm = Ms(StartFigure(output, emptyCache: false));
        var cold = Ms(StartFigure(output, emptyCache: true));
        // The same start with each curtain forced: the curtain's own closing wait is fixed, the rest is the game's.
        var perCurtain = Curtains.Select(c => (c.Name, c.Hold, Warm: StartFigure(output, emptyCache: false, c.Index),
            Cold: StartFigure(output, emptyCache: true, c.Index))).ToList();

        string[] head = ["scene", "frames", "cpu med", "cpu p99", "slowest", "at s", ">20ms", "batches", "fill", "B/frame", "rss MB", "anon MB", "tex MB", "heap MB"];
        var table = new List<string[]> { head };
        table.AddRange(rows);
        // Every column gets the width of its longest cell, heading included; cells beyond the
        // heading's length are ignored here.
        var widths = new int[head.Length];
        foreach (var r in table)
            for (var i = 0; i < r.Length && i < widths.Length; i++) widths[i] = Math.Max(widths[i], r[i].Length);
        foreach (var r in table)
        {
            // Scene names are aligned left and figures right.
            var cells = r.Select((c, i) => i == 0 ? c.PadRight(widths[i]) : c.PadLeft(widths[i]));
            output.WriteLine("  " + string.Join("  ", cells));
        }
        output.WriteLine($"  cpu in ms per frame (the world's step with drawing); slowest = slowest step after the scene's curtain opened");
        output.WriteLine($"  at the scene's end: rss = resident memory (anon = its anonymous part, which file pages the system may drop do not sway), tex = sprite textures held, heap = managed heap at the last collection");
        output.WriteLine($"  first lobby frame in the scenes run: {firstLobby ?? "?"} ms after the process started");
        output.WriteLine($"  cold start to the first lobby frame: warm {warm}, empty bake cache {cold} (median of {StartRuns} runs, ms from spawn)");
        foreach (var (name, hold, w, c) in perCurtain)
            output.WriteLine($"    with the {name} curtain (closing wait {hold * 1000:F0} ms): warm {Ms(w)}, empty bake cache {Ms(c)}; beyond the wait: warm {Ms(w - hold * 1000)}, empty {Ms(c - hold * 1000)}");
        output.WriteLine($"  peak resident memory after every interior: {peak ?? "?"} MB");
    }

    /// <summary>The child's side: <c>--child scenes</c> or <c>--child start</c>.</summary>
    public static int Child(string mode)
    {
        AppIdentity.FolderName = "GlimmetCity";
        AppIdentity.Title = "Glimmet City bench";
        // Named by the child's own process id, so every child starts with a data folder of its
        // own, and the finally block deletes it.
        var folder = Path.Combine(Path.GetTempPath(), $"glimmet-bench-window-{Environment.ProcessId}");
        if (TraceStart)
        {
            Console.Error.WriteLine($"trace main entered at {SinceStart():F0} ms");
            // Makes the window host report its start-up steps through this callback, so it has to
            // be set before WindowHost.Run.
            WindowHost.StartStep = step => Console.Error.WriteLine($"trace {step} at {SinceStart():F0} ms{Jitted()}");
        }
        try
        {
            var options = LaunchOptions.Parse(["--data-dir", folder, "--size", "1280x720", "--seed", "7"]);
            // Without a tour the End system asks to quit at the first lobby frame. Any mode other
            // than "start" plays the tour.
            var tour = mode == "start" ? null : new Tour(Seconds);
            // Both listeners are null unless their variable is set, which a using declaration
            // accepts. They stay enabled until the window host returns.
            using var sampler = Environment.GetEnvironmentVariable("BENCH_ALLOC") != null ? new AllocationSampler() : null;
            using var jit = Environment.GetEnvironmentVariable("BENCH_TRACE") == "jit" ? new JitListener() : null;
            return WindowHost.Run(options, GameContent.CheckedCatalog, world =>
            {
                if (TraceStart)
                    Console.Error.WriteLine($"trace set-up at {SinceStart():F0} ms (window open, content read)");
                // Not awaited: the sounds are rendered while the first scenes load, so that work
                // can overlap the boot frames.
                _ = GameAudioContent.PrewarmSoundsInBackground();
                DataManager.WriteInBackground();
                BenchGame.SetupAsFinishedPlayer(world);
                // A missing or unreadable number adds no options, which leaves the choice of
                // curtain to the game.
                if (int.TryParse(Environment.GetEnvironmentVariable(CurtainVariable), CultureInfo.InvariantCulture, out var curtain))
                    world.Services.Add(new TransitionOptions { ForcedCurtain = curtain });
                // The two systems belong together: End reads the start stamps that this probe
                // writes in the same frame.
                var probe = new FrameProbe();
                world.AddSystem(probe);
                world.AddSystem(new FrameProbe.End(probe, tour));
            });
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The boot-to-lobby curtains by their index in the transition scene, with their closing waits in s.</summary>
    private static readonly (int Index, string Name, double Hold)[] Curtains =
    [
        (0, "bubbles", BubbleTransition.Hold), (1, "capsule", CapsuleTransition.Hold), (2, "triangular", TriangularTransition.Hold),
    ];

    /// <summary>
    /// RunChild sets this variable for the child and Child reads it back, as the index of the
    /// curtain to force.
    /// </summary>
    private const string CurtainVariable = "BENCH_CURTAIN";

    /// <summary>
    /// Null means that no run gave a figure. Subtracting the closing wait from null gives null
    /// again, so such a figure prints as "?" in both places.
    /// </summary>
    private static string Ms(double? ms) => ms is { } v ? $"{v:F0} ms" : "?";

    /// <summary>Median ms from spawn to the first lobby frame over <see cref="StartRuns"/> runs; with a curtain index, that curtain.</summary>
    private static double? StartFigure(TextWriter output, bool emptyCache, int? curtain = null)
    {
        // One cache folder per process, kind and curtain, for example ending in "-warm2" for
        // curtain 2; without a curtain nothing is appended. The runs of one figure share it, which
        // is what makes the later ones warm.
        var cache = Path.Combine(Path.GetTempPath(), $"glimmet-bench-cache-{Environment.ProcessId}-{(emptyCache ? "cold" : "warm")}{curtain}");
        try
        {
            var times = new List<double>();
            // A warm cache is filled by one run first, not counted.
            for (var run = emptyCache ? 0 : -1; run < StartRuns; run++)
            {
                // Every cold run needs this, since the run before it has filled the folder.
                if (emptyCache && Directory.Exists(cache)) Directory.Delete(cache, true);
                RunChild(["--child", "start"], cache, output, out var firstLobby, curtain);
                // Run -1 only fills the warm cache. A child that never reached the lobby adds
                // nothing, so the median can rest on fewer than three times.
                if (run >= 0 && firstLobby is { } ms) times.Add(ms);
            }
            if (times.Count == 0) return null;
            times.Sort();
            // With three times this is element 1; with two it is the larger one.
            return times[times.Count / 2];
        }
        finally
        {
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs this program as a child; returns its marked lines. Ms from spawn to the first lobby line.</summary>
    private static List<string> RunChild(string[] args, string? cacheHome, TextWriter output, out double? firstLobby,
        int? curtain = null)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = Environment.ProcessPath!;
        // When the program was started through the dotnet command, the process path is dotnet
        // itself, which needs the assembly as its first argument. An app with its own executable
        // is simply started again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        info.FileName = self;
        foreach (var a in args) info.ArgumentList.Add(a);
        // Points the child's cache at the given folder; with null it inherits the parent's
        // environment and uses the usual cache.
        if (cacheHome != null) info.Environment["XDG_CACHE_HOME"] = cacheHome;
        if (curtain is { } index) info.Environment[CurtainVariable] = index.ToString(CultureInfo.InvariantCulture);
        var lines = new List<string>();
        double? lobby = null;
        // Started just before the spawn, so the time includes creating the process and loading the
        // runtime.
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(info)!;
        // The error stream is read and thrown away, because a child that fills an unread pipe
        // would block on its next write. The trace lines therefore show only when a child is
        // started by hand.
        child.ErrorDataReceived += (_, e) => { };
        child.BeginErrorReadLine();
        // Ends when the child closes its standard output.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith(Marker, StringComparison.Ordinal)) continue;
            var body = line[Marker.Length..];
            // Only the first lobby line counts, stamped when it arrives here and not with the
            // number it carries.
            if (body.StartsWith("lobby\t", StringComparison.Ordinal)) lobby ??= clock.Elapsed.TotalMilliseconds;
            lines.Add(body);
        }
        // The end of the output can come before the end of the process, and ExitCode may be read
        // only after the exit.
        child.WaitForExit();
        if (child.ExitCode != 0) output.WriteLine($"  (child {string.Join(' ', args)} exited with {child.ExitCode})");
        firstLobby = lobby;
        return lines;
    }

    /// <summary>
    /// Windows and macOS are taken to have a display. Elsewhere one of the two variables for X11 or
    /// Wayland must be set and not empty.
    /// </summary>
    private static bool HasDisplay() => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Looks through the tracing wrapper, so sprite work and texture figures are still found when
    /// loads are traced. Null when another source is set.
    /// </summary>
    private static RaylibSpriteSource? SpriteSource => Sprites.Source switch
    {
        RaylibSpriteSource own => own,
        TracingSprites traced => traced.Inner,
        _ => null,
    };

    private static void Emit(string line)
    {
        // Flushed at once because the parent times the lobby line by its arrival; text left in a
        // buffer would make the start look slower.
        Console.Out.WriteLine(Marker + line);
        Console.Out.Flush();
    }

    /// <summary>Resident memory's high-water mark of this process in MB (Linux), else the peak working set.</summary>
    private static double PeakResidentMb() => StatusMb("VmHWM:") ?? Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);

    /// <summary>Resident memory of this process now in MB (Linux), else the working set.</summary>
    private static double ResidentMb() => StatusMb("VmRSS:") ?? Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);

    /// <summary>
    /// The field includes its colon, as in "VmRSS:". The kernel gives the value in kB, so 204800
    /// becomes 200 MB.
    /// </summary>
    private static double? StatusMb(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        // Reached when the file cannot be read or has no such field; the callers then fall back to
        // another figure.
        return null;
    }

    /// <summary>
    /// These two need the exact value, while Tour's Trace is on for any value of the variable.
    /// </summary>
    private static readonly bool TraceLoads = Environment.GetEnvironmentVariable("BENCH_TRACE") == "loads";
    private static readonly bool TraceStart = Environment.GetEnvironmentVariable("BENCH_TRACE") == "start";

    /// <summary>The loaded scenes for a start trace: held ones marked, the transition's curtain closed or not.</summary>
    private static string SceneStates(World world)
    {
        // Builds one word per scene, such as "Lobby(held)"; for the transition scene the state of
        // its curtain replaces the held mark.
        var states = new List<string>();
        foreach (var scene in world.Scenes.Loaded)
        {
            var state = scene.IsHeld ? "(held)" : "";
            if (scene.Name == ScenesManager.TransitionScene)
                foreach (var root in scene.RootObjects)
                    if (root.GetComponent<TransitionManager>() is { } t) state = t.IsClosed ? "(closed)" : "(moving)";
            states.Add(scene.Name + state);
        }
        return string.Join(' ', states);
    }

    /// <summary>For a start trace: the methods compiled at run time so far (all threads) and the time spent on them.</summary>
    private static string Jitted() =>
        $", jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms";

    /// <summary>
    /// Counts from the process start recorded by the system, so it includes the runtime's own start
    /// before the program's entry point.
    /// </summary>
    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>With BENCH_TRACE=loads: every sprite made or made again, with its time, on the error stream.</summary>
    private sealed class TracingSprites(RaylibSpriteSource inner) : ITextureSpriteSource
    {
        public RaylibSpriteSource Inner => inner;
        public Sprite? Load(string path) => Timed("load", path, () => inner.Load(path));
        /// <summary>
        /// Restore has no result of its own; the sprite is returned only to fit the function that
        /// Timed expects.
        /// </summary>
        public void Restore(Sprite sprite) => Timed("restore", sprite.Path, () => { inner.Restore(sprite); return sprite; });
        public void Release(Sprite sprite) => inner.Release(sprite);
        public void ReleaseFinished() => inner.ReleaseFinished();

        private static Sprite? Timed(string what, string path, Func<Sprite?> run)
        {
            // The line is written after the work, so the time leaves out the cost of writing it.
            // If the work throws, nothing is logged.
            var start = Stopwatch.GetTimestamp();
            var sprite = run();
            Console.Error.WriteLine($"sprite {what} {path} {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F2} ms at frame {Time.FrameCount}");
            return sprite;
        }
    }

    /// <summary>Records the start of every frame: first of all systems.</summary>
    private sealed class FrameProbe : EngineSystem
    {
        /// <summary>
        /// The lowest possible order puts the stamps ahead of the other systems' work; End has the
        /// highest, so the two enclose the world's step.
        /// </summary>
        public override int Order => int.MinValue;
        public long StepStart;
        public double StepThreadMs;

        private bool _wrapped;

        protected override void BeginFrame()
        {
            StepStart = Stopwatch.GetTimestamp();
            // Not a number where the thread clock is missing, and the difference taken in End is
            // then not a number either.
            StepThreadMs = ThreadClock.Milliseconds();
            if (_wrapped || !TraceLoads) return;
            // Set before the type check, so wrapping is tried on one frame only and the source
            // cannot be wrapped twice.
            _wrapped = true;
            if (Sprites.Source is RaylibSpriteSource inner) Sprites.Source = new TracingSprites(inner);
        }

        /// <summary>Last of all systems: the frame's figures, then the tour's next move.</summary>
        public sealed class End(FrameProbe begin, Tour? tour) : EngineSystem
        {
            public override int Order => int.MaxValue;
            /// <summary>
            /// The baseline is taken at the end of one frame and compared at the end of the next,
            /// so allocations between the world's steps are counted too.
            /// </summary>
            private long _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            private bool _lobbySeen;

            protected override void EndFrame()
            {
                // Taken before anything else here, so the tracing and recording below do not add
                // to the step's time.
                var now = Stopwatch.GetTimestamp();
                if (TraceStart && (Time.FrameCount < 40 || World.Scenes.GetSceneByName(ScenesManager.TransitionScene) != null))
                    Console.Error.WriteLine($"trace frame {Time.FrameCount} ends at {SinceStart():F0} ms, step {Stopwatch.GetElapsedTime(begin.StepStart, now).TotalMilliseconds:F1} ms, " +
                                            $"{GC.GetAllocatedBytesForCurrentThread() - _lastBytes} B, scenes {SceneStates(World)}{Jitted()}");
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var allocated = bytes - _lastBytes;
                // Another kind of renderer gives default statistics, which show as zero batches
                // and zero fill.
                var stats = World.Renderer is RaylibRenderer r ? r.LastFrame : default;
                // A held scene is loaded but not yet running, so the lobby counts only from the
                // first frame on which it is no longer held.
                if (!_lobbySeen && World.Scenes.GetSceneByName(ScenesManager.Lobby) is { IsHeld: false })
                {
                    _lobbySeen = true;
                    var since = SinceStart();
                    Emit($"lobby\t{since:F0}");
                    if (tour == null) World.RequestQuit();
                }
                tour?.Frame(World, Stopwatch.GetElapsedTime(begin.StepStart, now).TotalMilliseconds, ThreadClock.Milliseconds() - begin.StepThreadMs, allocated, stats);
                // What the tour itself allocated (rare: between scenes) is not the game's.
                _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            }
        }
    }

    /// <summary>Goes through the scenes one after the other and keeps each one's frames.</summary>
    private sealed class Tour
    {
        /// <summary>
        /// 65,536 frames for one scene, about 18 minutes at 60 frames a second. Later frames are
        /// played but not recorded. The arrays are made up front so that recording does not
        /// allocate during the run.
        /// </summary>
        private const int Capacity = 1 << 16;
        private readonly double _seconds;
        private readonly double[] _cpu = new double[Capacity];
        private readonly long[] _bytes = new long[Capacity];
        private readonly double[] _at = new double[Capacity];
        private readonly double[] _gcPause = new double[Capacity];
        private readonly double[] _threadMs = new double[Capacity];
        private TimeSpan _lastPause = GC.GetTotalPauseDuration();
        private readonly int[] _batches = new int[Capacity];
        private readonly double[] _fill = new double[Capacity];
        /// <summary>
        /// The next free index in all the per-frame arrays; the same index in each of them means
        /// the same frame.
        /// </summary>
        private int _count;
        private static readonly bool Trace = Environment.GetEnvironmentVariable("BENCH_TRACE") != null;
        private double _spriteWork;
        private readonly Queue<string> _scenes = new();
        private string _current = GameScenes.Boot;
        /// <summary>
        /// True while frames are being recorded, false while the tour waits for the next scene. It
        /// starts true because the boot scene is already playing.
        /// </summary>
        private bool _measuring = true;
        /// <summary>
        /// Keeps LoadScene from being called again on each frame of the wait.
        /// </summary>
        private bool _requested;
        private long _segmentStart = Stopwatch.GetTimestamp();
        private bool _interiorsDone;
        private readonly HashSet<string> _interiors = new();

        public Tour(double seconds) => _seconds = seconds;

        public void Frame(World world, double cpu, double threadMs, long allocated, RenderStats stats)
        {
            var pause = GC.GetTotalPauseDuration();
            // Measure returns from many places, so the pause total is stored in a finally block.
            // It moves on during unrecorded frames as well, which keeps pauses of a scene change
            // out of the next scene's first frame.
            try { Measure(world, cpu, threadMs, allocated, stats, pause); }
            finally { _lastPause = pause; }
        }

        private void Measure(World world, double cpu, double threadMs, long allocated, RenderStats stats, TimeSpan pause)
        {
            if (_measuring && _count < Capacity)
            {
                _cpu[_count] = cpu;
                _bytes[_count] = allocated;
                // Seconds since this scene's recording began, used for the one-second cut and for
                // the place of slow frames in Finish.
                _at[_count] = Stopwatch.GetElapsedTime(_segmentStart).TotalSeconds;
                _gcPause[_count] = (pause - _lastPause).TotalMilliseconds;
                _threadMs[_count] = threadMs;
                _batches[_count] = stats.Batches;
                _fill[_count] = stats.FillScreens;
                _count++;
                // A running total, so the trace prints its difference from the frame before.
                var spriteWork = SpriteSource is { } sprites ? sprites.WorkMilliseconds : 0;
                if (Trace && (allocated > 0 || cpu > SlowFrameMs))
                    Console.Error.WriteLine($"trace {_current} {_at[_count - 1]:F2} s: {allocated} B, {cpu:F2} ms, sprites {spriteWork - _spriteWork:F2} ms, frame {world.TimeState.FrameCount}");
                _spriteWork = spriteWork;
            }
            var manager = ScenesManager.Get;
            // The label switches the allocation sampler on and off: it is empty during changes and
            // in a scene's first second, when first-use allocations would drown the rest.
            AllocationSampler.Scene = _measuring && Stopwatch.GetElapsedTime(_segmentStart).TotalSeconds >= 1 ? _current : "";
            if (_current == GameScenes.Boot)
            {
                // The boot scene is measured for as long as it is the active scene.
                if (world.Scenes.ActiveScene.Name == GameScenes.Boot) return;
                Finish(GameScenes.Boot);
                // Planned only after the boot, and before the check for an empty queue, because
                // Next takes the first scene from it.
                Plan(world);
                // BENCH_SCENES=none plays the boot only (then the start figures).
                if (_scenes.Count == 0) world.RequestQuit();
                else Next(manager);
                return;
            }
            if (!_measuring)
            {
                // The game may have begun this very change by itself after Next looked; it then
                // counts as requested.
                if (!_requested && manager.IsChangeUnderWay && manager.SceneToLoad == _current) _requested = true;
                // Asks only when no change is running and the scene is not already active. While
                // another change runs, the tour waits and looks again on the next frame.
                if (!_requested && !manager.IsChangeUnderWay && manager.ActiveScene != _current)
                {
                    manager.LoadScene(_current);
                    _requested = true;
                }
                // Being the active scene is not enough: the change must be over and the transition
                // scene unloaded, or the curtain's frames would be counted as the scene's.
                if (manager.ActiveScene != _current || manager.IsChangeUnderWay
                    || world.Scenes.GetSceneByName(ScenesManager.TransitionScene) != null) return;
                _measuring = true;
                // Restarted here so that loading does not use up the scene's playing time.
                _segmentStart = Stopwatch.GetTimestamp();
                return;
            }
            // A scene that moves on by itself (the lobby goes to the city) ends its run there.
            if (Stopwatch.GetElapsedTime(_segmentStart).TotalSeconds < _seconds && !manager.IsChangeUnderWay) return;
            // Has to run before Next, which replaces the current scene, and before the check
            // below, which relies on the scene being marked as visited.
            Finish(_current);
            // Sent once, after the last planned interior. When no interior was planned there is no
            // peak line.
            if (_interiors.Count > 0 && _interiors.All(_visited.Contains) && !_interiorsDone)
            {
                _interiorsDone = true;
                Emit($"peak\t{PeakResidentMb():F0}");

            }
            if (_scenes.Count == 0)
            {
                // The keys begin with the scene's name, so sorting them groups the types by scene.
                foreach (var (what, count) in AllocationSampler.Counts.OrderBy(p => p.Key))
                    if (count > 0) Console.Error.WriteLine($"alloc {what}: {count}");
                world.RequestQuit();
                return;
            }
            Next(manager);
        }

        private readonly HashSet<string> _visited = new();

        private void Plan(World world)
        {
            var catalog = world.Scenes.Catalog;
            // BENCH_SCENES=A,B plays only those scenes (to look into one).
            if (Environment.GetEnvironmentVariable("BENCH_SCENES") is { Length: > 0 } some)
            {
                // Names the catalog does not have are dropped, and no interiors are noted on this
                // path.
                foreach (var name in some.Split(',')) if (catalog.Contains(name)) _scenes.Enqueue(name);
                return;
            }
            _scenes.Enqueue(ScenesManager.Lobby);
            _scenes.Enqueue(ScenesManager.CityMenu);
            foreach (var info in RecordsContent.Buildings.BuildingsInfo)
            {
                // Buildings without an interior, or whose scene is not in the catalog, are passed
                // over. The others also go into the set that decides when the peak is reported.
                if (!info.HasInterior || !catalog.Contains(info.BuildingScene)) continue;
                _scenes.Enqueue(info.BuildingScene);
                _interiors.Add(info.BuildingScene);
            }
            // Several games can lead to the same scene, and a scene may already be queued as an
            // interior, so it is added only when not yet in the queue.
            foreach (var game in Enum.GetValues<GameId>())
                if (SkillsManager.Get?.GetSkillGameScene(game) is { } scene && catalog.Contains(scene) && !_scenes.Contains(scene))
                    _scenes.Enqueue(scene);
            // The workshop has no card of its own (the developer panel opens it), but it ships.
            if (catalog.Contains(WorkshopScene.Name) && !_scenes.Contains(WorkshopScene.Name))
                _scenes.Enqueue(WorkshopScene.Name);
        }

        private void Next(ScenesManager manager)
        {
            _current = _scenes.Dequeue();
            // Stops the recording until Measure finds the new scene settled.
            _measuring = false;
            // The scene may already be on its way (the boot scene goes to the lobby, the lobby to the city).
            _requested = manager.IsChangeUnderWay && manager.SceneToLoad == _current;
        }

        private void Finish(string scene)
        {
            // Marked even when no frame was recorded, so an empty scene does not hold back the
            // peak figure.
            _visited.Add(scene);
            var n = _count;
            // The next scene writes over the arrays from the start; only the first n entries
            // belong to this one.
            _count = 0;
            if (n == 0) return;
            // A sorted copy for the percentiles. The original must stay in time order, because its
            // index also finds the matching second, bytes and pauses.
            var cpu = _cpu.AsSpan(0, n).ToArray();
            Array.Sort(cpu);
            var slowest = 0;
            var over = 0;
            for (var i = 0; i < n; i++)
            {
                // On a tie the earlier frame stays the slowest.
                if (_cpu[i] > _cpu[slowest]) slowest = i;
                if (_cpu[i] > SlowFrameMs) over++;
            }
            // Allocation per frame once the scene has run a second (first-use caches fill before that).
            long bytes = 0;
            var counted = 0;
            for (var i = 0; i < n; i++)
            {
                if (_at[i] < 1.0 && scene != GameScenes.Boot) continue;
                bytes += _bytes[i];
                counted++;
            }
            // Batches and fill are sorted separately, so the two medians may come from different
            // frames.
            var batches = _batches.AsSpan(0, n).ToArray();
            Array.Sort(batches);
            var fill = _fill.AsSpan(0, n).ToArray();
            Array.Sort(fill);
            var inv = CultureInfo.InvariantCulture;
            var textures = SpriteSource is { } sprites ? sprites.TextureBytes / (1024.0 * 1024.0) : 0;
            var heap = GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0);
            if (Trace && SpriteSource is { } held)
            {
                // Which sprites hold texture memory now, by folder (their own pixel area, not the page's).
                var places = (System.Collections.IDictionary)typeof(RaylibSpriteSource)
                    .GetField("_places", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(held)!;
                var byFolder = new Dictionary<string, (int Count, double Mb)>();
                foreach (Sprite sprite in places.Keys)
                {
                    // The first two parts of the path: "a/b/c.png" is counted under "a/b".
                    var folder = string.Join('/', sprite.Path.Split('/').Take(2));
                    // Four bytes per pixel, so a sprite of 512 x 512 counts as 1 MB.
                    var mb = sprite.PixelWidth * sprite.PixelHeight * 4 / (1024.0 * 1024.0);
                    byFolder[folder] = byFolder.TryGetValue(folder, out var v) ? (v.Count + 1, v.Mb + mb) : (1, mb);
                }
                Console.Error.WriteLine($"trace {scene} sprites: " + string.Join(", ", byFolder.OrderByDescending(p => p.Value.Mb).Take(14)
                    .Select(p => $"{p.Key} {p.Value.Count}x {p.Value.Mb:F1} MB")));
            }
            if (Trace)
            {
                // Read before the line below forces a full collection, so the heap, committed and
                // fragmented figures describe the collection before that one.
                var info = GC.GetGCMemoryInfo();
                Console.Error.WriteLine($"trace {scene} memory: heap {info.HeapSizeBytes >> 20} MB, committed {info.TotalCommittedBytes >> 20} MB, " +
                                        $"fragmented {info.FragmentedBytes >> 20} MB, live after a full collection {GC.GetTotalMemory(true) >> 20} MB; " +
                                        "generations " + string.Join(", ", info.GenerationInfo.ToArray().Select(g => $"{g.SizeAfterBytes >> 20}")));
            }
            // The cells follow the order of the head array in Run. For 3,600 frames the median is
            // element 1800 and the p99 element 3564; the Math.Min keeps the index inside the
            // array. The invariant culture keeps the decimal point the same on every machine.
            Emit(string.Join('\t', "row", scene, n.ToString(inv), cpu[n / 2].ToString("F2", inv),
                cpu[Math.Min(n - 1, n * 99 / 100)].ToString("F2", inv), cpu[^1].ToString("F1", inv),
                _at[slowest].ToString("F1", inv), over.ToString(inv), batches[n / 2].ToString(inv),
                fill[n / 2].ToString("F2", inv), (counted == 0 ? 0 : bytes / (double)counted).ToString("F0", inv),
                ResidentMb().ToString("F0", inv), (StatusMb("RssAnon:") ?? 0).ToString("F0", inv), textures.ToString("F0", inv),
                heap.ToString("F0", inv)));
            // Tells of the first twelve slow frames in time order, not the twelve slowest. The
            // ++told test is always true and is there to count.
            for (int i = 0, told = 0; i < n && told < 12; i++)
                if (_cpu[i] > SlowFrameMs && ++told > 0)
                    Emit($"slow\t{scene} at {_at[i]:F2} s: {_cpu[i]:F1} ms, {_bytes[i]} B, game thread on a core {_threadMs[i]:F1} ms, collector pauses {_gcPause[i]:F1} ms");
        }
    }
}

/// <summary>With BENCH_ALLOC set: the types the runtime samples as allocated (about one per 100 KB), counted.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Concurrent because the events can arrive on the thread that allocated, which need not be the
    /// game's.
    /// </summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Counts = new();
    /// <summary>
    /// Written by the tour on the game thread and read by the callback on other threads, hence
    /// volatile. It has to be set for anything to be counted.
    /// </summary>
    public static volatile string Scene = "";

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // Called for each event source in the process; only the runtime's own is enabled, at the
        // verbose level that allocation ticks need.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // The && binds first: an event is skipped when it has neither of the two names, or when no
        // scene is being sampled.
        if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3" || Scene.Length == 0) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        // Counts samples, not bytes, under a key of scene and type name.
        Counts.AddOrUpdate(Scene + " " + e.Payload![i], 1, (_, n) => n + 1);
    }
}

/// <summary>
/// With BENCH_TRACE=jit: every method the runtime compiles (not taken precompiled from the ReadyToRun images),
/// with its tier and thread, on the error stream ("jit TIER THREAD NAMESPACE::NAME").
/// </summary>
internal sealed class JitListener : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Indexed by the three-bit tier taken from the method's flags, so it needs all eight entries.
    /// </summary>
    private static readonly string[] Tiers = ["?", "minopt", "optimized", "tier0", "tier1", "r2r", "tier1-osr", "tier0-instr"];

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // Matches by prefix, so an event name with a version suffix is accepted too.
        if (e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal)) return;
        var names = e.PayloadNames!;
        var flags = Convert.ToInt64(e.Payload![names.IndexOf("MethodFlags")], CultureInfo.InvariantCulture);
        // Takes bits 7 to 9 of the flags: 0x180 shifted right by 7 is 3, which is "tier0".
        var tier = (int)((flags >> 7) & 0x7);
        Console.Error.WriteLine($"jit {Tiers[tier]} {e.OSThreadId} {e.Payload[names.IndexOf("MethodNamespace")]}::{e.Payload[names.IndexOf("MethodName")]}");
    }
}
