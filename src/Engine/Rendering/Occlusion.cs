using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// Cuts away the parts of large quads that later opaque bands paint over completely, so the rasterizer does not
/// fill pixels nobody sees (a sky behind the ground, a backdrop behind a building). Exact: a part is removed only
/// where quads drawn later cover every pixel fully opaquely, and those are always drawn. Works for orthographic
/// views on quads that are axis-aligned rectangles on screen; anything else is left as it is. A quad keeps what
/// shows as a few rectangles: columns split at the sides of the bands over it, each cut in height, neighbours
/// that keep the same stretches as one; the pieces go right after it in its run, so the batches and the order
/// stay as they were.
/// </summary>
public static class Occlusion
{
    /// <summary>Only quads and bands covering at least this share of the view are looked at (the cost stays small).</summary>
    private const float MinShare = 1f / 64f;
    private const int MaxBands = 32;
    /// <summary>Large quads looked at per list; the rest are drawn whole.</summary>
    private const int MaxCandidates = 32;
    /// <summary>Pieces a list may gain; a quad that would need more than are left is cut as one column.</summary>
    private const int MaxSplits = 64;
    private const int MaxColumns = 2 * MaxBands + 1;
    // Stretches a column keeps: one more than the covered ones between them.
    private const int MaxKept = MaxBands + 1;

    /// <summary>The smallest quad or band looked at, in camera units squared, for a view of this half height and aspect.</summary>
    internal static float MinArea(float halfHeight, float aspect) => 4f * halfHeight * halfHeight * aspect * MinShare;

    private struct Band
    {
        public int FirstVertex;
        public float X0, X1, Y0, Y1; // camera space
    }

    /// <summary>A rectangle of a quad that stays, in camera space.</summary>
    private struct Piece
    {
        public float X0, X1, Y0, Y1;
    }

    /// <summary>Buffers reused from frame to frame.</summary>
    private sealed class Scratch
    {
        public readonly Band[] Bands = new Band[MaxBands];
        public readonly (int After, Quad4 Quad)[] Splits = new (int, Quad4)[MaxSplits];
        public readonly Piece[] Pieces = new Piece[MaxSplits + 1];
        public readonly int[] Near = new int[MaxBands];
        public readonly float[] Cuts = new float[MaxColumns + 1];
        public readonly float[] Kept = new float[MaxColumns * 2 * MaxKept];
        public readonly int[] KeptCount = new int[MaxColumns];
        public readonly float[] Cover = new float[2 * MaxBands];
        public readonly float[] Shared = new float[2 * MaxBands];
        public readonly float[] Work = new float[2 * MaxBands];
    }

