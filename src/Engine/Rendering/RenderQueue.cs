using System.Runtime.InteropServices;
namespace Glimmet.Engine;

/// <summary>One renderer in a camera's draw order, with the keys it was sorted by.</summary>
public struct DrawItem
{
    public Renderer Renderer;
    public int SortingLayer;
    public int SortingOrder;
    public float Distance;
    internal int Serial;
    internal int GroupStart, GroupCount;
}

/// <summary>
/// What one camera draws, in order: opaque renderers (near first), then the rest sorted by sorting layer,
/// order in layer, distance (far first) and finally registration order; or by distance alone when the camera
/// asks. Renderers under a <see cref="SortingGroup"/> sort as one unit with the group's keys, then among
/// themselves. Reused frame to frame.
/// </summary>
public sealed class RenderQueue
{
    private struct GroupKey
    {
        public SortingGroup Group;
        public int SortingLayer, SortingOrder, Serial;
        public float Distance;
    }

    private readonly List<GroupKey> _groupKeys = new();
    private readonly List<SortingGroup> _chain = new();
    private readonly ItemComparer _comparer;
    // Sorting through a comparer object would make a delegate on every call; this one is made once.
    private readonly Comparison<DrawItem> _comparison;
    private static readonly Comparison<DrawItem> NearFirst = static (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Serial.CompareTo(b.Serial);

    public RenderQueue()
    {
        _comparer = new ItemComparer(this);
        _comparison = _comparer.Compare;
    }

    public List<DrawItem> Opaque { get; } = new();
    public List<DrawItem> Transparent { get; } = new();
    public Camera? Camera { get; private set; }
    public DrawList DrawList { get; } = new();

    /// <summary>
    /// Collects and sorts what <paramref name="camera"/> sees (into <paramref name="reuse"/> if given), drawn into an
    /// output of <paramref name="aspect"/> (the camera's own when null). Renderers that would put nothing on screen
    /// are left out: disabled, on a layer outside the mask, fully transparent or flat, or wholly outside the view.
    /// </summary>
    public static RenderQueue Build(World world, Camera camera, RenderQueue? reuse = null, int? layerMask = null, float? aspect = null)
    {
        var q = reuse ?? new RenderQueue();
        q.Collect(world, camera, layerMask ?? camera.CullingMask, aspect);
        return q;
    }

    private void Collect(World world, Camera camera, int mask, float? aspect)
    {
        Camera = camera;
        Opaque.Clear();
        Transparent.Clear();
        _groupKeys.Clear();
        var reg = RenderRegistry.For(world);
        var sorting = world.SortingLayerNames;
        var useGroups = reg.Groups.Count > 0;
        var view = camera.View(aspect);
        foreach (var r in reg.Renderers)
        {
            if (!r.IsActiveAndEnabled || !Layers.InMask(r.SceneObject.Layer, mask) || r.DrawsNothing || !view.CanSee(r.Bounds)) continue;
            var item = new DrawItem
            {
                Renderer = r, SortingLayer = sorting.SortIndex(r.SortingLayer), SortingOrder = r.SortingOrder,
                Distance = view.Distance(r.Transform.Position), Serial = r.Serial,
            };
            if (r.IsOpaque)
            {
                Opaque.Add(item);
                continue;
            }
            if (useGroups) AddGroups(ref item, reg, sorting, view);
            Transparent.Add(item);
        }
        Opaque.Sort(NearFirst);
        _comparer.DistanceOnly = camera.SortByDistanceOnly;
        if (_groupKeys.Count == 0) SortByKeys(Transparent, camera.SortByDistanceOnly);
        else Transparent.Sort(_comparison);
    }

    private UInt128[] _keys = new UInt128[256];
    private DrawItem[] _sorted = new DrawItem[256];
    private const int IndexBits = 24;

    /// <summary>
    /// The order of <see cref="ItemComparer"/> for items outside any sorting group, through one number per item:
    /// layer, order, distance far first, registration, and last the item's place (serials differ, so the place never
    /// decides and this is the same total order). The numbers are sorted alone, then the items put in their order.
    /// </summary>
    private void SortByKeys(List<DrawItem> items, bool distanceOnly)
    {
        var span = CollectionsMarshal.AsSpan(items);
        if (span.Length < 2) return;
        if (span.Length >= 1 << IndexBits)
        {
            items.Sort(_comparison);
            return;
        }
        if (_keys.Length < span.Length)
        {
            _keys = new UInt128[Math.Max(span.Length, _keys.Length * 2)];
            _sorted = new DrawItem[_keys.Length];
        }
        var keys = _keys.AsSpan(0, span.Length);
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var it = ref span[i];
            // layer (8 bits) | order (32) | distance (32) | serial (32) | place (24)
            ulong layer = distanceOnly ? 0 : (uint)Math.Clamp(it.SortingLayer, 0, 255);
            ulong order = distanceOnly ? 0 : (uint)(it.SortingOrder ^ int.MinValue);
            ulong distance = ~Ascending(it.Distance);
            ulong serial = (uint)(it.Serial ^ int.MinValue);
            var high = layer << 56 | order << 24 | distance >> 8;
            var low = (distance & 0xFF) << 56 | serial << IndexBits | (uint)i;
            keys[i] = new UInt128(high, low);
        }
        keys.Sort();
        var sorted = _sorted.AsSpan(0, span.Length);
        for (var i = 0; i < keys.Length; i++) sorted[i] = span[(int)((ulong)keys[i] & ((1u << IndexBits) - 1))];
        sorted.CopyTo(span);
        sorted.Clear(); // holds no renderer past the frame
    }

