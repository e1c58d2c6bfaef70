using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// What the street carries besides its facades: the diamonds on the pavement, sprayed tags on the walls, the rooms
/// behind the shop windows and the bus stop at the left end that rides to the fashion shop.
/// </summary>
public static class CityStreetExtras
{
    /// <summary>The pavement band the street's diamonds lie in (world y), in front of the facades' feet.</summary>
    public static readonly Vector2 DiamondBand = new(-3.75f, -3.3f);

    /// <summary>In front of the street characters.</summary>
    public const float DiamondZ = -0.4f;

    /// <summary>The tags' art: fourteen wordless sprayed shapes.</summary>
    public static readonly string[] GraffitiSprites =
    [
        "graffiti/tag_star", "graffiti/tag_heart", "graffiti/tag_cloud", "graffiti/tag_bolt", "graffiti/tag_flower",
        "graffiti/tag_smile", "graffiti/tag_crown", "graffiti/tag_note", "graffiti/tag_drops", "graffiti/tag_paw",
        "graffiti/tag_sun", "graffiti/tag_moon", "graffiti/tag_rainbow", "graffiti/tag_swirl",
    ];

    /// <summary>Height of a wall tag's centre on a facade (its local units): the low wall under the shop windows.</summary>
    public const float LowWallY = -2.15f;

    /// <summary>How far from a facade's centre a low-wall tag may stand: clear of the door, inside the wall.</summary>
    public static readonly Vector2 LowWallReach = new(0.8f, 1.55f);

    /// <summary>The wall between the upper windows, where each facade may carry one more tag.</summary>
    public static readonly Vector3 UpperWallSpot = new(0f, 1.44f, -0.05f);

    /// <summary>The centres of a facade's two shop windows and the window art's size (in the facade's units).</summary>
    public static readonly Vector2[] ShopWindows = [new(-1.11f, -0.85f), new(1.11f, -0.85f)];

    public const float WindowRoomScale = 0.92f;

    public const string WindowRoomSprite = "city/window_room";
    public const string BusStopSprite = "city/bus_stop";

    /// <summary>The scene the bus rides to.</summary>
    public const string BusStopScene = "FashionInterior";

    /// <summary>Where the bus stop stands, from the first facade's centre.</summary>
    public static readonly Vector3 BusStopOffset = new(-CityStreet.FacadeSize.X / 2f + 0.3f, -2.4f, -0.5f);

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
        if (city.Buildings.Count == 0) return;
        AddGraffiti(city, street);
        foreach (var facade in city.Buildings) AddWindowRooms(facade, camera);
        AddBusStop(city.Buildings[0]);
    }

    private static List<Sprite> Tags()
    {
        var list = new List<Sprite>(GraffitiSprites.Length);
        foreach (var path in GraffitiSprites) list.Add(Sprites.Get(path));
        return list;
    }

    private static void AddGraffiti(CityMenuController city, Transform street)
    {
        var facades = city.Buildings;
        var left = facades[0].Transform.Position.X - CityStreet.FacadeSize.X / 2f;
        var obj = new SceneObject("Wall Graffiti", street);
        obj.Transform.Position = new Vector3(left, CityStreet.FacadeY + LowWallY - CityMenuWallGraffitis.PlaceOffset.Y, 0f);
        var graffiti = obj.AddComponent<CityMenuWallGraffitis>();
        graffiti._graffitiSprites = Tags();
        graffiti.WallFilter = x => OnLowWall(facades, left + x);
        graffiti.Place();
        // Each tag rides with its facade when the street is fitted to a new screen shape.
        foreach (var tag in graffiti.Placed)
            if (FacadeAt(facades, tag.Transform.Position.X) is { } facade) tag.Transform.SetParent(facade.Transform, worldPositionStays: true);

        var randomizer = obj.AddComponent<GraffitiesRandomizer>();
        randomizer._graffities = Tags();
        var spots = new SpriteRenderer[facades.Count];
        for (var i = 0; i < facades.Count; i++)
        {
            spots[i] = SpriteParts.Add(facades[i].Transform, "Upper Graffiti", null, UpperWallSpot, GameSortingLayers.BuildingContent, 1, parentLayer: false);
            spots[i].Transform.LocalScale = new Vector3(CityMenuWallGraffitis.TagScale);
        }
        randomizer._graffitiRenderers = spots;
    }

    /// <summary>Whether a tag centred at world x is on a low wall, clear of doors, gaps and the bus stop.</summary>
    public static bool OnLowWall(IReadOnlyList<BuildingView> facades, float x)
    {
        var facade = FacadeAt(facades, x);
        if (facade == null) return false;
        var local = x - facade.Transform.Position.X;
        var reach = MathF.Abs(local);
        if (reach < LowWallReach.X || reach > LowWallReach.Y) return false;
        // The bus stop stands before the first facade's left wall.
        return !(ReferenceEquals(facade, facades[0]) && local < 0f);
    }

    private static BuildingView? FacadeAt(IReadOnlyList<BuildingView> facades, float x)
    {
        foreach (var facade in facades)
            if (MathF.Abs(x - facade.Transform.Position.X) <= CityStreet.FacadeSize.X / 2f) return facade;
        return null;
    }

    private static void AddWindowRooms(BuildingView facade, Camera camera)
    {
        foreach (var window in ShopWindows)
        {
            var room = SpriteParts.Add(facade.Transform, "Window Room", WindowRoomSprite, new Vector3(window, -0.02f),
                GameSortingLayers.BuildingContent, 1, WindowRoomScale, parentLayer: false);
            room.Color = room.Color with { A = 0.8f };
            var updater = room.SceneObject.AddComponent<FakeInteriorUpdater>();
            updater.orthographicCamera = camera;
        }
    }

    private static void AddBusStop(BuildingView firstFacade)
    {
        var button = ButtonBuilder.Make("Bus Stop", firstFacade.Transform, BusStopSprite, BusStopOffset, 0.9f, 20, uiLayer: false);
        if (button.ButtonParent is { ChildCount: > 0 } visual && visual.GetChild(0).GetComponent<SpriteRenderer>() is { } art)
            art.SortingLayer = GameSortingLayers.GameFront;
        var ride = button.SceneObject.AddComponent<SwitchBuildingIngameButton>();
        ride._button = button;
        ride._scene = BusStopScene;
    }
}
