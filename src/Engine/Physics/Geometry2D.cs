/*
 * Answers point, distance, ray and overlap queries on 2D shapes already placed in world space. A
 * collider fills its Shape2 in place whenever it rebuilds, calling SetCount before it writes Verts
 * for a polygon, and then asks for ComputeBounds. Geometry2D keeps no state: it reads the shape,
 * taking Center and Radius for circles and the first Count entries of Verts for polygons. Overlap
 * picks a routine by the pair of kinds, and turns the normal where the arguments had to be
 * swapped. Out values describe a contact or hit only when the method returns true.
 */
using System.Numerics;

namespace Glimmet.Engine;

/// <summary>A 2D collider's shape in world space: a circle or a polygon (boxes are four-point polygons).</summary>
internal sealed class Shape2
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    public Vector2[] Verts = new Vector2[4];
    public int Count;
    /// <summary>The plane the shape lies in (the transform's world z).</summary>
    public float Z;

    /// <summary>
    /// The array only grows, and growing drops the old points, so the caller must write all n
    /// vertices afterwards. Going from six points to three keeps six slots with three stale ones,
    /// which is why loops must stop at Count and not at Verts.Length.
    /// </summary>
    public void SetCount(int n)
    {
        if (Verts.Length < n) Verts = new Vector2[n];
        Count = n;
    }

    public Bounds ComputeBounds()
    {
        if (IsCircle) return new Bounds(new Vector3(Center, Z), new Vector3(Radius * 2f, Radius * 2f, 0f));
        // Without this exit an empty polygon would take Verts[0], which is not part of the shape,
        // as its bounds.
        if (Count == 0) return new Bounds(new Vector3(Center, Z), Vector3.Zero);
        Vector2 min = Verts[0], max = Verts[0];
        for (var i = 1; i < Count; i++) { min = Vector2.Min(min, Verts[i]); max = Vector2.Max(max, Verts[i]); }
        return Bounds.FromMinMax(new Vector3(min, Z), new Vector3(max, Z));
    }
}

