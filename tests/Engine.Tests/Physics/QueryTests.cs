/*
 * Checks the 3D and 2D physics queries against small scenes whose distances can be worked out by
 * hand: ray casts, sphere casts, camera ray intersections and overlaps. Colliders are placed with
 * the fixture's helpers and queried at once, without running a frame. The tests also pin down
 * result order, layer masks, trigger filtering, the handling of disabled objects, and the absence
 * of allocations in the array variants. The last test covers the layer collision matrix that 3D
 * and 2D share.
 */
using System.Numerics;

namespace Glimmet.Engine.Tests.PhysicsTests;

public sealed class QueryTests : PhysicsFixture
{
    /// <summary>
    /// Starts at the origin with a unit direction, so a hit's distance equals its x coordinate.
    /// </summary>
    private static readonly Ray AlongX = new(Vector3.Zero, Vector3.UnitX);

    /// <summary>Switches its child off while its own object is being switched off.</summary>
    private sealed class HidesChildOnDisable : Behaviour
    {
        public SceneObject? Child;
        /// <summary>
        /// Runs while the parent's SetActive(false) is still under way, so the child is switched
        /// off from inside the parent's own switch-off.
        /// </summary>
        protected internal override void OnDisable() => Child?.SetActive(false);
    }

    [Fact]
    public void A_child_switched_off_while_its_parent_is_switched_off_leaves_no_collider_behind()
    {
        var parent = At("parent", Vector3.Zero, 0);
        var child = Box("child", new Vector3(3, 0, 0), Vector3.One);
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        parent.AddComponent<HidesChildOnDisable>().Child = child.SceneObject;
        // Proves that the collider can be hit at first; without this, the later misses would show
        // nothing.
        Assert.True(Physics.Raycast(AlongX, 100f, Physics.DefaultRaycastLayers, out _));

        parent.SetActive(false);
        Assert.False(child.Live);
        Assert.False(Physics.Raycast(AlongX, 100f, Physics.DefaultRaycastLayers, out _));

        // The hook cleared the child's own active state, so bringing the parent back is not
        // enough. The child must be switched on itself before the ray finds it again.
        parent.SetActive(true);
        Assert.False(Physics.Raycast(AlongX, 100f, Physics.DefaultRaycastLayers, out _));
        child.SceneObject.SetActive(true);
        Assert.True(Physics.Raycast(AlongX, 100f, Physics.DefaultRaycastLayers, out var hit));
        Assert.Equal("child", hit.SceneObject.Name);
    }

