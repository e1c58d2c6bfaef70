using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Framework;

/// <summary>
/// A headless world with an orthographic main camera looking along +z from z = -10, an input manager, and
/// pressable probes that write what happens to them into one shared log ("name.down", "name.begin", ...).
/// </summary>
internal sealed class RoutingFixture : IDisposable
{
    public RoutingFixture()
    {
        Host = new HeadlessHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Manager = new SceneObject("Input").AddComponent<InputManager>();
    }

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public InputManager Manager { get; }
    public List<string> Log { get; } = new();

    /// <summary>
    /// Adds a 1 x 1 probe at (x, 0, z). Kinds: "d" press down, "u" press up, "g" draggable, "p" bare pressable
    /// (combined, e.g. "dug"); "3d" gives it a box collider instead of a 2D box.
    /// </summary>
    public Probe Add(string name, InputLayer layer, float priority, string kind, float z = 0f, bool is3D = false, float x = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, z);
        if (is3D) o.AddComponent<BoxCollider>().Size = Vector3.One;
        else o.AddComponent<BoxCollider2D>().Size = Vector2.One;
        Probe p = kind switch
        {
            "d" => o.AddComponent<DownProbe>(),
            "u" => o.AddComponent<UpProbe>(),
            "du" => o.AddComponent<DownUpProbe>(),
            "g" => o.AddComponent<DragProbe>(),
            "dg" => o.AddComponent<DownDragProbe>(),
            "dug" => o.AddComponent<FullProbe>(),
            "p" => o.AddComponent<Probe>(),
            _ => throw new ArgumentException(kind),
        };
        p.Layer = layer;
        p.CustomPriorityOrder = priority;
        p.Log = Log;
        return p;
    }

    public Vector2 At(float x) => Host.ScreenPointOf(new Vector3(x, 0, 0));

    public void Down(float x = 0f) { Host.PointerDown(At(x)); Host.RunFrames(1); }
    public void Move(float x) { Host.PointerMove(At(x)); Host.RunFrames(1); }
    public void Up(float x = 0f) { Host.PointerUp(At(x)); Host.RunFrames(1); }

    public void Dispose() => Host.Dispose();
}

internal class Probe : Behaviour, IPressable
{
    public InputLayer Layer { get; set; }
    public float CustomPriorityOrder { get; set; }
    public List<string> Log = new();
    protected void Write(string what) => Log.Add(Name + "." + what);
}

internal sealed class DownProbe : Probe, IPressableDown
{
    public void OnPressDown() => Write("down");
}

internal sealed class UpProbe : Probe, IPressableUp
{
    public void OnPressUp() => Write("up");
}

internal sealed class DownUpProbe : Probe, IPressableDown, IPressableUp
{
    public void OnPressDown() => Write("down");
    public void OnPressUp() => Write("up");
}

internal class DragProbe : Probe, IDraggable
{
    public void OnBeginDrag(Vector3 touchPosition) => Write("begin");
    public void OnDrag(Vector3 touchPosition) => Write("drag");
    public void OnEndDrag(Vector3 touchPosition) => Write("end");
}

internal class DownDragProbe : DragProbe, IPressableDown
{
    public void OnPressDown() => Write("down");
}

internal sealed class FullProbe : DownDragProbe, IPressableUp
{
    public void OnPressUp() => Write("up");
}
