/*
 * Tests 3D shapes in world space for overlap and for ray or sphere-sweep hits. Shape3 holds either
 * kind of shape in one struct, and Kind decides which fields count; a sphere is a capsule whose
 * ends coincide. Overlap chooses a routine by the pair of kinds, while Raycast breaks a sweep
 * against a box into simpler ray tests and keeps the nearest. The helpers are stateless and share
 * the closest-point functions. Ray directions must have unit length, because t is used directly as
 * a distance.
 */
using System.Numerics;

namespace Glimmet.Engine;

internal enum Shape3Kind { Capsule, Box }

/// <summary>A collider's shape in world space: a capsule (a sphere when A == B) or an oriented box.</summary>
internal struct Shape3
{
    /// <summary>
    /// A capsule is described by A, B and Radius, a box by Center, the three axes and Half. Center
    /// is filled for both, as the capsule's midpoint, because CapsuleCapsule needs it for its
    /// fallback normal.
    /// </summary>
    public Shape3Kind Kind;
    public Vector3 A, B;
    public float Radius;
    /// <summary>
    /// The box tests treat the axes as unit length and perpendicular, with the scale carried in
    /// Half alone.
    /// </summary>
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOn(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public static Shape3 Capsule(Vector3 a, Vector3 b, float radius) => new() { Kind = Shape3Kind.Capsule, A = a, B = b, Radius = radius, Center = (a + b) * 0.5f };

    public readonly Bounds ComputeBounds()
    {
        if (Kind == Shape3Kind.Capsule)
        {
            var r = new Vector3(Radius);
            return Bounds.FromMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
        }
        // The reach along a world axis is the sum of what each box axis contributes. Half extents
        // of 1 turned 45 degrees about z reach 0.707 + 0.707 = 1.414 along x.
        var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        return new Bounds(Center, e * 2f);
    }
}

/// <summary>Ray, sweep and overlap tests between 3D shapes. Normals point out of the second shape.</summary>
internal static class Geometry3D
{
    /// <summary>
    /// Compared mainly with squared lengths, so a segment shorter than about 0.0003 units is
    /// handled as a point.
    /// </summary>
    private const float Eps = 1e-7f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < Eps) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The closest points of two segments.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Zero-length segments, such as spheres, are handled first because the general formulas
        // divide by a and e.
        if (a <= Eps && e <= Eps) { s = t = 0f; }
        else if (a <= Eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Closest point on the first segment to the second one's infinite line. For
                // parallel segments denom is near zero and s starts at 0; the steps below then
                // find a matching t.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped, the earlier s no longer fits and is solved again for that
                // end. For (0,0,0)-(4,0,0) against (3,1,0)-(3,5,0), t = -0.25 becomes 0 and s = 12
                // / 16 = 0.75, giving (3,0,0) and (3,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Clamps the offset along each box axis to its half extent. A point inside is not clamped and
    /// comes back as itself up to rounding, which CapsuleBox uses to detect that the segment
    /// reaches in.
    /// </summary>
    public static Vector3 ClosestOnBox(in Shape3 box, Vector3 p)
    {
        var d = p - box.Center;
        var q = box.Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var h = box.HalfOn(i);
            q += axis * Math.Clamp(Vector3.Dot(d, axis), -h, h);
        }
        return q;
    }

    /// <summary>Whether two shapes touch or overlap; normal points from b towards a (the way to push a out).</summary>
    public static bool Overlap(in Shape3 a, in Shape3 b, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.Kind == Shape3Kind.Capsule && b.Kind == Shape3Kind.Capsule) return CapsuleCapsule(a, b, out normal, out depth, out point);
        if (a.Kind == Shape3Kind.Capsule) return CapsuleBox(a, b, out normal, out depth, out point);
        if (b.Kind == Shape3Kind.Capsule)
        {
            // CapsuleBox wants the capsule first and points its normal towards it; here the
            // capsule is b, so the normal is turned round.
            var hit = CapsuleBox(b, a, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth, out point);
    }

