using System.Numerics;
using System.Runtime.InteropServices;
using Glimmet.Engine.Raylib;

namespace Glimmet.Engine.Tests;

[Collection(WindowTests.OneAtATime)]
public class AtlasPackingTests
{
    [Fact]
    public void Cells_never_overlap_each_keeps_its_padding_and_a_full_page_says_so()
    {
        var packer = new ShelfPacker(256, 256, 2);
        var rng = new Random(3);
        var cells = new List<PageCell>();
        var refused = 0;
        for (var i = 0; i < 200; i++)
        {
            int w = rng.Next(1, 90), h = rng.Next(1, 90);
            if (!packer.TryAdd(w, h, out var cell))
            {
                refused++;
                continue;
            }
            Assert.Equal((w, h), (cell.ImageWidth, cell.ImageHeight));
            Assert.Equal((cell.X + 2, cell.Y + 2), (cell.ImageX, cell.ImageY));
            Assert.True(cell.X >= 0 && cell.Y >= 0 && cell.X + cell.Width <= 256 && cell.Y + cell.Height <= 256, $"{cell} leaves the page");
            Assert.DoesNotContain(cells, c => c.Overlaps(cell));
            cells.Add(cell);
        }
        Assert.True(refused > 0, "200 images of up to 90 px fit a 256 px page");
        Assert.True(cells.Count > 8);
        Assert.Equal(cells.Sum(c => (long)c.Width * c.Height), packer.UsedArea);
        Assert.True(packer.UsedWidth <= 256 && packer.UsedHeight == cells.Max(c => c.Y + c.Height));
    }

    [Theory]
    [InlineData(252, 252, true)]  // exactly the page with its border
    [InlineData(253, 10, false)]  // too wide once bordered
    [InlineData(10, 253, false)]
    public void An_image_fits_an_empty_page_only_with_its_border(int w, int h, bool fits)
    {
        var packer = new ShelfPacker(256, 256, 2);
        Assert.Equal(fits, packer.CouldEverFit(w, h));
        Assert.Equal(fits, packer.TryAdd(w, h, out _));
    }

    [Fact]
    public void Same_height_images_share_a_shelf_until_it_is_full_then_a_new_one_opens_below()
    {
        var packer = new ShelfPacker(100, 100, 1);
        var a = Add(packer, 30, 20);
        var b = Add(packer, 30, 20);
        var c = Add(packer, 30, 20);
        var d = Add(packer, 30, 20); // 4 x 32 > 100: next shelf
        Assert.Equal(new[] { 0, 32, 64 }, new[] { a.X, b.X, c.X });
        Assert.All(new[] { a, b, c }, cell => Assert.Equal(0, cell.Y));
        Assert.Equal((0, 22), (d.X, d.Y));
        // A short image goes into the room left on a shelf rather than open a tall new one.
        var e = Add(packer, 20, 15);
        Assert.Equal((32, 22), (e.X, e.Y));
    }

    private static PageCell Add(ShelfPacker packer, int w, int h)
    {
        Assert.True(packer.TryAdd(w, h, out var cell));
        return cell;
    }

    [Fact]
    public void The_border_repeats_the_edge_pixels_so_filtering_at_an_edge_reads_the_image()
    {
        using var image = NativeImage.Allocate(2, 2, 2, 2);
        var px = MemoryMarshal.Cast<byte, uint>(image.Span);
        px[0] = 0xFF000001; px[1] = 0xFF000002; // top row
        px[2] = 0xFF000003; px[3] = 0x00000004; // bottom row, one pixel clear
        using var padded = NativeImage.Allocate(6, 6, 6, 6);
        RaylibSpriteSource.Extrude(image, padded, 2);
        uint At(int x, int y) => MemoryMarshal.Cast<byte, uint>(padded.Span)[y * 6 + x];
        Assert.Equal(0xFF000001u, At(0, 0));
        Assert.Equal(0xFF000002u, At(5, 1));
        Assert.Equal(0xFF000001u, At(2, 2));
        Assert.Equal(0xFF000003u, At(0, 5));
        Assert.Equal(0x00000004u, At(5, 5));
        Assert.Equal(0xFF000002u, At(3, 0));

        Assert.False(image.Seal().IsOpaque);
        px[3] = 0xFF000004;
        Assert.True(image.Seal().IsOpaque);
    }

