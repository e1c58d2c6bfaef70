/*
 * Checks how a sprite becomes rectangles: sliced, tiled and partly filled quads, each pairing a
 * local rectangle with the part of the image it shows. Those tests call SpriteGeometry directly
 * and read the quads back by index, so for slices and tiles the order, row by row from the lower
 * left, is pinned too. The last two tests go through scene components, where position and scale
 * also count: a renderer's bounds and vertices, and a mask's point test. Sprite pixels convert at
 * 100 to the unit.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Rendering;

public class SpriteGeometryTests
{
    /// <summary>
    /// Compares to four decimals, because edges computed in float, such as 1.4 - (-1.6), need not
    /// be exact.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Width, actual.Width, 4);
        Assert.Equal(expected.Height, actual.Height, 4);
    }

    [Fact]
    public void Nine_slice_keeps_borders_and_stretches_the_middle()
    {
        // A 200 x 100 px sprite with borders left 40, bottom 20, right 60, top 30, drawn 4 x 2 units, centred.
        var quads = new List<SpriteQuad>();
        SpriteGeometry.Sliced(new Vector2(4, 2), new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector4(40, 20, 60, 30), quads);
        Assert.Equal(9, quads.Count);
        // Borders keep their pixel size: 40 px is 0.4 units, so the left column ends at -2 + 0.4 =
        // -1.6, and the right one starts at 2 - 0.6 = 1.4.
        float[] xs = { -2f, -1.6f, 1.4f, 2f }, ys = { -1f, -0.8f, 0.7f, 1f };
        // The same borders as fractions of the image: 40 / 200 = 0.2 and 1 - 60 / 200 = 0.7
        // across, 20 / 100 and 1 - 30 / 100 upward.
        float[] us = { 0f, 0.2f, 0.7f, 1f }, vs = { 0f, 0.2f, 0.7f, 1f };
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var q = quads[row * 3 + col];
            Near(new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]), q.LocalRect);
            Near(new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]), q.UvRect);
        }
    }

    [Fact]
    public void Nine_slice_smaller_than_its_borders_shrinks_them_and_drops_the_middle()
    {
        // Borders of 50 px (0.5 units) each side; 0.6 wide leaves no middle column, 3 tall keeps the middle row.
        var quads = new List<SpriteQuad>();
        SpriteGeometry.Sliced(new Vector2(0.6f, 3f), Vector2.Zero, new Vector2(200, 200), new Vector4(50), quads);
        // The side borders need 1.0 units but have 0.6, so each shrinks to 0.3. Height is handled
        // apart: 0.5 + 2 + 0.5 fits in 3, leaving two columns by three rows.
        Assert.Equal(6, quads.Count);
        Near(new Rect(0, 0, 0.3f, 0.5f), quads[0].LocalRect);
        Near(new Rect(0.3f, 0, 0.3f, 0.5f), quads[1].LocalRect);
        Near(new Rect(0, 0.5f, 0.3f, 2f), quads[2].LocalRect);
        Near(new Rect(0.3f, 2.5f, 0.3f, 0.5f), quads[5].LocalRect);
        Near(new Rect(0.75f, 0.75f, 0.25f, 0.25f), quads[5].UvRect); // the corner still shows the whole corner image

        quads.Clear();
        // Too small both ways, so only the four corners remain, each half the width and half the
        // height.
        SpriteGeometry.Sliced(new Vector2(0.4f, 0.2f), Vector2.Zero, new Vector2(200, 200), new Vector4(50), quads);
        Assert.Equal(4, quads.Count);
        Near(new Rect(0.2f, 0.1f, 0.2f, 0.1f), quads[3].LocalRect);

        quads.Clear();
        SpriteGeometry.Sliced(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector4(50), quads);
        Assert.Empty(quads);
    }

    [Fact]
    public void Tiling_fills_from_the_lower_left_and_cuts_the_last_tiles()
    {
        var quads = new List<SpriteQuad>();
        // The third argument is the tile size in units, not pixels. 2.5 by 1.5 needs three columns
        // and two rows, the last of each cut in half.
        SpriteGeometry.Tiled(new Vector2(2.5f, 1.5f), Vector2.Zero, new Vector2(1, 1), quads);
        Assert.Equal(6, quads.Count);
        Near(new Rect(0, 0, 1, 1), quads[0].LocalRect);
        Near(new Rect(2, 0, 0.5f, 1), quads[2].LocalRect);
        // A cut tile shows less of the image instead of squeezing it: half the width takes half of
        // u.
        Near(new Rect(0, 0, 0.5f, 1), quads[2].UvRect);
        Near(new Rect(2, 1, 0.5f, 0.5f), quads[5].LocalRect);
        Near(new Rect(0, 0, 0.5f, 0.5f), quads[5].UvRect);

        quads.Clear();
        SpriteGeometry.Tiled(new Vector2(3, 1), new Vector2(0.5f, 0.5f), new Vector2(1, 1), quads);
        Assert.Equal(3, quads.Count); // exact multiples make no sliver tiles
        Near(new Rect(-1.5f, -0.5f, 1, 1), quads[0].LocalRect);
        // 1000 / 0.01 is 100,000 tiles along each axis, ten billion in all, which must be refused
        // rather than built.
        Assert.Throws<InvalidOperationException>(() => SpriteGeometry.Tiled(new Vector2(1000, 1000), Vector2.Zero, new Vector2(0.01f, 0.01f), quads));
    }

    /// <summary>
    /// Straight fills trim a single quad. The radial cases give one quad per eighth of a turn: 0.25
    /// makes two, a full circle eight and zero none.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, 0.5f, 1)]
    [InlineData(FillMethod.Radial360, 0.25f, 2)]
    [InlineData(FillMethod.Radial360, 1f, 8)]
    [InlineData(FillMethod.Radial360, 0f, 0)]
    public void Fill_amount_cuts_the_image(FillMethod method, float amount, int expectedQuads)
    {
        var quads = new List<SpriteQuad>();
        SpriteGeometry.Filled(new Rect(0, 0, 2, 2), method, amount, quads);
        Assert.Equal(expectedQuads, quads.Count);
        // The cut applies to both rectangles: a quarter of the 2 unit width is 0.5, and in the
        // vertical case half the image height is 0.5 in v.
        if (method == FillMethod.Horizontal) Near(new Rect(0, 0, 0.5f, 2), quads[0].LocalRect);
        if (method == FillMethod.Vertical) Near(new Rect(0, 0, 1, 0.5f), quads[0].UvRect);
        if (method == FillMethod.Radial360 && amount == 0.25f)
        {
            // A quarter clockwise from the top: the upper-right quadrant exactly.
            var area = quads.Select(q => q.LocalRect).ToArray();
            // The centre of the 2 x 2 rectangle is (1, 1), so nothing may reach left of or below
            // it.
            Assert.Equal(1f, area.Min(r => r.XMin), 4);
            Assert.Equal(2f, area.Max(r => r.XMax), 4);
            Assert.Equal(1f, area.Min(r => r.YMin), 4);
        }
    }

    [Fact]
    public void Sprite_renderer_sizes_bounds_and_flips()
    {
        using var f = new RenderingFixture();
        var r = f.Quad("s");
        r.Sprite = new Sprite("x/y", 200, 100, new Vector2(0, 0)) { Texture = new object() };
        r.Transform.Position = new Vector3(1, 1, 0);
        r.Transform.LocalScale = new Vector3(2, 2, 1);
        // 200 x 100 px is 2 x 1 units; the transform's scale is left out here and enters only in
        // the bounds.
        Assert.Equal(new Vector2(2, 1), r.DrawSize);
        Assert.Equal(new Vector3(1, 1, 0), r.Bounds.Min);
        // With the pivot at the lower left, the sprite grows from its position: 1 + 2 * 2 = 5 and
        // 1 + 1 * 2 = 3.
        Assert.Equal(new Vector3(5, 3, 0), r.Bounds.Max);
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(3, 3);
        // Sliced mode takes Size instead of the pixel size, so the far corner is 1 + 3 * 2 = 7 on
        // both axes.
        Assert.Equal(new Vector3(7, 7, 0), r.Bounds.Max);

        r.DrawMode = SpriteDrawMode.Simple;
        r.FlipX = true;
        var q = RenderQueue.Build(f.Host.World, f.Camera);
        q.BuildGeometry();
        var v = q.DrawList.Vertices;
        Assert.Equal(new Vector2(1, 1), v[0].Uv); // lower-left corner shows the image's lower-right (texture v runs down)
        Assert.Equal(new Vector2(0, 0), v[2].Uv);
    }

    /// <summary>
    /// Points are in the mask's own units, where it reaches 0.5 from its centre. For the ellipse,
    /// (0.4, 0.4) lies 0.57 away and is outside, while (0.3, 0.3) lies 0.42 away and is inside. A
    /// radial fill of 0.25 covers only the upper-right quarter.
    /// </summary>
    [Theory]
    [InlineData(MaskShape.Rectangle, 0.45f, 0.45f, 1f, true)]
    [InlineData(MaskShape.Rectangle, 0.55f, 0f, 1f, false)]
    [InlineData(MaskShape.Ellipse, 0.4f, 0.4f, 1f, false)]
    [InlineData(MaskShape.Ellipse, 0.3f, 0.3f, 1f, true)]
    [InlineData(MaskShape.Radial, 0.2f, 0.1f, 0.25f, true)]
    [InlineData(MaskShape.Radial, -0.2f, 0.1f, 0.25f, false)]
    [InlineData(MaskShape.Radial, -0.2f, 0.1f, 1f, true)]
    public void Mask_shapes_in_world_space(MaskShape shape, float x, float y, float fill, bool inside)
    {
        using var f = new RenderingFixture();
        var o = new SceneObject("mask");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        var m = o.AddComponent<SpriteMask>();
        m.Shape = shape;
        m.FillAmount = fill;
        // Applies the mask's scale and position by hand, so x = 0.45 is tested at 10 + 0.9 = 10.9.
        Assert.Equal(inside, m.Contains(new Vector3(10 + x * 2, y * 2, 0)));
    }
}