    private static bool CapsuleCapsule(in Shape3 a, in Shape3 b, out Vector3 normal, out float depth, out Vector3 point)
    {
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var pa, out var pb);
        var d = pa - pb;
        var dist = d.Length();
        var rr = a.Radius + b.Radius;
        depth = rr - dist;
        if (depth < 0f) { normal = default; point = default; return false; }
        // When the centre lines touch there is no offset to normalise, so the direction between
        // the centres is used, or straight up if those coincide too.
        normal = dist > 1e-6f ? d / dist : FallbackNormal(a.Center - b.Center);
        point = pb + normal * (b.Radius - depth * 0.5f);
        return true;
    }

    private static Vector3 FallbackNormal(Vector3 d) => d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;

    /// <summary>Capsule a against box b; the normal points out of the box towards the capsule.</summary>
    private static bool CapsuleBox(in Shape3 cap, in Shape3 box, out Vector3 normal, out float depth, out Vector3 point)
    {
        // The distance from a point of the segment to the box is convex along the segment: ternary search.
        float lo = 0f, hi = 1f;
        var seg = cap.B - cap.A;
        if (seg.LengthSquared() > Eps)
        {
            // Each round drops a third of the range; 40 rounds leave about 1e-7 of the segment. A
            // zero-length segment skips the search, since any position on it gives the same point.
            for (var k = 0; k < 40; k++)
            {
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                var p1 = cap.A + seg * m1;
                var p2 = cap.A + seg * m2;
                if (Vector3.DistanceSquared(p1, ClosestOnBox(box, p1)) <= Vector3.DistanceSquared(p2, ClosestOnBox(box, p2))) hi = m2;
                else lo = m1;
            }
        }
        var p = cap.A + seg * ((lo + hi) * 0.5f);
        var q = ClosestOnBox(box, p);
        var dv = p - q;
        var dist = dv.Length();
        // Here the capsule's centre line stays outside the box, so the gap between the closest
        // points gives both normal and depth.
        if (dist > 1e-6f)
        {
            depth = cap.Radius - dist;
            if (depth < 0f) { normal = default; point = default; return false; }
            normal = dv / dist;
            point = q;
            return true;
        }
        // The segment reaches into the box: separate along the box axis of least overlap.
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var c = Vector3.Dot(box.Center, axis);
            var h = box.HalfOn(i);
            float pa = Vector3.Dot(cap.A, axis), pb = Vector3.Dot(cap.B, axis);
            float capMin = MathF.Min(pa, pb) - cap.Radius, capMax = MathF.Max(pa, pb) + cap.Radius;
            // up is the push along +axis that lifts the capsule clear of the box, down the push
            // the other way. For a box from -1 to 1 and a capsule from 0.5 to 2.5, up is 0.5 and
            // down is 3.5, so +axis wins.
            float up = c + h - capMin, down = capMax - (c - h);
            if (up < depth) { depth = up; normal = axis; }
            if (down < depth) { depth = down; normal = -axis; }
        }
        point = q;
        return true;
    }

    private static bool BoxBox(in Shape3 a, in Shape3 b, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default; point = default;
        depth = float.MaxValue;
        var faceDepth = float.MaxValue;
        var faceNormal = Vector3.UnitY;
        var delta = b.Center - a.Center;
        // Two boxes are apart exactly when one of 15 axes separates them: three face axes of each,
        // and the nine cross products of their edges. For example, k = 10 crosses axis 1 of a with
        // axis 1 of b.
        for (var k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3) axis = a.Axis(k);
            else if (k < 6) axis = b.Axis(k - 3);
            else
            {
                axis = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                var len = axis.Length();
                // Nearly parallel edges give no usable direction, and the face axes already cover
                // that case.
                if (len < 1e-5f) continue;
                axis /= len;
            }
            var ra = Project(a, axis);
            var rb = Project(b, axis);
            var dist = Vector3.Dot(delta, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap < 0f) { depth = overlap; return false; }
            // delta runs from a to b, so the axis is turned against it to push a away from b.
            var n = dist > 0f ? -axis : axis;
            // Face and edge axes keep separate minima so that the final choice can favour faces.
            // If all edge axes were skipped, depth is still float.MaxValue and the face result
            // wins.
            if (k < 6)
            {
                if (overlap < faceDepth) { faceDepth = overlap; faceNormal = n; }
            }
            else if (overlap < depth) { depth = overlap; normal = n; }
        }
        // Prefer a face axis unless an edge axis is clearly shallower.
        if (faceDepth <= depth * 1.05f + 1e-4f) { depth = faceDepth; normal = faceNormal; }
        // Starts at the part of a that reaches furthest into b and steps back half the depth, to
        // the middle of the overlap.
        point = DeepestPointAlong(a, -normal) + normal * (depth * 0.5f);
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis, measured from the projected centre.
    /// </summary>
    private static float Project(in Shape3 box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.Half.X +
        MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.Half.Y +
        MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.Half.Z;

    /// <summary>The mean of the box corners furthest along a direction (a face centre for face contacts).</summary>
    private static Vector3 DeepestPointAlong(in Shape3 box, Vector3 dir)
    {
        var best = float.MinValue;
        for (var i = 0; i < 8; i++) best = MathF.Max(best, Vector3.Dot(Corner(box, i), dir));
        // The tolerance grows with the box: half extents of 0.5 give 0.0025. Four corners within
        // it average to a face centre, two to an edge midpoint, and one stays a corner.
        var tol = 1e-3f * (box.Half.X + box.Half.Y + box.Half.Z + 1f);
        var sum = Vector3.Zero;
        var count = 0;
        for (var i = 0; i < 8; i++)
        {
            var c = Corner(box, i);
            if (Vector3.Dot(c, dir) < best - tol) continue;
            sum += c;
            count++;
        }
        return sum / count;
    }

    /// <summary>
    /// The low three bits of i pick the side on x, y and z: i = 5 is +x, -y, +z.
    /// </summary>
    private static Vector3 Corner(in Shape3 box, int i) =>
        box.Center + box.AxisX * ((i & 1) == 0 ? -box.Half.X : box.Half.X)
                   + box.AxisY * ((i & 2) == 0 ? -box.Half.Y : box.Half.Y)
                   + box.AxisZ * ((i & 4) == 0 ? -box.Half.Z : box.Half.Z);

    // ----- rays -----

    /// <summary>The first entry of a ray (unit direction) into a shape; a ray starting inside does not hit.</summary>
    public static bool Raycast(in Shape3 s, Vector3 origin, Vector3 dir, float inflate, out float t, out Vector3 normal)
    {
        // Sweeping a sphere equals casting a ray at the shape grown by the sphere's radius, and a
        // grown capsule is simply a thicker capsule.
        if (s.Kind == Shape3Kind.Capsule) return RayCapsule(origin, dir, s.A, s.B, s.Radius + inflate, out t, out normal);
        if (inflate <= 0f) return RayBox(s, s.Half, origin, dir, out t, out normal);
        // A box swept by a sphere: three boxes each grown along one axis, and twelve edge capsules.
        var found = false;
        t = float.MaxValue;
        normal = default;
        for (var i = 0; i < 3; i++)
        {
            var half = s.Half + (i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ) * inflate;
            if (RayBox(s, half, origin, dir, out var ti, out var ni) && ti < t) { t = ti; normal = ni; found = true; }
        }
        // The edge capsules round off the gaps between the three grown boxes, and their end
        // spheres round the corners.
        for (var axis = 0; axis < 3; axis++)
        for (var k = 0; k < 4; k++)
        {
            var (a, b) = Edge(s, axis, k);
            if (RayCapsule(origin, dir, a, b, inflate, out var ti, out var ni) && ti < t) { t = ti; normal = ni; found = true; }
        }
        return found;
    }

    /// <summary>
    /// Gives one of the four edges parallel to the given axis; the bits of k choose the side on the
    /// other two. Axis 0 with k = 1 is the edge at +y, -z.
    /// </summary>
    private static (Vector3, Vector3) Edge(in Shape3 box, int axis, int k)
    {
        var u = box.Axis((axis + 1) % 3) * (((k & 1) == 0 ? -1f : 1f) * box.HalfOn((axis + 1) % 3));
        var v = box.Axis((axis + 2) % 3) * (((k & 2) == 0 ? -1f : 1f) * box.HalfOn((axis + 2) % 3));
        var w = box.Axis(axis) * box.HalfOn(axis);
        var c = box.Center + u + v;
        return (c - w, c + w);
    }

    /// <summary>
    /// Clips the ray against three pairs of parallel faces; it hits if the last entry comes no
    /// later than the first exit. The half extents are passed separately so that Raycast can test
    /// grown boxes without altering the shape.
    /// </summary>
    private static bool RayBox(in Shape3 box, Vector3 half, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var rel = origin - box.Center;
        float tMin = float.MinValue, tMax = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            var o = Vector3.Dot(rel, axis);
            var d = Vector3.Dot(dir, axis);
            // A ray parallel to these faces never crosses them: it misses when it starts outside
            // the pair, and otherwise they set no limit.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > h) return false;
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            // A ray moving along +axis enters through the face at -h, so the normal is -axis. The
            // swap below handles the opposite direction: with h = 1, o = 3 and d = -1 the entry is
            // at 2 and the normal is +axis.
            var n = -axis;
            if (t1 > t2) { (t1, t2) = (t2, t1); n = axis; }
            if (t1 > tMin) { tMin = t1; normal = n; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // A negative entry means the ray starts inside the box or the box lies behind it.
        if (tMin < 0f) return false;
        t = tMin;
        return true;
    }

    private static bool RayCapsule(Vector3 ro, Vector3 rd, Vector3 pa, Vector3 pb, float r, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var ba = pb - pa;
        var oa = ro - pa;
        var baba = Vector3.Dot(ba, ba);
        // Starting inside the capsule is not a hit.
        if (Vector3.DistanceSquared(ro, ClosestOnSegment(ro, pa, pb)) < r * r) return false;
        if (baba > Eps)
        {
            var bard = Vector3.Dot(ba, rd);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(rd, oa);
            var oaoa = Vector3.Dot(oa, oa);
            // Quadratic for the infinite cylinder, scaled by baba so the axis need not be
            // normalised. For an axis from (0,0,0) to (0,2,0), r = 1, and a ray from (-3,1,0)
            // along +x: a = 4, b = -12, c = 32, h = 16 and tb = 2.
            var a = baba - bard * bard;
            var b = baba * rdoa - baoa * bard;
            var c = baba * oaoa - baoa * baoa - r * r * baba;
            var h = b * b - a * c;
            // a is near zero when the ray runs along the axis; the side cannot be entered then,
            // and the end spheres decide.
            if (a > Eps && h >= 0f)
            {
                var tb = (-b - MathF.Sqrt(h)) / a;
                // Position along the axis scaled by baba, so values between 0 and baba lie on the
                // straight side; beyond that the end spheres take over.
                var y = baoa + tb * bard;
                if (y > 0f && y < baba && tb >= 0f)
                {
                    t = tb;
                    var p = ro + rd * t;
                    normal = Vector3.Normalize(p - ClosestOnSegment(p, pa, pb));
                    return true;
                }
            }
        }
        // End spheres.
        var found = false;
        t = float.MaxValue;
        if (RaySphere(ro, rd, pa, r, out var t1) && t1 < t) { t = t1; found = true; }
        // When the ends coincide, the second sphere would only repeat the first.
        if (baba > Eps && RaySphere(ro, rd, pb, r, out var t2) && t2 < t) { t = t2; found = true; }
        if (!found) return false;
        var hit = ro + rd * t;
        normal = Vector3.Normalize(hit - ClosestOnSegment(hit, pa, pb));
        return true;
    }

    /// <summary>
    /// Starting strictly inside is no hit. From a point on the surface, a ray heading inward hits
    /// at t = 0, while one heading outward gets a negative t and misses.
    /// </summary>
    private static bool RaySphere(Vector3 ro, Vector3 rd, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = ro - c;
        var b = Vector3.Dot(m, rd);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc < 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>Whether a sphere overlaps a shape (used to skip shapes a sphere cast starts inside).</summary>
    public static bool SphereOverlaps(in Shape3 s, Vector3 c, float r)
    {
        var sphere = Shape3.Capsule(c, c, r);
        // Overlap also accepts shapes that merely touch; the depth limit keeps a sphere resting
        // against a surface from counting as inside it.
        return Overlap(sphere, s, out _, out var depth, out _) && depth > 1e-6f;
    }
}
