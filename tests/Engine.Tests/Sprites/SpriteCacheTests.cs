/*
 * Tests SpriteCache, which bakes an SVG once and serves later requests for the same content and
 * scale from entry files on disk. The out flag and the Baked and Loaded counters show which path a
 * request took, and a new SpriteCache on the same folder stands in for a restart. Tests then
 * damage entries, block the folder or request files in parallel, and check that callers still get
 * correct pixels. All but the default folder test keep their cache paths under the test folder.
 */
using Glimmet.Engine.Raylib;

namespace Glimmet.Engine.Tests;

public sealed class SpriteCacheTests : IDisposable
{
    readonly SpriteTestFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    string CacheFolder => Path.Combine(_dir.Root, "cache");

    /// <summary>
    /// Throws if the cache folder does not exist, so call it only after something has been cached
    /// or behind a Directory.Exists check.
    /// </summary>
    string[] Entries() => Directory.GetFiles(CacheFolder, "*" + SpriteCache.EntryExtension);

    [Fact]
    public void Second_request_loads_the_same_pixels_from_disk_even_in_a_new_process()
    {
        string file = _dir.Write("a.svg", SpriteTestFolder.TwoHalves);
        var first = new SpriteCache(CacheFolder).GetOrBake(file, 2f, out bool firstCached);
        Assert.False(firstCached);

        var cache = new SpriteCache(CacheFolder); // a fresh instance, as after a restart
        var second = cache.GetOrBake(file, 2f, out bool secondCached);
        Assert.True(secondCached);
        Assert.Equal((1, 0), (cache.Loaded, cache.Baked));
        // Record equality compares arrays by reference, so the loaded copy borrows the first array
        // to let this line compare the remaining values; the next line compares the pixels by
        // content.
        Assert.Equal(first, second with { Rgba = first.Rgba });
        Assert.Equal(first.Rgba, second.Rgba);
        Assert.Single(Entries());
        Assert.Empty(Directory.GetFiles(CacheFolder, "*.tmp"));
    }

    [Fact]
    public void Pixels_for_upload_match_the_managed_ones_baked_or_cached_and_know_their_opacity()
    {
        string half = _dir.Write("half.svg", SpriteTestFolder.TwoHalves);
        string solid = _dir.Write("solid.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='4'><rect width='8' height='4' fill='#336699'/></svg>");
        // The reference image goes through a different cache folder, so the first native request
        // below still misses.
        var managed = new SpriteCache(Path.Combine(_dir.Root, "other")).GetOrBake(half, 2f, out _);
        var cache = new SpriteCache(CacheFolder);
        // The first pass bakes and the second loads from the cache; both must give the same pixels
        // and the same opacity answer.
        foreach (var expectCached in new[] { false, true })
        {
            using var img = cache.GetOrBakeNative(half, 2f, out bool cached);
            Assert.Equal(expectCached, cached);
            Assert.Equal((managed.Width, managed.Height, managed.CanvasWidth), (img.Width, img.Height, img.CanvasWidth));
            Assert.Equal(managed.Rgba, img.Span.ToArray());
            Assert.False(img.IsOpaque);
            using var opaque = cache.GetOrBakeNative(solid, 1f, out _);
            Assert.True(opaque.IsOpaque);
        }
    }

