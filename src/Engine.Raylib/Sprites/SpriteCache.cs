using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// Disk cache of baked sprites keyed by content: a 128-bit hash (XXH128) of the SVG bytes, the scale and
/// <see cref="SpriteBaker.Version"/>. The hash is not a cryptographic one, so that the start loads no crypto library. An entry is a small header followed by the RGBA pixels compressed with
/// zlib (fastest level) and their compressed length. Unreadable or damaged entries are baked again and replaced; entries are written through a
/// temporary file and a rename. Safe to use from several threads.
/// </summary>
public sealed class SpriteCache
{
    const uint Magic = 0x43505347; // "GSPC" little-endian
    const int FormatVersion = 2;
    const int KeySize = 16;
    const int HeaderSize = 4 + 4 + 4 + KeySize + 4 + 4 + 4 + 4 + 8;
    public const string EntryExtension = ".sprite";

    int _baked, _loaded, _writeErrors;

    public string Folder { get; }

    /// <summary>Sprites baked because no usable cache entry existed.</summary>
    public int Baked => Volatile.Read(ref _baked);

    /// <summary>Sprites read from the cache.</summary>
    public int Loaded => Volatile.Read(ref _loaded);

    /// <summary>Entries that could not be written (the baked image is still returned).</summary>
    public int WriteErrors => Volatile.Read(ref _writeErrors);

    /// <param name="folder">The cache folder; null uses <see cref="DefaultFolder"/>. Created on first write.</param>
    public SpriteCache(string? folder = null)
    {
        Folder = Path.GetFullPath(folder ?? DefaultFolder());
    }

