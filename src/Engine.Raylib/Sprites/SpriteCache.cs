using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// Disk cache of baked sprites keyed by content: SHA-256 of the SVG bytes, the scale and
/// <see cref="SpriteBaker.Version"/>. An entry is a small header followed by the RGBA pixels compressed with
/// zlib (fastest level) and their compressed length. Unreadable or damaged entries are baked again and replaced; entries are written through a
/// temporary file and a rename. Safe to use from several threads.
/// </summary>
public sealed class SpriteCache
{
    const uint Magic = 0x43505347; // "GSPC" little-endian
    const int FormatVersion = 1;
    const int KeySize = 32;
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
        ArgumentNullException.ThrowIfNull(svgFile);
        SpriteBaker.CheckScale(scale);
        byte[] svg = SpriteBaker.ReadSource(svgFile);
        byte[] key = Key(svg, scale);
        string entry = Path.Combine(Folder, Convert.ToHexStringLower(key) + EntryExtension);

        if (TryRead(entry, key) is { } cached)
        {
            Interlocked.Increment(ref _loaded);
            fromCache = true;
            return cached;
        }

        BakedImage image = SpriteBaker.BakeBytes(svg, svgFile, scale);
        Interlocked.Increment(ref _baked);
        try
        {
            AtomicFile.Write(entry, s => WriteEntry(s, key, image));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _writeErrors);
        }
        fromCache = false;
        return image;
    }

    /// <summary>Like <see cref="SpriteBaker.BakeAll"/>, through the cache.</summary>
    public IReadOnlyList<BakeResult> GetOrBakeAll(IEnumerable<(string path, float scale)> files)
        => SpriteBaker.RunAll(files, (path, scale) => GetOrBake(path, scale, out _));

    static byte[] Key(byte[] svg, float scale)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(svg);
        Span<byte> tail = stackalloc byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(tail, scale);
        BinaryPrimitives.WriteInt32LittleEndian(tail[4..], SpriteBaker.Version);
        BinaryPrimitives.WriteInt32LittleEndian(tail[8..], FormatVersion);
        hash.AppendData(tail);
        return hash.GetHashAndReset();
    }

    static void WriteEntry(Stream stream, byte[] key, BakedImage image)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], SpriteBaker.Version);
        key.CopyTo(header[12..]);
        int at = 12 + KeySize;
        BinaryPrimitives.WriteInt32LittleEndian(header[at..], image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[(at + 4)..], image.Height);
        BinaryPrimitives.WriteSingleLittleEndian(header[(at + 8)..], image.CanvasWidth);
        BinaryPrimitives.WriteSingleLittleEndian(header[(at + 12)..], image.CanvasHeight);
        var payload = new MemoryStream(image.Rgba.Length / 4 + 64);
        using (var zlib = new ZLibStream(payload, CompressionLevel.Fastest, leaveOpen: true))
            zlib.Write(image.Rgba);
        // The payload length guards against truncation, which zlib itself does not report.
        BinaryPrimitives.WriteInt64LittleEndian(header[(at + 16)..], payload.Length);
        stream.Write(header);
        stream.Write(payload.GetBuffer(), 0, (int)payload.Length);
    }

    /// <summary>The cached image, or null when the entry is missing, stale or damaged in any way.</summary>
    static BakedImage? TryRead(string entry, byte[] key)
    {
        try
        {
            using var stream = new FileStream(entry, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> header = stackalloc byte[HeaderSize];
            stream.ReadExactly(header);
            int at = 12 + KeySize;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != SpriteBaker.Version
                || !header.Slice(12, KeySize).SequenceEqual(key))
                return null;
            int w = BinaryPrimitives.ReadInt32LittleEndian(header[at..]);
            int h = BinaryPrimitives.ReadInt32LittleEndian(header[(at + 4)..]);
            float cw = BinaryPrimitives.ReadSingleLittleEndian(header[(at + 8)..]);
            float ch = BinaryPrimitives.ReadSingleLittleEndian(header[(at + 12)..]);
            long payloadLength = BinaryPrimitives.ReadInt64LittleEndian(header[(at + 16)..]);
            if (payloadLength != stream.Length - HeaderSize) return null;
            if (w < 1 || h < 1 || w > SpriteBaker.MaxSide || h > SpriteBaker.MaxSide
                || !(cw > 0) || !(ch > 0) || !float.IsFinite(cw) || !float.IsFinite(ch))
                return null;

            var rgba = new byte[w * h * 4];
            using var zlib = new ZLibStream(stream, CompressionMode.Decompress);
            zlib.ReadExactly(rgba);
            // Reading on to the end makes zlib check its Adler-32 trailer; extra data means a damaged entry.
            if (zlib.ReadByte() != -1) return null;
            return new BakedImage(w, h, rgba, cw, ch);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // FileNotFound, EndOfStream and zlib errors all land here: treat as a miss.
            return null;
        }
    }
}
