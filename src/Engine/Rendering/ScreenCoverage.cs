using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// The screen area of drawn geometry: each quad or triangle projected through a world-to-clip matrix and clipped
/// to the viewport (and to the space in front of the camera), in pixels. Overlapping shapes count once each, so
/// the sum measures how much the rasterizer fills, not what is visible.
/// </summary>
public static class ScreenCoverage
{
    private const float MinW = 1e-5f;
    private const int MaxCorners = 12; // a quad clipped by five planes has at most nine corners

    /// <summary>Pixels covered by every command of <paramref name="list"/> in a viewport of the given size.</summary>
    public static double Pixels(DrawList list, in Matrix4x4 worldToClip, float width, float height)
    {
        var verts = list.Vertices;
        double sum = 0;
        foreach (var cmd in list.Commands)
            sum += Pixels(verts.Slice(cmd.First, cmd.Count), cmd.Primitive, worldToClip, width, height);
        return sum;
    }

    /// <summary>Pixels covered by a run of quads (four corners each, in order) or triangles.</summary>
    public static double Pixels(ReadOnlySpan<DrawVertex> verts, Primitive primitive, in Matrix4x4 worldToClip, float width, float height)
    {
        var corners = primitive == Primitive.Quads ? 4 : 3;
        Span<Vector4> shape = stackalloc Vector4[4];
        double ndc = 0;
        for (var i = 0; i + corners <= verts.Length; i += corners)
        {
            for (var k = 0; k < corners; k++)
                shape[k] = Vector4.Transform(new Vector4(verts[i + k].Position, 1f), worldToClip);
            ndc += ClippedArea(shape[..corners]);
        }
        return ndc * 0.25 * width * height; // normalized device coordinates span 2 x 2
    }

    /// <summary>The area in normalized device coordinates of a convex polygon given in clip space, clipped to the view.</summary>
    public static double ClippedArea(ReadOnlySpan<Vector4> clip)
    {
        var inside = true;
        foreach (var p in clip)
            if (!(p.W >= MinW && MathF.Abs(p.X) <= p.W && MathF.Abs(p.Y) <= p.W)) { inside = false; break; }
        // Wholly in view (most shapes): the area as it stands, without the clipping buffers.
        if (inside) return clip.Length < 3 ? 0 : Area(clip, clip.Length);
        Span<Vector4> a = stackalloc Vector4[MaxCorners];
        Span<Vector4> b = stackalloc Vector4[MaxCorners];
        clip.CopyTo(a);
        var n = clip.Length;
        // Sutherland-Hodgman in homogeneous space: in front of the camera first, then the four sides.
        n = Clip(a, n, b, 0, 0, 1, -MinW);
        n = Clip(b, n, a, -1, 0, 1, 0); // x <= w
        n = Clip(a, n, b, 1, 0, 1, 0); // -x <= w
        n = Clip(b, n, a, 0, -1, 1, 0); // y <= w
        n = Clip(a, n, b, 0, 1, 1, 0); // -y <= w
        return n < 3 ? 0 : Area(b, n);
    }

    /// <summary>The area in normalized device coordinates of the first <paramref name="n"/> corners (n >= 3).</summary>
    private static double Area(ReadOnlySpan<Vector4> a, int n)
    {
        double twice = 0;
        var prev = new Vector2(a[n - 1].X / a[n - 1].W, a[n - 1].Y / a[n - 1].W);
        for (var i = 0; i < n; i++)
        {
            var p = new Vector2(a[i].X / a[i].W, a[i].Y / a[i].W);
            twice += (double)prev.X * p.Y - (double)p.X * prev.Y;
            prev = p;
        }
        return Math.Abs(twice) * 0.5;
    }

    /// <summary>Keeps the part of a polygon where kx*x + ky*y + kw*w + c >= 0 (depth is not clipped).</summary>
    private static int Clip(ReadOnlySpan<Vector4> src, int n, Span<Vector4> dst, float kx, float ky, float kw, float c)
    {
        if (n == 0) return 0;
        var count = 0;
        var prev = src[n - 1];
        var prevD = kx * prev.X + ky * prev.Y + kw * prev.W + c;
        for (var i = 0; i < n; i++)
        {
            var cur = src[i];
            var d = kx * cur.X + ky * cur.Y + kw * cur.W + c;
            if ((d >= 0) != (prevD >= 0) && count < dst.Length) dst[count++] = Vector4.Lerp(prev, cur, prevD / (prevD - d));
            if (d >= 0 && count < dst.Length) dst[count++] = cur;
            prev = cur;
            prevD = d;
        }
        return count;
    }
}
