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
    /// <summary>Every pixel of the image is fully opaque (set by the backend when it loads the image).</summary>
    public bool IsOpaque { get; set; }
    /// <summary>
    /// The part of the image (in image UV, 0,0 at the lower-left) outside which it is fully transparent even after
    /// filtering; quads are cut to it when drawn. The whole image unless the backend measured a clear margin.
    /// </summary>
    public Rect ContentRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>
    /// A band of the image (image v from the bottom, lower to upper) where every pixel across the full width is
    /// fully opaque even after filtering, so whatever it is drawn over is hidden there; (0, 0) when it has none.
    /// </summary>
    public Vector2 OpaqueRows { get; set; }
    /// <summary>The backend's texture for this sprite (opaque to the engine).</summary>
    public object? Texture { get; set; }

    public Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);
    public override string ToString() => Path;
}

/// <summary>Finds sprites by path; the window backend bakes them from SVG, headless they are sized stand-ins.</summary>
public interface ISpriteSource
{
    Sprite? Load(string path);
}

/// <summary>Sprite lookup by path with a cache; a missing sprite is logged once as an error and yields a magenta placeholder.</summary>
public static class Sprites
{
    /// <summary>The current host's sprite source.</summary>
    public static ISpriteSource? Source { get => HostContext.Current.Sprites.Source; set => HostContext.Current.Sprites.Source = value; }

    public static Sprite Get(string path) => HostContext.Current.Sprites.Get(path);

    public static void ClearCache() => HostContext.Current.Sprites.ClearCache();
}

/// <summary>One host's sprites by path, cached; a missing sprite is logged once as an error and yields a magenta placeholder.</summary>
public sealed class SpriteCatalog
{
    private readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    public ISpriteSource? Source { get; set; }

    public Sprite Get(string path)
    {
        if (Cache.TryGetValue(path, out var s)) return s;
        Sprite? loaded = null;
        try { loaded = Source?.Load(path); }
        catch (Exception e) { Log.Error(e.Message); }
        if (loaded == null)
        {
            if (Missing.Add(path)) Log.Error($"Sprite \"{path}\" not found; drawing a placeholder");
            loaded = new Sprite(path, 100, 100) { IsPlaceholder = true };
        }
        Cache[path] = loaded;
        return loaded;
    }

    public void ClearCache()
    {
        Cache.Clear();
        Missing.Clear();
    }
}
