/*
 * Drives simulated presses, drags and taps through the headless host and checks which collider
 * receives the pointer hooks and in which order. Most checks read the lines a Recorder leaves in
 * Events; the drag surface test listens to its events instead. A camera must exist before the
 * pointer is used, because screen points are turned into rays through it.
 */
using System.Numerics;

namespace Glimmet.Engine.Tests.PhysicsTests;

public sealed class PointerTests : PhysicsFixture
{
    [Fact]
    public void TapSendsDownDragUpTapInOrder()
    {
        MakeCamera("cam", 0);
        var button = Box2("button", Vector3.Zero, Vector2.One);
        Record(button);

        Host.Tap(button.SceneObject);
        Assert.Equal(new[] { "button:down", "button:drag", "button:up", "button:tap" }, Events);

        // Press and release within one frame still keeps the order.
        Events.Clear();
        var screen = Host.ScreenPointOf(Vector3.Zero);
        // Both calls come before the single frame, so that one frame has to deliver all four
        // hooks.
        Host.PointerDown(screen);
        Host.PointerUp(screen);
        Host.RunFrames(1);
        Assert.Equal(new[] { "button:down", "button:drag", "button:up", "button:tap" }, Events);
    }

    [Fact]
    public void TapOnlyWhenReleasedOverTheSameCollider()
    {
        MakeCamera("cam", 0);
        var a = Box2("a", new Vector3(-2, 0, 0), Vector2.One);
        var b = Box2("b", new Vector3(2, 0, 0), Vector2.One);
        Record(a);
        Record(b);

        // The press belongs to "a" until release, so "a" gets the drags and the up even though the
        // pointer ends over "b". The last line being "a:up" also shows that no tap follows.
        Host.Drag(Host.ScreenPointOf(a.Transform.Position), Host.ScreenPointOf(b.Transform.Position), 0.05f);
        Assert.Equal("a:down", Events[0]);
        Assert.Equal("a:up", Events[^1]);
        Assert.All(Events.Skip(1).SkipLast(1), e => Assert.Equal("a:drag", e));
        Assert.DoesNotContain(Events, e => e.StartsWith("b:"));

        // Pressing empty space and releasing over a collider is nothing.
        Events.Clear();
        Host.Drag(Host.ScreenPointOf(new Vector3(0, 3, 0)), Host.ScreenPointOf(a.Transform.Position), 0.05f);
        Assert.Empty(Events);
    }

    [Fact]
    public void HighestDepthCameraThatSeesTheLayerWinsThenTheNearestCollider()
    {
        var ui = Layers.NameToLayer("UI");
        // The two masks split the layers: this camera sees all but UI, the next one sees UI alone.
        MakeCamera("world", 0, ~(1 << ui));
        var uiCam = MakeCamera("ui", 5, 1 << ui, new Vector3(0, 0, -50));
        var near = Box2("near", new Vector3(0, 0, -5), Vector2.One);        // nearest to the world camera
        var behind = Box2("behind", new Vector3(0, 0, 5), Vector2.One);
        var panel = Box2("panel", new Vector3(0, 0, 20), new Vector2(2, 2), ui); // far, but its camera is on top
        Record(near); Record(behind); Record(panel);
        // Both cameras stand at x = y = 0, so the ray through this point meets all three boxes.
        var centre = new Vector2(640, 360);

        Host.Tap(centre);
        Assert.Equal(new[] { "panel:down", "panel:drag", "panel:up", "panel:tap" }, Events);

        // Camera depth is compared before distance: the panel is 70 units from its camera, yet
        // comes ahead of "near" at 5 and "behind" at 15 from theirs.
        var hits = new List<PointerHit>();
        PointerSystem.RaycastAll(centre, hits);
        Assert.Equal(new[] { ("panel", "ui", ui), ("near", "world", 0), ("behind", "world", 0) },
            hits.Select(h => (h.SceneObject.Name, h.Camera.Name, h.Layer)));

        Events.Clear();
        panel.SceneObject.SetActive(false);
        Host.Tap(centre);
        Assert.Equal("near:down", Events[0]);

        // 3D colliders compete by distance along the same camera ray.
        Events.Clear();
        // Its front face is at z = -8.5, only 1.5 from the world camera, so it beats "near" at 5.
        var cube = Box("cube", new Vector3(0, 0, -8), Vector3.One);
        Record(cube);
        Host.Tap(centre);
        Assert.Equal("cube:tap", Events[^1]);
        Assert.NotNull(uiCam);
    }

    [Fact]
    public void DragSurfaceWaitsForTheThreshold()
    {
        MakeCamera("cam", 0);
        var surface = At("swipes", Vector3.Zero).AddComponent<DragSurface>();
        var log = new List<string>();
        surface.BeginDrag += (p, c) => log.Add($"begin {p.X} {c.X}");
        surface.Drag += (p, c) => log.Add("drag");
        surface.EndDrag += (p, c) => log.Add($"end {p.X} {c.X}");

        Host.Drag(new Vector2(100, 100), new Vector2(108, 100), 0.1f); // 8 px: a tap, no drag
        Assert.Empty(log);

        // The 60 px take six frames, giving six drags. The begin event carries the press point and
        // the first point past the threshold, 110, rather than the press point twice.
        Host.Drag(new Vector2(100, 100), new Vector2(160, 100), 0.1f); // 10 px per frame
        Assert.Equal("begin 100 110", log[0]);
        Assert.Equal("end 100 160", log[^1]);
        Assert.Equal(6, log.Count(l => l == "drag"));

        // A flick released before any frame saw it moving still reads as a swipe.
        log.Clear();
        // The surface sees the press in one frame and a release 200 px away in the next, so begin,
        // drag and end all come in that second frame. The movement is along Y, which is why the
        // logged X values stay at 100.
        Host.PointerDown(new Vector2(100, 100));
        Host.RunFrames(1);
        Host.PointerUp(new Vector2(100, 300));
        Host.RunFrames(1);
        Assert.Equal(new[] { "begin 100 100", "drag", "end 100 100" }, log);
        Assert.Throws<ArgumentOutOfRangeException>(() => surface.DragThreshold = -1);
    }
}
