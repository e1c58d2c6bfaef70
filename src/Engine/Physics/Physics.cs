using System.Numerics;

namespace Glimmet.Engine;

/// <summary>3D physics of the current world: gravity, the layer collision matrix, ray and sphere casts.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    private static PhysicsWorld W => PhysicsWorld.Of(World.Current);

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = ShapeArgs.Finite(value, nameof(Gravity)); }
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    /// <summary>Whether colliders on layers a and b touch (the matrix is shared by 2D and 3D).</summary>
    public static void SetLayerCollision(int a, int b, bool collide) => W.SetLayerCollision(a, b, collide);
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.SetLayerCollision(a, b, !ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => W.GetIgnoreLayerCollision(a, b);

    /// <summary>The nearest collider a ray enters within maxDistance. Rays starting inside a collider miss it.</summary>
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        W.CastNearest(ray, 0f, maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.CastNearest(ray, 0f, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.CastNearest(new Ray(origin, direction), 0f, maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.CastNearest(ray, 0f, maxDistance, layerMask, out _);

    /// <summary>Every collider a ray enters, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.CastAll(ray, 0f, maxDistance, layerMask);

    /// <summary>The nearest hits into a caller's array (nearest first); returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Cast(ray, 0f, maxDistance, layerMask, results);

    /// <summary>Sweeps a sphere along a ray; colliders the sphere overlaps at the start are not reported.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.CastNearest(ray, CheckRadius(radius), maxDistance, layerMask, out hit);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        SphereCast(new Ray(origin, direction), radius, out hit, maxDistance, layerMask);

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.CastAll(ray, CheckRadius(radius), maxDistance, layerMask);

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Cast(ray, CheckRadius(radius), maxDistance, layerMask, results);

    /// <summary>The colliders touching a sphere, written into a caller's array.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers) =>
        W.OverlapSphere(center, CheckRadius(radius), layerMask, results);

    private static float CheckRadius(float radius) => ShapeArgs.NonNegative(radius, nameof(radius));
}

/// <summary>2D physics of the current world: gravity, ray casts, camera-ray intersections and overlap tests.</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;
    public const int AllLayers = ~0;

    private static PhysicsWorld W => PhysicsWorld.Of(World.Current);

    public static Vector2 Gravity { get => W.Gravity2D; set => W.Gravity2D = ShapeArgs.Finite(value, nameof(Gravity)); }
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers2D; set => W.QueriesHitTriggers2D = value; }

    public static void SetLayerCollision(int a, int b, bool collide) => W.SetLayerCollision(a, b, collide);
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.SetLayerCollision(a, b, !ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => W.GetIgnoreLayerCollision(a, b);

    /// <summary>Colliders on <paramref name="layer"/> touch only those on the layers of <paramref name="mask"/>.</summary>
    public static void SetLayerCollisionMask(int layer, int mask) => W.SetLayerCollisionMask(layer, mask);

    /// <summary>
    /// The nearest 2D collider along a ray in the x-y plane. A ray starting inside a collider hits it at distance 0.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast2DNearest(origin, direction, distance, layerMask);

    /// <summary>The same as <see cref="Raycast(Vector2, Vector2, float, int)"/>.</summary>
    public static RaycastHit2D Raycast2D(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, distance, layerMask);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast2DAll(origin, direction, distance, layerMask);

    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast2D(origin, direction, distance, layerMask, results);

    /// <summary>The 2D collider a 3D ray (a camera ray) crosses first; each lies in the plane z = its transform's z.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        W.RayIntersection(ray, distance, layerMask, null, null, out var nearest);
        return nearest;
    }

    /// <summary>Every 2D collider a 3D ray crosses, sorted by distance along the ray.</summary>
    public static RaycastHit2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.RayIntersectionAll(ray, distance, layerMask);

    public static int GetRayIntersectionNonAlloc(Ray ray, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return W.RayIntersection(ray, distance, layerMask, results, null, out _);
    }

    /// <summary>The collider containing a point (the front-most, smallest z, when several do).</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => W.OverlapPoint(point, layerMask);

    /// <summary>The collider a circle touches that lies nearest to its centre.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        W.OverlapCircle(center, CheckRadius(radius), layerMask, null, null, out var nearest);
        return nearest;
    }

    /// <summary>Every collider a circle touches, nearest to its centre first.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers) =>
        W.OverlapCircleAll(center, CheckRadius(radius), layerMask);

    public static int OverlapCircleNonAlloc(Vector2 center, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return W.OverlapCircle(center, CheckRadius(radius), layerMask, results, null, out _);
    }

    private static float CheckRadius(float radius) => ShapeArgs.NonNegative(radius, nameof(radius));
}
