using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Rendering;

/// <summary>
/// A headless world with one empty scene, an orthographic camera at z = -10 and the sorting layers "Back",
/// "Content", "Front" and "Lifted" (back to front, between "Default" and "UI").
/// </summary>
internal sealed class RenderingFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Camera Camera;

    public RenderingFixture()
    {
        Host = new HeadlessHost(new HeadlessOptions { Catalog = new SceneCatalog().Add("Empty", _ => { }) });
        Host.Boot();
        foreach (var name in new[] { "Back", "Content", "Front", "Lifted" }) SortingLayers.Add(name);
        var o = new SceneObject("Camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 0, -10);
        Camera = o.AddComponent<Camera>();
    }

    public SpriteRenderer Quad(string name, float z = 0, int order = 0, string layer = "Default", Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.SortingOrder = order;
        r.SortingLayer = layer;
        return r;
    }

    public string[] Order(RenderQueue? q = null)
    {
        q = RenderQueue.Build(Host.World, Camera, q);
        return q.Opaque.Concat(q.Transparent).Select(i => i.Renderer.Name).ToArray();
    }

    public void Dispose() => Host.Dispose();
}
