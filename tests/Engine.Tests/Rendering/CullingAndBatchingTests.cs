using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Rendering;

/// <summary>What the queue leaves out because no camera pixel could show it, how runs merge, and the fill figure.</summary>
public class CullingAndBatchingTests
{
    // The fixture's camera: orthographic, half height 5, 16:9, so half width 8.889.
    [Theory]
    [InlineData(8.0f, 0f, 1f, 1f, true)] // inside
    [InlineData(9.3f, 0f, 1f, 1f, true)] // its left edge (8.8) is just inside the right edge
    [InlineData(9.5f, 0f, 1f, 1f, false)] // left edge 9.0: wholly beyond the right edge
    [InlineData(0f, -5.6f, 1f, 1f, false)] // top edge -5.1: below the view
    [InlineData(0f, -5.4f, 1f, 1f, true)] // top edge -4.9: its top row shows
    [InlineData(9.6f, 0f, 0.6f, 12f, false)] // tall and thin, just right of the view (a sphere around it would reach in)
    [InlineData(-9.1f, 5.1f, 1f, 1f, true)] // straddles the upper-left corner
    public void Only_what_is_wholly_outside_the_view_is_left_out(float x, float y, float w, float h, bool queued)
    {
        using var f = new RenderingFixture();
        var r = f.Quad("probe");
        r.Transform.Position = new Vector3(x, y, 0);
        r.Size = new Vector2(w, h);
        Assert.Equal(queued, f.Order().Contains("probe"));
    }

    [Fact]
    public void Turned_camera_perspective_camera_and_wider_outputs_keep_what_they_can_see()
    {
        using var f = new RenderingFixture();
        var r = f.Quad("probe");
        r.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.DoesNotContain("probe", f.Order());
        // A capture twice as wide as the camera's own aspect sees it.
        var q = RenderQueue.Build(f.Host.World, f.Camera, aspect: 2f * f.Camera.Aspect);
        Assert.Contains(q.Transparent, i => i.Renderer == r);

        // Turned a quarter around its view axis, the view is 10 wide and 17.8 tall.
        f.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        r.Transform.Position = new Vector3(0f, 8.5f, 0f);
        Assert.Contains("probe", f.Order());
        r.Transform.Position = new Vector3(5.6f, 0f, 0f);
        Assert.DoesNotContain("probe", f.Order());

        // Perspective, 60 degrees: at 10 units away the view is 11.5 tall, so 6.3 up is out and 6.0 (edge 5.5) in.
        f.Camera.Transform.Rotation = Quaternion.Identity;
        f.Camera.Orthographic = false;
        r.Transform.Position = new Vector3(0f, 6.3f, 0f);
        Assert.DoesNotContain("probe", f.Order());
        r.Transform.Position = new Vector3(0f, 6.0f, 0f);
        Assert.Contains("probe", f.Order());
        r.Transform.Position = new Vector3(0f, 0f, -10.5f); // behind the camera
        Assert.DoesNotContain("probe", f.Order());
    }

    [Fact]
    public void Sprites_sharing_a_texture_merge_and_a_run_is_solid_only_when_every_pixel_is()
    {
        using var f = new RenderingFixture();
        var sheet = new object(); // one texture behind several sprites, as an atlas gives
        var opaque = new Sprite("t/opaque", 100, 100) { Texture = sheet, IsOpaque = true };
        var clear = new Sprite("t/clear", 100, 100) { Texture = sheet };
        var own = new Sprite("t/own", 100, 100) { Texture = new object(), IsOpaque = true };
        f.Quad("a", order: 0).Sprite = opaque;
        f.Quad("b", order: 1).Sprite = opaque;
        f.Quad("c", order: 2).Sprite = own;
        f.Quad("d", order: 3).Sprite = opaque;
        f.Quad("e", order: 4).Sprite = clear;
        var faint = f.Quad("f", order: 5);
        faint.Sprite = own;
        faint.Color = Color.White.WithAlpha(0.5f);
        f.Quad("g", order: 6); // untextured, full alpha
        f.Quad("h", order: 7).Sprite = own;
        f.Quad("i", order: 8).Sprite = own;
        f.Quad("j", order: 8).Material.SetFloat(Material.Brightness, 1.5f);

        var q = RenderQueue.Build(f.Host.World, f.Camera);
        q.BuildGeometry();
        var runs = q.DrawList.Commands.Select(c => (c.Count / 4, c.Solid)).ToArray();
        Assert.Equal(new[] { (2, true), (1, true), (2, false), (1, false), (1, true), (2, true), (1, false) }, runs);
    }