/// <summary>
/// Point, ray and overlap tests between 2D shapes. Point and ray tests are exact for any simple polygon; contacts
/// between two polygons treat them as convex (separating axes of their edges).
/// </summary>
internal static class Geometry2D
{
    /// <summary>
    /// The z part of the 3D cross product: zero for parallel vectors, positive when b lies
    /// counter-clockwise from a.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    /// <summary>
    /// A quarter turn counter-clockwise that keeps the length: (1, 0) becomes (0, 1).
    /// </summary>
    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    public static bool Contains(Shape2 s, Vector2 p)
    {
        if (s.IsCircle) return Vector2.DistanceSquared(p, s.Center) <= s.Radius * s.Radius;
        var inside = false;
        var v = s.Verts;
        // Counts the edges crossed by a ray from p towards +x; an odd count means inside. For a
        // unit square around the origin and p = (0, 0), only the right edge lies ahead, so the
        // flag flips once. A vertex exactly at p.Y counts as not above, so a corner shared by two
        // edges is not counted twice. The test also guarantees that the two Y values differ before
        // they are subtracted in the divisor.
        for (int i = 0, j = s.Count - 1; i < s.Count; j = i++)
        {
            if (v[i].Y > p.Y != v[j].Y > p.Y &&
                p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        // The crossing count accepts points on some edges and refuses them on others, so points
        // within about 1e-5 units of the outline are accepted separately.
        return inside || OnBoundary(s, p);
    }

    private static bool OnBoundary(Shape2 s, Vector2 p)
    {
        for (var i = 0; i < s.Count; i++)
            if (Vector2.DistanceSquared(p, ClosestOnSegment(p, s.Verts[i], s.Verts[(i + 1) % s.Count])) < 1e-10f) return true;
        return false;
    }

    /// <summary>
    /// Projects p onto the line and clamps to the ends. With a = (0, 0), b = (4, 0) and p = (5, 3)
    /// the factor is 20 / 16 = 1.25, clamped to 1, which gives b. A segment of almost no length
    /// returns a, which avoids a division by zero.
    /// </summary>
    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>The closest point on a polygon's outline to p.</summary>
    private static Vector2 ClosestOnOutline(Shape2 s, Vector2 p, out int edge)
    {
        // Edge i runs from vertex i to the next one, wrapping at the end. On a tie the first edge
        // wins, because only a strictly smaller distance replaces it. With no vertices the result
        // is Center and edge 0.
        var best = float.MaxValue;
        var q = s.Count > 0 ? s.Verts[0] : s.Center;
        edge = 0;
        for (var i = 0; i < s.Count; i++)
        {
            var c = ClosestOnSegment(p, s.Verts[i], s.Verts[(i + 1) % s.Count]);
            var d = Vector2.DistanceSquared(p, c);
            if (d < best) { best = d; q = c; edge = i; }
        }
        return q;
    }

    /// <summary>The distance from a point to a shape (zero inside).</summary>
    public static float Distance(Shape2 s, Vector2 p)
    {
        if (s.IsCircle) return MathF.Max(0f, Vector2.Distance(p, s.Center) - s.Radius);
        // The outline distance is unsigned, so an interior point would otherwise report its
        // distance to the nearest edge.
        if (Contains(s, p)) return 0f;
        return Vector2.Distance(p, ClosestOnOutline(s, p, out _));
    }

    /// <summary>
    /// A ray (unit direction) against a shape. A ray starting inside hits at distance 0 with the normal against
    /// the ray.
    /// </summary>
    public static bool Raycast(Shape2 s, Vector2 o, Vector2 d, float maxDistance, out float t, out Vector2 normal)
    {
        // These values are the answer for a ray that starts inside; the code below overwrites them
        // when it finds an entry from outside.
        t = 0f;
        normal = -d;
        if (Contains(s, o)) return true;
        if (s.IsCircle)
        {
            // Solves |m + d * t| = Radius, where the unit length of d makes the leading factor 1.
            // Only the nearer root matters, since an inside start has already returned. With
            // radius 1 at the origin, o = (-3, 0) and d = (1, 0): b = -3, disc = 1 and t = 3 - 1 =
            // 2.
            var m = o - s.Center;
            var b = Vector2.Dot(m, d);
            var disc = b * b - (m.LengthSquared() - s.Radius * s.Radius);
            if (disc < 0f) return false;
            t = -b - MathF.Sqrt(disc);
            if (t < 0f || t > maxDistance) return false;
            normal = Vector2.Normalize(o + d * t - s.Center);
            return true;
        }
        var found = false;
        t = float.MaxValue;
        for (var i = 0; i < s.Count; i++)
        {
            var a = s.Verts[i];
            var e = s.Verts[(i + 1) % s.Count] - a;
            var denom = Cross(d, e);
            // Parallel and zero-length edges have no single crossing point; skipping them also
            // keeps Normalize below away from a zero vector.
            if (MathF.Abs(denom) < 1e-12f) continue;
            var w = a - o;
            // Solves o + d * ti = a + e * u: ti is the distance along the ray, and u the position
            // on the edge from 0 to 1.
            var ti = Cross(w, e) / denom;
            var u = Cross(w, d) / denom;
            if (u < 0f || u > 1f || ti < 0f || ti > maxDistance || ti >= t) continue;
            t = ti;
            var n = Vector2.Normalize(Perp(e));
            // Turning the normal against the ray makes the result independent of the polygon's
            // winding.
            normal = Vector2.Dot(n, d) > 0f ? -n : n;
            found = true;
        }
        return found;
    }

    /// <summary>Whether two shapes touch or overlap; the normal points from b towards a.</summary>
    public static bool Overlap(Shape2 a, Shape2 b, out Vector2 normal, out float depth, out Vector2 point)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var d = a.Center - b.Center;
            var dist = d.Length();
            depth = a.Radius + b.Radius - dist;
            normal = dist > 1e-6f ? d / dist : Vector2.UnitY;
            // The point lies midway through the overlap. With both radii 1 and centres 1.5 apart,
            // depth is 0.5 and the point is 0.75 from b's centre.
            point = b.Center + normal * (b.Radius - depth * 0.5f);
            return depth >= 0f;
        }
        if (a.IsCircle)
        {
            var hit = PolygonCircle(b, a, out normal, out depth, out point);
            return hit;
        }
        if (b.IsCircle)
        {
            var hit = PolygonCircle(a, b, out normal, out depth, out point);
            // PolygonCircle points away from the polygon, which is a here, so the sign is turned
            // to keep the direction from b to a.
            normal = -normal;
            return hit;
        }
        return PolygonPolygon(a, b, out normal, out depth, out point);
    }