    [ThreadStatic] private static Scratch? _scratch;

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
        var s = _scratch ??= new Scratch();
        var bands = s.Bands;
        var n = 0;
        foreach (var b in list.OpaqueBands)
        {
            if (!Rectangle(verts, b.FirstVertex, view, out var r)) continue;
            float ya = r.Ya + (r.Yd - r.Ya) * b.From, yb = r.Ya + (r.Yd - r.Ya) * b.To;
            float xa = r.Xa + (r.Xb - r.Xa) * b.Left, xb = r.Xa + (r.Xb - r.Xa) * b.Right;
            var band = new Band
            {
                FirstVertex = b.FirstVertex, X0 = MathF.Min(xa, xb), X1 = MathF.Max(xa, xb), Y0 = MathF.Min(ya, yb), Y1 = MathF.Max(ya, yb),
            };
            if ((band.X1 - band.X0) * (band.Y1 - band.Y0) < minArea) continue;
            if (n == MaxBands) break;
            bands[n++] = band;
        }
        if (n == 0) return;
        var last = bands[n - 1].FirstVertex;
        var splits = 0;
        var candidates = 0;
        Span<DrawVertex> corners = stackalloc DrawVertex[4];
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
                float bottom = MathF.Max(MathF.Min(q.Ya, q.Yd), -halfH), top = MathF.Min(MathF.Max(q.Ya, q.Yd), halfH);
                if (x1 <= x0 || top <= bottom) continue;
                if (candidates++ == MaxCandidates) goto done;
                var count = Plan(s, bands.AsSpan(later, n - later), q, x0, x1, bottom, top, MaxSplits - splits);
                if (count < 0) continue;
                if (count == 0)
                {
                    // Nothing of it shows: it shrinks to a point.
                    for (var k = 1; k < 4; k++) verts[i + k].Position = verts[i].Position;
                    continue;
                }
                verts.Slice(i, 4).CopyTo(corners);
                for (var p = 1; p < count; p++) s.Splits[splits++] = (i, Corners(corners, q, s.Pieces[p]));
                var first = Corners(corners, q, s.Pieces[0]);
                (verts[i], verts[i + 1], verts[i + 2], verts[i + 3]) = (first.A, first.B, first.C, first.D);
            }
        }
        done:
        if (splits > 0) list.InsertQuadsAfter(s.Splits.AsSpan(0, splits));
    }

    /// <summary>
    /// The rectangles of quad <paramref name="q"/> that stay (in <see cref="Scratch.Pieces"/>) given the bands drawn
    /// after it, its part in the view being [x0, x1] by [bottom, top]: how many, at most one more than
    /// <paramref name="budget"/>; -1 when it stays whole. A stretch that reaches the view's edge takes the rest of
    /// the quad beyond it, and so do the outer columns.
    /// </summary>
    private static int Plan(Scratch s, ReadOnlySpan<Band> bands, in QuadRect q, float x0, float x1, float bottom, float top, int budget)
    {
        float lo = MathF.Min(q.Ya, q.Yd), hi = MathF.Max(q.Ya, q.Yd);
        // The bands over the quad's part in the view.
        var near = s.Near.AsSpan();
        var m = 0;
        for (var b = 0; b < bands.Length; b++)
            if (bands[b].X1 > x0 && bands[b].X0 < x1 && bands[b].Y1 > bottom && bands[b].Y0 < top) near[m++] = b;
        if (m == 0) return -1;
        // Columns between the sides of those bands, and what each keeps.
        var cuts = s.Cuts.AsSpan();
        var k = 0;
        cuts[k++] = x0;
        cuts[k++] = x1;
        for (var z = 0; z < m; z++)
        {
            ref readonly var b = ref bands[near[z]];
            if (b.X0 > x0 && b.X0 < x1) cuts[k++] = b.X0;
            if (b.X1 > x0 && b.X1 < x1) cuts[k++] = b.X1;
        }
        cuts = cuts[..k];
        cuts.Sort();
        var distinct = 1;
        for (var z = 1; z < k; z++)
            if (cuts[z] > cuts[distinct - 1]) cuts[distinct++] = cuts[z];
        var columns = distinct - 1;
        var cover = s.Cover.AsSpan();
        var shared = s.Shared.AsSpan();
        var sharedCount = -1; // what every column has covered, for the fallback
        var pieces = 0;
        var groups = 0;
        for (var j = 0; j < columns; j++)
        {
            var covered = ColumnCover(bands, near[..m], cuts[j], cuts[j + 1], bottom, top, cover);
            if (sharedCount < 0)
            {
                cover[..(2 * covered)].CopyTo(shared);
                sharedCount = covered;
            }
            else if (sharedCount > 0) sharedCount = Intersect(shared[..(2 * sharedCount)], cover[..(2 * covered)], s.Work, shared);
            var kept = s.Kept.AsSpan(groups * 2 * MaxKept, 2 * MaxKept);
            var keptCount = Keep(cover[..(2 * covered)], lo, hi, bottom, top, kept);
            // A column keeping what the one before it keeps joins it.
            if (groups > 0 && s.KeptCount[groups - 1] == keptCount
                && kept[..(2 * keptCount)].SequenceEqual(s.Kept.AsSpan((groups - 1) * 2 * MaxKept, 2 * keptCount)))
            {
                s.Cuts[groups] = cuts[j + 1];
                continue;
            }
            s.KeptCount[groups] = keptCount;
            pieces += keptCount;
            groups++;
            // Column group g runs from cut g to cut g + 1 (the cuts are rewritten in place, never ahead of j).
            s.Cuts[groups] = cuts[j + 1];
        }
        if (groups == 1 && s.KeptCount[0] == 1 && s.Kept[0] == lo && s.Kept[1] == hi) return -1;
        var output = s.Pieces;
        if (pieces <= budget + 1)
        {
            var p = 0;
            for (var g = 0; g < groups; g++)
            {
                float left = g == 0 ? q.X0 : s.Cuts[g], right = g == groups - 1 ? q.X1 : s.Cuts[g + 1];
                var kept = s.Kept.AsSpan(g * 2 * MaxKept);
                for (var z = 0; z < s.KeptCount[g]; z++)
                    output[p++] = new Piece { X0 = left, X1 = right, Y0 = kept[2 * z], Y1 = kept[2 * z + 1] };
            }
            return p;
        }
        // Too many pieces: one column, keeping what not every column has covered; past the budget, all from the
        // lowest stretch kept to the highest.
        var whole = s.Kept.AsSpan(0, 2 * MaxKept);
        var count = Keep(shared[..(2 * Math.Max(sharedCount, 0))], lo, hi, bottom, top, whole);
        if (count == 1 && whole[0] == lo && whole[1] == hi) return -1;
        if (count > budget + 1)
        {
            whole[1] = whole[2 * count - 1];
            count = 1;
        }
        for (var z = 0; z < count; z++) output[z] = new Piece { X0 = q.X0, X1 = q.X1, Y0 = whole[2 * z], Y1 = whole[2 * z + 1] };
        return count;
    }

    /// <summary>
    /// The stretches of [bottom, top] that the bands spanning the whole column [c0, c1] cover, low to high and
    /// merged, as pairs in <paramref name="result"/>; returns how many.
    /// </summary>
    private static int ColumnCover(ReadOnlySpan<Band> bands, ReadOnlySpan<int> near, float c0, float c1, float bottom, float top, Span<float> result)
    {
        var m = 0;
        foreach (var index in near)
        {
            ref readonly var b = ref bands[index];
            if (b.X0 > c0 || b.X1 < c1) continue;
            float l = MathF.Max(b.Y0, bottom), h = MathF.Min(b.Y1, top);
            if (h <= l) continue;
            // insert in order of the lower end
            var at = m;
            while (at > 0 && result[2 * at - 2] > l) at--;
            for (var z = m; z > at; z--) (result[2 * z], result[2 * z + 1]) = (result[2 * z - 2], result[2 * z - 1]);
            result[2 * at] = l;
            result[2 * at + 1] = h;
            m++;
        }
        // merge overlapping or touching stretches
        var merged = 0;
        for (var z = 0; z < m; z++)
        {
            if (merged > 0 && result[2 * z] <= result[2 * merged - 1]) result[2 * merged - 1] = MathF.Max(result[2 * merged - 1], result[2 * z + 1]);
            else
            {
                result[2 * merged] = result[2 * z];
                result[2 * merged + 1] = result[2 * z + 1];
                merged++;
            }
        }
        return merged;
    }

    /// <summary>
    /// What stays of the quad's height [lo, hi] around the covered stretches (inside [bottom, top], the view's part),
    /// as pairs in <paramref name="kept"/>; returns how many. A stretch reaching the view's edge takes the rest
    /// beyond it.
    /// </summary>
    private static int Keep(ReadOnlySpan<float> covered, float lo, float hi, float bottom, float top, Span<float> kept)
    {
        var n = 0;
        var from = lo;
        for (var z = 0; z < covered.Length; z += 2)
        {
            float l = covered[z] <= bottom ? lo : covered[z], h = covered[z + 1] >= top ? hi : covered[z + 1];
            if (l > from)
            {
                kept[2 * n] = from;
                kept[2 * n + 1] = l;
                n++;
            }
            from = MathF.Max(from, h);
        }
        if (from < hi)
        {
            kept[2 * n] = from;
            kept[2 * n + 1] = hi;
            n++;
        }
        return n;
    }

    /// <summary>The corners of piece <paramref name="p"/> of the quad whose corners are <paramref name="v"/>, in the quad's own order.</summary>
    private static Quad4 Corners(ReadOnlySpan<DrawVertex> v, in QuadRect q, in Piece p)
    {
        // Fractions of the way from the first corner to the second (s) and to the fourth (t).
        float sa = (p.X0 - q.Xa) / (q.Xb - q.Xa), sb = (p.X1 - q.Xa) / (q.Xb - q.Xa);
        float ta = (p.Y0 - q.Ya) / (q.Yd - q.Ya), tb = (p.Y1 - q.Ya) / (q.Yd - q.Ya);
        float s0 = MathF.Min(sa, sb), s1 = MathF.Max(sa, sb), t0 = MathF.Min(ta, tb), t1 = MathF.Max(ta, tb);
        return new Quad4(At(v, s0, t0), At(v, s1, t0), At(v, s1, t1), At(v, s0, t1));
    }

    /// <summary>
    /// The point of the quad at fractions s (first corner to second) and t (first to fourth), position and UV. The
    /// same s gives the same side for every t where the quad's sides are straight up in world space, so pieces
    /// that meet share their edge to the bit.
    /// </summary>
    private static DrawVertex At(ReadOnlySpan<DrawVertex> v, float s, float t)
    {
        var r = v[0];
        r.Position = Lerp(Lerp(v[0].Position, v[1].Position, s), Lerp(v[3].Position, v[2].Position, s), t);
        r.Uv = Lerp(Lerp(v[0].Uv, v[1].Uv, s), Lerp(v[3].Uv, v[2].Uv, s), t);
        return r;
    }

    private static float Lerp(float a, float b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.Z, b.Z, t));
    private static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t));

    private struct QuadRect
    {
        public float X0, X1; // the left and right sides
        public float Xa, Xb; // the first corner's side and the second's
        public float Ya, Yd; // Ya: the first edge (corners 0, 1); Yd: the opposite one (corners 2, 3)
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
        r = new QuadRect { X0 = MathF.Min(a.X, b.X), X1 = MathF.Max(a.X, b.X), Xa = a.X, Xb = b.X, Ya = a.Y, Yd = d.Y };
        return true;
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
}
