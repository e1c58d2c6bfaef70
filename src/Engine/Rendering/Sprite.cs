using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// An image drawn by sprite renderers: a path under content/sprites ("ui/button"), its size in canvas pixels
/// (100 per world unit) and a pivot (0..1, default the centre). The backend attaches the texture.
/// </summary>
public sealed class Sprite
{
    public Sprite(string path, float pixelWidth, float pixelHeight, Vector2? pivot = null)
    {
        Path = path;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public const float PixelsPerUnit = 100f;

    public string Path { get; }
    public float PixelWidth { get; }
    public float PixelHeight { get; }
    public Vector2 Pivot { get; set; }
    /// <summary>Nine-slice borders in canvas pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }
    public bool IsPlaceholder { get; init; }

    /// <summary>
    /// The backend's texture for this sprite (opaque to the engine), often a page shared with other sprites. A
    /// sprite whose texture was released gets it back here, from the source that made it.
    /// </summary>
    public object? Texture
    {
        get
        {
            Settle();
            return _texture;
        }
        set
        {
            _texture = value;
            _released = false;
            _deferred = null;
        }
    }

    /// <summary>Where the image lies in <see cref="Texture"/>: texture coordinates 0..1, v down from the top row.</summary>
    public Rect UvRect
    {
        get
        {
            Settle();
            return _uvRect;
        }
        set => _uvRect = value;
    }

    /// <summary>
    /// The backend attaches the texture when it is first wanted (<see cref="Texture"/> or <see cref="UvRect"/>
    /// read), so that it can gather the sprites loaded together into one texture first.
    /// </summary>
    public void DeferTexture(IDeferredTexture backend)
    {
        _deferred = backend;
        _released = false;
    }

    /// <summary>
    /// Every pixel of the image is fully opaque (alpha 255); known once the image was decoded (a sprite whose
    /// texture is still to come gets it first, as when drawn).
    /// </summary>
    public bool IsOpaque
    {
        get
        {
            AttachDeferred();
            return _isOpaque;
        }
        set => _isOpaque = value;
    }

    /// <summary>
    /// The part of the image (in image UV, 0,0 at the lower-left) outside which it is fully transparent even after
    /// filtering; quads are cut to it when drawn. The whole image unless the backend measured a clear margin.
    /// </summary>
    public Rect ContentRect
    {
        get
        {
            AttachDeferred();
            return _contentRect;
        }
        set => _contentRect = value;
    }

    /// <summary>
    /// A band of the image (image v from the bottom, lower to upper) where every pixel across the full width is
    /// fully opaque even after filtering, so whatever it is drawn over is hidden there; (0, 0) when it has none.
    /// </summary>
    public Vector2 OpaqueRows
    {
        get
        {
            AttachDeferred();
            return _opaqueRows;
        }
        set => _opaqueRows = value;
    }

    /// <summary>
    /// A rectangle of the image (image UV) where every pixel is fully opaque even after filtering, the largest
    /// there is; empty when it has none (or it was not measured). Unlike <see cref="OpaqueRows"/> it need not reach
    /// the image's sides.
    /// </summary>
    public Rect OpaqueRect
    {
        get
        {
            AttachDeferred();
            return _opaqueRect;
        }
        set => _opaqueRect = value;
    }

    /// <summary>The texture was given back to the backend; it is made again when drawn or asked for.</summary>
    public bool IsReleased => _released;

    internal static readonly Rect FullUv = new(0, 0, 1, 1);
    private object? _texture;
    private Rect _uvRect = FullUv;
    private bool _released;
    private IDeferredTexture? _deferred;
    private SpriteCatalog? _catalog;
    private bool _isOpaque;
    private Rect _contentRect = FullUv;
    private Vector2 _opaqueRows;
    private Rect _opaqueRect;

    private void Settle()
    {
        if (_released) _catalog?.Restore(this);
        AttachDeferred();
    }

    private void AttachDeferred()
    {
        if (_deferred is { } backend)
        {
            _deferred = null;
            backend.Attach(this);
        }
    }

    internal void Attach(SpriteCatalog catalog) => _catalog = catalog;

    internal void MarkReleased()
    {
        _texture = null;
        _deferred = null;
        _released = true;
    }

    public Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);
    public override string ToString() => Path;
}

