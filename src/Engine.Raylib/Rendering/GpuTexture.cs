using System.Numerics;
using Raylib_cs;

namespace Glimmet.Engine.Raylib;

/// <summary>A texture on the GPU, as held by <see cref="Sprite.Texture"/> (a page of sprites or one large one) and font atlases.</summary>
public sealed class GpuTexture
{
    public GpuTexture(Texture2D texture) => Texture = texture;
    public Texture2D Texture { get; private set; }
    public uint Id => Texture.Id;
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Every pixel is fully opaque (a texture of one opaque image); false for pages and font atlases.</summary>
    public bool IsOpaque { get; init; }

    /// <summary>Uploads straight RGBA pixels (rows from the top) with bilinear filtering.</summary>
    public static unsafe GpuTexture Upload(BakedImage img)
    {
        fixed (byte* p = img.Rgba) return Upload(p, img.Width, img.Height, opaque: false);
    }

    /// <summary>Uploads an image of its own, noting its opacity.</summary>
    public static unsafe GpuTexture Upload(NativeImage img) => Upload(img.Pixels, img.Width, img.Height, img.IsOpaque);

    private static unsafe GpuTexture Upload(byte* pixels, int width, int height, bool opaque)
    {
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        if (tex.Id == 0) throw new InvalidOperationException($"Uploading a {width}x{height} texture failed");
        return Configure(tex, opaque);
    }

