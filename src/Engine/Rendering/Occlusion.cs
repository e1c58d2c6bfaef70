using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// Cuts away the parts of large quads that later opaque bands paint over completely, so the rasterizer does not
/// fill pixels nobody sees (a sky behind the ground, say). Exact: a part is removed only where quads drawn later
/// cover every pixel fully opaquely, and those are always drawn. Works for orthographic views on quads that are
/// axis-aligned rectangles on screen, cut from their lower or upper edge; anything else is left as it is.
/// </summary>
public static class Occlusion
{
    /// <summary>Only quads and bands covering at least this share of the view are looked at (the cost stays small).</summary>
    private const float MinShare = 1f / 64f;
    private const int MaxBands = 32;

    /// <summary>The smallest quad or band looked at, in camera units squared, for a view of this half height and aspect.</summary>
    internal static float MinArea(float halfHeight, float aspect) => 4f * halfHeight * halfHeight * aspect * MinShare;

    private struct Band
    {
        public int FirstVertex;
        public float X0, X1, Y0, Y1; // camera space
    }

    [ThreadStatic] private static Band[]? _bands;

    /// <summary>
    /// Cuts <paramref name="list"/>'s hidden parts for an orthographic camera. Nothing is cut when the list writes
    /// depth (its meshes could hide a later band) or when the target's depth is not cleared first.
    /// </summary>
    public static void HideCovered(DrawList list, Camera camera, float aspect, bool depthCleared)
    {
        if (!camera.Orthographic || !depthCleared || list.OpaqueBands.Count == 0) return;
        foreach (var c in list.Commands)
            if (c.Opaque) return;
        var view = camera.WorldToCameraMatrix;
        var halfH = camera.OrthographicSize;
        var halfW = halfH * aspect;
        var minArea = MinArea(halfH, aspect);
        var verts = list.WritableVertices;
        var bands = _bands ??= new Band[MaxBands];
        var n = 0;
        foreach (var b in list.OpaqueBands)
        {
            if (!Rectangle(verts, b.FirstVertex, view, out var r)) continue;
            float ya = r.Ya + (r.Yd - r.Ya) * b.From, yb = r.Ya + (r.Yd - r.Ya) * b.To;
            var band = new Band { FirstVertex = b.FirstVertex, X0 = r.X0, X1 = r.X1, Y0 = MathF.Min(ya, yb), Y1 = MathF.Max(ya, yb) };
            if ((band.X1 - band.X0) * (band.Y1 - band.Y0) < minArea) continue;
            if (n == MaxBands) break;
            bands[n++] = band;
        }
        if (n == 0) return;
        var last = bands[n - 1].FirstVertex;
        var splits = 0;
        Span<float> covered = stackalloc float[2 * MaxBands];
        foreach (var c in list.Commands)
        {
            if (c.Primitive != Primitive.Quads) continue;
            for (var i = c.First; i + 4 <= c.First + c.Count && i < last; i += 4)
            {
                if (!Rectangle(verts, i, view, out var q) || (q.X1 - q.X0) * MathF.Abs(q.Yd - q.Ya) < minArea) continue;
                var later = 0;
                while (later < n && bands[later].FirstVertex <= i) later++;
                if (later == n) continue;
                // Only what falls inside the view has pixels to cover.
                float x0 = MathF.Max(q.X0, -halfW), x1 = MathF.Min(q.X1, halfW);
                float lo = MathF.Min(q.Ya, q.Yd), hi = MathF.Max(q.Ya, q.Yd);
                float bottom = MathF.Max(lo, -halfH), top = MathF.Min(hi, halfH);
                if (x1 <= x0 || top <= bottom) continue;
                var count = Covered(bands.AsSpan(later, n - later), x0, x1, bottom, top, covered);
                if (count == 0) continue;
                // What stays: below the first covered stretch, between stretches, above the last; a stretch that
                // reaches the view's edge takes the rest of the quad beyond it.
                float keepLo = covered[0] <= bottom ? (covered[1] >= top ? hi : covered[1]) : lo;
                float keepHi = covered[2 * count - 1] >= top ? (covered[2 * count - 2] <= bottom ? lo : covered[2 * count - 2]) : hi;
                var first = covered[0] <= bottom ? 1 : 0;
                var end = covered[2 * count - 1] >= top ? count - 1 : count;
                if (end - first == 1 && keepLo < covered[2 * first] && covered[2 * first + 1] < keepHi && splits < MaxSplits)
                {
                    // One stretch in the middle: the quad becomes two, below and above it.
                    var upper = Piece(verts, i, q, covered[2 * first + 1], keepHi);
                    _splits![splits++] = (i, upper);
                    keepHi = covered[2 * first];
                }
                if (keepLo <= lo && keepHi >= hi) continue;
                Cut(verts, i, q, keepLo, keepHi);
            }
        }
        if (splits > 0) list.InsertQuadsAfter(_splits.AsSpan(0, splits));
    }

