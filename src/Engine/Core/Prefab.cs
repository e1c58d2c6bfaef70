using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// A named factory that builds a fresh object tree. Creation hooks run once the whole tree exists.
/// A prefab built in steps (<see cref="Prefab(string, Func{PrefabBuild, IEnumerable{float}})"/>) can be prepared
/// ahead: a load through <see cref="ResourceRegistry.LoadAsync"/> builds one copy asleep, a step a frame, and the
/// next <see cref="Instantiate(Transform?)"/> in that world wakes that copy instead of building another.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, SceneObject>? _build;
    private readonly Func<PrefabBuild, IEnumerable<float>>? _steps;
    private Preparation? _preparation;

    public Prefab(string name, Func<Transform?, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>
    /// A prefab whose build runs in steps: <paramref name="steps"/> sets <see cref="PrefabBuild.Root"/> in its first
    /// step and yields after each step the share of the build done (0 to 1). Built at once, the steps run back to
    /// back inside one batch, as any prefab's build.
    /// </summary>
    public Prefab(string name, Func<PrefabBuild, IEnumerable<float>> steps)
    {
        Name = name;
        _steps = steps;
    }

    public string Name { get; }

    /// <summary>Whether the prefab is built in steps (and so can be prepared asleep by a load).</summary>
    public bool IsStaged => _steps != null;

    /// <summary>Whether a copy prepared asleep in the current world waits for <see cref="Instantiate(Transform?)"/>.</summary>
    public bool HasPrepared => Prepared() != null;

    public SceneObject Instantiate(Transform? parent = null) => Wake(parent) ?? BuildNow(parent);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = Wake(parent, position, rotation);
        if (root != null) return root;
        var world = World.Current;
        using (world.Lifecycle.Batch())
        {
            root = Build(parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        }
    }

    private SceneObject BuildNow(Transform? parent)
    {
        var world = World.Current;
        using (world.Lifecycle.Batch()) return Build(parent);
    }

    private SceneObject Build(Transform? parent)
    {
        SceneObject root;
        if (_build != null) root = _build(parent);
        else
        {
            var build = new PrefabBuild(parent);
            foreach (var _ in _steps!(build)) { }
            root = build.Root ?? throw new InvalidOperationException($"The build of {this} made no root object.");
        }
        if (parent != null && root.Transform.Parent != parent) root.Transform.SetParent(parent, false);
        return root;
    }

    /// <summary>
    /// One step of the asleep copy's build in the current world (started by the first call); the share done comes
    /// back in <paramref name="progress"/>. True once the copy is whole (or the prefab is not built in steps).
    /// </summary>
    internal bool PrepareStep(out float progress)
    {
        progress = 1f;
        if (_steps == null) return true;
        var world = World.Current;
        var p = _preparation;
        if (p == null || p.World != world || (p.Build.Root is { } gone && gone.Destroyed))
        {
            var build = new PrefabBuild(null);
            p = _preparation = new Preparation(world, build, _steps(build).GetEnumerator());
        }
        if (p.Done) return true;
        bool more;
        using (world.Lifecycle.Batch())
        {
            try { more = p.Steps.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Preparing {this} failed: {e}");
                Drop(p);
                return true;
            }
            // Asleep from the step that made it: nothing of the tree wakes, runs or draws until it is instantiated.
            if (p.Build.Root is { } root && !p.Asleep)
            {
                p.Asleep = true;
                root.SetActive(false);
            }
        }
        if (more)
        {
            progress = MathUtil.Clamp01(p.Steps.Current);
            return false;
        }
        p.Steps.Dispose();
        p.Done = true;
        if (p.Build.Root == null)
        {
            Log.Error($"The build of {this} made no root object.");
            _preparation = null;
        }
        return true;
    }

    private Preparation? Prepared()
    {
        var p = _preparation;
        if (p == null || !p.Done || !World.HasCurrent || p.World != World.Current) return null;
        if (p.Build.Root is not { } root || root.Destroyed) { _preparation = null; return null; }
        return p;
    }

    private SceneObject? Wake(Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        if (Prepared() is not { } p) return null;
        _preparation = null;
        var root = p.Build.Root!;
        if (parent != null && root.Transform.Parent != parent) root.Transform.SetParent(parent, false);
        if (position is { } at) root.Transform.Position = at;
        if (rotation is { } turn) root.Transform.Rotation = turn;
        // Creation hooks run in hierarchy order, as when a batch of a fresh build closes.
        root.SetActive(true);
        return root;
    }

    private void Drop(Preparation p)
    {
        if (ReferenceEquals(_preparation, p)) _preparation = null;
        if (p.Build.Root is { } root && !root.Destroyed) SceneObject.Destroy(root);
    }

    private sealed class Preparation(World world, PrefabBuild build, IEnumerator<float> steps)
    {
        public World World { get; } = world;
        public PrefabBuild Build { get; } = build;
        public IEnumerator<float> Steps { get; } = steps;
        public bool Asleep { get; set; }
        public bool Done { get; set; }
    }

    public override string ToString() => $"Prefab {Name}";
}

