using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Rendering;

/// <summary>
/// How large quads lose what narrower opaque art drawn after them paints over: the picture stays the same pixel
/// for pixel, the fill drops by exactly the hidden area, and the pieces stay in their quad's run.
/// </summary>
public class OcclusionTests
{
    // The fixture's view: 17.8 x 10 units.
    private const float ViewW = 16f * 10f / 9f, ViewH = 10f;

    // 100 pixels a unit: a 400 x 600 sprite is 4 x 6 units.
    private static Sprite Art(string name, int width, int height, Rect opaque = default) =>
        new(name, width, height) { Texture = new object(), OpaqueRect = opaque };

    // A building: its body (an opaque rectangle, off centre so that a flip moves it) does not reach its sides.
    private static readonly Rect Body = new(0.05f, 0.05f, 0.7f, 0.85f);

    private sealed class Street : IDisposable
    {
        public readonly RenderingFixture F = new();
        public readonly SpriteRenderer Backdrop;
        public readonly List<SpriteRenderer> Buildings = new();

        public Street(bool flipX = false, bool flipY = false, params float[] buildingsX)
        {
            // Larger than the view (24 x 12), packed on a page.
            var art = new Sprite("t/backdrop", 2400, 1200) { Texture = new object(), UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f) };
            Backdrop = F.Quad("backdrop", order: 0);
            Backdrop.Sprite = art;
            Backdrop.FlipX = flipX;
            Backdrop.FlipY = flipY;
            foreach (var x in buildingsX)
            {
                var b = F.Quad("building", order: 1);
                b.Sprite = Art("t/building", 400, 600, Body);
                b.Transform.Position = new Vector3(x, 0.5f, 0f); // y -2.5..3.5, its body -2.2..2.9
                b.FlipX = flipX;
                b.FlipY = flipY;
                Buildings.Add(b);
            }
        }

        public RenderQueue Build()
        {
            var q = RenderQueue.Build(F.Host.World, F.Camera);
            q.BuildGeometry();
            return q;
        }

        public double Fill(DrawList list) =>
            ScreenCoverage.Pixels(list, F.Camera.WorldToCameraMatrix * F.Camera.ProjectionMatrix, 1280, 720) / (1280.0 * 720.0);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// What each point of a grid over the view shows: every quad over it blended in draw order, a textured one
    /// with a colour from its image UV, fully opaque only inside its sprite's opaque parts and half transparent
    /// elsewhere, so a piece drawn twice, a gap or a wrong UV all change it.
    /// </summary>
    private static Vector3[] Picture(DrawList list)
    {
        const int W = 161, H = 91;
        var picture = new Vector3[W * H];
        var v = list.Vertices;
        foreach (var c in list.Commands)
            for (var i = c.First; i + 4 <= c.First + c.Count; i += 4)
            {
                float x0 = MathF.Min(v[i].Position.X, v[i + 1].Position.X), x1 = MathF.Max(v[i].Position.X, v[i + 1].Position.X);
                float y0 = MathF.Min(v[i].Position.Y, v[i + 3].Position.Y), y1 = MathF.Max(v[i].Position.Y, v[i + 3].Position.Y);
                if (x1 <= x0 || y1 <= y0) continue;
                for (var py = 0; py < H; py++)
                for (var px = 0; px < W; px++)
                {
                    float x = -ViewW / 2 + (px + 0.5f) * ViewW / W, y = -ViewH / 2 + (py + 0.5f) * ViewH / H;
                    if (x < x0 || x >= x1 || y < y0 || y >= y1) continue;
                    var s = (x - v[i].Position.X) / (v[i + 1].Position.X - v[i].Position.X);
                    var t = (y - v[i].Position.Y) / (v[i + 3].Position.Y - v[i].Position.Y);
                    var uv = Vector2.Lerp(Vector2.Lerp(v[i].Uv, v[i + 1].Uv, s), Vector2.Lerp(v[i + 3].Uv, v[i + 2].Uv, s), t);
                    var (rgb, a) = Texel(c, uv);
                    var tint = new Vector4(v[i].R, v[i].G, v[i].B, v[i].A) / 255f;
                    a *= tint.W;
                    ref var dst = ref picture[py * W + px];
                    dst = rgb * new Vector3(tint.X, tint.Y, tint.Z) * a + dst * (1f - a);
                }
            }
        return picture;
    }