    [Fact]
    public void Clear_margins_are_measured_from_the_pixels_and_cut_from_drawn_quads_on_the_right_side_when_flipped()
    {
        // 8 x 4 pixels, only columns 5..6 of rows 1..2 (from the top) coloured: grown by a pixel, columns 4..7, rows 0..3.
        var rgba = new byte[8 * 4 * 4];
        foreach (var (x, y) in new[] { (5, 1), (6, 2) }) rgba[(y * 8 + x) * 4 + 3] = 40;
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 1f), Glimmet.Engine.Raylib.PixelOpacity.ContentRect(rgba, 8, 4));
        Assert.Equal(new Rect(0, 0, 0, 0), Glimmet.Engine.Raylib.PixelOpacity.ContentRect(new byte[128], 8, 4));

        using var f = new RenderingFixture();
        var sprite = new Sprite("t/right half", 200, 100) { Texture = new object(), ContentRect = new Rect(0.5f, 0f, 0.5f, 1f) };
        var plain = f.Quad("plain");
        plain.Sprite = sprite;
        var flipped = f.Quad("flipped");
        flipped.Sprite = sprite;
        flipped.FlipX = true;
        var outlined = f.Quad("outlined"); // an outline draws around the content, in the margin
        outlined.Sprite = sprite;
        outlined.Material.SetFloat(Material.OuterOutlineFade, 1f);
        // The same image packed on a page: the cut is made in the image, then placed inside its cell.
        var packed = f.Quad("packed", order: 1);
        packed.Sprite = new Sprite("page/right half", 200, 100)
        {
            Texture = "page", UvRect = new Rect(0.5f, 0.25f, 0.25f, 0.125f), ContentRect = new Rect(0.5f, 0f, 0.5f, 1f),
        };

        var q = RenderQueue.Build(f.Host.World, f.Camera);
        q.BuildGeometry();
        var v = q.DrawList.Vertices.ToArray();
        float MinX(int quad) => MathF.Min(v[quad * 4].Position.X, v[quad * 4 + 1].Position.X);
        float MaxX(int quad) => MathF.Max(v[quad * 4].Position.X, v[quad * 4 + 1].Position.X);
        Assert.Equal((0f, 1f), (MinX(0), MaxX(0))); // the right half of a 2-unit sprite centred on 0
        Assert.Equal(0.5f, v[0].Uv.X); // texture u where the cut edge now is
        Assert.Equal((-1f, 0f), (MinX(1), MaxX(1))); // flipped, the content shows on the left
        Assert.Equal((-1f, 1f), (MinX(2), MaxX(2)));
        Assert.Equal((0f, 1f), (MinX(3), MaxX(3)));
        Assert.Equal(new Vector2(0.625f, 0.375f), v[12].Uv); // lower-left: the cut edge, the cell's bottom row
        Assert.Equal(new Vector2(0.75f, 0.25f), v[14].Uv); // upper-right: the cell's corner
    }

    [Fact]
    public void A_backdrop_loses_exactly_the_stretches_that_later_opaque_art_paints_over()
    {
        using var f = new RenderingFixture();
        const float ViewW = 16f * 10f / 9f;
        var sky = f.Quad("sky", order: 0);
        sky.Size = new Vector2(ViewW + 2f, 12f); // larger than the view
        var ground = f.Quad("ground", order: 1);
        ground.Transform.Position = new Vector3(0f, -4f, 0f);
        ground.Size = new Vector2(ViewW, 2f); // y -5..-3
        // A strip across the middle in two halves that meet: y -1..1
        foreach (var side in new[] { -1f, 1f })
        {
            var half = f.Quad("strip", order: 2);
            half.Transform.Position = new Vector3(side * ViewW / 4f, 0f, 0f);
            half.Size = new Vector2(ViewW / 2f, 2f);
        }
        // Drawn after the strip, so the strip hides nothing of it; it hides the strip's middle and the sky above and
        // below the strip behind it, though it spans neither's width: 4 x 4 of the 17.8 x 10 view, 0.09.
        var small = f.Quad("small", order: 3);
        small.Transform.Position = new Vector3(0f, 0f, 0f);
        small.Size = new Vector2(4f, 4f);
        var toClip = f.Camera.WorldToCameraMatrix * f.Camera.ProjectionMatrix;

        double Fill(bool cleared)
        {
            var q = RenderQueue.Build(f.Host.World, f.Camera);
            q.BuildGeometry();
            Occlusion.HideCovered(q.DrawList, f.Camera, f.Camera.Aspect, cleared);
            return ScreenCoverage.Pixels(q.DrawList, toClip, 1280, 720) / (1280.0 * 720.0);
        }

        // Not cleared first, nothing is cut (what an earlier camera left in depth could hide the art).
        var whole = Fill(cleared: false);
        var cut = Fill(cleared: true);
        Assert.Equal(0.49, whole - cut, 3); // the sky below -3 and between -1 and 1: 0.2 + 0.2 of the view, and the square
        // Ground that lets the sky through a little hides nothing; the strip still does (the sky splits in two).
        ground.Color = Color.White.WithAlpha(0.99f);
        Assert.Equal(0.29, whole - Fill(cleared: true), 3);
    }

    [Fact]
    public void Fill_counts_each_shape_clipped_to_the_viewport_and_nothing_behind_the_camera()
    {
        using var f = new RenderingFixture();
        var full = f.Quad("full");
        full.Size = new Vector2(16f * 10f / 9f, 10f); // exactly the view
        var half = f.Quad("half off the right");
        half.Transform.Position = new Vector3(8.889f, 0f, 0f);
        half.Size = new Vector2(2f, 2f);
        var turned = f.Quad("turned, half off the top");
        turned.Transform.Position = new Vector3(0f, 5f, 0f);
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        turned.Size = new Vector2(2f, 2f);

        var q = RenderQueue.Build(f.Host.World, f.Camera);
        q.BuildGeometry();
        var cam = f.Camera;
        var toClip = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        const float W = 1280, H = 720;
        var perUnit = H / 10f; // pixels per world unit
        var expected = W * H + 2f * perUnit * perUnit + 2f * perUnit * perUnit;
        Assert.Equal(expected, ScreenCoverage.Pixels(q.DrawList, toClip, W, H), expected * 1e-4);

        // Shapes straddling or behind the camera of a perspective view count only the part in front.
        Span<Vector4> behind = [new(-1, -1, 0, -1), new(1, -1, 0, -1), new(1, 1, 0, -1), new(-1, 1, 0, -1)];
        Assert.Equal(0, ScreenCoverage.ClippedArea(behind));
        // A floor running from in front of the camera to behind it: seen from y = -0.5 up to the top edge,
        // widening until the sides clip it at y = 0.25 (worked out by hand: 1.125 + 1.5).
        Span<Vector4> across = [new(-0.5f, -0.5f, 0, 1), new(0.5f, -0.5f, 0, 1), new(0.5f, 2f, 0, -1), new(-0.5f, 2f, 0, -1)];
        Assert.Equal(2.625, ScreenCoverage.ClippedArea(across), 4);
    }
}