/// <summary>One build of a prefab built in steps: the parent asked for and the root object its first step makes.</summary>
public sealed class PrefabBuild
{
    public PrefabBuild(Transform? parent) => Parent = parent;

    /// <summary>Where the root goes; null while the copy is prepared asleep (it is placed when instantiated).</summary>
    public Transform? Parent { get; }

    public SceneObject? Root { get; set; }
}

/// <summary>A load by path that completes over later frames.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public object? Asset { get; internal set; }
}

/// <summary>Assets and prefabs by path ("Main", "Narrations/en/..."), registered by the game at start.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object?>> _loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);
    private readonly List<(ResourceRequest Req, string Path, int Frames)> _pending = new();
    private readonly HashSet<string> _warned = new();

    public void Register(string path, object asset) => _cache[path] = asset;

    /// <summary>Registers a loader run on first use; its result is kept.</summary>
    public void RegisterLoader(string path, Func<object?> loader)
    {
        _loaders[path] = loader;
        _cache.Remove(path);
    }

    public bool Exists(string path) => _cache.ContainsKey(path) || _loaders.ContainsKey(path);

    public IEnumerable<string> PathsUnder(string folder)
    {
        var prefix = folder.EndsWith('/') ? folder : folder + "/";
        return _cache.Keys.Concat(_loaders.Keys).Distinct().Where(p => p.StartsWith(prefix, StringComparison.Ordinal));
    }

    public T? Load<T>(string path) where T : class
    {
        var asset = LoadObject(path);
        if (asset == null)
        {
            if (_warned.Add(path)) Log.Warning($"Resource \"{path}\" not found");
            return null;
        }
        if (asset is T t) return t;
        Log.Warning($"Resource \"{path}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    private object? LoadObject(string path)
    {
        if (_cache.TryGetValue(path, out var cached)) return cached;
        if (!_loaders.TryGetValue(path, out var loader)) return null;
        object? asset;
        try { asset = loader(); }
        catch (Exception e)
        {
            Log.Error($"Loading resource \"{path}\" failed: {e.Message}");
            asset = null;
        }
        _cache[path] = asset;
        return asset;
    }

    /// <summary>
    /// Loads over two frames; <see cref="ResourceRequest.Asset"/> is null when the path is unknown. A prefab built in
    /// steps is prepared instead: one copy is built asleep, a step a frame from the next frame on, the progress (up
    /// to 0.9) following its steps; the load is done in the frame after the last step.
    /// </summary>
    public ResourceRequest LoadAsync(string path)
    {
        var req = new ResourceRequest();
        _pending.Add((req, path, 0));
        return req;
    }

    internal void Update()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var (req, path, frames) = _pending[i];
            frames++;
            if (LoadObject(path) is Prefab { IsStaged: true } staged)
            {
                if (!staged.PrepareStep(out var share))
                {
                    req.Progress = 0.9f * share;
                    continue;
                }
            }
            else if (frames < 2)
            {
                req.Progress = 0.5f;
                _pending[i] = (req, path, frames);
                continue;
            }
            _pending.RemoveAt(i--);
            req.Asset = LoadObject(path);
            if (req.Asset == null && _warned.Add(path)) Log.Warning($"Resource \"{path}\" not found");
            req.Complete();
        }
    }
}

public static class Resources
{
    private static ResourceRegistry R => World.Current.Resources;
    public static T? Load<T>(string path) where T : class => R.Load<T>(path);
    public static ResourceRequest LoadAsync(string path) => R.LoadAsync(path);
    public static void Register(string path, object asset) => R.Register(path, asset);
    public static void RegisterLoader(string path, Func<object?> loader) => R.RegisterLoader(path, loader);
    public static bool Exists(string path) => R.Exists(path);
}