    private static (Vector3 Rgb, float A) Texel(in DrawCommand c, Vector2 texUv)
    {
        if (c.Texture == null || c.Sprite is not { } sprite) return (Vector3.One, 1f);
        var r = sprite.UvRect;
        var uv = new Vector2((texUv.X - r.X) / r.Width, 1f - (texUv.Y - r.Y) / r.Height);
        var o = sprite.OpaqueRect;
        var opaque = sprite.IsOpaque || (uv.X >= o.XMin && uv.X <= o.XMax && uv.Y >= o.YMin && uv.Y <= o.YMax)
            || (sprite.OpaqueRows.Y > sprite.OpaqueRows.X && uv.Y >= sprite.OpaqueRows.X && uv.Y <= sprite.OpaqueRows.Y);
        return (new Vector3(uv.X, uv.Y, 0.5f), opaque ? 1f : 0.5f);
    }

    private static void AssertSamePicture(Vector3[] expected, Vector3[] actual)
    {
        var worst = 0f;
        for (var i = 0; i < expected.Length; i++) worst = MathF.Max(worst, (expected[i] - actual[i]).Length());
        Assert.True(worst < 1e-4f, $"a point changed by {worst}");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_backdrop_behind_narrower_buildings_keeps_only_what_shows_in_pieces_that_meet_exactly(bool flipX, bool flipY)
    {
        using var street = new Street(flipX, flipY, -3f, 3.5f);
        // Ground across the whole view, drawn last: y -5..-3.
        var ground = street.F.Quad("ground", order: 2);
        ground.Transform.Position = new Vector3(0f, -4f, 0f);
        ground.Size = new Vector2(ViewW, 2f);
        // A sign on the first body, drawn after it: it cuts the building (a textured quad, flipped or not) and
        // splits the body's column of the backdrop in three that keep the same and so stay one piece.
        var sign = street.F.Quad("sign", order: 3);
        sign.Transform.Position = new Vector3(-3f, 0.5f, 0f);
        sign.Size = new Vector2(1.8f, 1.6f);

        var q = street.Build();
        var whole = street.Fill(q.DrawList);
        var before = Picture(q.DrawList);
        var backdropRun = q.DrawList.Commands.FindIndex(c => c.Source == street.Backdrop);
        Occlusion.HideCovered(q.DrawList, street.F.Camera, street.F.Camera.Aspect, depthCleared: true);

        AssertSamePicture(before, Picture(q.DrawList));
        // The ground's share of the backdrop (y -5..-3 across the view), both bodies (2.8 x 5.1 each) and the
        // building under the sign.
        Assert.Equal((ViewW * 2f + 2f * 2.8f * 5.1f + 1.8f * 1.6f) / (ViewW * ViewH), whole - street.Fill(q.DrawList), 3);
        // Five columns: three that keep y -3..6 (never beside one another) and two over the bodies that keep
        // below and above them (what the ground covers reaches the view's edge: the rest below it goes too), all
        // in the backdrop's run; nothing else moved into or out of the run.
        var run = q.DrawList.Commands[backdropRun];
        Assert.Equal((street.Backdrop, 7 * 4), (run.Source, run.Count));
        // Pieces that meet share their side to the bit: no gap or overlap a rasterizer could find.
        var sides = new SortedSet<float>();
        for (var i = run.First; i < run.First + run.Count; i++) sides.Add(q.DrawList.Vertices[i].Position.X);
        Assert.All(sides.Zip(sides.Skip(1)), p => Assert.True(p.Second - p.First > 1e-3f, $"sides {p.First} and {p.Second}"));
    }

    public enum NotHiding { Faded, DrawnBefore, Masked, WithEffect, TooSmall }

    [Theory]
    [InlineData(NotHiding.Faded)]
    [InlineData(NotHiding.DrawnBefore)]
    [InlineData(NotHiding.Masked)]
    [InlineData(NotHiding.WithEffect)]
    [InlineData(NotHiding.TooSmall)]
    public void Art_that_is_not_always_fully_opaque_over_the_backdrop_hides_nothing(NotHiding why)
    {
        using var street = new Street(false, false, 0f);
        var building = street.Buildings[0];
        switch (why)
        {
            case NotHiding.Faded: building.Color = Color.White.WithAlpha(0.99f); break;
            case NotHiding.DrawnBefore: building.SortingOrder = -1; break;
            case NotHiding.Masked:
                var mask = new SceneObject("mask").AddComponent<SpriteMask>();
                mask.Transform.LocalScale = new Vector3(20f, 20f, 1f);
                building.Mask = mask;
                building.MaskInteraction = MaskInteraction.VisibleInsideMask;
                break;
            case NotHiding.WithEffect: building.Material.SetFloat(Material.OuterOutlineFade, 1f); break;
            case NotHiding.TooSmall: building.Sprite = Art("t/small", 400, 600, new Rect(0.4f, 0.4f, 0.2f, 0.2f)); break;
        }
        var q = street.Build();
        var count = q.DrawList.VertexCount;
        var whole = street.Fill(q.DrawList);
        Occlusion.HideCovered(q.DrawList, street.F.Camera, street.F.Camera.Aspect, depthCleared: true);
        Assert.Equal((count, whole), (q.DrawList.VertexCount, street.Fill(q.DrawList)));
    }

    [Fact]
    public void Cutting_allocates_nothing_once_warm_and_a_frame_gains_no_more_pieces_than_its_budget()
    {
        using var street = new Street(false, false);
        // A second backdrop drawn over the first, both behind 20 posts that each leave a stretch below and above
        // them: each backdrop would need 20 x 2 + 21 pieces, more than a frame may add for both.
        var second = street.F.Quad("second backdrop", order: 0);
        second.Sprite = Art("t/second", 2400, 800);
        for (var k = 0; k < 20; k++)
        {
            var post = street.F.Quad("post", order: 1);
            post.Transform.Position = new Vector3(-ViewW / 2 + 0.45f + k * 0.85f, 0f, 0f);
            post.Size = new Vector2(0.5f, 6f); // y -3..3
        }
        var ground = street.F.Quad("ground", order: 2);
        ground.Transform.Position = new Vector3(0f, -4.25f, 0f);
        ground.Size = new Vector2(ViewW, 1.5f); // y -5..-3.5: the backdrops' lowest half unit

        var q = street.Build();
        var count = q.DrawList.VertexCount;
        var whole = street.Fill(q.DrawList);
        var before = Picture(q.DrawList);
        Occlusion.HideCovered(q.DrawList, street.F.Camera, street.F.Camera.Aspect, depthCleared: true);
        AssertSamePicture(before, Picture(q.DrawList));
        // The first backdrop (y -6..6) becomes its 61 pieces; the second (y -4..4), past the budget, is cut as one
        // column and still loses what every column of it has covered: the ground's part.
        Assert.Equal(60 * 4, q.DrawList.VertexCount - count);
        Assert.Equal((20 * 0.5f * 6f + ViewW * 1.5f + ViewW * 0.5f) / (ViewW * ViewH), whole - street.Fill(q.DrawList), 3);

        q.BuildGeometry();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Occlusion.HideCovered(q.DrawList, street.F.Camera, street.F.Camera.Aspect, depthCleared: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    // '#' fully opaque, 'o' nearly, '.' clear; rows from the top. The rectangle in pixels (left, top, right,
    // bottom, the last two exclusive): the largest fully opaque one, less a pixel at each side inside the image.
    [Theory]
    [InlineData(new[] { "......", ".####.", ".####.", ".####.", ".####.", "......" }, 2, 2, 4, 4)] // a body with a margin
    [InlineData(new[] { "####", "####", "####" }, 0, 0, 4, 3)] // opaque to every side: nothing taken off
    [InlineData(new[] { "########", "###o####", "########", "########", "########" }, 0, 3, 8, 5)] // a clear pixel: the larger part below it
    [InlineData(new[] { "#....", "#....", "#....", "#####", "#####" }, 0, 4, 5, 5)] // the bar (10 pixels) over the post (5)
    [InlineData(new[] { "....", ".##.", "...." }, 0, 0, 0, 0)] // too thin to keep anything
    [InlineData(new[] { "oooo", "oooo" }, 0, 0, 0, 0)]
    public void An_images_opaque_rectangle_is_its_largest_fully_opaque_one_less_the_filtering_pixel(string[] rows, int left, int top, int right, int bottom)
    {
        int w = rows[0].Length, h = rows.Length;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            rgba[(y * w + x) * 4 + 3] = rows[y][x] switch { '#' => 255, 'o' => 254, _ => 0 };
        var expected = right > left ? new Rect(left / (float)w, (h - bottom) / (float)h, (right - left) / (float)w, (bottom - top) / (float)h) : default;
        Assert.Equal(expected, Glimmet.Engine.Raylib.PixelOpacity.OpaqueRect(rgba, w, h));
    }

    // 300 x 200: looked for on blocks of 3 pixels, the body's sides (x 7..290, y 5..196) fall inside blocks; a clear
    // column through the body leaves the wider part right of it.
    [Theory]
    [InlineData(-1, 8, 289)]
    [InlineData(100, 102, 289)]
    public void A_large_images_opaque_rectangle_still_ends_where_its_art_does(int clearColumn, int left, int right)
    {
        const int W = 300, H = 200;
        var rgba = new byte[W * H * 4];
        for (var y = 5; y < 196; y++)
        for (var x = 7; x < 290; x++)
            rgba[(y * W + x) * 4 + 3] = x == clearColumn ? (byte)0 : (byte)255;
        var expected = new Rect(left / (float)W, (H - 195) / (float)H, (right - left) / (float)W, (195 - 6) / (float)H);
        Assert.Equal(expected, Glimmet.Engine.Raylib.PixelOpacity.OpaqueRect(rgba, W, H));
    }
}
