/*
 * Builds a small scene in a headless host, runs one frame and compares the order of the draw list
 * with the expected names. The quads differ in layer, order, depth or visibility, so each rule of
 * the sort has a pair that shows it. The list must be gathered from the world before it is built
 * for a camera.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>What the stand-in renderer draws for a camera, and in which order.</summary>
public sealed class DrawListTests
{
    [Fact]
    public void SortsByLayerThenOrderThenFartherFirstAndSkipsWhatIsHidden()
    {
        var catalog = new SceneCatalog().Add("Sorting", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.CullingMask = ~Layers.GetMask("UI");

            // Its sorting layer is an ordinary one; only the object's own layer, missing from the
            // camera's mask, keeps it out.
            Quad("ui-layer", "Default", 0).SceneObject.Layer = Layers.NameToLayer("UI");
            // The order of -5 would put it first if order counted before layer, yet it is expected
            // last.
            Quad("dragging", "Dragging", -5);
            Quad("front-order1", "GameFront", 1);
            Quad("front-near", "GameFront", 0, z: -1);
            // From the camera at z -10 this quad is 13 away and "front-near" 9, so this one is
            // drawn first.
            Quad("front-far", "GameFront", 0, z: 3);
            Quad("background", "Background", 100);
            // It shares order and depth with "default" and is expected just before it, among the
            // quads of the Default layer.
            Quad("unknown-layer", "No Such Layer", 2);
            Quad("default", "Default", 2);
            Quad("disabled", "Default", 0).Enabled = false;
            Quad("inactive", "Default", 0).SceneObject.SetActive(false);
            var label = new SceneObject("label").AddComponent<TextRenderer>();
            label.SortingLayer = "Background";
            label.SortingOrder = -1;
        });
        using var host = new HeadlessHost(new HeadlessOptions { Catalog = catalog });
        host.Boot();
        host.RunFrames(1);

        var list = new DrawList();
        list.Gather(host.World);
        list.Build(Camera.AllCameras.Single());

        Assert.Equal(
            ["unknown-layer", "default", "label", "background", "front-far", "front-near", "front-order1", "dragging"],
            list.Items.Select(i => i.Renderer.SceneObject.Name));
    }

    private static SpriteRenderer Quad(string name, string layer, int order, float z = 0)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        r.Transform.Position = new Vector3(0, 0, z);
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }
}