/// <summary>Finds sprites by path; the window backend bakes them from SVG, headless they are sized stand-ins.</summary>
public interface ISpriteSource
{
    Sprite? Load(string path);
}

/// <summary>A backend that gives a sprite its texture when the texture is first wanted (see <see cref="Sprite.DeferTexture"/>).</summary>
public interface IDeferredTexture
{
    /// <summary>Sets the sprite's texture and place in it (and those of the sprites waiting with it).</summary>
    void Attach(Sprite sprite);
}

/// <summary>
/// A sprite source whose sprites hold textures: released when no loaded scene uses them, restored when a released
/// sprite is drawn or asked for again.
/// </summary>
public interface ITextureSpriteSource : ISpriteSource
{
    /// <summary>Gives the sprite its texture back (its size and border stay as they were).</summary>
    void Restore(Sprite sprite);

    /// <summary>Frees the sprite's share of its texture; the caller marks the sprite released.</summary>
    void Release(Sprite sprite);

    /// <summary>Ends a pass of releases: textures no sprite holds any more are freed.</summary>
    void ReleaseFinished();
}

/// <summary>Sprite lookup by path with a cache; a missing sprite is logged once as an error and yields a magenta placeholder.</summary>
public static class Sprites
{
    /// <summary>The current host's sprite source.</summary>
    public static ISpriteSource? Source { get => HostContext.Current.Sprites.Source; set => HostContext.Current.Sprites.Source = value; }

    public static Sprite Get(string path) => HostContext.Current.Sprites.Get(path);

    public static void ClearCache() => HostContext.Current.Sprites.ClearCache();
}

/// <summary>
/// One host's sprites by path, cached; a missing sprite is logged once as an error and yields a magenta placeholder.
/// Each sprite remembers the scenes it was asked for under (the scene being built, else the active one). After a
/// scene change, <see cref="ReleaseUnused"/> gives back the textures of sprites that no loaded scene asked for and
/// no renderer of a loaded scene (or of the objects kept alive) holds; such a sprite keeps its identity and takes
/// its texture again when drawn or asked for.
/// </summary>
public sealed class SpriteCatalog
{
    private sealed class Entry(Sprite sprite)
    {
        public readonly Sprite Sprite = sprite;
        public readonly List<Scene> Owners = new(2);
        public Scene? LastOwner;

        public void Own(Scene? scene)
        {
            if (scene == null || ReferenceEquals(scene, LastOwner)) return;
            LastOwner = scene;
            if (!Owners.Contains(scene)) Owners.Add(scene);
        }
    }

    private readonly Dictionary<string, Entry> Cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    public ISpriteSource? Source { get; set; }

    /// <summary>Sprites whose textures were released so far (all passes).</summary>
    public int ReleasedCount { get; private set; }

    /// <summary>Released sprites that took their texture again.</summary>
    public int RestoredCount { get; private set; }

    public Sprite Get(string path)
    {
        var owner = CurrentOwner();
        if (Cache.TryGetValue(path, out var entry))
        {
            entry.Own(owner);
            if (entry.Sprite.IsReleased) Restore(entry.Sprite);
            return entry.Sprite;
        }
        Sprite? loaded = null;
        try { loaded = Source?.Load(path); }
        catch (Exception e) { Log.Error(e.Message); }
        if (loaded == null)
        {
            if (Missing.Add(path)) Log.Error($"Sprite \"{path}\" not found; drawing a placeholder");
            loaded = new Sprite(path, 100, 100) { IsPlaceholder = true };
        }
        else loaded.Attach(this);
        entry = new Entry(loaded);
        entry.Own(owner);
        Cache[path] = entry;
        return loaded;
    }