    private const int MaxSplits = 8;
    [ThreadStatic] private static (int After, Quad4 Quad)[]? _splitsStore;
    private static (int After, Quad4 Quad)[]? _splits => _splitsStore ??= new (int, Quad4)[MaxSplits];

    /// <summary>The four corners of quad <paramref name="i"/> kept between heights lo and hi.</summary>
    private static Quad4 Piece(ReadOnlySpan<DrawVertex> v, int i, in QuadRect q, float lo, float hi)
    {
        Span<DrawVertex> copy = stackalloc DrawVertex[4];
        v.Slice(i, 4).CopyTo(copy);
        Cut(copy, 0, q, lo, hi);
        return new Quad4(copy[0], copy[1], copy[2], copy[3]);
    }

    private struct QuadRect
    {
        public float X0, X1, Ya, Yd; // Ya: the first edge (corners 0, 1); Yd: the opposite one (corners 2, 3)
    }

    /// <summary>Whether quad <paramref name="i"/> is an axis-aligned rectangle in camera space, and where.</summary>
    private static bool Rectangle(ReadOnlySpan<DrawVertex> v, int i, in Matrix4x4 view, out QuadRect r)
    {
        r = default;
        var a = Vector3.Transform(v[i].Position, view);
        var b = Vector3.Transform(v[i + 1].Position, view);
        var c = Vector3.Transform(v[i + 2].Position, view);
        var d = Vector3.Transform(v[i + 3].Position, view);
        if (a.Y != b.Y || c.Y != d.Y || a.X != d.X || b.X != c.X || a.X == b.X || a.Y == d.Y) return false;
        // One colour throughout: a cut then needs no colour in between.
        for (var k = 1; k < 4; k++)
        {
            ref readonly var o = ref v[i + k];
            if (o.R != v[i].R || o.G != v[i].G || o.B != v[i].B || o.A != v[i].A) return false;
        }
        r = new QuadRect { X0 = MathF.Min(a.X, b.X), X1 = MathF.Max(a.X, b.X), Ya = a.Y, Yd = d.Y };
        return true;
    }

