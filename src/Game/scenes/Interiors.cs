using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The building interiors: one scene per building with an interior scene name, each laid out from its building's
/// settings (a room wider than the screen on a scroller, the furniture slots in a row, walls for the characters).
/// </summary>
public static class Interiors
{
    public const float SlotSpacing = 4f;
    public const float RoomHeight = 10f;
    public const float FloorY = -2.6f;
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
                Interface.CreateSceneCamera(Color.FromHex("#FFF6FB"));
                Build(null, building);
            });
        }
    }

    /// <summary>The room art of a building: its own, or the neutral room for a building the art does not know.</summary>
    public static string RoomSpriteOf(BuildingID id) => RoomArt.TryGetValue(id, out var path) ? path : NeutralRoom;


    /// <summary>Lays out the interior of <paramref name="info"/> under <paramref name="parent"/>.</summary>
    public static BuildingInteriorController Build(Transform? parent, BuildingInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var root = new SceneObject(info.ID + " Interior", parent);
        var width = MathF.Max(2f * ScrollerBuilder.DefaultViewHalfWidth + 4f, info.FurnitureInfo.Count * SlotSpacing + 6f);

        var scroller = ScrollerBuilder.Build(root.Transform, RoomSpriteOf(info.ID), new Vector2(width, RoomHeight));
        // The room follows the finger, as the street does.
        scroller._invertDirection = true;
        if (scroller._backgroundRenderer is { } background) background.SortingLayer = GameSortingLayers.Background;
        var content = scroller._scrollContent ?? scroller.Transform;

        var furniture = new SceneObject("Furniture", content);
        furniture.Transform.LocalPosition = new Vector3(0f, FloorY + 0.4f, 0f);
        var first = -(info.FurnitureInfo.Count - 1) * SlotSpacing / 2f;
        for (var i = 0; i < info.FurnitureInfo.Count; i++)
        {
            var slot = new SceneObject("Slot " + info.FurnitureInfo[i].ID, furniture.Transform).AddComponent<FurniturePlacement>();
            slot.Transform.LocalPosition = new Vector3(first + i * SlotSpacing, 0f, 0f);
            slot.Furniture = info.FurnitureInfo[i];
        }

        var spawn = new SceneObject("Characters", content);
        spawn.Transform.LocalPosition = new Vector3(0f, FloorY, -1f);
        var limitsLayer = Layers.Add(GameLayers.CharacterLimits);
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = new SceneObject(side < 0 ? "Left Wall" : "Right Wall", spawn.Transform) { Layer = limitsLayer };
            wall.Transform.LocalPosition = new Vector3(side * (width / 2f + 0.5f), 1.5f, 0f);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 6f);
        }

        var controller = root.AddComponent<BuildingInteriorController>();
        controller._buildingID = info.ID;
        controller._furnituresContainer = furniture.Transform;
        controller._spawnContainer = spawn.Transform;
        controller._scrollableScenario = scroller;
        controller._presentTemplate = PresentTemplates.Furniture;
        controller._dollsPresentTemplate = PresentTemplates.Dolls;
        controller._petsPresentTemplate = PresentTemplates.Pets;
        controller.CharacterLimitsMask = 1 << limitsLayer;
        var half = width / 2f - 1.5f;
        controller.MinXSpawn = controller.MinPetsXSpawn = -half;
        controller.MaxXSpawn = controller.MaxPetsXSpawn = half;
        return controller;
    }
}