    /// <summary><c>$XDG_CACHE_HOME/&lt;app&gt;/sprites</c>, else <c>~/.cache/&lt;app&gt;/sprites</c>.</summary>
    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) root = xdg;
        else if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, AppIdentity.FolderName, "sprites");
    }

    public BakedImage GetOrBake(string svgFile, float scale, out bool fromCache)
    {
        byte[] svg = Source(svgFile, scale, out byte[] key, out string entry);
        BakedImage? cached = null;
        if (TryRead(entry, key, (w, h, cw, ch) =>
            {
                cached = new BakedImage(w, h, new byte[w * h * 4], cw, ch);
                return cached.Rgba;
            }))
        {
            Interlocked.Increment(ref _loaded);
            fromCache = true;
            return cached!;
        }

        BakedImage image = SpriteBaker.BakeBytes(svg, svgFile, scale);
        Store(entry, key, image.Width, image.Height, image.CanvasWidth, image.CanvasHeight, image.Rgba);
        fromCache = false;
        return image;
    }

    /// <summary>
    /// Like <see cref="GetOrBake"/>, into pixels outside the managed heap, with their opacity known; the caller
    /// disposes the image once it is uploaded.
    /// </summary>
    public unsafe NativeImage GetOrBakeNative(string svgFile, float scale, out bool fromCache)
    {
        byte[] svg = Source(svgFile, scale, out byte[] key, out string entry);
        NativeImage? cached = null;
        try
        {
            if (TryRead(entry, key, (w, h, cw, ch) =>
                {
                    cached = NativeImage.Allocate(w, h, cw, ch);
                    return cached.Span;
                }))
            {
                Interlocked.Increment(ref _loaded);
                fromCache = true;
                return cached!.Seal();
            }
        }
        catch
        {
            cached?.Dispose();
            throw;
        }
        cached?.Dispose(); // a damaged entry read part way

        NativeImage image = SpriteBaker.BakeNative(svg, svgFile, scale);
        Store(entry, key, image.Width, image.Height, image.CanvasWidth, image.CanvasHeight, image.Span);
        fromCache = false;
        return image;
    }

    /// <summary>
    /// The size of a cached image, read from its entry's header only, or null when there is no usable entry (bake it
    /// with <see cref="GetOrBakeNative"/>). <see cref="ReadNative"/> then reads the pixels, on any thread.
    /// </summary>
    public CachedImage? Peek(string svgFile, float scale)
    {
        byte[] svg = Source(svgFile, scale, out byte[] key, out string entry);
        try
        {
            using var stream = new FileStream(entry, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> header = stackalloc byte[HeaderSize];
            stream.ReadExactly(header);
            if (!ReadHeader(header, key, stream.Length, out int w, out int h, out float cw, out float ch)) return null;
            return new CachedImage(svgFile, scale, svg, key, entry, w, h, cw, ch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The pixels of an entry found by <see cref="Peek"/>, outside the managed heap with their opacity known; an entry
    /// damaged past its header is baked again and replaced. Safe on any thread; the caller disposes the image.
    /// </summary>
    public NativeImage ReadNative(CachedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        NativeImage? cached = null;
        try
        {
            if (TryRead(image.Entry, image.Key, (w, h, cw, ch) =>
                {
                    cached = NativeImage.Allocate(w, h, cw, ch);
                    return cached.Span;
                }))
            {
                Interlocked.Increment(ref _loaded);
                return cached!.Seal();
            }
        }
        catch
        {
            cached?.Dispose();
            throw;
        }
        cached?.Dispose();
        NativeImage baked = SpriteBaker.BakeNative(image.Svg, image.SvgFile, image.Scale);
        Store(image.Entry, image.Key, baked.Width, baked.Height, baked.CanvasWidth, baked.CanvasHeight, baked.Span);
        return baked;
    }

    private byte[] Source(string svgFile, float scale, out byte[] key, out string entry)
    {
        ArgumentNullException.ThrowIfNull(svgFile);
        SpriteBaker.CheckScale(scale);
        byte[] svg = SpriteBaker.ReadSource(svgFile);
        key = Key(svg, scale);
        entry = Path.Combine(Folder, Convert.ToHexStringLower(key) + EntryExtension);
        return svg;
    }

    private unsafe void Store(string entry, byte[] key, int w, int h, float cw, float ch, ReadOnlySpan<byte> rgba)
    {
        Interlocked.Increment(ref _baked);
        try
        {
            fixed (byte* p = rgba)
            {
                var pixels = (IntPtr)p;
                var length = rgba.Length;
                AtomicFile.Write(entry, s => WriteEntry(s, key, w, h, cw, ch, new ReadOnlySpan<byte>((byte*)pixels, length)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _writeErrors);
        }
    }

    /// <summary>Like <see cref="SpriteBaker.BakeAll"/>, through the cache.</summary>
    public IReadOnlyList<BakeResult> GetOrBakeAll(IEnumerable<(string path, float scale)> files)
        => SpriteBaker.RunAll(files, (path, scale) => GetOrBake(path, scale, out _));

    static byte[] Key(byte[] svg, float scale)
    {
        var hash = new XxHash128();
        hash.Append(svg);
        Span<byte> tail = stackalloc byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(tail, scale);
        BinaryPrimitives.WriteInt32LittleEndian(tail[4..], SpriteBaker.Version);
        BinaryPrimitives.WriteInt32LittleEndian(tail[8..], FormatVersion);
        hash.Append(tail);
        return hash.GetCurrentHash();
    }

    static void WriteEntry(Stream stream, byte[] key, int width, int height, float canvasW, float canvasH, ReadOnlySpan<byte> rgba)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], SpriteBaker.Version);
        key.CopyTo(header[12..]);
        int at = 12 + KeySize;
        BinaryPrimitives.WriteInt32LittleEndian(header[at..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[(at + 4)..], height);
        BinaryPrimitives.WriteSingleLittleEndian(header[(at + 8)..], canvasW);
        BinaryPrimitives.WriteSingleLittleEndian(header[(at + 12)..], canvasH);
        var payload = new MemoryStream(rgba.Length / 4 + 64);
        using (var zlib = new ZLibStream(payload, CompressionLevel.Fastest, leaveOpen: true))
            zlib.Write(rgba);
        // The payload length guards against truncation, which zlib itself does not report.
        BinaryPrimitives.WriteInt64LittleEndian(header[(at + 16)..], payload.Length);
        stream.Write(header);
        stream.Write(payload.GetBuffer(), 0, (int)payload.Length);
    }

    /// <summary>The image's size from an entry's header; false when the header is not that of a usable entry for the key.</summary>
    static bool ReadHeader(ReadOnlySpan<byte> header, byte[] key, long fileLength, out int w, out int h, out float cw, out float ch)
    {
        int at = 12 + KeySize;
        w = BinaryPrimitives.ReadInt32LittleEndian(header[at..]);
        h = BinaryPrimitives.ReadInt32LittleEndian(header[(at + 4)..]);
        cw = BinaryPrimitives.ReadSingleLittleEndian(header[(at + 8)..]);
        ch = BinaryPrimitives.ReadSingleLittleEndian(header[(at + 12)..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
            || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion
            || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != SpriteBaker.Version
            || !header.Slice(12, KeySize).SequenceEqual(key))
            return false;
        long payloadLength = BinaryPrimitives.ReadInt64LittleEndian(header[(at + 16)..]);
        if (payloadLength != fileLength - HeaderSize) return false;
        return w >= 1 && h >= 1 && w <= SpriteBaker.MaxSide && h <= SpriteBaker.MaxSide
               && cw > 0 && ch > 0 && float.IsFinite(cw) && float.IsFinite(ch);
    }

    private delegate Span<byte> PixelTarget(int width, int height, float canvasW, float canvasH);

    /// <summary>
    /// Reads a cached image into the buffer <paramref name="target"/> gives for its size; false when the entry is
    /// missing, stale or damaged in any way.
    /// </summary>
    static bool TryRead(string entry, byte[] key, PixelTarget target)
    {
        try
        {
            using var stream = new FileStream(entry, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> header = stackalloc byte[HeaderSize];
            stream.ReadExactly(header);
            if (!ReadHeader(header, key, stream.Length, out int w, out int h, out float cw, out float ch)) return false;

            Span<byte> rgba = target(w, h, cw, ch);
            using var zlib = new ZLibStream(stream, CompressionMode.Decompress);
            zlib.ReadExactly(rgba);
            // Reading on to the end makes zlib check its Adler-32 trailer; extra data means a damaged entry.
            return zlib.ReadByte() == -1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // FileNotFound, EndOfStream and zlib errors all land here: treat as a miss.
            return false;
        }
    }
}

/// <summary>A cache entry whose header was read (see <see cref="SpriteCache.Peek"/>); its pixels are still on disk.</summary>
public sealed class CachedImage(string svgFile, float scale, byte[] svg, byte[] key, string entry, int width, int height,
    float canvasWidth, float canvasHeight)
{
    public int Width => width;
    public int Height => height;
    public float CanvasWidth => canvasWidth;
    public float CanvasHeight => canvasHeight;
    public long ByteCount => (long)width * height * 4;
    internal string SvgFile => svgFile;
    internal float Scale => scale;
    internal byte[] Svg => svg;
    internal byte[] Key => key;
    internal string Entry => entry;
}