    /// <summary>The sprite of a path if it was asked for before; never loads.</summary>
    public Sprite? Peek(string path) => Cache.TryGetValue(path, out var e) ? e.Sprite : null;

    /// <summary>The sprites asked for so far, in no order.</summary>
    public IEnumerable<Sprite> All => Cache.Values.Select(e => e.Sprite);

    public void ClearCache()
    {
        Cache.Clear();
        Missing.Clear();
    }

    internal void Restore(Sprite sprite)
    {
        if (!sprite.IsReleased || Source is not ITextureSpriteSource textured) return;
        try
        {
            textured.Restore(sprite);
            RestoredCount++;
        }
        catch (Exception e)
        {
            // Drawn untextured rather than asked again every frame.
            sprite.Texture = null;
            Log.Error($"Sprite \"{sprite.Path}\" could not be loaded again: {e.Message}");
        }
        if (Cache.TryGetValue(sprite.Path, out var entry) && ReferenceEquals(entry.Sprite, sprite)) entry.Own(CurrentOwner());
    }

    /// <summary>
    /// Releases the textures of the sprites no loaded scene of <paramref name="world"/> uses: none of those
    /// scenes asked for them and no renderer or overlay in them (active or not) or among the kept-alive objects
    /// holds them. Returns how many were released.
    /// </summary>
    public int ReleaseUnused(World world)
    {
        if (Source is not ITextureSpriteSource textured) return 0;
        var held = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var renderers = new List<Renderer>();
        var overlays = new List<ScreenOverlay>();
        foreach (var root in world.Scenes.AllRoots())
        {
            root.GetComponentsInChildren(renderers, includeInactive: true);
            root.GetComponentsInChildren(overlays, includeInactive: true);
        }
        foreach (var r in renderers) r.CollectSprites(this, held);
        foreach (var o in overlays)
            if (o.Sprite != null) held.Add(o.Sprite);

        var released = 0;
        foreach (var entry in Cache.Values)
        {
            entry.Owners.RemoveAll(static s => !s.IsLoaded);
            if (entry.LastOwner is { IsLoaded: false }) entry.LastOwner = null;
            var sprite = entry.Sprite;
            if (sprite.IsPlaceholder || sprite.IsReleased || entry.Owners.Count > 0 || held.Contains(sprite)) continue;
            try { textured.Release(sprite); }
            catch (Exception e) { Log.Error($"Releasing sprite \"{sprite.Path}\" failed: {e.Message}"); continue; }
            sprite.MarkReleased();
            released++;
        }
        if (released > 0) textured.ReleaseFinished();
        ReleasedCount += released;
        return released;
    }

    private static Scene? CurrentOwner() => World.HasCurrent ? World.Current.Scenes.TargetSceneForNewObjects : null;
}

/// <summary>
/// Releases the textures no loaded scene uses once a scene has gone in a scene change: at the end of a frame in
/// which a scene was unloaded while another is being loaded (or was built in that frame), so the old scene's
/// pages go before the new one's are made. A scene unloaded with nothing coming after it (an overlay scene that
/// closed) releases nothing, so its textures are at hand when it opens again. Sprites the new scene shares
/// with the old one are made again when it asks for them.
/// </summary>
internal sealed class SpriteReleaseSystem : EngineSystem
{
    private bool _loaded, _unloaded, _subscribed;

    public override int Order => 1000;

    protected internal override void BeginFrame()
    {
        if (_subscribed) return;
        _subscribed = true;
        World.Scenes.SceneLoaded += (_, _) => _loaded = true;
        World.Scenes.SceneUnloaded += _ => _unloaded = true;
    }

    protected internal override void EndFrame()
    {
        bool unloaded = _unloaded, loaded = _loaded;
        _loaded = _unloaded = false;
        if (unloaded && (loaded || World.Scenes.HasPendingLoad)) World.Host.Sprites.ReleaseUnused(World);
    }
}
