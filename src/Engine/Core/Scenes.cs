namespace Glimmet.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>An operation that completes over later frames; yield it from a sequence to wait for it.</summary>
public class AsyncOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>A scene load stops at 0.9 until this is true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>True when the request could not be carried out (an unknown scene, say); it is then done at once.</summary>
    public bool Failed { get; internal set; }
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var c = Completed;
        Completed = null;
        try { c?.Invoke(this); } catch (Exception e) { Log.Error($"Completion callback threw: {e}"); }
    }

    internal static AsyncOperation Failure()
    {
        var op = new AsyncOperation { Failed = true };
        op.Complete();
        return op;
    }
}

public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();
    private static int _nextHandle;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => RootList;
    public int RootCount => RootList.Count;
    /// <summary>True while the scene was built held (see <see cref="SceneSystem.LoadAsyncHeld"/>) and not yet released.</summary>
    public bool IsHeld => HeldRoots != null;
    internal List<SceneObject>? HeldRoots;
    public override string ToString() => Name;
}

/// <summary>The named scene builders of the game, in build order; the first is the boot scene.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action<Scene> Build)> _entries = new();

    public SceneCatalog Add(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene \"{name}\" is already in the catalog");
        _entries.Add((name, build));
        return this;
    }

    public int Count => _entries.Count;
    public string NameAt(int index) => _entries[index].Name;
    public int IndexOf(string name) => _entries.FindIndex(e => e.Name == name);
    public bool Contains(string name) => IndexOf(name) >= 0;
    internal Action<Scene> BuilderAt(int index) => _entries[index].Build;
    public IEnumerable<string> Names => _entries.Select(e => e.Name);
}

/// <summary>Loaded scenes of one world, asynchronous loads and unloads, the active scene.</summary>
public sealed class SceneSystem
{
    public const string KeepAliveSceneName = "KeepAlive";
    private const int LoadFrames = 3;

    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly List<PendingLoad> _pending = new();
    private Scene? _active;
    private Scene? _keepAlive;
    private Scene? _building;

    private sealed class PendingLoad
    {
        public required AsyncOperation Op;
        public string? Name;
        public int Index;
        public LoadSceneMode Mode;
        public Scene? Unload;
        public int Frames;
        public bool Held;
    }

    internal SceneSystem(World world) => _world = world;

    public SceneCatalog Catalog { get; set; } = new();

    /// <summary>
    /// The scene the command line asked to start in (<c>--scene</c>), for the boot scene to go to once it has done
    /// its work, instead of where it usually goes; null when none was asked or once <see cref="TakeStartScene"/> took it.
    /// </summary>
    public string? StartScene { get; set; }

    /// <summary>The asked start scene, once: later calls give null.</summary>
    public string? TakeStartScene()
    {
        var scene = StartScene;
        StartScene = null;
        return scene;
    }

    /// <summary>Raised after a scene's objects exist and before their start hooks.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public IReadOnlyList<Scene> Loaded => _loaded;
    public int LoadedCount => _loaded.Count;

    public Scene ActiveScene => _active ??= EnsureUntitled();

    public bool HasPendingOperations => _pending.Count > 0;

    /// <summary>A scene is on its way in (loading or waiting for activation).</summary>
    public bool HasPendingLoad
    {
        get
        {
            foreach (var p in _pending)
                if (p.Unload == null) return true;
            return false;
        }
    }

    /// <summary>Objects created now join the scene being built, else the active scene.</summary>
    internal Scene TargetSceneForNewObjects => _building ?? ActiveScene;

    /// <summary>The scene of objects that survive scene changes.</summary>
    public Scene KeepAliveScene
    {
        get
        {
            if (_keepAlive != null) return _keepAlive;
            _keepAlive = new Scene(KeepAliveSceneName, -1) { IsLoaded = true };
            return _keepAlive;
        }
    }

