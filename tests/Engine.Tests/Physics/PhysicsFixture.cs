/*
 * Builds a headless host for a physics test, makes its world current and installs the physics
 * world there before the test body runs; Dispose then tears the host down. The static helpers
 * place an object and attach one configured collider or camera, while Record attaches a Recorder
 * that turns physics and pointer hooks into text lines in the shared Events list. A test arranges
 * objects, drives frames through Host or Steps, then compares Events in order.
 */
using System.Numerics;

namespace Glimmet.Engine.Tests.PhysicsTests;

/// <summary>A headless world with helpers to place colliders, bodies and cameras.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected PhysicsFixture()
    {
        Host = new HeadlessHost();
        Host.World.MakeCurrent();
        PhysicsWorld.Install(Host.World);
    }

    protected HeadlessHost Host { get; }
    protected List<string> Events { get; } = new();

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static SceneObject At(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return o;
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var c = At(name, position, layer).AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var c = At(name, position, layer).AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    protected static BoxCollider2D Box2(string name, Vector3 position, Vector2 size, int layer = 0)
    {
        var c = At(name, position, layer).AddComponent<BoxCollider2D>();
        c.Size = size;
        return c;
    }

    protected static CircleCollider2D Circle(string name, Vector3 position, float radius, int layer = 0)
    {
        var c = At(name, position, layer).AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// A camera with no position given sits at z = -10, in front of colliders placed around z = 0.
    /// </summary>
    protected static Camera MakeCamera(string name, float depth, int cullingMask = Layers.Everything, Vector3? position = null)
    {
        var o = At(name, position ?? new Vector3(0, 0, -10));
        var cam = o.AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = cullingMask;
        return cam;
    }

    /// <summary>Adds a recorder that writes "object:hook:other" lines into <see cref="Events"/>.</summary>
    protected Recorder Record(Component c)
    {
        var r = c.SceneObject.AddComponent<Recorder>();
        r.Sink = Events;
        return r;
    }

    /// <summary>
    /// Makes a frame last exactly one fixed time step, so that the frame count stands for the
    /// number of physics steps, then puts the earlier frame time back for later pointer or frame
    /// calls.
    /// </summary>
    protected void Steps(int physicsSteps)
    {
        var old = Host.FrameTime;
        Host.FrameTime = Time.FixedDeltaTime;
        Host.RunFrames(physicsSteps);
        Host.FrameTime = old;
    }
}

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list, so a recorder added without Record still works; Record swaps in
    /// the fixture's list.
    /// </summary>
    public List<string> Sink = new();
    public Collision? LastCollision;

    /// <summary>
    /// Gives "a:enter:b" when another component is involved and "a:down" when none is.
    /// </summary>
    private void Add(string what, Component? other = null) => Sink.Add(other == null ? $"{Name}:{what}" : $"{Name}:{what}:{other.Name}");

    protected internal override void OnTriggerEnter(Collider other) => Add("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("exit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        LastCollision = collision;
        Add("collision", collision.Collider);
    }

    protected internal override void OnPointerDown() => Add("down");
    protected internal override void OnPointerDrag() => Add("drag");
    protected internal override void OnPointerUp() => Add("up");
    protected internal override void OnTap() => Add("tap");
}