    [Fact]
    public void Changed_content_or_scale_is_baked_again()
    {
        string file = _dir.Write("a.svg", SpriteTestFolder.TwoHalves);
        var cache = new SpriteCache(CacheFolder);
        cache.GetOrBake(file, 1f, out _);

        cache.GetOrBake(file, 1.5f, out bool scaledCached);
        Assert.False(scaledCached);

        _dir.Write("a.svg", SpriteTestFolder.TwoHalves.Replace("#FF0000", "#00FF00"));
        var changed = cache.GetOrBake(file, 1f, out bool changedCached);
        Assert.False(changedCached);
        Assert.Equal(0x00FF00FFu, changed.PixelAt(2, 5));
        // Three bakes: scale 1, scale 1.5, then scale 1 again with new content. Nothing was
        // loaded, so neither change reused an old entry.
        Assert.Equal((3, 0), (cache.Baked, cache.Loaded));
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below; a name without its own arm, such
    /// as "garbage", falls to the default and replaces the whole entry with text.
    /// </summary>
    public static TheoryData<string> Damage => new() { "empty", "truncated", "flipped pixel byte", "flipped checksum", "flipped header", "garbage" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_entry_is_baked_again_silently_and_repaired(string damage)
    {
        string file = _dir.Write("a.svg", SpriteTestFolder.TwoHalves);
        var good = new SpriteCache(CacheFolder).GetOrBake(file, 1f, out _);
        string entry = Assert.Single(Entries());
        byte[] bytes = File.ReadAllBytes(entry);
        // Pixel and checksum offsets count back from the end of the entry and the header offset
        // from its start, so a change to the entry layout means revisiting these numbers.
        byte[] broken = damage switch
        {
            "empty" => [],
            "truncated" => bytes[..(bytes.Length - 5)],
            "flipped pixel byte" => Flip(bytes, bytes.Length - 8),
            "flipped checksum" => Flip(bytes, bytes.Length - 1),
            "flipped header" => Flip(bytes, 50),
            _ => "not a sprite entry at all"u8.ToArray(),
        };
        File.WriteAllBytes(entry, broken);

        var cache = new SpriteCache(CacheFolder);
        var again = cache.GetOrBake(file, 1f, out bool cached);
        Assert.False(cached);
        Assert.Equal(good.Rgba, again.Rgba);
        Assert.Equal(1, cache.Baked);

        // The same request missed a moment ago, so a hit now shows that the new bake replaced the
        // damaged entry.
        cache.GetOrBake(file, 1f, out bool repaired);
        Assert.True(repaired);
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy so the bytes read from disk stay intact. XOR with a nonzero value always
        // changes the byte.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void Errors_pass_through_and_leave_no_entry()
    {
        var cache = new SpriteCache(CacheFolder);
        string bad = _dir.Write("bad.svg", "<svg");
        Assert.Contains(bad, Assert.Throws<SpriteFormatException>(() => cache.GetOrBake(bad, 1f, out _)).Message);
        Assert.Throws<FileNotFoundException>(() => cache.GetOrBake(Path.Combine(_dir.Root, "none.svg"), 1f, out _));
        // The folder may not exist at all after failures only, and the short circuit keeps Entries
        // from throwing in that case.
        Assert.False(Directory.Exists(CacheFolder) && Entries().Length > 0);
    }

    [Fact]
    public void Unwritable_cache_still_returns_the_image()
    {
        string file = _dir.Write("a.svg", SpriteTestFolder.TwoHalves);
        string blocker = _dir.Write("blocker", "a file where the cache folder should be");
        // The parent of this path is a regular file, so the folder cannot be created. The failed
        // write is counted in WriteErrors instead of reaching the caller.
        var cache = new SpriteCache(Path.Combine(blocker, "sprites"));
        var img = cache.GetOrBake(file, 1f, out bool cached);
        Assert.False(cached);
        Assert.Equal(20, img.Width);
        Assert.Equal(1, cache.WriteErrors);
    }

    [Fact]
    public void Parallel_requests_for_the_same_files_agree()
    {
        var files = Enumerable.Range(0, 6)
            .Select(i => _dir.Write($"f{i}.svg", SpriteTestFolder.TwoHalves.Replace("width='20'", $"width='{20 + i}'")))
            .ToArray();
        var cache = new SpriteCache(CacheFolder);
        // Each of the 6 files is requested 8 times, so requests for one file can overlap.
        var work = Enumerable.Range(0, 48).Select(i => (files[i % files.Length], 1f)).ToArray();
        var results = cache.GetOrBakeAll(work);
        Assert.All(results, r => Assert.True(r.Ok, r.Error?.ToString()));
        // How many requests bake and how many load depends on timing, so only the sum is fixed.
        Assert.Equal(48, cache.Baked + cache.Loaded);
        Assert.Equal(files.Length, Entries().Length);
        Assert.Empty(Directory.GetFiles(CacheFolder, "*.tmp"));
        for (int i = 0; i < work.Length; i++)
            Assert.Equal(20 + i % files.Length, results[i].Image!.Width);
    }

    [Fact]
    public void Default_folder_follows_xdg_cache_home()
    {
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/tmp/xdg-test");
            Assert.Equal(Path.Combine("/tmp/xdg-test", AppIdentity.FolderName, "sprites"), SpriteCache.DefaultFolder());
            // Setting null removes the variable, which selects the fallback under the home folder.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", null);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".cache", AppIdentity.FolderName, "sprites"), SpriteCache.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved);
        }
    }
}
