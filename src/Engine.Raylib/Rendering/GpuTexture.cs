using Raylib_cs;

namespace Glimmet.Engine.Raylib;

/// <summary>A texture on the GPU, as held by <see cref="Sprite.Texture"/> and font atlases.</summary>
public sealed class GpuTexture
{
    public GpuTexture(Texture2D texture) => Texture = texture;
    public Texture2D Texture { get; private set; }
    public uint Id => Texture.Id;
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Uploads straight RGBA pixels (rows from the top) with bilinear filtering.</summary>
    public static unsafe GpuTexture Upload(BakedImage img)
    {
        fixed (byte* p = img.Rgba)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
            if (tex.Id == 0) throw new InvalidOperationException($"Uploading a {img.Width}x{img.Height} texture failed");
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return new GpuTexture(tex);
        }
    }

    public void Unload()
    {
        if (Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}

/// <summary>
/// Sprites from <c>content/sprites/**/*.svg</c>, baked at the screen's pixel density through the disk cache
/// and uploaded as textures. A nine-slice border comes from a <c>data-slice="L B R T"</c> attribute or a
/// "9-slice: N px" note in the file. Missing files give null (the caller draws a placeholder); malformed
/// ones throw an error naming the file.
/// </summary>
public sealed class RaylibSpriteSource : ISpriteSource, IDisposable
{
    private readonly SpriteLibrary _library;
    private readonly SpriteCache _cache;
    private readonly Func<float> _density;
    private readonly List<GpuTexture> _uploaded = new();

    public RaylibSpriteSource(SpriteLibrary library, SpriteCache cache, Func<float> density)
    {
        _library = library;
        _cache = cache;
        _density = density;
    }

    public Sprite? Load(string path)
    {
        var file = _library.Resolve(path);
        if (file == null) return null;
        var density = _density();
        if (!(density > 0) || !float.IsFinite(density)) density = 1f;
        var img = _cache.GetOrBake(file, density, out _);
        var tex = GpuTexture.Upload(img);
        _uploaded.Add(tex);
        // What the renderer may skip or draw unblended, measured once here (an opaque image needs no more scans).
        var opaque = PixelOpacity.IsOpaque(img);
        return new Sprite(path, img.CanvasWidth, img.CanvasHeight)
        {
            Texture = tex, Border = ReadBorder(file), IsOpaque = opaque,
            ContentRect = opaque ? new Rect(0, 0, 1, 1) : PixelOpacity.ContentRect(img),
            OpaqueRows = opaque ? new System.Numerics.Vector2(0, 1) : PixelOpacity.OpaqueRows(img),
        };
    }

    /// <summary>The nine-slice border (left, bottom, right, top in canvas pixels) an SVG file declares, or zero.</summary>
    public static System.Numerics.Vector4 ReadBorder(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException) { return default; }
        try { return SvgSpriteFile.ReadBorder(text); }
        catch (FormatException e) { throw new SpriteFormatException(file, e.Message); }
    }

    public void Dispose()
    {
        foreach (var t in _uploaded) t.Unload();
        _uploaded.Clear();
    }
}
