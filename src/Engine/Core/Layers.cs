namespace Glimmet.Engine;

/// <summary>
/// The names of the 32 object layers of one world (physics, ray casts, camera culling). The engine names layer 0
/// "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI"; a game names the rest.
/// </summary>
public sealed class LayerNames
{
    public const int Count = 32;
    /// <summary>The first layer number left to the game.</summary>
    public const int FirstFree = 8;
    public const string Default = "Default";
    public const string UI = "UI";

    /// <summary>The engine's names, read when no world is current; never changed.</summary>
    internal static readonly LayerNames EngineDefaults = new();

    private readonly string?[] _names = new string?[Count];

    public LayerNames()
    {
        _names[0] = Default;
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = UI;
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < _names.Length; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] ?? "" : "";

    /// <summary>Names the first free layer from <see cref="FirstFree"/> on (or returns the one it already has).</summary>
    public int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (var i = FirstFree; i < _names.Length; i++)
        {
            if (_names[i] != null) continue;
            _names[i] = name;
            return i;
        }
        throw new InvalidOperationException($"No free layer for \"{name}\"");
    }

    /// <summary>Names a given layer; naming it again the same way does nothing.</summary>
    public int Add(string name, int layer)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        if (_names[layer] == name) return layer;
        if (_names[layer] != null)
            throw new InvalidOperationException($"Layer {layer} is already \"{_names[layer]}\"; cannot name it \"{name}\"");
        var existing = NameToLayer(name);
        if (existing >= 0)
            throw new InvalidOperationException($"\"{name}\" is already layer {existing}; cannot also name layer {layer}");
        _names[layer] = name;
        return layer;
    }
}

/// <summary>The object layer names of the current world (the engine's own names when no world is current).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Everything = ~0;

    private static LayerNames Names => World.CurrentOrNull?.LayerNames ?? LayerNames.EngineDefaults;

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Names.NameToLayer(name);

    public static string LayerToName(int layer) => Names.LayerToName(layer);

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        var table = Names;
        var mask = 0;
        foreach (var n in names)
        {
            var l = table.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names the first free layer of the current world (or returns the existing one).</summary>
    public static int Add(string name) => World.Current.LayerNames.Add(name);

    /// <summary>Names a given layer of the current world; naming it again the same way does nothing.</summary>
    public static int Add(string name, int layer) => World.Current.LayerNames.Add(name, layer);

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