    /// <summary>An empty texture to be filled region by region (its pixels are undefined until written).</summary>
    public static unsafe GpuTexture Blank(int width, int height)
    {
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"Making a {width}x{height} texture failed");
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return Configure(tex, opaque: false);
    }

    private static GpuTexture Configure(Texture2D tex, bool opaque)
    {
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new GpuTexture(tex) { IsOpaque = opaque };
    }

    /// <summary>Writes straight RGBA pixels (rows from the top) into a rectangle of the texture.</summary>
    public unsafe void Write(int x, int y, int width, int height, byte* pixels)
    {
        if (Texture.Id == 0) throw new ObjectDisposedException(nameof(GpuTexture));
        Raylib_cs.Raylib.UpdateTextureRec(Texture, new Rectangle(x, y, width, height), pixels);
    }

    /// <summary>Bytes of GPU memory the pixels take.</summary>
    public long Bytes => (long)Width * Height * 4;

    public void Unload()
    {
        if (Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}

/// <summary>
/// Sprites from <c>content/sprites/**/*.svg</c>, baked at the screen's pixel density through the disk cache
/// and uploaded into shared pages. Sprites loaded together (a scene being built) wait, decoded, until one of them
/// is first drawn or a few megabytes have gathered; then they are shelf-packed, tallest first, into pages of at
/// most <see cref="PageSize"/> square, each cut to the part its images use and each image bordered by
/// <see cref="Padding"/> pixels of its own edge, so that filtering never reads a neighbour. A scene thus draws
/// from a few textures, and a page goes once every sprite on it is released. An image too large for a page gets a
/// texture of its own. An image found in the disk cache is sized from the entry's header and decoded (read,
/// inflated, its opacity measured) on a worker thread while the scene goes on building; the first sprite drawn
/// waits for the ones loaded with it. Decoded pixels live outside the managed heap until uploaded. A nine-slice border comes
/// from a <c>data-slice="L B R T"</c> attribute or a "9-slice: N px" note in the file. Missing files give null
/// (the caller draws a placeholder); malformed ones throw an error naming the file.
/// </summary>
public sealed class RaylibSpriteSource : ITextureSpriteSource, IDeferredTexture, IDisposable
{
    public const int PageSize = 2048;
    public const int Padding = 2;
    /// <summary>Images wider or taller than this get a texture of their own.</summary>
    public const int LargestPacked = PageSize / 2;
    /// <summary>Decoded bytes that may wait for packing before they are packed at once.</summary>
    public const int GatherBytes = 12 * 1024 * 1024;

    private sealed class Page(GpuTexture texture, int live)
    {
        public readonly GpuTexture Texture = texture;
        public int Used { get; init; }
        public int Live = live;
        /// <summary>Pixels of the page's cells (borders included) whose sprites still hold it.</summary>
        public long LiveArea;
    }

    // Where a sprite's pixels are: a page (with the area of its cell there), or a texture of its own.
    private readonly record struct Place(Page? Page, GpuTexture? Own, int Area = 0);

    /// <summary>
    /// A page whose sprites still in use cover less than this share of it, and that would give back at least
    /// <see cref="MoveFreesBytes"/>, has them moved to a page of their own at the end of a release pass.
    /// </summary>
    public const double MoveBelowLiveShare = 0.5;
    public const long MoveFreesBytes = 1024 * 1024;
    private readonly List<(Sprite Sprite, CachedImage Entry)> _moving = new();

    // An image decoded with what the renderer may skip or draw unblended, measured in the image's own terms; an
    // image for a texture of its own may hold only its content, Uv then being where the whole image lies in it.
    private readonly record struct Decoded(NativeImage Image, bool IsOpaque, Rect ContentRect, Vector2 OpaqueRows, Rect OpaqueRect, Rect Uv);

    // A sprite waiting for its texture: its image being decoded (or decoded), whether it gets a texture of its own,
    // and the frame it was asked for in (sprites asked for in one frame are packed together).
    private readonly record struct Waiting(Sprite Sprite, Task<Decoded> Work, bool Own, long Bytes, long Frame);

    private readonly record struct Ready(Sprite Sprite, NativeImage Image);

    private readonly SpriteLibrary _library;
    private readonly SpriteCache _cache;
    private readonly Func<float> _density;
    private readonly List<Page> _pages = new();
    private readonly Dictionary<Sprite, Place> _places = new(ReferenceEqualityComparer.Instance);
    private readonly List<Waiting> _waiting = new();
    private readonly List<(Ready item, PageCell cell)> _packed = new();
    private readonly List<Ready> _ready = new();
    private long _waitingBytes;
    private static readonly Comparison<Ready> TallestFirst = static (a, b) =>
        b.Image.Height != a.Image.Height ? b.Image.Height.CompareTo(a.Image.Height) : b.Image.Width.CompareTo(a.Image.Width);

    public RaylibSpriteSource(SpriteLibrary library, SpriteCache cache, Func<float> density)
    {
        _library = library;
        _cache = cache;
        _density = density;
        NativeHeap.KeepLargeBlocksMapped();
    }

    /// <summary>Shared pages on the GPU now.</summary>
    public int PageCount => _pages.Count;

    /// <summary>Sprites with a texture of their own now.</summary>
    public int OwnTextureCount { get; private set; }

    /// <summary>GPU bytes of every page and own texture now.</summary>
    public long TextureBytes { get; private set; }

    /// <summary>Time spent so far reading, baking, packing and uploading sprites, in milliseconds.</summary>
    public double WorkMilliseconds => _work.Elapsed.TotalMilliseconds;

    private readonly System.Diagnostics.Stopwatch _work = new();

    /// <summary>How much of each page its images (with their borders) cover, 0..1, oldest first.</summary>
    public IEnumerable<double> PageFill => _pages.Select(p => p.Used / (double)(p.Texture.Width * (long)p.Texture.Height));

    public Sprite? Load(string path)
    {
        var file = _library.Resolve(path);
        if (file == null) return null;
        _work.Start();
        try
        {
            var border = ReadBorder(file);
            var density = Density();
            if (_cache.Peek(file, density) is { } cached)
            {
                var sprite = new Sprite(path, cached.CanvasWidth, cached.CanvasHeight) { Border = border };
                Put(sprite, cached);
                return sprite;
            }
            var img = _cache.GetOrBakeNative(file, density, out _);
            var baked = new Sprite(path, img.CanvasWidth, img.CanvasHeight) { Border = border };
            Put(baked, img);
            return baked;
        }
        finally { _work.Stop(); }
    }

    public void Restore(Sprite sprite)
    {
        if (_places.ContainsKey(sprite) || _waiting.Exists(w => ReferenceEquals(w.Sprite, sprite))) return;
        var file = _library.Resolve(sprite.Path) ?? throw new FileNotFoundException($"Sprite file for \"{sprite.Path}\" is gone");
        _work.Start();
        try
        {
            var density = Density();
            if (_cache.Peek(file, density) is { } cached) Put(sprite, cached);
            else Put(sprite, _cache.GetOrBakeNative(file, density, out _));
        }
        finally { _work.Stop(); }
    }

    public void Release(Sprite sprite)
    {
        var waiting = _waiting.FindIndex(w => ReferenceEquals(w.Sprite, sprite));
        if (waiting >= 0)
        {
            var item = _waiting[waiting];
            if (!item.Own) _waitingBytes -= item.Bytes;
            _waiting.RemoveAt(waiting);
            // Once decoded, its pixels go.
            item.Work.ContinueWith(static t => t.Result.Image.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            return;
        }
        if (!_places.Remove(sprite, out var place)) return;
        if (place.Own is { } own)
        {
            TextureBytes -= own.Bytes;
            OwnTextureCount--;
            own.Unload();
        }
        else if (place.Page is { } page)
        {
            page.Live--;
            page.LiveArea -= place.Area;
        }
    }

    public void ReleaseFinished()
    {
        MoveOffSparsePages();
        for (var i = _pages.Count - 1; i >= 0; i--)
        {
            var page = _pages[i];
            if (page.Live > 0) continue;
            TextureBytes -= page.Texture.Bytes;
            page.Texture.Unload();
            _pages.RemoveAt(i);
        }
        // This runs behind a closed curtain, once the old scene is gone: its objects are collected now and the
        // managed heap's emptied regions go back to the system (about 10 ms), rather than staying committed while
        // the next scenes grow the heap further.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The textures and decoded images let go leave free pages inside the C heap; the system gets them back.
        NativeHeap.Trim();
    }

    /// <summary>Sprites moved off sparse pages so far.</summary>
    public int MovedCount { get; private set; }

    /// <summary>
    /// A scene's page outlives the scene when a few of its sprites are shared with what stays (the root object's,
    /// the next scene's): the whole page would be held for them. Such sprites are read again from the disk cache
    /// (decoded on a worker) and packed together when next drawn, and the page goes with this pass. A sprite the
    /// cache does not hold at the current density keeps its page where it is.
    /// </summary>
    private void MoveOffSparsePages()
    {
        var density = Density();
        // By index over the pages there were: the moved sprites can fill a gathering, whose new pages are added
        // behind them in the middle of the pass.
        for (int p = 0, pages = _pages.Count; p < pages; p++)
        {
            var page = _pages[p];
            if (page.Live == 0) continue;
            var bytes = page.Texture.Bytes;
            var liveBytes = page.LiveArea * 4;
            if (liveBytes >= bytes * MoveBelowLiveShare || bytes - liveBytes < MoveFreesBytes) continue;
            _moving.Clear();
            foreach (var (sprite, place) in _places)
            {
                if (!ReferenceEquals(place.Page, page)) continue;
                var file = _library.Resolve(sprite.Path);
                if ((file != null ? _cache.Peek(file, density) : null) is not { } entry)
                {
                    _moving.Clear();
                    break;
                }
                _moving.Add((sprite, entry));
            }
            if (_moving.Count == 0) continue;
            foreach (var (sprite, entry) in _moving)
            {
                _places.Remove(sprite);
                Put(sprite, entry);
            }
            MovedCount += _moving.Count;
            page.Live = 0;
            page.LiveArea = 0;
        }
        _moving.Clear();
    }

    /// <summary>
    /// A waiting sprite is wanted: it and the sprites asked for in the same frame are packed and uploaded now.
    /// Sprites asked for in other frames (a scene built while another one is still on screen) wait for their own
    /// first use, so a curtain's first draw does not pay for the scene being built behind it.
    /// </summary>
    public void Attach(Sprite sprite)
    {
        var index = _waiting.FindIndex(w => ReferenceEquals(w.Sprite, sprite));
        if (index < 0) return;
        _work.Start();
        try { PackWaiting(_waiting[index].Frame); }
        finally { _work.Stop(); }
    }

    // The frame sprites are asked for in; 0 outside a running world.
    private static long CurrentFrame => World.CurrentOrNull?.TimeState.FrameCount ?? 0;

    private float Density()
    {
        var density = _density();
        return density > 0 && float.IsFinite(density) ? density : 1f;
    }

    /// <summary>Takes the image (and disposes it once uploaded).</summary>
    private void Put(Sprite sprite, NativeImage img)
    {
        var own = IsOwn(img.Width, img.Height);
        var bytes = img.ByteCount;
        Put(sprite, Task.FromResult(Measure(img, own)), own, bytes);
    }

    /// <summary>The cached image is decoded on a worker thread; the sprite waits for it when first drawn.</summary>
    private void Put(Sprite sprite, CachedImage cached)
    {
        var cache = _cache;
        var own = IsOwn(cached.Width, cached.Height);
        Put(sprite, Task.Run(() => Measure(cache.ReadNative(cached), own)), own, cached.ByteCount);
    }

    private void Put(Sprite sprite, Task<Decoded> work, bool own, long bytes)
    {
        _waiting.Add(new Waiting(sprite, work, own, bytes, CurrentFrame));
        sprite.DeferTexture(this);
        // Images of their own do not wait for a page: only packed pixels count toward a gathering.
        if (own) return;
        _waitingBytes += bytes;
        if (_waitingBytes >= GatherBytes) PackWaiting();
    }

    private static bool IsOwn(int width, int height) => width > LargestPacked || height > LargestPacked;

    /// <summary>
    /// What the renderer may skip or draw unblended (an opaque image needs no scans); any thread. An image for a
    /// texture of its own keeps only its content from here on, so the whole of a mostly clear backdrop is never
    /// held while it waits for its upload.
    /// </summary>
    private static Decoded Measure(NativeImage img, bool own)
    {
        try
        {
            if (img.IsOpaque) return new Decoded(img, true, Sprite.FullUv, new Vector2(0, 1), Sprite.FullUv, Sprite.FullUv);
            var content = PixelOpacity.ContentRect(img.Span, img.Width, img.Height);
            var rows = PixelOpacity.OpaqueRows(img.Span, img.Width, img.Height);
            var rect = PixelOpacity.OpaqueRect(img.Span, img.Width, img.Height);
            if (!own) return new Decoded(img, false, content, rows, rect, Sprite.FullUv);
            var (cut, uv) = CutTo(img, content);
            if (cut == null) return new Decoded(img, false, content, rows, rect, Sprite.FullUv);
            img.Dispose();
            return new Decoded(cut, false, content, rows, rect, uv);
        }
        catch
        {
            img.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Waits for the waiting images (all of them, or those asked for in <paramref name="frame"/>), gives the large
    /// ones their own textures and packs the rest into pages.
    /// </summary>
    private void PackWaiting(long? frame = null)
    {
        if (_waiting.Count == 0) return;
        try
        {
            foreach (var item in _waiting)
            {
                if (frame is { } only && item.Frame != only) continue;
                Decoded decoded;
                try { decoded = item.Work.GetAwaiter().GetResult(); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Drawn untextured rather than asked again every frame.
                    Log.Error($"Sprite \"{item.Sprite.Path}\" could not be read: {e.Message}");
                    item.Sprite.Texture = null;
                    continue;
                }
                var sprite = item.Sprite;
                sprite.IsOpaque = decoded.IsOpaque;
                sprite.ContentRect = decoded.ContentRect;
                sprite.OpaqueRows = decoded.OpaqueRows;
                sprite.OpaqueRect = decoded.OpaqueRect;
                if (item.Own || IsOwn(decoded.Image.Width, decoded.Image.Height)) UploadOwn(sprite, decoded.Image, decoded.Uv);
                else _ready.Add(new Ready(sprite, decoded.Image));
            }
        }
        finally
        {
            if (frame is { } only)
            {
                _waiting.RemoveAll(w => w.Frame == only);
                _waitingBytes = 0;
                foreach (var w in _waiting)
                    if (!w.Own) _waitingBytes += w.Bytes;
            }
            else
            {
                _waiting.Clear();
                _waitingBytes = 0;
            }
        }
        if (_ready.Count == 0) return;
        _ready.Sort(TallestFirst);
        try
        {
            var packer = new ShelfPacker(PageSize, PageSize, Padding);
            foreach (var item in _ready)
            {
                if (!packer.TryAdd(item.Image.Width, item.Image.Height, out var cell))
                {
                    MakePage(packer);
                    packer = new ShelfPacker(PageSize, PageSize, Padding);
                    if (!packer.TryAdd(item.Image.Width, item.Image.Height, out cell))
                        throw new InvalidOperationException($"A {item.Image.Width}x{item.Image.Height} image does not fit an empty page");
                }
                _packed.Add((item, cell));
            }
            MakePage(Narrowest(packer));
        }
        finally
        {
            foreach (var item in _ready) item.Image.Dispose();
            _ready.Clear();
            _packed.Clear();
        }
    }

    /// <summary>
    /// Gives an image a texture of its own. An image cut to its content (<see cref="CutTo"/>) comes with
    /// <paramref name="uv"/> reaching past the texture on the cut sides, where clamped sampling reads the clear
    /// edge the cut keeps, as the whole image would have.
    /// </summary>
    private void UploadOwn(Sprite sprite, NativeImage img, Rect uv)
    {
        using (img)
        {
            var own = GpuTexture.Upload(img);
            TextureBytes += own.Bytes;
            OwnTextureCount++;
            _places[sprite] = new Place(null, own);
            sprite.Texture = own;
            sprite.UvRect = uv;
        }
    }

    /// <summary>
    /// The pixels of <paramref name="content"/> (image UV, from <see cref="PixelOpacity.ContentRect"/>) as an
    /// image of their own, with the rectangle the whole image then takes in its texture (v down from the top
    /// row); no image when the content is the whole image (or nothing), which then keeps the full rectangle.
    /// </summary>
    public static unsafe (NativeImage? Image, Rect Uv) CutTo(NativeImage img, Rect content)
    {
        int w = img.Width, h = img.Height;
        int left = (int)MathF.Round(content.XMin * w), right = (int)MathF.Round(content.XMax * w);
        int top = (int)MathF.Round((1f - content.YMax) * h), bottom = (int)MathF.Round((1f - content.YMin) * h);
        left = Math.Clamp(left, 0, w);
        right = Math.Clamp(right, left, w);
        top = Math.Clamp(top, 0, h);
        bottom = Math.Clamp(bottom, top, h);
        int cw = right - left, ch = bottom - top;
        if (cw < 1 || ch < 1 || (cw == w && ch == h)) return (null, Sprite.FullUv);
        var part = NativeImage.Allocate(cw, ch, img.CanvasWidth, img.CanvasHeight);
        var src = new ReadOnlySpan<uint>(img.Pixels, w * h);
        var dst = new Span<uint>(part.Pixels, cw * ch);
        for (var y = 0; y < ch; y++) src.Slice((top + y) * w + left, cw).CopyTo(dst.Slice(y * cw, cw));
        return (part, new Rect(-left / (float)cw, -top / (float)ch, w / (float)cw, h / (float)ch));
    }

    private static readonly int[] TrialWidths = { 1536, 1024, 768, 512, 384, 256, 192, 128 };

    /// <summary>
    /// The last page of a gathering seldom fills the page's width: packed at its full width, its images leave
    /// a ragged top under a cut set by the tallest column. The same images packed on narrower pages often take
    /// less room; the packing (and <see cref="_packed"/>) of the smallest is kept.
    /// </summary>
    private ShelfPacker Narrowest(ShelfPacker packed)
    {
        if (_packed.Count < 2) return packed;
        var best = packed;
        var bestArea = (long)packed.UsedWidth * packed.UsedHeight;
        foreach (var width in TrialWidths)
        {
            if (width >= best.UsedWidth) continue;
            var trial = new ShelfPacker(width, PageSize, Padding);
            var fits = true;
            foreach (var (item, _) in _packed)
                if (!trial.TryAdd(item.Image.Width, item.Image.Height, out _)) { fits = false; break; }
            if (!fits) break;
            var area = (long)trial.UsedWidth * trial.UsedHeight;
            if (area >= bestArea) continue;
            best = trial;
            bestArea = area;
        }
        if (ReferenceEquals(best, packed)) return packed;
        // Packed again on the chosen width: the same order gives the same cells.
        var chosen = new ShelfPacker(best.Width, PageSize, Padding);
        for (var i = 0; i < _packed.Count; i++)
        {
            var item = _packed[i].item;
            chosen.TryAdd(item.Image.Width, item.Image.Height, out var cell);
            _packed[i] = (item, cell);
        }
        return chosen;
    }

    /// <summary>Uploads the images packed so far into a texture cut to the part of the page they use.</summary>
    private unsafe void MakePage(ShelfPacker packer)
    {
        if (_packed.Count == 0) return;
        int w = packer.UsedWidth, h = packer.UsedHeight;
        var texture = GpuTexture.Blank(w, h);
        var page = new Page(texture, _packed.Count) { Used = (int)packer.UsedArea };
        foreach (var (_, cell) in _packed) page.LiveArea += (long)cell.Width * cell.Height;
        _pages.Add(page);
        TextureBytes += texture.Bytes;
        foreach (var (item, cell) in _packed)
        {
            using (var padded = NativeImage.Allocate(cell.Width, cell.Height, cell.Width, cell.Height))
            {
                Extrude(item.Image, padded, Padding);
                texture.Write(cell.X, cell.Y, cell.Width, cell.Height, padded.Pixels);
            }
            _places[item.Sprite] = new Place(page, null, cell.Width * cell.Height);
            item.Sprite.Texture = texture;
            item.Sprite.UvRect = new Rect((float)cell.ImageX / w, (float)cell.ImageY / h, (float)cell.ImageWidth / w, (float)cell.ImageHeight / h);
        }
        _packed.Clear();
    }

    /// <summary>Copies an image into the middle of a larger one, repeating its edge pixels into the border.</summary>
    public static unsafe void Extrude(NativeImage source, NativeImage target, int border)
    {
        int w = source.Width, h = source.Height, tw = target.Width;
        if (tw != w + 2 * border || target.Height != h + 2 * border)
            throw new ArgumentException($"A {w}x{h} image with a border of {border} needs {w + 2 * border}x{h + 2 * border}, not {tw}x{target.Height}");
        var src = new ReadOnlySpan<uint>(source.Pixels, w * h);
        var dst = new Span<uint>(target.Pixels, tw * target.Height);
        for (var y = 0; y < target.Height; y++)
        {
            var row = src.Slice(Math.Clamp(y - border, 0, h - 1) * w, w);
            var line = dst.Slice(y * tw, tw);
            line[..border].Fill(row[0]);
            row.CopyTo(line[border..]);
            line[(border + w)..].Fill(row[w - 1]);
        }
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
        foreach (var item in _waiting)
        {
            try { item.Work.GetAwaiter().GetResult().Image.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        _waiting.Clear();
        _waitingBytes = 0;
        foreach (var place in _places.Values) place.Own?.Unload();
        foreach (var page in _pages) page.Texture.Unload();
        _places.Clear();
        _pages.Clear();
        OwnTextureCount = 0;
        TextureBytes = 0;
    }
}
