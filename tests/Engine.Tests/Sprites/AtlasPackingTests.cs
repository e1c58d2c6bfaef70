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

    [Fact]
    public void Short_images_stack_in_the_room_beside_a_tall_one_instead_of_making_the_page_taller()
    {
        // A tall backdrop piece beside shorter ones: the page stays as tall as the tall one.
        var packer = new ShelfPacker(100, 200, 0);
        Assert.Equal((0, 0), XY(Add(packer, 50, 80)));
        Assert.Equal((50, 0), XY(Add(packer, 50, 30)));
        Assert.Equal((50, 30), XY(Add(packer, 30, 30)));
        Assert.Equal((80, 30), XY(Add(packer, 20, 50)));
        Assert.Equal((50, 60), XY(Add(packer, 30, 20)));
        Assert.Equal((100, 80), (packer.UsedWidth, packer.UsedHeight));
        // No room left beside it: the next one goes on top of the lowest span.
        Assert.Equal((0, 80), XY(Add(packer, 60, 10)));
        static (int, int) XY(PageCell c) => (c.X, c.Y);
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

    [Theory]
    [InlineData(1, 1, 3, 2)]   // clear on every side
    [InlineData(0, 0, 7, 1)]   // a band along the top, touching both sides
    [InlineData(6, 3, 1, 2)]   // the lower-right corner
    public void A_backdrop_cut_to_its_content_samples_as_the_whole_image_did(int x, int y, int w, int h)
    {
        // 7 x 5 and clear but for a w x h block of distinct pixels at (x, y) from the top-left.
        using var image = NativeImage.Allocate(7, 5, 7, 5);
        var px = MemoryMarshal.Cast<byte, uint>(image.Span);
        px.Clear();
        for (var row = y; row < y + h; row++)
            for (var col = x; col < x + w; col++) px[row * 7 + col] = 0xFF000000u | (uint)(row * 7 + col + 1);
        var content = PixelOpacity.ContentRect(image.Span, 7, 5);

        var (cut, uv) = RaylibSpriteSource.CutTo(image, content);
        using (cut)
        {
            Assert.NotNull(cut);
            // What filtering can reach stays: the block and a clear pixel around it where the image has one.
            Assert.Equal(Math.Min(x + w + 1, 7) - Math.Max(x - 1, 0), cut!.Width);
            Assert.Equal(Math.Min(y + h + 1, 5) - Math.Max(y - 1, 0), cut.Height);
            var cutPx = MemoryMarshal.Cast<byte, uint>(cut.Span);
            // Every pixel of the whole image, placed through the sprite's rectangle, lands on the same pixel of
            // the cut texture, or past its edge where the whole image is clear (clamped sampling reads clear).
            for (var row = 0; row < 5; row++)
                for (var col = 0; col < 7; col++)
                {
                    float u = uv.X + (col + 0.5f) / 7f * uv.Width, v = uv.Y + (row + 0.5f) / 5f * uv.Height;
                    int tx = (int)MathF.Floor(u * cut.Width), ty = (int)MathF.Floor(v * cut.Height);
                    var inside = tx >= 0 && ty >= 0 && tx < cut.Width && ty < cut.Height;
                    var clamped = cutPx[Math.Clamp(ty, 0, cut.Height - 1) * cut.Width + Math.Clamp(tx, 0, cut.Width - 1)];
                    if (inside) Assert.Equal(px[row * 7 + col], clamped);
                    else
                    {
                        Assert.Equal(0u, px[row * 7 + col]);
                        Assert.Equal(0u, clamped & 0xFF000000u);
                    }
                }
        }
    }

    [Fact]
    public void An_image_without_a_clear_margin_or_without_content_is_not_cut()
    {
        using var image = NativeImage.Allocate(4, 3, 4, 3);
        MemoryMarshal.Cast<byte, uint>(image.Span).Fill(0xFF336699);
        Assert.Equal((null, new Rect(0, 0, 1, 1)), RaylibSpriteSource.CutTo(image, PixelOpacity.ContentRect(image.Span, 4, 3)));
        image.Span.Clear();
        Assert.Equal((null, new Rect(0, 0, 1, 1)), RaylibSpriteSource.CutTo(image, PixelOpacity.ContentRect(image.Span, 4, 3)));
    }

    /// <summary>A small hidden window: the GL context the page loader uploads to (closed by the test).</summary>
    private static void OpenHiddenWindow(string title)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(64, 64, title);
    }

    // The page loader on a real GL context: what it measures per image survives packing and a release.
    [WindowFact]
    public void Packed_sprites_keep_the_margins_and_opaque_parts_of_their_own_image_and_get_them_again_when_restored()
    {
        using var dir = new SpriteTestFolder();
        // 40 x 20: a clear top quarter, then a right half, then a bar opaque across the full width at the bottom quarter.
        dir.Write("sprites/t/banner.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20'>" +
            "<rect x='20' y='5' width='20' height='10' fill='#336699'/><rect y='15' width='40' height='5' fill='#993366'/></svg>");
        dir.Write("sprites/t/solid.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'><rect width='8' height='8' fill='#336699'/></svg>");
        OpenHiddenWindow("page measure");
        try
        {
            var source = new RaylibSpriteSource(new SpriteLibrary(dir.Root), new SpriteCache(Path.Combine(dir.Root, "cache")), () => 1f);
            var banner = source.Load("t/banner")!;
            var solid = source.Load("t/solid")!;
            Assert.Same(banner.Texture, solid.Texture); // one page
            Assert.True(banner.UvRect.Width < 1f && banner.UvRect.Height < 1f);
            (bool, Rect, Vector2, Rect) Measured(Sprite s) => (s.IsOpaque, s.ContentRect, s.OpaqueRows, s.OpaqueRect);

            // In the image's own UV, not the page's: the top quarter is clear (less a row for filtering), and the
            // bar's rows, less a filtering row at its top, are opaque from edge to edge; the right half and the bar
            // under it are opaque as one rectangle, less a filtering pixel at its left and top.
            var first = Measured(banner);
            Assert.False(first.Item1);
            Assert.Equal(new Rect(0f, 0f, 1f, 16f / 20f), first.Item2);
            Assert.Equal(new Vector2(0f, 4f / 20f), first.Item3);
            Assert.Equal(new Rect(21f / 40f, 0f, 19f / 40f, 14f / 20f), first.Item4);
            Assert.Equal((true, new Rect(0, 0, 1, 1), new Vector2(0, 1), new Rect(0, 0, 1, 1)), Measured(solid));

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

    // Moving sprites can gather enough waiting pixels to pack a page in the middle of the pass.
    [WindowFact]
    public void Sprites_moved_off_a_sparse_page_that_fill_a_gathering_are_packed_during_the_pass_without_upsetting_it()
    {
        using var dir = new SpriteTestFolder();
        string Square(int side, string fill) =>
            $"<svg xmlns='http://www.w3.org/2000/svg' width='{side}' height='{side}'><rect width='{side}' height='{side}' fill='{fill}'/></svg>";
        dir.Write("sprites/t/gone_a.svg", Square(1000, "#336699"));
        dir.Write("sprites/t/gone_b.svg", Square(1000, "#993366"));
        dir.Write("sprites/t/kept.svg", Square(700, "#669933"));
        dir.Write("sprites/t/next_a.svg", Square(1000, "#996633"));
        dir.Write("sprites/t/next_b.svg", Square(1000, "#339966"));
        dir.Write("sprites/t/next_c.svg", Square(900, "#663399"));
        OpenHiddenWindow("move gathers");
        try
        {
            using var source = new RaylibSpriteSource(new SpriteLibrary(dir.Root), new SpriteCache(Path.Combine(dir.Root, "cache")), () => 1f);
            var goneA = source.Load("t/gone_a")!;
            var goneB = source.Load("t/gone_b")!;
            var kept = source.Load("t/kept")!;
            var page = kept.Texture; // packed now
            // The next scene's sprites wait undrawn, a little short of a gathering.
            var next = new[] { "t/next_a", "t/next_b", "t/next_c" }.Select(p => source.Load(p)!).ToArray();
            Assert.Equal(1, source.PageCount);

            source.Release(goneA);
            source.Release(goneB);
            source.ReleaseFinished();
            Assert.Equal(1, source.MovedCount);
            // The moved sprite tipped the waiting pixels over a gathering, packed in the pass; the old page went.
            Assert.NotSame(page, kept.Texture);
            Assert.All(next, s => Assert.IsType<GpuTexture>(s.Texture));
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    // A gathering smaller than a page is not laid out along the page's whole width with a ragged top.
    [WindowFact]
    public void A_gathering_that_fills_little_of_a_page_is_packed_on_the_narrower_page_that_takes_the_least_room()
    {
        using var dir = new SpriteTestFolder();
        dir.Write("sprites/t/tall.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='600'><rect width='300' height='600' fill='#336699'/></svg>");
        for (var i = 0; i < 6; i++)
            dir.Write($"sprites/t/bar{i}.svg", $"<svg xmlns='http://www.w3.org/2000/svg' width='300' height='100'><rect width='300' height='100' fill='#99336{i}'/></svg>");
        OpenHiddenWindow("narrow page");
        try
        {
            using var source = new RaylibSpriteSource(new SpriteLibrary(dir.Root), new SpriteCache(Path.Combine(dir.Root, "cache")), () => 1f);
            var sprites = new[] { source.Load("t/tall")! }.Concat(Enumerable.Range(0, 6).Select(i => source.Load($"t/bar{i}")!)).ToArray();
            var page = Assert.IsType<GpuTexture>(sprites[0].Texture);
            // Along the full width the bars would lie in a row beside the tall image (about 1,800 x 600, a third
            // of it used); on a narrow page the cells (image and border) take all but a few rows of it.
            var cellArea = 304 * 604 + 6 * 304 * 104;
            Assert.True(page.Width < 1024 && page.Width * page.Height <= cellArea * 1.02, $"{page.Width}x{page.Height} for {cellArea} px of cells");
            Assert.All(sprites, s => Assert.Same(page, s.Texture));
            var cells = sprites.Select(s => (X: s.UvRect.X * page.Width, Y: s.UvRect.Y * page.Height, W: s.UvRect.Width * page.Width, H: s.UvRect.Height * page.Height)).ToArray();
            for (var a = 0; a < cells.Length; a++)
                for (var b = a + 1; b < cells.Length; b++)
                {
                    var (p, q) = (cells[a], cells[b]);
                    Assert.False(p.X < q.X + q.W && q.X < p.X + p.W && p.Y < q.Y + q.H && q.Y < p.Y + p.H, $"{sprites[a].Path} overlaps {sprites[b].Path}");
                }
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    // A scene's page that outlives the scene for a sprite or two it shares with what stays is not held whole.
    [WindowFact]
    public void A_page_left_mostly_unused_by_a_release_pass_moves_its_remaining_sprites_to_a_small_page_and_goes()
    {
        using var dir = new SpriteTestFolder();
        dir.Write("sprites/t/big.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='600' height='600'><rect width='600' height='600' fill='#336699'/></svg>");
        dir.Write("sprites/t/half.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='700' height='700'><rect width='700' height='700' fill='#993366'/></svg>");
        dir.Write("sprites/t/icon.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='16' height='8'>" +
            "<rect width='16' height='4' fill='#993366'/><rect y='4' width='8' height='4' fill='#336699'/></svg>");
        OpenHiddenWindow("page move");
        try
        {
            using var source = new RaylibSpriteSource(new SpriteLibrary(dir.Root), new SpriteCache(Path.Combine(dir.Root, "cache")), () => 1f);
            var big = source.Load("t/big")!;
            var half = source.Load("t/half")!;
            var icon = source.Load("t/icon")!;
            var page = icon.Texture;
            Assert.Same(page, big.Texture);
            var measured = (icon.IsOpaque, icon.ContentRect, icon.OpaqueRows);
            var before = source.TextureBytes;

            // More than half of the page still in use: it stays as it is.
            source.Release(big);
            source.ReleaseFinished();
            Assert.Equal((1, 0), (source.PageCount, source.MovedCount));
            Assert.Same(page, icon.Texture);

            // Only the icon left: it is read again and packed on a page of its own size; the big page goes.
            source.Release(half);
            source.ReleaseFinished();
            Assert.Equal((0, 1), (source.PageCount, source.MovedCount));
            var moved = Assert.IsType<GpuTexture>(icon.Texture);
            Assert.NotSame(page, moved);
            Assert.Equal(1, source.PageCount);
            Assert.Equal((16 + 2 * RaylibSpriteSource.Padding, 8 + 2 * RaylibSpriteSource.Padding), (moved.Width, moved.Height));
            Assert.True(source.TextureBytes < before / 100, $"{source.TextureBytes} of {before} bytes held");
            Assert.Equal(measured, (icon.IsOpaque, icon.ContentRect, icon.OpaqueRows));
            Assert.Equal(new Rect(2f / 20f, 2f / 12f, 16f / 20f, 8f / 12f), icon.UvRect);
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    [WindowFact]
    public void A_wide_mostly_clear_backdrop_gets_a_texture_of_only_its_content_baked_or_read_from_the_cache()
    {
        using var dir = new SpriteTestFolder();
        // Too wide for a page; a bunting band along the top 10 rows of 40, the rest clear.
        dir.Write("sprites/t/bunting.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='1100' height='40'>" +
            "<rect width='1100' height='10' fill='#336699'/></svg>");
        OpenHiddenWindow("own cut");
        try
        {
            // First baked, then (a second source) read from the cache on a worker.
            for (var run = 0; run < 2; run++)
            {
                using var source = new RaylibSpriteSource(new SpriteLibrary(dir.Root), new SpriteCache(Path.Combine(dir.Root, "cache")), () => 1f);
                var bunting = source.Load("t/bunting")!;
                var texture = Assert.IsType<GpuTexture>(bunting.Texture);
                // The band and the clear row under it that filtering reaches; the sprite keeps its full size.
                Assert.Equal((1100, 11), (texture.Width, texture.Height));
                Assert.Equal(1100L * 11 * 4, source.TextureBytes);
                Assert.Equal((1100f, 40f), (bunting.PixelWidth, bunting.PixelHeight));
                Assert.Equal(new Rect(0f, 0f, 1f, 40f / 11f), bunting.UvRect);
                Assert.Equal((29f / 40f, 11f / 40f), (bunting.ContentRect.YMin, MathF.Round(bunting.ContentRect.Height * 40f) / 40f));

                source.Release(bunting);
                source.ReleaseFinished();
                Assert.Equal(0, source.TextureBytes);
                source.Restore(bunting);
                Assert.Equal(new Rect(0f, 0f, 1f, 40f / 11f), bunting.UvRect);
                Assert.Equal(1100L * 11 * 4, source.TextureBytes);
            }
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    [WindowFact]
    public void A_first_draw_packs_the_sprites_asked_for_in_its_frame_and_leaves_later_ones_for_their_own_first_draw()
    {
        using var dir = new SpriteTestFolder();
        foreach (var name in new[] { "a", "b", "c" })
            dir.Write($"sprites/t/{name}.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'><rect width='8' height='8' fill='#336699'/></svg>");
        OpenHiddenWindow("page groups");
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
