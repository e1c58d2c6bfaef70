namespace Glimmet.Engine;

/// <summary>One thing to draw: a sprite renderer or a text renderer with its sort keys.</summary>
public readonly record struct DrawItem(Behaviour Renderer, int SortingLayer, int SortingOrder, float Depth, int Sequence);

/// <summary>
/// What one camera draws, in order: the active sprite and text renderers on layers in its culling mask, sorted
/// by sorting layer, then sorting order, then farther first, then hierarchy order. Reuses its buffers: building
/// it every frame allocates nothing once they have grown.
/// </summary>
public sealed class DrawList
{
    /// <summary>The sorting layers from back to front; an unknown name sorts with "Default".</summary>
    public static IReadOnlyList<string> SortingLayers { get; } =
        ["Default", "Background", "Building Content", "GameFront", "Dragging", "UI"];

    private static readonly ItemComparer Comparer = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<TextRenderer> _texts = new();
    private readonly List<DrawItem> _items = new();

    public IReadOnlyList<DrawItem> Items => _items;

    public static int SortingLayerIndex(string? name)
    {
        for (var i = 0; i < SortingLayers.Count; i++)
            if (string.Equals(SortingLayers[i], name, StringComparison.Ordinal)) return i;
        return 0;
    }

    /// <summary>Gathers the world's renderers once per frame, before <see cref="Build"/> runs per camera.</summary>
    public void Gather(World world)
    {
        _sprites.Clear();
        _texts.Clear();
        var loaded = world.Scenes.Loaded;
        for (var s = 0; s < loaded.Count; s++) GatherScene(loaded[s]);
        GatherScene(world.Scenes.KeepAliveScene);
    }

    private void GatherScene(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(_sprites);
            roots[i].GetComponentsInChildren(_texts);
        }
    }

    /// <summary>Fills <see cref="Items"/> with what the camera shows, sorted back to front.</summary>
    public void Build(Camera camera)
    {
        _items.Clear();
        var sequence = 0;
        foreach (var r in _sprites)
            if (Shows(camera, r)) _items.Add(Item(camera, r, r.SortingLayer, r.SortingOrder, sequence++));
        foreach (var t in _texts)
            if (Shows(camera, t)) _items.Add(Item(camera, t, t.SortingLayer, t.SortingOrder, sequence++));
        _items.Sort(Comparer);
    }

    private static bool Shows(Camera camera, Behaviour r) =>
        r.IsActiveAndEnabled && Layers.InMask(r.SceneObject.Layer, camera.CullingMask);

    private static DrawItem Item(Camera camera, Behaviour r, string layer, int order, int sequence) =>
        new(r, SortingLayerIndex(layer), order, camera.WorldToViewportPoint(r.Transform.Position).Z, sequence);

    private sealed class ItemComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.SortingLayer != b.SortingLayer) return a.SortingLayer.CompareTo(b.SortingLayer);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
