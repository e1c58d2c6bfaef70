using System.Numerics;

namespace Glimmet.Engine;

/// <summary>One thing under the pointer: the collider, its layer, the camera that sees it and the ray distance.</summary>
public readonly record struct PointerHit(Collider Collider, Camera Camera, float Distance, Vector3 Point) : IDistanceOrdered
{
    public SceneObject SceneObject => Collider.SceneObject;
    public int Layer => Collider.SceneObject.Layer;
}

/// <summary>
/// Pointer messages for world objects. The primary pointer (mouse or first touch) is cast through the cameras,
/// highest depth first; the first camera that sees a collider under the pointer (its culling mask has the
/// object's layer) gives the front-most one. A press sends <c>OnPointerDown</c> to that collider's object, every
/// frame while held <c>OnPointerDrag</c> goes to the pressed object, and a release sends <c>OnPointerUp</c> to it,
/// then <c>OnTap</c> when the pointer is still over the same collider. Within one frame: down, drag, up, tap.
/// Also drives the <see cref="DragSurface"/> swipe readers.
/// </summary>
public sealed class PointerSystem : EngineSystem
{
    private const int IgnoreRaycastLayer = 2;
    private readonly List<Behaviour> _receivers = new();
    private readonly List<DragSurface> _surfaces = new();
    private Collider? _pressed;
    private SceneObject? _pressedObject;

    public override int Order => -900;

    /// <summary>The collider pressed by the primary pointer and not yet released, if any.</summary>
    public Collider? Pressed => _pressed;

    /// <summary>The pointer system of a world, created and registered (with the physics) on first use.</summary>
    public static PointerSystem Of(World world) => world.GetOrAddSystem<PointerSystem>();

    internal void Register(DragSurface s)
    {
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
    }

    internal void Unregister(DragSurface s) => _surfaces.Remove(s);

    protected internal override void PointerMessages()
    {
        var input = World.Input;
        var position = input.PointerPosition;
        var down = input.GetPointerDown(0);
        var held = input.GetPointer(0);
        var up = input.GetPointerUp(0);

        if (down)
        {
            _pressed = FrontMost(position, out _);
            _pressedObject = _pressed?.SceneObject;
            if (_pressedObject != null) Send(_pressedObject, PointerKind.Down);
        }
        if (_pressedObject != null && (held || down)) Send(_pressedObject, PointerKind.Drag);
        if (up && _pressedObject != null)
        {
            var pressed = _pressed;
            var obj = _pressedObject;
            _pressed = null;
            _pressedObject = null;
            Send(obj, PointerKind.Up);
            if (pressed != null && pressed == FrontMost(position, out _)) Send(obj, PointerKind.Tap);
        }
        else if (up || !held && !down)
        {
            _pressed = null;
            _pressedObject = null;
        }

        for (var i = 0; i < _surfaces.Count; i++) _surfaces[i].Process(down, held, up, position);
    }

    /// <summary>The front-most collider under a screen point across the cameras, or null.</summary>
    public Collider? FrontMost(Vector2 screenPoint, out Camera? camera)
    {
        camera = null;
        var physics = PhysicsWorld.Of(World);
        var cameras = World.CamerasByDepth();
        for (var ci = cameras.Count - 1; ci >= 0; ci--)
        {
            var cam = cameras[ci];
            if (!cam.PixelRect.Contains(screenPoint)) continue;
            var ray = cam.ScreenPointToRay(screenPoint);
            var maxDistance = MathF.Max(0f, cam.FarClip - cam.NearClip);
            var mask = cam.CullingMask & ~(1 << IgnoreRaycastLayer);
            Collider? best = null;
            var bestDistance = float.MaxValue;
            if (physics.CastNearest(ray, 0f, maxDistance, mask, out var hit3)) { best = hit3.Collider; bestDistance = hit3.Distance; }
            physics.RayIntersection(ray, maxDistance, mask, null, null, out var hit2);
            if (hit2 && hit2.Distance < bestDistance) best = hit2.Collider;
            if (best != null)
            {
                camera = cam;
                return best;
            }
        }
        return null;
    }

    /// <summary>
    /// Lists everything under a screen point: for each camera (highest depth first) the 3D and 2D colliders it
    /// sees, nearest first. The list is cleared first; nothing is allocated once it has grown.
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<PointerHit> results) => Of(World.Current).CollectAll(screenPoint, results);

    private readonly RaycastHit[] _hits3 = new RaycastHit[64];
    private readonly RaycastHit2D[] _hits2 = new RaycastHit2D[64];

    private void CollectAll(Vector2 screenPoint, List<PointerHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var physics = PhysicsWorld.Of(World);
        var cameras = World.CamerasByDepth();
        for (var ci = cameras.Count - 1; ci >= 0; ci--)
        {
            var cam = cameras[ci];
            if (!cam.PixelRect.Contains(screenPoint)) continue;
            var ray = cam.ScreenPointToRay(screenPoint);
            var maxDistance = MathF.Max(0f, cam.FarClip - cam.NearClip);
            var mask = cam.CullingMask & ~(1 << IgnoreRaycastLayer);
            var first = results.Count;
            var n3 = physics.Cast(ray, 0f, maxDistance, mask, _hits3);
            for (var i = 0; i < n3; i++) results.Add(new PointerHit(_hits3[i].Collider, cam, _hits3[i].Distance, _hits3[i].Point));
            var n2 = physics.RayIntersection(ray, maxDistance, mask, _hits2, null, out _);
            for (var i = 0; i < n2; i++)
            {
                var h = _hits2[i];
                var hit = new PointerHit(h.Collider!, cam, h.Distance, ray.GetPoint(h.Distance));
                var k = results.Count;
                while (k > first && results[k - 1].Distance > hit.Distance) k--;
                results.Insert(k, hit);
            }
        }
    }

    private void Send(SceneObject obj, PointerKind kind)
    {
        if (obj.IsDestroyed) return;
        _receivers.Clear();
        HookDispatch.CollectLive(obj, _receivers);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case PointerKind.Down: b.OnPointerDown(); break;
                    case PointerKind.Drag: b.OnPointerDrag(); break;
                    case PointerKind.Up: b.OnPointerUp(); break;
                    case PointerKind.Tap: b.OnTap(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"Pointer {kind} hook of {b} threw: {e}", b);
            }
        }
        _receivers.Clear();
    }

    private enum PointerKind { Down, Drag, Up, Tap }
}