    /// <summary>Polygon against circle; the normal points out of the polygon towards the circle.</summary>
    private static bool PolygonCircle(Shape2 poly, Shape2 circle, out Vector2 normal, out float depth, out Vector2 point)
    {
        normal = Vector2.UnitY; depth = -1f; point = default;
        if (poly.Count < 2) return false;
        var c = circle.Center;
        var q = ClosestOnOutline(poly, c, out var edge);
        var dv = c - q;
        var dist = dv.Length();
        point = q;
        if (!Contains(poly, c))
        {
            depth = circle.Radius - dist;
            if (depth < 0f) return false;
            normal = dist > 1e-6f ? dv / dist : EdgeNormalOutward(poly, edge);
            return true;
        }
        // With the centre inside, the shortest way out runs from the centre to the nearest outline
        // point, hence the minus. The circle must travel that distance plus its radius: 0.2 inside
        // with radius 0.5 gives a depth of 0.7.
        normal = dist > 1e-6f ? -dv / dist : EdgeNormalOutward(poly, edge);
        depth = circle.Radius + dist;
        return true;
    }

    /// <summary>
    /// The plain mean of the vertices, not the area centre. Its users take only the sign of a dot
    /// product from it.
    /// </summary>
    private static Vector2 Centroid(Shape2 s)
    {
        var sum = Vector2.Zero;
        for (var i = 0; i < s.Count; i++) sum += s.Verts[i];
        return s.Count > 0 ? sum / s.Count : s.Center;
    }

    /// <summary>
    /// Used when the circle's centre sits on the outline, where the offset is too short to give a
    /// direction. The normal is turned away from the centroid, so winding does not matter.
    /// </summary>
    private static Vector2 EdgeNormalOutward(Shape2 s, int edge)
    {
        var a = s.Verts[edge];
        var e = s.Verts[(edge + 1) % s.Count] - a;
        var n = e.LengthSquared() > 1e-12f ? Vector2.Normalize(Perp(e)) : Vector2.UnitY;
        return Vector2.Dot(n, a - Centroid(s)) < 0f ? -n : n;
    }

    /// <summary>
    /// Projects both polygons onto the normal of each edge of a and then of b. One axis with a gap
    /// proves them apart and ends the search; otherwise the axis of least overlap gives normal and
    /// depth.
    /// </summary>
    private static bool PolygonPolygon(Shape2 a, Shape2 b, out Vector2 normal, out float depth, out Vector2 point)
    {
        normal = Vector2.UnitY; depth = float.MaxValue; point = default;
        if (a.Count < 2 || b.Count < 2) return false;
        var delta = Centroid(a) - Centroid(b);
        for (var pass = 0; pass < 2; pass++)
        {
            var s = pass == 0 ? a : b;
            for (var i = 0; i < s.Count; i++)
            {
                var e = s.Verts[(i + 1) % s.Count] - s.Verts[i];
                if (e.LengthSquared() < 1e-12f) continue;
                var axis = Vector2.Normalize(Perp(e));
                Interval(a, axis, out var aMin, out var aMax);
                Interval(b, axis, out var bMin, out var bMax);
                // The smaller of the two ways to slide the intervals apart: [0, 2] against [1.5,
                // 4] gives min(0.5, 4) = 0.5.
                var overlap = MathF.Min(aMax - bMin, bMax - aMin);
                if (overlap < 0f) { depth = overlap; return false; }
                if (overlap < depth)
                {
                    depth = overlap;
                    normal = Vector2.Dot(delta, axis) < 0f ? -axis : axis;
                }
            }
        }
        // Contact point: the mean of a's corners deepest along -normal, moved half the depth back.
        var best = float.MaxValue;
        for (var i = 0; i < a.Count; i++) best = MathF.Min(best, Vector2.Dot(a.Verts[i], normal));
        var sum = Vector2.Zero;
        var count = 0;
        for (var i = 0; i < a.Count; i++)
        {
            // The tolerance lets both corners of a nearly parallel edge count, which puts the
            // contact at mid-edge. The deepest corner itself passes for finite input, so count is
            // not zero at the division.
            if (Vector2.Dot(a.Verts[i], normal) > best + 1e-3f) continue;
            sum += a.Verts[i];
            count++;
        }
        point = sum / count + normal * (depth * 0.5f);
        return true;
    }

    private static void Interval(Shape2 s, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue; max = float.MinValue;
        for (var i = 0; i < s.Count; i++)
        {
            var p = Vector2.Dot(s.Verts[i], axis);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }
}
