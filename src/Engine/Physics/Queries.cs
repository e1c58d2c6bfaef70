/*
 * Answers ray, sphere, point and circle queries against the colliders registered with a
 * PhysicsWorld. Each query scans the whole collider list or, for a sphere overlap, until the array
 * is full; InMask filters by layer and trigger flag before Geometry3D or Geometry2D does the shape
 * test. Cast directions are normalised first, so hit distances are in world units, and an unusable
 * direction or a negative or NaN limit ends the query with no hits. Matches are reduced to one
 * best result, written into the caller's array, or gathered in a scratch list and copied out. The
 * scratch lists and the probe shape belong to the world instance, so queries that use them must
 * not overlap on one world.
 */
using System.Numerics;

namespace Glimmet.Engine;

/// <summary>What a 3D ray or sphere cast found.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance) : IDistanceOrdered
{
    /// <summary>
    /// A default hit has a null Collider and these properties throw on it, so read them only after
    /// a cast has reported a hit.
    /// </summary>
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
    public Rigidbody? Rigidbody => Collider.AttachedBody;
}

/// <summary>What a 2D query found; converts to false when nothing was hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction) : IDistanceOrdered
{
    public Transform? Transform => Collider?.Transform;
    public SceneObject? SceneObject => Collider?.SceneObject;
    public Rigidbody? Rigidbody => Collider?.AttachedBody;
    /// <summary>
    /// Lets callers write if (hit); a miss is the default value, whose Collider is null.
    /// </summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}

/// <summary>
/// Used as a constraint together with struct, so SortedHits can read Distance from either hit type
/// without boxing it.
/// </summary>
internal interface IDistanceOrdered
{
    float Distance { get; }
}

/// <summary>Keeps hits ordered by distance in a fixed array or a list, without allocating.</summary>
internal static class SortedHits
{
    /// <summary>Inserts into the first <paramref name="count"/> items; the furthest falls off a full array.</summary>
    public static int Insert<T>(T[] items, int count, T hit) where T : struct, IDistanceOrdered
    {
        // Without this, an empty array would pass the full-array test below with count 0 and read
        // index -1.
        if (items.Length == 0) return 0;
        // A full array rejects a hit no nearer than its last item, so on a tie the earlier find
        // stays.
        if (count == items.Length && items[count - 1].Distance <= hit.Distance) return count;
        // Starts at the free slot, or at the last one when full, whose item is then overwritten.
        // Distances 1, 4, 6 in a full array of three, given 3, become 1, 3, 4 and the count stays
        // 3.
        var i = count < items.Length ? count : count - 1;
        while (i > 0 && items[i - 1].Distance > hit.Distance) { items[i] = items[i - 1]; i--; }
        items[i] = hit;
        return Math.Min(count + 1, items.Length);
    }

    public static void Insert<T>(List<T> items, T hit) where T : struct, IDistanceOrdered
    {
        // Only strictly further items are passed, so hits at equal distance keep the order in
        // which they were found.
        var i = items.Count;
        while (i > 0 && items[i - 1].Distance > hit.Distance) i--;
        items.Insert(i, hit);
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Reused by the queries that return new arrays. They hold nothing between calls, and callers
    /// receive a copy, never the list itself.
    /// </summary>
    private readonly List<RaycastHit> _scratch3 = new();
    private readonly List<RaycastHit2D> _scratch2 = new();
    /// <summary>
    /// The circle for OverlapCircle, overwritten on each call to save allocating a shape.
    /// </summary>
    private readonly Shape2 _probe = new();

    /// <summary>
    /// The caller passes the trigger flag because 2D and 3D queries have separate settings. Masking
    /// the layer with 31 keeps it in the 32-bit range, as LayersTouch does.
    /// </summary>
    private static bool InMask(Collider c, int mask, bool hitTriggers) =>
        (hitTriggers || !c.IsTrigger) && Layers.InMask(c.SceneObject.Layer & 31, mask);

    private static bool Direction(Vector3 d, out Vector3 unit)
    {
        var len = d.Length();
        // A zero, tiny, infinite or NaN length yields the default vector, which the return value
        // reports as unusable. Otherwise (0, 3, 4) has length 5 and becomes (0, 0.6, 0.8).
        unit = len > 1e-12f && float.IsFinite(len) ? d / len : default;
        return unit != default;
    }

    // ----- 3D -----

    private bool Cast3(Collider3D c, Vector3 o, Vector3 d, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        ref readonly var s = ref c.WorldShape;
        // A sphere already overlapping the shape at its start gives no hit; a plain ray skips this
        // test and leaves the start case to Geometry3D.Raycast.
        if (radius > 0f && Geometry3D.SphereOverlaps(s, o, radius)) return false;
        if (!Geometry3D.Raycast(s, o, d, radius, out var t, out var n) || t > maxDistance) return false;
        // o + d * t is the sphere's centre at contact, and stepping back along the normal by the
        // radius gives the touched point. With radius 0.5 moving along +X to a face at x = 5, t is
        // 4.5, the normal is (-1, 0, 0) and the point lies at x = 5. For a ray the radius term
        // vanishes.
        hit = new RaycastHit(c, o + d * t - n * radius, n, t);
        return true;
    }

    /// <summary>The nearest hits of a ray (radius 0) or sphere cast, nearest first, up to the array's length.</summary>
    internal int Cast(Ray ray, float radius, float maxDistance, int mask, RaycastHit[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Written as a negated comparison so that a NaN limit is rejected along with negative
        // ones.
        if (!Direction(ray.Direction, out var d) || !(maxDistance >= 0f)) return 0;
        var count = 0;
        // Runs on even when the array is full, because colliders come in registration order and a
        // later one may be nearer.
        for (var i = 0; i < _colliders3.Count; i++)
        {
            var c = _colliders3[i];
            if (InMask(c, mask, QueriesHitTriggers) && Cast3(c, ray.Origin, d, radius, maxDistance, out var hit))
                count = SortedHits.Insert(results, count, hit);
        }
        // Slots from this count onwards keep whatever the caller's array held before.
        return count;
    }

    internal bool CastNearest(Ray ray, float radius, float maxDistance, int mask, out RaycastHit nearest)
    {
        nearest = default;
        if (!Direction(ray.Direction, out var d) || !(maxDistance >= 0f)) return false;
        // Needed because the default nearest has Distance 0, which would otherwise beat every real
        // hit.
        var found = false;
        for (var i = 0; i < _colliders3.Count; i++)
        {
            var c = _colliders3[i];
            if (!InMask(c, mask, QueriesHitTriggers) || !Cast3(c, ray.Origin, d, radius, maxDistance, out var hit)) continue;
            // On equal distances the collider registered first wins.
            if (found && hit.Distance >= nearest.Distance) continue;
            nearest = hit;
            found = true;
        }
        return found;
    }

    internal RaycastHit[] CastAll(Ray ray, float radius, float maxDistance, int mask)
    {
        _scratch3.Clear();
        if (!Direction(ray.Direction, out var d) || !(maxDistance >= 0f)) return Array.Empty<RaycastHit>();
        for (var i = 0; i < _colliders3.Count; i++)
        {
            var c = _colliders3[i];
            if (InMask(c, mask, QueriesHitTriggers) && Cast3(c, ray.Origin, d, radius, maxDistance, out var hit)) SortedHits.Insert(_scratch3, hit);
        }
        var all = _scratch3.ToArray();
        // Emptied straight after copying so the list does not keep references to colliders between
        // queries.
        _scratch3.Clear();
        return all;
    }

    /// <summary>The colliders overlapping a sphere, in registration order, up to the array's length.</summary>
    internal int OverlapSphere(Vector3 center, float radius, int mask, Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // A capsule whose two ends coincide is a sphere, so the general overlap test serves here.
        var probe = Shape3.Capsule(center, center, MathF.Max(0f, radius));
        var count = 0;
        // Stops once the array is full, so the colliders kept are the first registered, not the
        // nearest.
        for (var i = 0; i < _colliders3.Count && count < results.Length; i++)
        {
            var c = _colliders3[i];
            if (InMask(c, mask, QueriesHitTriggers) && Geometry3D.Overlap(c.WorldShape, probe, out _, out _, out _)) results[count++] = c;
        }
        return count;
    }

    // ----- 2D -----

    private static bool Cast2(Collider2D c, Vector2 o, Vector2 d, float distance, out RaycastHit2D hit)
    {
        hit = default;
        if (!Geometry2D.Raycast(c.WorldShape, o, d, distance, out var t, out var n)) return false;
        // Fraction is the share of the ray used: a hit at 2.5 on a ray of length 10 gives 0.25. An
        // infinite or zero length has no meaningful share and gives 0, which also avoids dividing
        // zero by zero.
        hit = new RaycastHit2D(c, o + d * t, n, t, float.IsPositiveInfinity(distance) || distance <= 0f ? 0f : t / distance);
        return true;
    }

    private static bool Direction(Vector2 d, out Vector2 unit)
    {
        var len = d.Length();
        unit = len > 1e-12f && float.IsFinite(len) ? d / len : default;
        return unit != default;
    }

    internal int Raycast2D(Vector2 origin, Vector2 direction, float distance, int mask, RaycastHit2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Direction(direction, out var d) || !(distance >= 0f)) return 0;
        var count = 0;
        for (var i = 0; i < _colliders2.Count; i++)
        {
            var c = _colliders2[i];
            if (InMask(c, mask, QueriesHitTriggers2D) && Cast2(c, origin, d, distance, out var hit)) count = SortedHits.Insert(results, count, hit);
        }
        return count;
    }

    internal RaycastHit2D Raycast2DNearest(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        RaycastHit2D best = default;
        if (!Direction(direction, out var d) || !(distance >= 0f)) return best;
        for (var i = 0; i < _colliders2.Count; i++)
        {
            var c = _colliders2[i];
            // The !best test accepts the first hit whatever its distance; after that only a
            // strictly nearer one replaces it.
            if (InMask(c, mask, QueriesHitTriggers2D) && Cast2(c, origin, d, distance, out var hit) && (!best || hit.Distance < best.Distance)) best = hit;
        }
        return best;
    }

    internal RaycastHit2D[] Raycast2DAll(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        _scratch2.Clear();
        if (!Direction(direction, out var d) || !(distance >= 0f)) return Array.Empty<RaycastHit2D>();
        for (var i = 0; i < _colliders2.Count; i++)
        {
            var c = _colliders2[i];
            if (InMask(c, mask, QueriesHitTriggers2D) && Cast2(c, origin, d, distance, out var hit)) SortedHits.Insert(_scratch2, hit);
        }
        return DrainScratch2();
    }

    /// <summary>
    /// Copies the shared list out and empties it, so the next query starts clean and the result is
    /// the caller's own.
    /// </summary>
    private RaycastHit2D[] DrainScratch2()
    {
        var all = _scratch2.ToArray();
        _scratch2.Clear();
        return all;
    }

    /// <summary>Where a 3D ray crosses a 2D collider's plane inside its shape.</summary>
    internal static bool Cross2(Collider2D c, Vector3 o, Vector3 d, float maxDistance, out RaycastHit2D hit)
    {
        hit = default;
        var s = c.WorldShape;
        // A ray almost parallel to the x-y plane has no usable crossing, and the division below
        // would blow up.
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        // d must be of unit length for t to be a distance comparable with maxDistance. From z =
        // -10 along (0, 0, 1), a collider at z = 0 is crossed at t = 10; a negative t lies behind
        // the origin.
        var t = (s.Z - o.Z) / d.Z;
        if (t < 0f || t > maxDistance) return false;
        var p = o + d * t;
        var p2 = new Vector2(p.X, p.Y);
        if (!Geometry2D.Contains(s, p2)) return false;
        var back = new Vector2(-d.X, -d.Y);
        // The normal is the reversed ray direction flattened into the plane, not an edge normal. A
        // ray straight along z has no such part and gets zero, since normalising it would produce
        // NaN.
        hit = new RaycastHit2D(c, p2, back.LengthSquared() > 1e-12f ? Vector2.Normalize(back) : Vector2.Zero, t, 0f);
        return true;
    }

    /// <summary>
    /// Sets nearest in every mode. With an array the result is the number stored, capped at its
    /// length; with a list, or with neither, it counts every crossing. The list is not cleared
    /// here, so the caller must pass it empty.
    /// </summary>
    internal int RayIntersection(Ray ray, float distance, int mask, RaycastHit2D[]? results, List<RaycastHit2D>? list, out RaycastHit2D nearest)
    {
        nearest = default;
        if (!Direction(ray.Direction, out var d) || !(distance >= 0f)) return 0;
        var count = 0;
        for (var i = 0; i < _colliders2.Count; i++)
        {
            var c = _colliders2[i];
            if (!InMask(c, mask, QueriesHitTriggers2D) || !Cross2(c, ray.Origin, d, distance, out var hit)) continue;
            if (!nearest || hit.Distance < nearest.Distance) nearest = hit;
            if (results != null) count = SortedHits.Insert(results, count, hit);
            else if (list != null) { SortedHits.Insert(list, hit); count++; }
            else count++;
        }
        return count;
    }

    internal RaycastHit2D[] RayIntersectionAll(Ray ray, float distance, int mask)
    {
        _scratch2.Clear();
        RayIntersection(ray, distance, mask, null, _scratch2, out _);
        return DrainScratch2();
    }

    /// <summary>The front-most (smallest z) collider containing a point.</summary>
    internal Collider2D? OverlapPoint(Vector2 point, int mask)
    {
        Collider2D? best = null;
        for (var i = 0; i < _colliders2.Count; i++)
        {
            var c = _colliders2[i];
            if (!InMask(c, mask, QueriesHitTriggers2D) || !Geometry2D.Contains(c.WorldShape, point)) continue;
            // Strictly smaller, so among colliders at the same z the first registered is returned.
            if (best == null || c.Shape.Z < best.Shape.Z) best = c;
        }
        return best;
    }

    /// <summary>The colliders a circle touches, nearest to its centre first (up to the array's length).</summary>
    internal int OverlapCircle(Vector2 center, float radius, int mask, Collider2D[]? results, List<RaycastHit2D>? list, out Collider2D? nearest)
    {
        nearest = null;
        var nearestDistance = float.MaxValue;
        _probe.IsCircle = true;
        _probe.Center = center;
        _probe.Radius = MathF.Max(0f, radius);
        var count = 0;
        for (var i = 0; i < _colliders2.Count; i++)
        {
            var c = _colliders2[i];
            if (!InMask(c, mask, QueriesHitTriggers2D) || !Geometry2D.Overlap(c.WorldShape, _probe, out _, out _, out _)) continue;
            var dist = Geometry2D.Distance(c.Shape, center);
            if (dist < nearestDistance) { nearest = c; nearestDistance = dist; }
            // The hit only carries the collider and its sort distance; its point is the circle's
            // centre and its normal is zero, so neither describes a contact.
            if (list != null) SortedHits.Insert(list, new RaycastHit2D(c, center, Vector2.Zero, dist, 0f));
            if (results != null && count < results.Length)
            {
                // Keep the array ordered by distance.
                var k = count++;
                // The array stores colliders without their distances, so each comparison asks the
                // stored collider for its distance again.
                while (k > 0 && results[k - 1].Distance(center) > dist) { results[k] = results[k - 1]; k--; }
                results[k] = c;
            }
        }
        // With neither array nor list the result is 0 even when something was touched; such
        // callers use nearest instead.
        return results != null ? count : list?.Count ?? 0;
    }

    internal Collider2D[] OverlapCircleAll(Vector2 center, float radius, int mask)
    {
        _scratch2.Clear();
        OverlapCircle(center, radius, mask, null, _scratch2, out _);
        var all = new Collider2D[_scratch2.Count];
        // Each entry was built from a real collider in OverlapCircle, so Collider cannot be null
        // here.
        for (var i = 0; i < all.Length; i++) all[i] = _scratch2[i].Collider!;
        _scratch2.Clear();
        return all;
    }
}
