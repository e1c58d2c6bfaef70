using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// The physics of one world: the enabled colliders and bodies, the layer collision matrix, the fixed-step
/// integration with simple push-out against what bodies run into, trigger and collision contacts, and the
/// queries behind <see cref="Physics"/> and <see cref="Physics2D"/>. 2D and 3D never interact.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly List<Collider3D> _colliders3 = new();
    private readonly List<Collider2D> _colliders2 = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly uint[] _ignore = new uint[32];
    private int _nextId = 1;

    private HashSet<ContactPair> _triggersBefore = new(), _triggersNow = new();
    private HashSet<ContactPair> _collisionsBefore = new(), _collisionsNow = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<Behaviour> _receivers = new();
    private bool _dispatching;

    public override int Order => -1000;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public Vector2 Gravity2D { get; set; } = new(0f, -9.81f);
    /// <summary>Whether 3D queries (and pointer rays) report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Whether 2D queries (and pointer rays) report trigger colliders.</summary>
    public bool QueriesHitTriggers2D { get; set; } = true;

    /// <summary>The physics of a world, created and registered (with its pointer system) on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Registers the physics and pointer systems up front (call from game set-up).</summary>
    public static void Install(World world) => Of(world);

    internal IReadOnlyList<Collider3D> Colliders3D => _colliders3;
    internal IReadOnlyList<Collider2D> Colliders2D => _colliders2;

    internal void Register(Collider c)
    {
        if (c.PhysicsId == 0) c.PhysicsId = _nextId++;
        if (c is Collider3D c3) { if (!_colliders3.Contains(c3)) _colliders3.Add(c3); }
        else if (c is Collider2D c2 && !_colliders2.Contains(c2)) _colliders2.Add(c2);
    }

    internal void Unregister(Collider c)
    {
        // Touching triggers hear the exit at the next step, when the pair is no longer found.
        if (c is Collider3D c3) _colliders3.Remove(c3);
        else if (c is Collider2D c2) _colliders2.Remove(c2);
    }

    internal void Register(Rigidbody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void Unregister(Rigidbody b) => _bodies.Remove(b);

    // ----- layer collision matrix -----

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "A layer is a number from 0 to 31");
    }

    /// <summary>Whether colliders on two layers touch (contacts); queries use masks only.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (collide) { _ignore[a] &= ~(1u << b); _ignore[b] &= ~(1u << a); }
        else { _ignore[a] |= 1u << b; _ignore[b] |= 1u << a; }
    }

    /// <summary>
    /// Makes colliders on <paramref name="layer"/> touch only those on the layers of <paramref name="mask"/> (the
    /// other layers' rows change with it, as the matrix is symmetric).
    /// </summary>
    public void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer, nameof(layer));
        for (var other = 0; other < 32; other++) SetLayerCollision(layer, other, (mask & (1 << other)) != 0);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_ignore[a] & (1u << b)) != 0;
    }

    private bool LayersTouch(Collider a, Collider b) => (_ignore[a.SceneObject.Layer & 31] & (1u << (b.SceneObject.Layer & 31))) == 0;

    // ----- the fixed step -----

    protected internal override void PhysicsStep(float fixedDelta)
    {
        if (fixedDelta <= 0f) return;
        SnapshotBodies(_colliders3);
        SnapshotBodies(_colliders2);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsActiveAndEnabled) b.Integrate(fixedDelta, this);
        }
        for (var pass = 0; pass < 2; pass++)
        {
            Resolve(_colliders3);
            Resolve(_colliders2);
        }
        FindTriggers(_colliders3);
        FindTriggers(_colliders2);
        QueueEvents();
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        (_collisionsBefore, _collisionsNow) = (_collisionsNow, _collisionsBefore);
        _triggersNow.Clear();
        _collisionsNow.Clear();
        Dispatch();
    }

    private static void SnapshotBodies<T>(List<T> colliders) where T : Collider
    {
        for (var i = 0; i < colliders.Count; i++) colliders[i].StepBody = colliders[i].WorkingBody;
    }

    private bool Touching(Collider a, Collider b, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default; depth = 0f; point = default;
        if (!LayersTouch(a, b) || !a.Bounds.Intersects(b.Bounds)) return false;
        if (a is Collider3D a3 && b is Collider3D b3) return Geometry3D.Overlap(a3.WorldShape, b3.WorldShape, out normal, out depth, out point);
        if (a is Collider2D a2 && b is Collider2D b2)
        {
            var hit = Geometry2D.Overlap(a2.WorldShape, b2.WorldShape, out var n2, out depth, out var p2);
            normal = new Vector3(n2, 0f);
            point = new Vector3(p2, (a2.Shape.Z + b2.Shape.Z) * 0.5f);
            return hit;
        }
        return false;
    }

    /// <summary>Pushes dynamic bodies out of the solid colliders they overlap and removes the approaching velocity.</summary>
    private void Resolve<T>(List<T> list) where T : Collider
    {
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var bodyA = a.StepBody;
            if (a.IsTrigger || bodyA == null || bodyA.IsKinematic) continue;
            for (var j = 0; j < list.Count; j++)
            {
                var b = list[j];
                if (i == j || b.IsTrigger) continue;
                var bodyB = b.StepBody;
                if (ReferenceEquals(bodyA, bodyB)) continue;
                var bothDynamic = bodyB is { IsKinematic: false };
                if (bothDynamic && j < i) continue;
                if (!Touching(a, b, out var n, out var depth, out var point) || depth <= 0f) continue;
                var vA = bodyA.LinearVelocity3;
                var vB = bodyB?.StepVelocity ?? Vector3.Zero;
                if (bothDynamic) vB = bodyB!.LinearVelocity3;
                RecordCollision(a, b, n, point, depth, vB - vA);
                if (bothDynamic)
                {
                    var share = bodyB!.Mass / (bodyA.Mass + bodyB.Mass);
                    bodyA.Displace(n * (depth * share));
                    bodyB.Displace(-n * (depth * (1f - share)));
                    var vn = Vector3.Dot(vA - vB, n);
                    if (vn < 0f)
                    {
                        var impulse = -vn / (1f / bodyA.Mass + 1f / bodyB.Mass);
                        bodyA.LinearVelocity3 = vA + bodyA.Constrain(n * (impulse / bodyA.Mass));
                        bodyB.LinearVelocity3 = vB - bodyB.Constrain(n * (impulse / bodyB.Mass));
                    }
                }
                else
                {
                    bodyA.Displace(n * depth);
                    var vn = Vector3.Dot(vA - vB, n);
                    if (vn < 0f) bodyA.LinearVelocity3 = vA - bodyA.Constrain(n * vn);
                }
            }
        }
    }

    private void RecordCollision(Collider a, Collider b, Vector3 normal, Vector3 point, float depth, Vector3 relativeVelocity)
    {
        var key = ContactPair.Of(a, b);
        if (!_collisionsNow.Add(key) || _collisionsBefore.Contains(key)) return;
        _events.Add(new ContactEvent(ContactKind.CollisionEnter, a, b, normal, point, depth, relativeVelocity));
    }

    /// <summary>Finds the trigger pairs: a trigger and any collider, at least one of them with a body.</summary>
    private void FindTriggers<T>(List<T> list) where T : Collider
    {
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.IsTrigger) continue;
            for (var j = 0; j < list.Count; j++)
            {
                var b = list[j];
                if (i == j || b.IsTrigger && j < i) continue;
                var bodyA = a.StepBody;
                var bodyB = b.StepBody;
                if (bodyA == null && bodyB == null || ReferenceEquals(bodyA, bodyB)) continue;
                if (Touching(a, b, out _, out _, out _)) _triggersNow.Add(ContactPair.Of(a, b.IsTrigger ? b : Keyed(b)));
            }
        }
    }

    /// <summary>A solid collider, or the one that stands for its body when the body counts trigger contacts per body.</summary>
    private static Collider Keyed(Collider c)
    {
        var body = c.StepBody;
        if (body == null || !body.TriggerContactsPerBody) return c;
        var key = body.TriggerKey;
        if (key == null || key.SceneObject.IsDestroyed || !ReferenceEquals(key.AttachedBody, body)) body.TriggerKey = key = c;
        return key;
    }

    private void QueueEvents()
    {
        foreach (var p in _triggersBefore)
            if (!_triggersNow.Contains(p)) _events.Add(new ContactEvent(ContactKind.TriggerExit, p.A, p.B));
        foreach (var p in _triggersNow)
            if (!_triggersBefore.Contains(p)) _events.Add(new ContactEvent(ContactKind.TriggerEnter, p.A, p.B));
        foreach (var p in _triggersNow)
            if (_triggersBefore.Contains(p)) _events.Add(new ContactEvent(ContactKind.TriggerStay, p.A, p.B));
    }

    // ----- delivery -----

    /// <summary>
    /// Delivers the queued events: trigger exits, enters, stays, then collision enters (found first, sent last so
    /// trigger state is current). Each side hears about the other collider.
    /// </summary>
    private void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Collisions were queued during resolution, before the trigger events: send them last.
            for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if ((e.Kind == ContactKind.CollisionEnter) != (pass == 1)) continue;
                if (e.Kind == ContactKind.CollisionEnter)
                {
                    Send(e.A, e.B, e.Kind, MakeCollision(e.A, e.B, e.Normal, e.Point, e.Depth, e.RelativeVelocity));
                    Send(e.B, e.A, e.Kind, MakeCollision(e.B, e.A, -e.Normal, e.Point, e.Depth, -e.RelativeVelocity));
                }
                else
                {
                    Send(e.A, e.B, e.Kind, null);
                    Send(e.B, e.A, e.Kind, null);
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private static Collision MakeCollision(Collider self, Collider other, Vector3 normal, Vector3 point, float depth, Vector3 rel) =>
        new(other, new[] { new ContactPoint(point, normal, self, other) { Separation = -depth } }, rel);

    /// <summary>Sends one event to the live behaviours of a collider's object and of its body's object.</summary>
    private void Send(Collider self, Collider other, ContactKind kind, Collision? collision)
    {
        if (self.SceneObject.IsDestroyed) return;
        _receivers.Clear();
        HookDispatch.CollectLive(self.SceneObject, _receivers);
        var body = self.AttachedBody;
        if (body != null && !ReferenceEquals(body.SceneObject, self.SceneObject)) HookDispatch.CollectLive(body.SceneObject, _receivers);
        for (var i = 0; i < _receivers.Count; i++) HookDispatch.Contact(_receivers[i], kind, other, collision);
        _receivers.Clear();
    }

    protected internal override void Shutdown()
    {
        _triggersBefore.Clear();
        _collisionsBefore.Clear();
        _events.Clear();
    }
}

