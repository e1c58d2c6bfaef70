using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>What the street carries besides its facades: the diamonds on the pavement.</summary>
public static class CityStreetExtras
{
    /// <summary>The pavement band the street's diamonds lie in (world y), in front of the facades' feet.</summary>
    public static readonly Vector2 DiamondBand = new(-3.75f, -3.3f);

    /// <summary>In front of the street characters.</summary>
    public const float DiamondZ = -0.4f;

    public static void Add(CityMenuController city, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(camera);
        var street = city.Scenario?.Transform;
        if (street == null)
        {
            Log.Error("The street has no scenario to put its extras on");
            return;
        }
        var count = Math.Max(1, city.Buildings.Count);
        var first = CityStreet.FirstFacadeX(camera.OrthographicSize * camera.Aspect);
        var last = first + (count - 1) * CityStreet.FacadeSpacing;
        RewardTemplates.Add(street, BuildingID.CITY, new Vector2(first, DiamondBand.X), new Vector2(last, DiamondBand.Y), DiamondZ);
    }
}
