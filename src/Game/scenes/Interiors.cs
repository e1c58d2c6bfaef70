using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The building interiors: one scene per building with an interior scene name, each laid out from its building's
/// settings (a room wider than the screen on a scroller, the furniture slots in a row, walls for the characters).
/// </summary>
public static class Interiors
{
    /// <summary>Distance between two furniture slots, in the furniture row's own units.</summary>
    public const float SlotSpacing = 4f;

    /// <summary>
    /// How much larger than their own units the furniture row and the characters are drawn: at the interior camera's
    /// 16:9 size a standing doll is about a third of the view's height.
    /// </summary>
    public const float RoomScale = 2f;

    /// <summary>
    /// How much larger than its own units the furniture row is drawn: the pieces were drawn for smaller dolls, so
    /// they stand at three quarters of the characters' scale (a sofa's seat at a standing doll's hip).
    /// </summary>
    public const float FurnitureScale = 0.75f * RoomScale;

    /// <summary>Height of the room art: it covers the view at the largest size the camera is fitted to.</summary>
    public const float RoomHeight = 10f;

    /// <summary>World height of the characters' floor line (where a standing character's feet rest).</summary>
    public const float FloorY = -3f;

    /// <summary>The furniture stands a little behind the characters (in the row's own units above their floor).</summary>
    public const float FurnitureAboveFloor = 0.4f;

    /// <summary>Room margin beyond the outer slots, in the row's own units.</summary>
    public const float SideMargin = 3f;

    /// <summary>The narrowest room: wider than the widest view (21:9 at the base size) with some wall to spare.</summary>
    public const float MinRoomWidth = 24f;

    /// <summary>Heights (in the characters' own units) a dropped character may land at, around the floor line.</summary>
    public static readonly Vector2 FloorBand = new(-0.3f, 0.2f);

    /// <summary>World pace of the wall decor band and of the low foreground band, relative to the room's.</summary>
    public const float BackLayerPace = 0.6f;
    public const float FrontLayerPace = 1.35f;

    /// <summary>Heights of the two parallax bands' art (world units): the wall band and the low foreground.</summary>
    public const float BackLayerHeight = 6.8f;
    public const float FrontLayerHeight = 2.6f;

    public const string NeutralRoom = "interiors/neutral_room";

    private static readonly Dictionary<BuildingID, string> RoomArt = new()
    {
        [BuildingID.FASHION] = "interiors/fashion_room",
        [BuildingID.BURGER] = "interiors/burger_room",
        [BuildingID.ROLLER] = "interiors/roller_room",
        [BuildingID.DISCO] = "interiors/disco_room",
        [BuildingID.GYM] = "interiors/gym_room",
        [BuildingID.ICECREAM] = "interiors/icecream_room",
        [BuildingID.BASKET] = "interiors/basket_room",
        [BuildingID.SKATEPARK] = "interiors/skatepark_room",
        [BuildingID.COSPLAY] = "interiors/cosplay_room",
    };

    /// <summary>Adds every configured interior scene to the catalog.</summary>
    public static void Register(SceneCatalog catalog) => Register(catalog, RecordsContent.Buildings);