    private Scene EnsureUntitled()
    {
        var s = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);
    public Scene? GetSceneAt(int index) => index >= 0 && index < _loaded.Count ? _loaded[index] : null;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        if (_active == scene) return true;
        var old = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Moves a root object (with its children) into the keep-alive scene.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        var ka = KeepAliveScene;
        if (obj.Scene == ka) return;
        obj.Scene?.RootList.Remove(obj);
        ka.RootList.Add(obj);
        obj.SetSceneRecursive(ka);
    }

    public AsyncOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var index = Catalog.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene \"{name}\" is not in the scene catalog");
            return AsyncOperation.Failure();
        }
        return Queue(index, mode, 0);
    }

    public AsyncOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= Catalog.Count)
        {
            Log.Error($"No scene with build index {buildIndex}");
            return AsyncOperation.Failure();
        }
        return Queue(buildIndex, mode, 0);
    }

    /// <summary>
    /// Loads additively like <see cref="LoadAsync(string, LoadSceneMode)"/>, but builds the scene with its root
    /// objects held inactive: nothing of it wakes, runs or draws until <see cref="ReleaseHeld"/>. For building the
    /// next scene while something else is still on screen.
    /// </summary>
    public AsyncOperation LoadAsyncHeld(string name)
    {
        var op = LoadAsync(name, LoadSceneMode.Additive);
        if (!op.Failed) _pending[^1].Held = true;
        return op;
    }

    /// <summary>Wakes the root objects of a scene built held, as if they had been built now. False when it is not held.</summary>
    public bool ReleaseHeld(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.HeldRoots is not { } roots) return false;
        scene.HeldRoots = null;
        if (!scene.IsLoaded) return false;
        foreach (var root in roots)
            if (!root.Destroyed && root.Scene == scene) root.SetActive(true);
        return true;
    }

    /// <summary>Loads at the start of the next frame (no intermediate progress).</summary>
    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var index = Catalog.IndexOf(name);
        if (index < 0) { Log.Error($"Scene \"{name}\" is not in the scene catalog"); return; }
        Queue(index, mode, LoadFrames);
    }

    public void Load(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= Catalog.Count) { Log.Error($"No scene with build index {buildIndex}"); return; }
        Queue(buildIndex, mode, LoadFrames);
    }

    private AsyncOperation Queue(int index, LoadSceneMode mode, int framesDone)
    {
        var op = new AsyncOperation();
        _pending.Add(new PendingLoad { Op = op, Name = Catalog.NameAt(index), Index = index, Mode = mode, Frames = framesDone });
        return op;
    }

    public AsyncOperation UnloadAsync(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene))
        {
            Log.Warning($"Scene \"{scene.Name}\" is not loaded");
            return AsyncOperation.Failure();
        }
        var op = new AsyncOperation();
        _pending.Add(new PendingLoad { Op = op, Unload = scene });
        return op;
    }

    public AsyncOperation UnloadAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s == null)
        {
            Log.Warning($"Scene \"{name}\" is not loaded");
            return AsyncOperation.Failure();
        }
        return UnloadAsync(s);
    }

    /// <summary>Builds a scene at once, replacing the others; used by hosts at boot and by tests.</summary>
    public Scene LoadImmediately(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var index = Catalog.IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene \"{name}\" is not in the scene catalog");
        return Activate(index, mode);
    }

    /// <summary>Called at the start of every frame: advances progress, activates and unloads.</summary>
    internal void Update()
    {
        if (_pending.Count == 0) return;
        // Operations complete in request order; a load waiting for activation holds back those after it.
        while (_pending.Count > 0)
        {
            var p = _pending[0];
            if (p.Unload != null)
            {
                _pending.RemoveAt(0);
                if (p.Unload.IsLoaded) UnloadNow(p.Unload);
                p.Op.Complete();
                continue;
            }
            if (p.Frames < LoadFrames)
            {
                p.Frames++;
                p.Op.Progress = 0.9f * p.Frames / LoadFrames;
                // Other loads progress alongside, but only the first may activate.
                for (var i = 1; i < _pending.Count; i++)
                {
                    var q = _pending[i];
                    if (q.Unload == null && q.Frames < LoadFrames)
                    {
                        q.Frames++;
                        q.Op.Progress = 0.9f * q.Frames / LoadFrames;
                    }
                }
                return;
            }
            if (!p.Op.AllowSceneActivation) return;
            _pending.RemoveAt(0);
            Activate(p.Index, p.Mode, p.Held);
            p.Op.Complete();
            return;
        }
    }

    private Scene Activate(int index, LoadSceneMode mode, bool held = false)
    {
        var name = Catalog.NameAt(index);
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadNow(s);

        var scene = new Scene(name, index) { IsLoaded = true };
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _active == null || !_active.IsLoaded) SetActiveScene(scene);

        var previous = _building;
        _building = scene;
        try
        {
            using (_world.Lifecycle.Batch())
            {
                try { Catalog.BuilderAt(index)(scene); }
                catch (Exception e) { Log.Error($"Building scene \"{name}\" failed: {e}"); }
                _building = previous;
                // Inside the batch, so the held roots never wake before their release.
                if (held) HoldRoots(scene);
            }
        }
        finally { _building = previous; }

        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Error($"Scene-loaded listener threw: {e}"); }
        return scene;
    }

    private static void HoldRoots(Scene scene)
    {
        var roots = new List<SceneObject>(scene.RootList.Count);
        foreach (var root in scene.RootList)
        {
            if (!root.ActiveSelf) continue;
            root.SetActive(false);
            roots.Add(root);
        }
        scene.HeldRoots = roots;
    }

    private void UnloadNow(Scene scene)
    {
        var lc = _world.Lifecycle;
        var roots = scene.RootList.ToArray();
        foreach (var r in roots)
            if (r.ActiveInHierarchy) lc.DeactivateTree(r);
        foreach (var r in roots) lc.DestroyNow(r);
        scene.RootList.Clear();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            _active = null;
            var next = _loaded.FirstOrDefault();
            if (next != null) SetActiveScene(next);
        }
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Error($"Scene-unloaded listener threw: {e}"); }
    }

    /// <summary>All root objects of every loaded scene and of the keep-alive scene, in order.</summary>
    internal IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in _loaded)
            for (var i = 0; i < s.RootList.Count; i++) yield return s.RootList[i];
        if (_keepAlive != null)
            for (var i = 0; i < _keepAlive.RootList.Count; i++) yield return _keepAlive.RootList[i];
    }

    internal void UnloadEverything()
    {
        foreach (var s in _loaded.ToArray()) UnloadNow(s);
        if (_keepAlive != null) UnloadNow(_keepAlive);
    }

    // ----- lookup -----

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in AllRoots())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots()) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var root in AllRoots())
        {
            var o = FindIn(root, name);
            if (o != null) return o;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var f = FindIn(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }
}

/// <summary>Static access to the current world's scenes.</summary>
public static class Scenes
{
    private static SceneSystem S => World.Current.Scenes;

    public static Scene ActiveScene => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static AsyncOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadAsync(name, mode);
    public static AsyncOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadAsync(buildIndex, mode);
    public static void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.Load(name, mode);
    public static void Load(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.Load(buildIndex, mode);
    public static AsyncOperation UnloadAsync(Scene scene) => S.UnloadAsync(scene);
    public static AsyncOperation UnloadAsync(string name) => S.UnloadAsync(name);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static int LoadedCount => S.LoadedCount;
    public static Scene? GetSceneAt(int index) => S.GetSceneAt(index);
    public static void KeepAlive(SceneObject obj) => S.KeepAlive(obj);
    public static SceneCatalog Catalog => S.Catalog;
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => S.FindFirst<T>(includeInactive);
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => S.FindAll<T>(includeInactive);
    public static SceneObject? FindObject(string name) => S.FindObject(name);
}