    /// <summary>
    /// The stretches of [bottom, top] over which the strip [x0, x1] is covered without a gap by the bands, low to
    /// high, as pairs in <paramref name="result"/>; returns how many. The strip is split where band sides fall;
    /// each piece's cover is the union of the bands across it, and the strip's is what all pieces share.
    /// </summary>
    private static int Covered(ReadOnlySpan<Band> bands, float x0, float x1, float bottom, float top, Span<float> result)
    {
        Span<float> cuts = stackalloc float[2 * MaxBands + 2];
        var k = 0;
        cuts[k++] = x0;
        cuts[k++] = x1;
        foreach (var b in bands)
        {
            if (b.X0 > x0 && b.X0 < x1) cuts[k++] = b.X0;
            if (b.X1 > x0 && b.X1 < x1) cuts[k++] = b.X1;
        }
        cuts = cuts[..k];
        cuts.Sort();
        Span<float> piece = stackalloc float[2 * MaxBands];
        Span<float> shared = stackalloc float[2 * MaxBands];
        var count = -1; // no piece looked at yet
        for (var j = 0; j + 1 < cuts.Length; j++)
        {
            if (cuts[j + 1] <= cuts[j]) continue;
            var m = 0;
            foreach (var b in bands)
            {
                if (b.X0 > cuts[j] || b.X1 < cuts[j + 1]) continue;
                float l = MathF.Max(b.Y0, bottom), h = MathF.Min(b.Y1, top);
                if (h <= l) continue;
                // insert in order of the lower end
                var at = m;
                while (at > 0 && piece[2 * at - 2] > l) at--;
                for (var z = m; z > at; z--) (piece[2 * z], piece[2 * z + 1]) = (piece[2 * z - 2], piece[2 * z - 1]);
                piece[2 * at] = l;
                piece[2 * at + 1] = h;
                m++;
            }
            // merge overlapping or touching stretches
            var merged = 0;
            for (var z = 0; z < m; z++)
            {
                if (merged > 0 && piece[2 * z] <= piece[2 * merged - 1]) piece[2 * merged - 1] = MathF.Max(piece[2 * merged - 1], piece[2 * z + 1]);
                else
                {
                    piece[2 * merged] = piece[2 * z];
                    piece[2 * merged + 1] = piece[2 * z + 1];
                    merged++;
                }
            }
            if (count < 0)
            {
                piece[..(2 * merged)].CopyTo(result);
                count = merged;
            }
            else count = Intersect(result[..(2 * count)], piece[..(2 * merged)], shared, result);
            if (count == 0) return 0;
        }
        return Math.Max(count, 0);
    }

    /// <summary>The intersection of two sorted lists of stretches, written to <paramref name="output"/>.</summary>
    private static int Intersect(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> scratch, Span<float> output)
    {
        int i = 0, j = 0, n = 0;
        while (i < a.Length && j < b.Length)
        {
            float l = MathF.Max(a[i], b[j]), h = MathF.Min(a[i + 1], b[j + 1]);
            if (h > l)
            {
                scratch[2 * n] = l;
                scratch[2 * n + 1] = h;
                n++;
            }
            if (a[i + 1] < b[j + 1]) i += 2; else j += 2;
        }
        scratch[..(2 * n)].CopyTo(output);
        return n;
    }

    /// <summary>Keeps the part of quad <paramref name="i"/> between heights lo and hi; a quad with none left shrinks to a point.</summary>
    private static void Cut(Span<DrawVertex> v, int i, in QuadRect q, float lo, float hi)
    {
        if (hi <= lo)
        {
            for (var k = 1; k < 4; k++) v[i + k].Position = v[i].Position;
            return;
        }
        // Fractions of the way from the first edge to the opposite one.
        float t0 = (lo - q.Ya) / (q.Yd - q.Ya), t1 = (hi - q.Ya) / (q.Yd - q.Ya);
        if (t0 > t1) (t0, t1) = (t1, t0);
        DrawVertex a = v[i], b = v[i + 1], c = v[i + 2], d = v[i + 3];
        if (t0 > 0f)
        {
            v[i] = Between(a, d, t0);
            v[i + 1] = Between(b, c, t0);
        }
        if (t1 < 1f)
        {
            v[i + 3] = Between(a, d, t1);
            v[i + 2] = Between(b, c, t1);
        }
    }

    private static DrawVertex Between(in DrawVertex from, in DrawVertex to, float t)
    {
        var r = from;
        r.Position = Vector3.Lerp(from.Position, to.Position, t);
        r.Uv = Vector2.Lerp(from.Uv, to.Uv, t);
        return r;
    }
}