    [Fact]
    public void Raycast3DFindsNearestAllSortedAndHonoursMasks()
    {
        // The farthest box is created first, so the expected order can't come from creation order.
        var far = Box("far", new Vector3(8, 0, 0), Vector3.One);
        Sphere("near", new Vector3(3, 0, 0), 0.5f);
        var props = Layers.Add("Obstacles");
        Box("masked", new Vector3(5, 0, 0), Vector3.One, props);

        Assert.True(Physics.Raycast(AlongX, 100f, Physics.DefaultRaycastLayers, out var hit));
        Assert.Equal("near", hit.SceneObject.Name);
        // The sphere's centre is at 3 and its radius 0.5, so its surface starts at 2.5.
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.Equal(new Vector3(2.5f, 0, 0), hit.Point);

        Assert.Equal(new[] { "near", "masked", "far" }, Physics.RaycastAll(AlongX).Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { "masked" }, Physics.RaycastAll(AlongX, 100f, Layers.GetMask("Obstacles")).Select(h => h.SceneObject.Name));
        Assert.False(Physics.Raycast(AlongX, 2f, Physics.AllLayers, out _));          // too short
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitX), out _)); // wrong way
        Assert.False(Physics.Raycast(new Ray(new Vector3(8, 0, 0), Vector3.UnitX), out _)); // starts inside "far"

        // The array variant keeps the nearest ones.
        var two = new RaycastHit[2];
        // Three colliders lie on the ray but there are two slots, so "far" is the one dropped and
        // the count is the number written.
        Assert.Equal(2, Physics.RaycastNonAlloc(AlongX, two));
        Assert.Equal(new[] { "near", "masked" }, two.Select(h => h.SceneObject.Name));

        // Disabled colliders and inactive objects are not hit.
        far.Enabled = false;
        Assert.Equal(2, Physics.RaycastAll(AlongX).Length);
    }

    [Fact]
    public void ShapesFollowRotationScaleAndParents()
    {
        var parent = At("parent", new Vector3(10, 0, 0));
        // The parent's scale doubles the child's local offset as well as its box, which puts the
        // child at (10, 2, 0) and not (10, 1, 0).
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0); // world (10, 2, 0)
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1); // world half size 1, turned 45 degrees: corner at x = 10 - sqrt(2)

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 2, 0), Vector3.UnitX), out var hit));
        // The ray meets the turned box at its corner: 10 - 1.414 = 8.586. The bounds reach equally
        // far on the other side, to 11.414.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        Assert.Equal(10f + MathF.Sqrt(2f), box.Bounds.Max.X, 3);

        var capsule = At("capsule", new Vector3(0, 0, 5)).AddComponent<CapsuleCollider>();
        capsule.Height = 4; // along y: reaches y = 2
        // The capsule's centre is at y = 0 and half its height is 2, so a ray at 1.9 hits the tip
        // and one at 2.1 passes over it.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 1.9f, 0), Vector3.UnitZ), out var top));
        Assert.Same(capsule, top.Collider);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 2.1f, 0), Vector3.UnitZ), out _));
        capsule.Direction = 0; // now along x
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 1.9f, 0), Vector3.UnitZ), out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Radius = -1);
        // The refused value 3 must leave the earlier direction in place.
        Assert.Equal(0, capsule.Direction);
    }

    [Fact]
    public void SphereCastTouchesWhatTheRayMissesAndSkipsStartOverlaps()
    {
        Box("offset", new Vector3(5, 0.8f, 0), Vector3.One); // bottom face at y = 0.3: the ray passes under it
        Assert.False(Physics.Raycast(AlongX, out _));

        // The sphere touches the edge at (4.5, 0.3) when its centre is √(0.25 - 0.09) = 0.4 short
        // of it. The distance is the centre's travel, 4.5 - 0.4 = 4.1, and not the x of the
        // touched point.
        Assert.True(Physics.SphereCast(AlongX, 0.5f, out var hit));
        Assert.Equal("offset", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Point.X, 3);      // first touch on the box's near lower edge
        Assert.InRange(hit.Distance, 4.1f, 4.5f);

        Box("front", new Vector3(3, 0, 0), Vector3.One);
        Sphere("around", Vector3.Zero, 0.2f); // overlapped at the start: not reported
        var results = new RaycastHit[4];
        // Only the first n entries are filled by this call, hence Take(n) below; the array has
        // room for four and two are found.
        var n = Physics.SphereCastNonAlloc(AlongX, 0.5f, results, 10f);
        Assert.Equal(new[] { "front", "offset" }, results.Take(n).Select(h => h.SceneObject.Name));
        Assert.Equal(2.0f, results[0].Distance, 3); // face at x = 2.5, sphere radius 0.5
        Assert.Equal(Vector3.UnitX * -1, results[0].Normal);
    }

    [Fact]
    public void Raycast2DHitsBoxesCirclesAndConcavePolygons()
    {
        Circle("circle", new Vector3(4, 0, 0), 1f);
        var poly = At("poly", new Vector3(-5, 0, 0)).AddComponent<PolygonCollider2D>();
        // A "U" opening upwards: a ray down the middle passes the notch and hits the bottom.
        poly.Points = new[] { new Vector2(-2, -1), new Vector2(2, -1), new Vector2(2, 2), new Vector2(1, 2), new Vector2(1, 0), new Vector2(-1, 0), new Vector2(-1, 2), new Vector2(-2, 2) };
        Box2("wall", new Vector3(10, 0, 0), new Vector2(1, 4), Layers.Add("Obstacles"));

        // The hit itself converts to a bool, true when something was struck. The circle's near
        // side is at 4 - 1 = 3.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0));
        Assert.True(hit);
        Assert.Equal("circle", hit.SceneObject!.Name);
        Assert.Equal(3f, hit.Distance, 4);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);

        // The polygon is centred on x = -5, so this ray runs down between the arms of the "U" from
        // y = 5 to the floor at y = 0.
        var down = Physics2D.Raycast2D(new Vector2(-5, 5), new Vector2(0, -1), 10f);
        Assert.Equal(5f, down.Distance, 4); // the notch floor at y = 0
        Assert.Equal(new Vector2(0, 1), down.Normal);
        // In the polygon's own coordinates this is (0, 1), within its bounding box but outside its
        // outline. The next point, (-1.5, 1), lies in the left arm.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-5, 1)));  // inside the notch
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-6.5f, 1)));

        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 2.9f));
        // The mask leaves the circle out, so the ray goes on to the wall behind it.
        Assert.Equal("wall", Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 20f, Layers.GetMask("Obstacles")).SceneObject!.Name);
        Assert.Equal(new[] { "circle", "wall" }, Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX).Select(h => h.SceneObject!.Name));

        // A ray starting inside a collider hits it at once.
        var inside = Physics2D.Raycast(new Vector2(4, 0), Vector2.UnitX);
        Assert.Equal(("circle", 0f), (inside.SceneObject!.Name, inside.Distance));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero)); // no direction, no hit
    }

    [Fact]
    public void CameraRayIntersectionsOverlapsAndTriggerFlag()
    {
        Box2("back", new Vector3(0, 0, 2), new Vector2(2, 2));
        Box2("front", new Vector3(0, 0, -1), new Vector2(2, 2)).IsTrigger = true;
        Circle("side", new Vector3(3, 0, 0), 0.5f);
        var ray = new Ray(new Vector3(0.5f, 0.5f, -10), Vector3.UnitZ);

        // The ray starts at z = -10 and the flat boxes lie at z = -1 and z = 2, so the distances
        // are 9 and 12. Order follows depth, not creation.
        var all = Physics2D.GetRayIntersectionAll(ray);
        Assert.Equal(new[] { "front", "back" }, all.Select(h => h.SceneObject!.Name));
        Assert.Equal(9f, all[0].Distance, 4);
        Assert.Equal("front", Physics2D.GetRayIntersection(ray).SceneObject!.Name);
        Assert.Equal("front", Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f))!.Name);

        // Circle overlaps: nearest to the centre first.
        Assert.Equal("side", Physics2D.OverlapCircle(new Vector2(2.2f, 0), 0.5f)!.Name);
        // Spanning 0.4 to 3.4, the circle touches all three. Both sides are sorted by name because
        // only membership is checked here; the next line checks order.
        Assert.Equal(new[] { "side", "back", "front" }.Order(), Physics2D.OverlapCircleAll(new Vector2(1.9f, 0), 1.5f).Select(c => c.Name).Order());
        Assert.Equal("side", Physics2D.OverlapCircleAll(new Vector2(2.2f, 0), 1.5f)[0].Name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, 5), 0.5f));

        // With triggers left out, "front" disappears from both queries and "back" takes its place.
        Physics2D.QueriesHitTriggers = false;
        Assert.Equal(new[] { "back" }, Physics2D.GetRayIntersectionAll(ray).Select(h => h.SceneObject!.Name));
        Assert.Equal("back", Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f))!.Name);
    }

    [Fact]
    public void ArrayQueriesAllocateNothing()
    {
        // Ten colliders of each kind against arrays of four make the 3D queries handle more
        // candidates than fit.
        for (var i = 0; i < 10; i++) Box("b" + i, new Vector3(2 + i * 2, 0, 0), Vector3.One);
        for (var i = 0; i < 10; i++) Box2("p" + i, new Vector3(i, 0, i), Vector2.One);
        var hits = new RaycastHit[4];
        var hits2 = new RaycastHit2D[4];
        var cols = new Collider2D[4];
        void Run()
        {
            Physics.SphereCastNonAlloc(AlongX, 0.3f, hits, 50f);
            Physics.RaycastNonAlloc(AlongX, hits, 50f);
            Physics2D.GetRayIntersectionNonAlloc(new Ray(new Vector3(0.2f, 0, -10), Vector3.UnitZ), hits2);
            Physics2D.RaycastNonAlloc(new Vector2(-5, 0), Vector2.UnitX, hits2);
            Physics2D.OverlapCircleNonAlloc(new Vector2(3, 0), 2f, cols);
            Physics2D.OverlapPoint(new Vector2(3, 0));
        }
        // Run once unmeasured, so that one-time costs such as growing buffers are not counted.
        Run();
        Assert.Equal(0, Allocations.Least(() => { for (var i = 0; i < 50; i++) Run(); }));
        // The ray cast is the last to write into this array. The boxes start at x = 2 and are 2
        // apart, so the nearest four are b0 to b3.
        Assert.Equal(new[] { "b0", "b1", "b2", "b3" }, hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void LayerMatrixIsSymmetricAndChecksLayers()
    {
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
        // The flag means "do collide" here but "do ignore" in IgnoreLayerCollision, so passing
        // false to each has opposite effects. Reading the pair back as (9, 8) checks the symmetry.
        Physics.SetLayerCollision(8, 9, false);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.True(Physics2D.GetIgnoreLayerCollision(8, 9)); // one matrix for both
        Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
        // A layer is a bit in a 32-bit mask, so 31 is the highest valid number.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SetLayerCollision(32, 0, true));
    }
}
