namespace Glimmet.Engine;

/// <summary>
/// An engine subsystem that runs at fixed points of the frame (physics contacts, pointer messages, animation
/// runtimes, audio). Systems run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;
    public World World { get; internal set; } = null!;
    protected internal virtual void BeginFrame() { }
    /// <summary>After the behaviours' physics hooks of one fixed step: contacts and trigger hooks.</summary>
    protected internal virtual void PhysicsStep(float fixedDelta) { }
    protected internal virtual void PointerMessages() { }
    /// <summary>After the late-frame hooks: skeletons, animators, particles, trails.</summary>
    protected internal virtual void Animate(float deltaTime) { }
    protected internal virtual void EndFrame() { }
    protected internal virtual void Shutdown() { }
}

/// <summary>Draws a world; the window host's renderer, or nothing at all headless.</summary>
public interface IRenderer
{
    void Render(World world);

    /// <summary>
    /// Draws <paramref name="camera"/> alone, only the layers of <paramref name="layerMask"/>, onto a fully
    /// transparent <paramref name="width"/> x <paramref name="height"/> image and writes it as a PNG (straight
    /// alpha) to <paramref name="file"/>, replacing a file there. A renderer that cannot capture throws
    /// <see cref="NotSupportedException"/>; a file that cannot be written throws the device's error.
    /// </summary>
    void CapturePng(Camera camera, int width, int height, int layerMask, string file) =>
        throw new NotSupportedException($"{GetType().Name} cannot capture images.");
}

public sealed class WorldOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>The host's context (data folder, preferences, log...); the calling thread's when null.</summary>
    public HostContext? Host { get; init; }
}