    /// <summary>A float's place in the order of <see cref="float.CompareTo(float)"/> (NaN first, -0 as 0) as an unsigned number.</summary>
    private static uint Ascending(float f)
    {
        if (float.IsNaN(f)) return 0;
        if (f == 0f) f = 0f;
        var bits = BitConverter.SingleToUInt32Bits(f);
        // Positive: above every negative; negative: larger magnitude lower. NaN's 0 is below them all (-infinity maps above 0).
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    private void AddGroups(ref DrawItem item, RenderRegistry reg, SortingLayerNames sorting, in CameraView view)
    {
        _chain.Clear();
        for (var t = item.Renderer.Transform; t != null; t = t.Parent)
            if (reg.Groups.TryGetValue(t, out var g) && g.IsActiveAndEnabled) _chain.Add(g);
        if (_chain.Count == 0) return;
        item.GroupStart = _groupKeys.Count;
        item.GroupCount = _chain.Count;
        for (var i = _chain.Count - 1; i >= 0; i--) // outermost first
        {
            var g = _chain[i];
            _groupKeys.Add(new GroupKey
            {
                Group = g, SortingLayer = sorting.SortIndex(g.SortingLayer), SortingOrder = g.SortingOrder,
                Serial = g.Serial, Distance = view.Distance(g.Transform.Position),
            });
        }
    }

    /// <summary>Fills <see cref="DrawList"/> with the geometry of the sorted renderers.</summary>
    public void BuildGeometry(IReadOnlyList<Light>? lights = null)
    {
        var list = DrawList;
        list.Clear();
        if (Camera == null) return;
        // Only bands that could hide a sizeable part of the view are kept (see Occlusion).
        list.MinBandArea = Camera.Orthographic ? Occlusion.MinArea(Camera.OrthographicSize, Camera.Aspect) : float.PositiveInfinity;
        foreach (var it in Opaque) Emit(list, it.Renderer, lights);
        foreach (var it in Transparent) Emit(list, it.Renderer, lights);
        list.LightTint = Color.White;
    }

    private void Emit(DrawList list, Renderer r, IReadOnlyList<Light>? lights)
    {
        list.LightTint = lights == null || lights.Count == 0 || r is Light ? Color.White : Light.TintAt(lights, r);
        r.BuildGeometry(list, Camera!);
    }

    private sealed class ItemComparer(RenderQueue q) : IComparer<DrawItem>
    {
        public bool DistanceOnly;

        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.GroupCount > 0 || b.GroupCount > 0)
            {
                var depth = Math.Max(a.GroupCount, b.GroupCount);
                for (var i = 0; i <= depth; i++)
                {
                    var ag = i < a.GroupCount;
                    var bg = i < b.GroupCount;
                    if (ag && bg && q._groupKeys[a.GroupStart + i].Group == q._groupKeys[b.GroupStart + i].Group) continue;
                    GetKey(a, i, ag, out var al, out var ao, out var ad, out var aser);
                    GetKey(b, i, bg, out var bl, out var bo, out var bd, out var bser);
                    return Keys(al, ao, ad, aser, bl, bo, bd, bser);
                }
            }
            return Keys(a.SortingLayer, a.SortingOrder, a.Distance, a.Serial, b.SortingLayer, b.SortingOrder, b.Distance, b.Serial);
        }

        private void GetKey(in DrawItem it, int level, bool group, out int layer, out int order, out float dist, out int serial)
        {
            if (group)
            {
                var k = q._groupKeys[it.GroupStart + level];
                (layer, order, dist, serial) = (k.SortingLayer, k.SortingOrder, k.Distance, k.Serial);
            }
            else (layer, order, dist, serial) = (it.SortingLayer, it.SortingOrder, it.Distance, it.Serial);
        }

        private int Keys(int al, int ao, float ad, int aser, int bl, int bo, float bd, int bser)
        {
            if (!DistanceOnly)
            {
                if (al != bl) return al.CompareTo(bl);
                if (ao != bo) return ao.CompareTo(bo);
            }
            if (ad != bd) return bd.CompareTo(ad); // far first
            return aser.CompareTo(bser);
        }
    }
}
