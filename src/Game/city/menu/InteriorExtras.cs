using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// What every interior carries besides its furniture and characters: the diamonds on its floor, the building row
/// and the edit toggle.
/// </summary>
public static class InteriorExtras
{
    /// <summary>The floor band the room's diamonds lie in (world y), just in front of the characters' feet.</summary>
    public static readonly Vector2 DiamondBand = new(-3.4f, -2.4f);

    /// <summary>In front of the characters.</summary>
    public const float DiamondZ = -1.5f;

    /// <summary>How far from the room's ends the diamonds keep.</summary>
    public const float DiamondWallMargin = 2f;

    public static void Add(BuildingInteriorController interior, Transform content, BuildingInfo info, float width)
    {
        ArgumentNullException.ThrowIfNull(interior);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(info);
        var half = width / 2f - DiamondWallMargin;
        RewardTemplates.Add(content, info.ID, new Vector2(-half, DiamondBand.X), new Vector2(half, DiamondBand.Y), DiamondZ);
        MenuTemplates.Build(interior);
    }
}
