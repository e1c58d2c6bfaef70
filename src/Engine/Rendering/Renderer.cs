using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// The named sorting layers of one world, drawn in list order. The engine has "Default" first and "UI" last; a
/// game adds its own in between. An unknown name sorts as "Default".
/// </summary>
public sealed class SortingLayerNames
{
    public const string Default = "Default";
    public const string UI = "UI";

    /// <summary>The engine's names, read when no world is current; never changed.</summary>
    internal static readonly SortingLayerNames EngineDefaults = new();

    private readonly List<string> _names = new() { Default, UI };

    public IReadOnlyList<string> All => _names;

    /// <summary>Adds a layer just below "UI", above every layer added before (or returns the index it already has).</summary>
    public int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var i = _names.IndexOf(name);
        if (i >= 0) return i;
        _names.Insert(_names.Count - 1, name);
        return _names.Count - 2;
    }

    /// <summary>The draw position of a layer, or -1 when no layer has that name.</summary>
    public int IndexOf(string name) => _names.IndexOf(name);

    internal int SortIndex(string name)
    {
        // Compared by reference first: renderers almost always hold the names' constants.
        for (var i = 0; i < _names.Count; i++)
            if (ReferenceEquals(_names[i], name) || _names[i] == name) return i;
        // A name no layer has (a misspelling, say) draws as "Default"; said once per name, never silently.
        bool first;
        lock (_unknown) first = _unknown.Add(name ?? "");
        if (first) Log.Warning($"Sorting layer \"{name}\" does not exist; drawing on \"{Default}\"");
        return 0;
    }

    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
}

/// <summary>The sorting layers of the current world (the engine's own when no world is current).</summary>
public static class SortingLayers
{
    private static SortingLayerNames Names => World.CurrentOrNull?.SortingLayerNames ?? SortingLayerNames.EngineDefaults;

    public static IReadOnlyList<string> All => Names.All;

    /// <summary>Adds a layer to the current world just below "UI" (or returns the index it already has).</summary>
    public static int Add(string name) => World.Current.SortingLayerNames.Add(name);

    /// <summary>The draw position of a layer, or -1 when no layer has that name.</summary>
    public static int IndexOf(string name) => Names.IndexOf(name);

    internal static int SortIndex(string name) => Names.SortIndex(name);
}

public enum BlendMode { Alpha, Additive }

/// <summary>How a renderer reacts to a <see cref="SpriteMask"/>.</summary>
public enum MaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>
/// Per-renderer shader parameters. Known effects: "_Brightness" (colour multiplier, default 1),
/// "_OuterOutlineFade" (outline strength 0..1), "_InkSpreadPosition" (x, y in sprite UV from the lower-left,
/// z = reveal radius in UV units, w = soft edge; radius 0 hides all, default reveals all) and "_FakeCamPos"
/// (x, y parallax offset of a fake interior in UV units). Unknown names are stored and read back.
/// </summary>
public sealed class Material
{
    public const string Brightness = "_Brightness";
    public const string OuterOutlineFade = "_OuterOutlineFade";
    public const string InkSpreadPosition = "_InkSpreadPosition";
    public const string FakeCamPos = "_FakeCamPos";
    public const string OutlineColor = "_OutlineColor";

    private readonly Dictionary<string, Vector4> _values = new(StringComparer.Ordinal);

    /// <summary>Bumped by every change; lets the backend skip uniform uploads.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0, 0, 0));

    public float GetFloat(string name) => GetVector(name).X;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            throw new ArgumentException($"Material value {name} = {value} is not finite", nameof(value));
        _values[name] = value;
        Version++;
    }

    public void SetColor(string name, Color c) => SetVector(name, c.ToVector4());

    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v : DefaultOf(name);

    public bool HasProperty(string name) => _values.ContainsKey(name);

    public static Vector4 DefaultOf(string name) => name switch
    {
        Brightness => new Vector4(1, 0, 0, 0),
        InkSpreadPosition => new Vector4(0.5f, 0.5f, 10f, 0f),
        OutlineColor => Vector4.One,
        _ => Vector4.Zero,
    };

    /// <summary>True when no effect changes the plain sprite look (the fast path applies).</summary>
    public bool IsNeutral =>
        GetFloat(Brightness) == 1f && GetFloat(OuterOutlineFade) == 0f
        && GetVector(InkSpreadPosition).Z >= 2f && GetVector(FakeCamPos) == Vector4.Zero;
}

/// <summary>
/// Base of everything a camera draws. Live renderers register with their world; a camera draws those whose
/// object layer is in its culling mask and whose bounds it can see.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _material;
    internal int Serial;
    internal int RegistryIndex = -1;

    public string SortingLayer { get; set; } = SortingLayerNames.Default;
    public int SortingOrder { get; set; }
    /// <summary>This renderer's own material, made on first use.</summary>
    public Material Material => _material ??= new Material();
    public bool HasMaterial => _material != null;
    public MaskInteraction MaskInteraction { get; set; }
    /// <summary>The mask used with <see cref="MaskInteraction"/>; null takes the nearest one among the parents.</summary>
    public SpriteMask? Mask { get; set; }

    /// <summary>World-space bounds of what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Opaque renderers are drawn first with depth writes; the rest are sorted.</summary>
    public virtual bool IsOpaque => false;

    /// <summary>Whether drawing this renderer now would put nothing on screen (fully transparent, say): it is not queued.</summary>
    public virtual bool DrawsNothing => false;

    public bool IsVisibleTo(Camera camera)
    {
        if (!IsActiveAndEnabled || camera == null || !Layers.InMask(SceneObject.Layer, camera.CullingMask)) return false;
        return camera.CanSee(Bounds);
    }

    /// <summary>Writes this renderer's triangles for one camera.</summary>
    internal abstract void BuildGeometry(DrawList list, Camera camera);

    /// <summary>Adds the sprites this renderer holds (drawn or not) to <paramref name="into"/>; looks up, never loads.</summary>
    internal virtual void CollectSprites(SpriteCatalog catalog, HashSet<Sprite> into) { }

    protected internal override void OnEnable() => RenderRegistry.For(SceneObject.World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(SceneObject.World).Remove(this);

    internal SpriteMask? EffectiveMask()
    {
        if (MaskInteraction == MaskInteraction.None) return null;
        if (Mask != null) return Mask;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var m = t.SceneObject.GetComponent<SpriteMask>();
            if (m != null && m.IsActiveAndEnabled) return m;
        }
        return null;
    }
}

/// <summary>The live renderers, lights, groups and overlays of one world.</summary>
internal sealed class RenderRegistry : EngineSystem
{
    private int _nextSerial;
    public readonly List<Renderer> Renderers = new();
    public readonly List<Light> Lights = new();
    public readonly Dictionary<Transform, SortingGroup> Groups = new();
    public readonly List<ScreenOverlay> Overlays = new();

    public static RenderRegistry For(World world)
    {
        var r = world.GetSystem<RenderRegistry>();
        if (r == null)
        {
            r = new RenderRegistry();
            world.AddSystem(r);
        }
        return r;
    }

    public void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.Serial = _nextSerial++;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
        if (r is Light l) Lights.Add(l);
    }

    public void Remove(Renderer r)
    {
        var i = r.RegistryIndex;
        if (i < 0) return;
        var last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i].RegistryIndex = i;
        Renderers.RemoveAt(last);
        r.RegistryIndex = -1;
        if (r is Light l) Lights.Remove(l);
    }
}
