using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// A quad in a renderer's local space (world units before the transform): corners lower-left, lower-right,
/// upper-right, upper-left, each with an image UV (0,0 = the image's lower-left corner).
/// </summary>
public readonly record struct SpriteQuad(Vector2 A, Vector2 B, Vector2 C, Vector2 D, Vector2 UvA, Vector2 UvB, Vector2 UvC, Vector2 UvD)
{
    public static SpriteQuad FromRects(Rect local, Rect uv) => new(
        new Vector2(local.XMin, local.YMin), new Vector2(local.XMax, local.YMin),
        new Vector2(local.XMax, local.YMax), new Vector2(local.XMin, local.YMax),
        new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMax, uv.YMin),
        new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMin, uv.YMax));

    /// <summary>The bounding rectangle of the corners.</summary>
    public Rect LocalRect => Bound(A, B, C, D);
    public Rect UvRect => Bound(UvA, UvB, UvC, UvD);

    private static Rect Bound(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>The quads of the sprite draw modes and of filled images.</summary>
public static class SpriteGeometry
{
    private const float Epsilon = 1e-6f;
    private static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>
    /// Cuts a quad to the part that shows <paramref name="content"/> (a rectangle in image UV) of an image drawn
    /// with the given flips; false when none of it does. Quads that are not axis-aligned rectangles in both
    /// position and UV are kept whole, as is a quad lying wholly inside the content.
    /// </summary>
    public static bool TrimTo(in SpriteQuad q, Rect content, bool flipX, bool flipY, out SpriteQuad trimmed)
    {
        trimmed = q;
        if (!IsRectangle(q)) return true;
        // The content in the quad's own UV terms: a flip mirrors the image under the quad.
        float cu0 = flipX ? 1f - content.XMax : content.XMin, cu1 = flipX ? 1f - content.XMin : content.XMax;
        float cv0 = flipY ? 1f - content.YMax : content.YMin, cv1 = flipY ? 1f - content.YMin : content.YMax;
        if (!Span(q.UvA.X, q.UvB.X, cu0, cu1, out var s0, out var s1) || !Span(q.UvA.Y, q.UvD.Y, cv0, cv1, out var t0, out var t1))
            return false;
        if (s0 == 0f && s1 == 1f && t0 == 0f && t1 == 1f) return true;
        float x0 = Lerp(q.A.X, q.B.X, s0), x1 = Lerp(q.A.X, q.B.X, s1), y0 = Lerp(q.A.Y, q.D.Y, t0), y1 = Lerp(q.A.Y, q.D.Y, t1);
        float u0 = Lerp(q.UvA.X, q.UvB.X, s0), u1 = Lerp(q.UvA.X, q.UvB.X, s1), v0 = Lerp(q.UvA.Y, q.UvD.Y, t0), v1 = Lerp(q.UvA.Y, q.UvD.Y, t1);
        trimmed = new SpriteQuad(new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1),
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1));
        return true;
    }

    /// <summary>
    /// The fractions of the way from a rectangular quad's first corner to its fourth over which it shows the image
    /// rows [rows.X, rows.Y] (image v); false when it shows none of them or is not a rectangle.
    /// </summary>
    public static bool RowsSpan(in SpriteQuad q, Vector2 rows, bool flipY, out float from, out float to)
    {
        from = to = 0f;
        if (!(rows.Y > rows.X) || q.UvA.Y != q.UvB.Y || q.UvC.Y != q.UvD.Y || q.A.Y != q.B.Y || q.C.Y != q.D.Y) return false;
        float lo = flipY ? 1f - rows.Y : rows.X, hi = flipY ? 1f - rows.X : rows.Y;
        return Span(q.UvA.Y, q.UvD.Y, lo, hi, out from, out to);
    }

    /// <summary>
    /// The part of a rectangular quad that shows the image rectangle <paramref name="rect"/> (image UV) of an image
    /// drawn with the given flips: fractions [s0, s1] of the way from its first corner to its second, [t0, t1] from
    /// its first to its fourth; false when it shows none of it or is not a rectangle in position and UV.
    /// </summary>
    public static bool RectSpan(in SpriteQuad q, Rect rect, bool flipX, bool flipY, out float s0, out float s1, out float t0, out float t1)
    {
        s0 = s1 = t0 = t1 = 0f;
        if (!IsRectangle(q) || !(rect.Width > 0f) || !(rect.Height > 0f)) return false;
        float u0 = flipX ? 1f - rect.XMax : rect.XMin, u1 = flipX ? 1f - rect.XMin : rect.XMax;
        float v0 = flipY ? 1f - rect.YMax : rect.YMin, v1 = flipY ? 1f - rect.YMin : rect.YMax;
        return q.UvA.X != q.UvB.X && q.UvA.Y != q.UvD.Y
            && Span(q.UvA.X, q.UvB.X, u0, u1, out s0, out s1) && Span(q.UvA.Y, q.UvD.Y, v0, v1, out t0, out t1);
    }

    /// <summary>The quad is an axis-aligned rectangle in both position and UV.</summary>
    private static bool IsRectangle(in SpriteQuad q) =>
        q.A.Y == q.B.Y && q.C.Y == q.D.Y && q.A.X == q.D.X && q.B.X == q.C.X
        && q.UvA.Y == q.UvB.Y && q.UvC.Y == q.UvD.Y && q.UvA.X == q.UvD.X && q.UvB.X == q.UvC.X;

    /// <summary>The fractions [f0, f1] of the way from <paramref name="a"/> to <paramref name="b"/> that lie in [lo, hi].</summary>
    private static bool Span(float a, float b, float lo, float hi, out float f0, out float f1)
    {
        f0 = 0f;
        f1 = 1f;
        if (a == b) return a >= lo && a <= hi;
        var from = (lo - a) / (b - a);
        var to = (hi - a) / (b - a);
        if (from > to) (from, to) = (to, from);
        f0 = MathF.Max(0f, from);
        f1 = MathF.Min(1f, to);
        return f1 > f0;
    }

    private static float Lerp(float a, float b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;

    /// <summary>The rectangle a size covers around its pivot (pivot 0..1 of the size).</summary>
    public static Rect PlacedRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    public static void Simple(Vector2 size, Vector2 pivot, List<SpriteQuad> output) => output.Add(SimpleQuad(size, pivot));

    /// <summary>The one quad of <see cref="Simple"/>.</summary>
    public static SpriteQuad SimpleQuad(Vector2 size, Vector2 pivot) => SpriteQuad.FromRects(PlacedRect(size, pivot), FullUv);

    /// <summary>
    /// Nine slices of a sprite stretched to <paramref name="size"/>. <paramref name="border"/> is left, bottom,
    /// right, top in canvas pixels of a sprite of <paramref name="spritePixels"/>. When the size is smaller than
    /// two borders, both borders shrink in proportion and the middle slice disappears; empty slices are left out.
    /// </summary>
    public static void Sliced(Vector2 size, Vector2 pivot, Vector2 spritePixels, Vector4 border, List<SpriteQuad> output)
    {
        var r = PlacedRect(size, pivot);
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        Cuts(r.X, size.X, border.X / Sprite.PixelsPerUnit, border.Z / Sprite.PixelsPerUnit, xs);
        Cuts(r.Y, size.Y, border.Y / Sprite.PixelsPerUnit, border.W / Sprite.PixelsPerUnit, ys);
        UvCuts(spritePixels.X, border.X, border.Z, us);
        UvCuts(spritePixels.Y, border.Y, border.W, vs);
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var w = xs[col + 1] - xs[col];
            var h = ys[row + 1] - ys[row];
            if (w <= Epsilon || h <= Epsilon) continue;
            output.Add(SpriteQuad.FromRects(new Rect(xs[col], ys[row], w, h),
                new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row])));
        }
    }

    private static void Cuts(float start, float length, float a, float b, Span<float> cuts)
    {
        length = MathF.Max(0, length);
        if (a + b > length && a + b > 0)
        {
            var k = length / (a + b);
            a *= k;
            b *= k;
        }
        cuts[0] = start;
        cuts[1] = start + a;
        cuts[2] = start + length - b;
        cuts[3] = start + length;
    }

    private static void UvCuts(float pixels, float a, float b, Span<float> cuts)
    {
        var p = MathF.Max(pixels, Epsilon);
        cuts[0] = 0;
        cuts[1] = Math.Clamp(a / p, 0, 1);
        cuts[2] = Math.Clamp(1 - b / p, cuts[1], 1);
        cuts[3] = 1;
    }

    /// <summary>
    /// Whole tiles of <paramref name="tile"/> size laid from the lower-left corner of the area; the last column
    /// and row are cut (with their UVs) to fit.
    /// </summary>
    public static void Tiled(Vector2 size, Vector2 pivot, Vector2 tile, List<SpriteQuad> output, int maxTiles = 10000)
    {
        if (tile.X <= Epsilon || tile.Y <= Epsilon || size.X <= Epsilon || size.Y <= Epsilon) return;
        var r = PlacedRect(size, pivot);
        var cols = (int)MathF.Ceiling(size.X / tile.X - 1e-4f);
        var rows = (int)MathF.Ceiling(size.Y / tile.Y - 1e-4f);
        if ((long)cols * rows > maxTiles)
            throw new InvalidOperationException($"Tiling {size} with tiles of {tile} needs {cols * rows} tiles (at most {maxTiles})");
        for (var j = 0; j < rows; j++)
        for (var i = 0; i < cols; i++)
        {
            var x = i * tile.X;
            var y = j * tile.Y;
            var w = MathF.Min(tile.X, size.X - x);
            var h = MathF.Min(tile.Y, size.Y - y);
            output.Add(SpriteQuad.FromRects(new Rect(r.X + x, r.Y + y, w, h), new Rect(0, 0, w / tile.X, h / tile.Y)));
        }
    }

    /// <summary>
    /// Cuts full-image quads to a fill amount: horizontal from the left, vertical from the bottom, radial
    /// clockwise from the top centre (as a fan of quads around the centre).
    /// </summary>
    public static void Filled(Rect rect, FillMethod method, float amount, List<SpriteQuad> output)
    {
        amount = Math.Clamp(float.IsFinite(amount) ? amount : 0f, 0f, 1f);
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                output.Add(SpriteQuad.FromRects(new Rect(rect.X, rect.Y, rect.Width * amount, rect.Height), new Rect(0, 0, amount, 1)));
                return;
            case FillMethod.Vertical:
                output.Add(SpriteQuad.FromRects(new Rect(rect.X, rect.Y, rect.Width, rect.Height * amount), new Rect(0, 0, 1, amount)));
                return;
        }
        // Radial: walk the square's edge clockwise from the top middle, one quad per eighth (centre, p, q, q).
        var end = amount * MathF.Tau;
        for (var k = 0; k < 8; k++)
        {
            var a0 = k * MathF.Tau / 8f;
            if (a0 >= end) break;
            var a1 = MathF.Min(end, (k + 1) * MathF.Tau / 8f);
            var p = EdgePoint(a0);
            var q = EdgePoint(a1);
            var c = new Vector2(0.5f, 0.5f);
            Vector2 L(Vector2 uv) => new(rect.X + uv.X * rect.Width, rect.Y + uv.Y * rect.Height);
            output.Add(new SpriteQuad(L(c), L(p), L(q), L(q), c, p, q, q));
        }
    }

    /// <summary>The point of the unit UV square's edge at a clockwise angle from straight up.</summary>
    private static Vector2 EdgePoint(float angle)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * k;
    }
}
