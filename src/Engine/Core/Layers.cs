namespace Glimmet.Engine;

/// <summary>The 32 named object layers used for physics, ray casts and camera culling.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    public const int Default = 0;
    public const int Everything = ~0;

    static Layers() => ResetToDefaults();

    public static void ResetToDefaults()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        string[] game = { "Character", "Props", "Furniture", "CharactersPopup", "Player", "Inmune", "TransparentCapture", "SkinUI" };
        for (var i = 0; i < game.Length; i++) Names[8 + i] = game[i];
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names the first free layer (or returns the existing one).</summary>
    public static int Add(string name)
    {
        var existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (var i = 8; i < Names.Length; i++)
        {
            if (Names[i] != null) continue;
            Names[i] = name;
            return i;
        }
        throw new InvalidOperationException($"No free layer for \"{name}\"");
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
