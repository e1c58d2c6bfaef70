using System.Numerics;

namespace Glimmet.Engine;

/// <summary>A named factory that builds a fresh object tree. Creation hooks run once the whole tree exists.</summary>
public sealed class Prefab
{
    private readonly Func<Transform?, SceneObject> _build;

    public Prefab(string name, Func<Transform?, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        var world = World.Current;
        using (world.Lifecycle.Batch())
        {
            var root = _build(parent);
            if (parent != null && root.Transform.Parent != parent) root.Transform.SetParent(parent, false);
            return root;
        }
    }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current;
        using (world.Lifecycle.Batch())
        {
            var root = _build(parent);
            if (parent != null && root.Transform.Parent != parent) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        }
    }

    public override string ToString() => $"Prefab {Name}";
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

    /// <summary>Loads over two frames; <see cref="ResourceRequest.Asset"/> is null when the path is unknown.</summary>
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
            if (frames < 2)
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