/// <summary>
/// Everything one running game holds: objects and scenes, time, input, sequences and systems. One world is
/// current at a time; static accessors (<see cref="Time"/>, <see cref="Input"/>, <see cref="Scenes"/>...) read it.
/// Frame order: input, scene loading, physics steps (with contacts), pointer messages, frame hooks, step
/// sequences, late-frame hooks, animation runtimes, draw, end-of-frame waits, deferred destroys.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;
    private readonly List<EngineSystem> _systems = new();
    private EngineSystem[] _systemArray = Array.Empty<EngineSystem>();
    private readonly List<Camera> _sortedCameras = new();
    private double _physicsAccumulator;
    private bool _quitting;

    /// <summary>The world running on this thread (each thread has its own, so parallel tests never meet).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running");
    public static bool HasCurrent => _current != null;
    /// <summary>The current world of this thread, or null.</summary>
    public static World? CurrentOrNull => _current;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Host = options.Host ?? HostContext.Current;
        Random = new RandomSource(options.Seed);
        HostContext.EnterFor(Host);
        Screen = new ScreenState { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Lifecycle = new Lifecycle(this);
        SequenceRunner = new SequenceRunner(this);
        Scenes = new SceneSystem(this);
        _current = this;
        // The built-in systems exist from the start, so no first use lands inside a running phase.
        PhysicsWorld.Of(this);
        PointerSystem.Of(this);
        AudioSystem.Of(this);
        SkeletonSystem.Of(this);
        GetOrAddSystem<AnimatorSystem>();
        GetOrAddSystem<ParticleRunner>();
        GetOrAddSystem<SpriteReleaseSystem>();
    }

    /// <summary>What the host that runs this world owns: data folder, preferences, log, clock, platform.</summary>
    public HostContext Host { get; }
    public TimeState TimeState { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; }
    public RandomSource Random { get; }
    public SceneSystem Scenes { get; }
    public ResourceRegistry Resources { get; } = new();
    /// <summary>The game's managers and the connections between its parts (see <see cref="ServiceRegistry"/>).</summary>
    public ServiceRegistry Services { get; } = new();
    /// <summary>This world's object layer names (see <see cref="Layers"/>).</summary>
    public LayerNames LayerNames { get; } = new();
    /// <summary>This world's sorting layers (see <see cref="SortingLayers"/>).</summary>
    public SortingLayerNames SortingLayerNames { get; } = new();
    public IRenderer? Renderer { get; set; }
    internal Lifecycle Lifecycle { get; }
    internal SequenceRunner SequenceRunner { get; }
    internal List<Camera> Cameras { get; } = new();

    public bool QuitRequested { get; private set; }
    public int RunningSequences => SequenceRunner.Count;

    internal static void LeaveIfHostedElsewhere(HostContext host)
    {
        if (_current != null && !ReferenceEquals(_current.Host, host)) _current = null;
    }

    /// <summary>Makes this world the current one (tests may hold several).</summary>
    public void MakeCurrent()
    {
        _current = this;
        HostContext.EnterFor(Host);
    }

    public void AddSystem(EngineSystem system)
    {
        system.World = this;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        // Phases loop over a snapshot, so a system may be added from inside another system's pass.
        _systemArray = _systems.ToArray();
    }

    /// <summary>The world's system of a type, added on first use.</summary>
    public T GetOrAddSystem<T>() where T : EngineSystem, new()
    {
        var system = GetSystem<T>();
        if (system != null) return system;
        system = new T();
        AddSystem(system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    internal IReadOnlyList<Camera> CamerasByDepth()
    {
        _sortedCameras.Clear();
        _sortedCameras.AddRange(Cameras);
        _sortedCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        return _sortedCameras;
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        MakeCurrent();
        var t = TimeState;
        unscaledDelta = Math.Clamp(float.IsFinite(unscaledDelta) ? unscaledDelta : 0f, 0f, t.MaximumDeltaTime);
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.DeltaTime = unscaledDelta * t.TimeScale;
        t.UnscaledTime += unscaledDelta;
        t.Time += t.DeltaTime;

        Input.BeginFrame();
        foreach (var s in _systemArray) s.BeginFrame();
        Scenes.Update();
        Resources.Update();
        Lifecycle.RunStarts();

        // Fixed physics steps for the scaled time that passed.
        _physicsAccumulator += t.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator + 1e-9 >= t.FixedDeltaTime && steps < 8)
        {
            _physicsAccumulator -= t.FixedDeltaTime;
            steps++;
            t.InPhysicsStep = true;
            t.FixedTime += t.FixedDeltaTime;
            t.PhysicsStepCount++;
            Lifecycle.RunList(Lifecycle.PhysicsList, Lifecycle.HookKind.Physics);
            foreach (var s in _systemArray) s.PhysicsStep(t.FixedDeltaTime);
            t.InPhysicsStep = false;
            SequenceRunner.RunPhysicsPhase(t.PhysicsStepCount);
        }
        if (steps == 8 && _physicsAccumulator > t.FixedDeltaTime) _physicsAccumulator = 0;

        Lifecycle.RunStarts();
        foreach (var s in _systemArray) s.PointerMessages();
        Lifecycle.RunStarts();
        Lifecycle.RunList(Lifecycle.FrameList, Lifecycle.HookKind.Frame);
        SequenceRunner.RunFramePhase();
        Lifecycle.RunList(Lifecycle.LateList, Lifecycle.HookKind.Late);
        foreach (var s in _systemArray) s.Animate(t.DeltaTime);
        try { Renderer?.Render(this); }
        catch (Exception e) { Log.Error($"Drawing failed: {e}"); }
        SequenceRunner.RunEndOfFramePhase();
        foreach (var s in _systemArray) s.EndFrame();
        Lifecycle.ProcessDestroys();
        SequenceRunner.Compact();
        Prefs.FlushIfDirty();
    }

    /// <summary>
    /// Ends the game: every live behaviour hears <c>OnApplicationQuit</c>, then every scene is disabled and
    /// destroyed, so the save-on-close paths run on quit too.
    /// </summary>
    public void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        MakeCurrent();
        Lifecycle.QuitHooks(Scenes.AllRoots());
        Scenes.UnloadEverything();
        Lifecycle.ProcessDestroys();
        foreach (var s in _systemArray)
        {
            try { s.Shutdown(); } catch (Exception e) { Log.Error($"System shutdown failed: {e}"); }
        }
        Prefs.FlushIfDirty();
        Services.Clear();
    }
}

/// <summary>Application-level requests.</summary>
public static class Application
{
    /// <summary>Stops the game after the current frame.</summary>
    public static void Quit() => World.Current.RequestQuit();
    public static string PersistentDataPath => DataFolder.Path;
    public static string Version => Platform.Version;
    public static bool IsDevBuild => Platform.IsDevBuild;
    public static int TargetFrameRate { get => Platform.TargetFrameRate; set => Platform.TargetFrameRate = value; }
}