    // The page loader on a real GL context: what it measures per image survives packing and a release.
    [WindowFact]
    public void Packed_sprites_keep_the_margins_and_opaque_rows_of_their_own_image_and_get_them_again_when_restored()
    {
        using var dir = new SpriteTestFolder();
        // 40 x 20: a clear top quarter, then a right half, then a bar opaque across the full width at the bottom quarter.
        dir.Write("sprites/t/banner.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20'>" +
            "<rect x='20' y='5' width='20' height='10' fill='#336699'/><rect y='15' width='40' height='5' fill='#993366'/></svg>");
        dir.Write("sprites/t/solid.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'><rect width='8' height='8' fill='#336699'/></svg>");
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(64, 64, "page measure");
        try
        {
            var source = new RaylibSpriteSource(new SpriteLibrary(dir.Root), new SpriteCache(Path.Combine(dir.Root, "cache")), () => 1f);
            var banner = source.Load("t/banner")!;
            var solid = source.Load("t/solid")!;
            Assert.Same(banner.Texture, solid.Texture); // one page
            Assert.True(banner.UvRect.Width < 1f && banner.UvRect.Height < 1f);
            (bool, Rect, Vector2) Measured(Sprite s) => (s.IsOpaque, s.ContentRect, s.OpaqueRows);

            // In the image's own UV, not the page's: the top quarter is clear (less a row for filtering), and the
            // bar's rows, less a filtering row at its top, are opaque from edge to edge.
            var first = Measured(banner);
            Assert.False(first.Item1);
            Assert.Equal(new Rect(0f, 0f, 1f, 16f / 20f), first.Item2);
            Assert.Equal(new Vector2(0f, 4f / 20f), first.Item3);
            Assert.Equal((true, new Rect(0, 0, 1, 1), new Vector2(0, 1)), Measured(solid));

            source.Release(banner);
            source.Release(solid);
            source.ReleaseFinished();
            Assert.Equal(0, source.PageCount);
            source.Restore(banner);
            Assert.NotNull(banner.Texture);
            Assert.Equal(first, Measured(banner));

            // A second run reads the filled cache: sized from the entries' headers, decoded on workers, measured
            // and packed alike when first wanted; one released before it was ever drawn just goes.
            var again = new RaylibSpriteSource(new SpriteLibrary(dir.Root), new SpriteCache(Path.Combine(dir.Root, "cache")), () => 1f);
            var cachedBanner = again.Load("t/banner")!;
            var cachedSolid = again.Load("t/solid")!;
            Assert.Equal((banner.PixelWidth, banner.PixelHeight), (cachedBanner.PixelWidth, cachedBanner.PixelHeight));
            Assert.Equal(0, again.PageCount);
            Assert.Equal(first, Measured(cachedBanner));
            Assert.Equal(1, again.PageCount);
            Assert.Same(cachedBanner.Texture, cachedSolid.Texture);
            Assert.Equal(Measured(solid), Measured(cachedSolid));
            var dropped = again.Load("t/banner")!;
            again.Release(dropped);
            Assert.Equal(1, again.PageCount);
            again.Release(cachedSolid);
            again.Release(cachedBanner);
            again.ReleaseFinished();
            Assert.Equal(0, again.PageCount);
            again.Dispose();
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    [WindowFact]
    public void A_first_draw_packs_the_sprites_asked_for_in_its_frame_and_leaves_later_ones_for_their_own_first_draw()
    {
        using var dir = new SpriteTestFolder();
        foreach (var name in new[] { "a", "b", "c" })
            dir.Write($"sprites/t/{name}.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'><rect width='8' height='8' fill='#336699'/></svg>");
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(64, 64, "page groups");
        try
        {
            using var host = new HeadlessHost();
            using var source = new RaylibSpriteSource(new SpriteLibrary(dir.Root), new SpriteCache(Path.Combine(dir.Root, "cache")), () => 1f);
            // The scene on screen asks for a and b; a frame later the next scene, built behind it, asks for c.
            var a = source.Load("t/a")!;
            var b = source.Load("t/b")!;
            host.RunFrames(1);
            var c = source.Load("t/c")!;
            Assert.NotNull(a.Texture);
            Assert.Equal(1, source.PageCount);
            Assert.Same(a.Texture, b.Texture);
            Assert.NotNull(c.Texture);
            Assert.Equal(2, source.PageCount);
            Assert.NotSame(a.Texture, c.Texture);
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }
}
