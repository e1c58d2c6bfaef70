using System.Numerics;

namespace Glimmet.Game.Fashion;

/// <summary>What a client can wish for: five garments (dyed), six shoes, eight bags.</summary>
public enum ClothType
{
    BODY, DRESS, TSHIRT, SKIRT, PANTS,
    SHOE1, SHOE2, SHOE3, SHOE4, SHOE5, SHOE6,
    BAG1, BAG2, BAG3, BAG4, BAG5, BAG6, BAG7, BAG8,
    NONE,
}

/// <summary>The dyes of the palette; shoes and bags are <see cref="NONE"/>, as garments are before they are dyed.</summary>
public enum ClothColorType { BLUELIGHT, PINK, YELLOW, AQUA, DARKPINK, NONE }

/// <summary>The step of a sewing machine.</summary>
public enum ManagementStep { WAITING = 0, CREATING = 1, CREATED = 2 }

/// <summary>Everything an item can be dropped on: a client or the dyeing cabin.</summary>
public interface IClothWorker
{
    void DoJob(Cloth cloth);
}

/// <summary>For one number of pictures or buttons, where each one goes (local positions).</summary>
public sealed class PositionsData
{
    public int Quantity { get; init; }
    public Vector2[] Poses { get; init; } = [];

    public PositionsData() { }

    public PositionsData(int quantity, params Vector2[] poses)
    {
        Quantity = quantity;
        Poses = poses;
    }

    /// <summary>The entry for <paramref name="quantity"/>, or null.</summary>
    public static PositionsData? For(PositionsData[] layouts, int quantity)
    {
        foreach (var p in layouts)
            if (p.Quantity == quantity) return p;
        return null;
    }
}

public static class ClothTypes
{
    /// <summary>Garments are made at a machine and dyed; everything from the first shoe on is not.</summary>
    public static bool IsGarment(ClothType type) => type < ClothType.SHOE1;
    public static bool IsShoe(ClothType type) => type is >= ClothType.SHOE1 and <= ClothType.SHOE6;
    public static bool IsBag(ClothType type) => type is >= ClothType.BAG1 and <= ClothType.BAG8;
}