    public static void Register(SceneCatalog catalog, BuildingsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var info in settings.BuildingsInfo)
        {
            if (!info.HasInterior) continue;
            if (catalog.Contains(info.BuildingScene))
                throw new InvalidDataException($"{BuildingsSettingsFile.FileName}: building {info.ID}: BuildingScene " +
                                               $"\"{info.BuildingScene}\" is already the name of another scene.");
            var building = info;
            catalog.Add(info.BuildingScene, _ =>
            {
                FitCamera(Interface.CreateSceneCamera(Color.FromHex("#FFF6FB")));
                Build(null, building);
            });
        }
    }

    /// <summary>The room art of a building: its own, or the neutral room for a building the art does not know.</summary>
    public static string RoomSpriteOf(BuildingID id) => RoomArt.TryGetValue(id, out var path) ? path : NeutralRoom;


    /// <summary>The back decor band of a room's art: <c>interiors/&lt;room&gt;_back</c>.</summary>
    public static string BackLayerOf(BuildingID id) => RoomSpriteOf(id).Replace("_room", "_back", StringComparison.Ordinal);

    /// <summary>The low foreground band of a room's art: <c>interiors/&lt;room&gt;_front</c>.</summary>
    public static string FrontLayerOf(BuildingID id) => RoomSpriteOf(id).Replace("_room", "_front", StringComparison.Ordinal);

    /// <summary>World width of a room with <paramref name="slots"/> furniture slots.</summary>
    public static float RoomWidth(int slots) =>
        MathF.Max(MinRoomWidth, FurnitureScale * SlotSpacing * MathF.Max(0, slots - 1) + RoomScale * 2f * SideMargin);

    /// <summary>World height of the furniture row's base line.</summary>
    public static float FurnitureY => FloorY + FurnitureAboveFloor * RoomScale;

    /// <summary>
    /// World scale of the room's own signs and controls (gift boxes, the skin popup): they keep a steady size on
    /// screen however large the room's furniture and characters are drawn.
    /// </summary>
    public const float RoomUIWorldScale = 1.1f;

    /// <summary>World scale of a character's request bubble.</summary>
    public const float RequestBubbleWorldScale = 0.75f;

    /// <summary>The uniform local scale that gives an object under <paramref name="parent"/> the world scale <paramref name="worldScale"/>.</summary>
    public static float LocalScaleFor(Transform? parent, float worldScale)
    {
        var s = parent?.LossyScale.X ?? 1f;
        return s > 0f ? worldScale / s : worldScale;
    }

    /// <summary>Fits <paramref name="camera"/> to the screen shape (the interiors' base size on 16:9, taller on narrower screens).</summary>
    public static ScreenResolution FitCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var fit = camera.SceneObject.AddComponent<ScreenResolution>();
        fit.CurrentCamera = camera;
        return fit;
    }

    /// <summary>Lays out the interior of <paramref name="info"/> under <paramref name="parent"/>.</summary>
    public static BuildingInteriorController Build(Transform? parent, BuildingInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var root = new SceneObject(info.ID + " Interior", parent);
        var width = RoomWidth(info.FurnitureInfo.Count);

        var scroller = ScrollerBuilder.Build(root.Transform, RoomSpriteOf(info.ID), new Vector2(width, RoomHeight), tiled: true);
        // The room follows the finger, as the street does.
        scroller._invertDirection = true;
        if (scroller._backgroundRenderer is { } background) background.SortingLayer = GameSortingLayers.Background;
        var content = scroller._scrollContent ?? scroller.Transform;
        AddParallaxLayers(scroller, info.ID, width);

        var furniture = new SceneObject("Furniture", content);
        furniture.Transform.LocalPosition = new Vector3(0f, FurnitureY, 0f);
        furniture.Transform.LocalScale = new Vector3(FurnitureScale, FurnitureScale, 1f);
        var first = -(info.FurnitureInfo.Count - 1) * SlotSpacing / 2f;
        for (var i = 0; i < info.FurnitureInfo.Count; i++)
        {
            var slot = new SceneObject("Slot " + info.FurnitureInfo[i].ID, furniture.Transform).AddComponent<FurniturePlacement>();
            slot.Transform.LocalPosition = new Vector3(first + i * SlotSpacing, 0f, 0f);
            slot.Furniture = info.FurnitureInfo[i];
        }

        var spawn = new SceneObject("Characters", content);
        spawn.Transform.LocalPosition = new Vector3(0f, FloorY, -1f);
        spawn.Transform.LocalScale = new Vector3(RoomScale, RoomScale, 1f);
        // The characters' row has its own units: the room's half width measured in them.
        var halfLocal = width / 2f / RoomScale;
        var limitsLayer = Layers.Add(GameLayers.CharacterLimits);
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = new SceneObject(side < 0 ? "Left Wall" : "Right Wall", spawn.Transform) { Layer = limitsLayer };
            wall.Transform.LocalPosition = new Vector3(side * (halfLocal + 0.5f), 1.5f, 0f);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 6f);
        }

        // Loose props lie on their own floor at the characters' floor line, a little in front of the furniture.
        PropRequestManager? propRequests = null;
        if (PropTemplates.BuildRoom(content, info.ID, width) is { } props)
        {
            props.LocalPosition = new Vector3(0f, FloorY, -0.5f);
            // The room's generator, cupboard and tappable scenery stand on the same floor.
            propRequests = SceneryTemplates.BuildRoom(props, info.ID, width);
        }

        var controller = root.AddComponent<BuildingInteriorController>();
        controller._buildingID = info.ID;
        controller._furnituresContainer = furniture.Transform;
        controller._spawnContainer = spawn.Transform;
        controller._scrollableScenario = scroller;
        controller._presentTemplate = PresentTemplates.Furniture;
        controller._dollsPresentTemplate = PresentTemplates.Dolls;
        controller._petsPresentTemplate = PresentTemplates.Pets;
        controller._propManager = propRequests;
        controller.CharacterLimitsMask = 1 << limitsLayer;
        controller.FloorBand = FloorBand;
        var half = halfLocal - 1f;
        controller.MinXSpawn = controller.MinPetsXSpawn = -half;
        controller.MaxXSpawn = controller.MaxPetsXSpawn = half;
        OnboardingSteps.AddToInterior(controller);
        InteriorExtras.Add(controller, content, info, width);
        return controller;
    }

    /// <summary>
    /// The wall decor band behind the furniture, drifting slower than the room, and the low foreground band in front
    /// of the characters, passing faster; a room without that art shows without the band (with a warning).
    /// </summary>
    private static void AddParallaxLayers(ScrollableScenario scroller, BuildingID id, float width)
    {
        // The widest view seen at the base size, so that a band running ahead of the room still covers it at the ends.
        var view = 2f * ScreenResolution.BaseOrthographicSize * 2.4f;
        var wallTop = RoomHeight / 2f;
        var back = ScrollerBuilder.AddTiledLayer(scroller, "Wall Decor", BackLayerOf(id), LayerSpeed(scroller, BackLayerPace),
            new Vector3(0f, wallTop - BackLayerHeight / 2f, 0.5f), -90, new Vector2(width, BackLayerHeight));
        if (back != null) back.SortingLayer = GameSortingLayers.Background;
        var front = ScrollerBuilder.AddTiledLayer(scroller, "Foreground", FrontLayerOf(id), LayerSpeed(scroller, FrontLayerPace),
            new Vector3(0f, -ScreenResolution.BaseOrthographicSize + FrontLayerHeight / 2f - 0.05f, -2f), 0,
            new Vector2(FrontLayerPace * width + view, FrontLayerHeight));
        if (front != null) front.SortingLayer = GameSortingLayers.GameFront;
    }

    /// <summary>The scroller's layer speed that makes a band move at <paramref name="pace"/> times the room's pace.</summary>
    public static float LayerSpeed(ScrollableScenario scroller, float pace) =>
        scroller._useUICamera || scroller._invertDirection ? pace - 1f : 1f - pace;
}