internal enum ContactKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

/// <summary>An unordered pair of colliders (stored lower id first).</summary>
internal readonly record struct ContactPair(Collider A, Collider B)
{
    public static ContactPair Of(Collider a, Collider b) => a.PhysicsId <= b.PhysicsId ? new(a, b) : new(b, a);
}

internal readonly record struct ContactEvent(
    ContactKind Kind, Collider A, Collider B, Vector3 Normal = default, Vector3 Point = default, float Depth = 0f,
    Vector3 RelativeVelocity = default);

/// <summary>Calls contact and pointer hooks with error reporting, without allocating.</summary>
internal static class HookDispatch
{
    /// <summary>Adds the enabled behaviours of an active object.</summary>
    public static void CollectLive(SceneObject obj, List<Behaviour> into)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b && !into.Contains(b)) into.Add(b);
    }

    public static void Contact(Behaviour b, ContactKind kind, Collider other, Collision? collision)
    {
        if (!b.IsActiveAndEnabled) return;
        try
        {
            switch (kind)
            {
                case ContactKind.TriggerEnter: b.OnTriggerEnter(other); break;
                case ContactKind.TriggerStay: b.OnTriggerStay(other); break;
                case ContactKind.TriggerExit: b.OnTriggerExit(other); break;
                case ContactKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{kind} hook of {b} threw: {e}", b);
        }
    }
}
