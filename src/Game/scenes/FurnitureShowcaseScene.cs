/*
 * Lays out four pieces of the fashion building in a row and opens the skin popup over the first
 * one that could be shown. Build makes sure the root from Main exists, then stops early if the
 * building record is missing. A piece goes from its info to a slot, to a view, and last to a
 * locked or unlocked setup.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Skin;

namespace Glimmet.Game;

/// <summary>
/// Developer scene: a row of fashion-shop slots, two usable (one wearing its second skin), one locked, one
/// beating, and the skin popup opened over the first piece.
/// </summary>
public static class FurnitureShowcaseScene
{
    public const string Name = "FurnitureShowcase";

    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Color.FromHex("#FFE8F3"));
        if (Main.Get == null) Main.Build(null);

        var building = RecordsContent.Buildings.Find(BuildingID.FASHION);
        if (building is null) return;

        var container = new SceneObject("Furniture").Transform;
        container.Position = new Vector3(0, -3f, 0);
        string[] ids = ["Sofa", "Mirror", "ClothesRack", "Plant"];
        FurnitureView? first = null;
        for (var i = 0; i < ids.Length; i++)
        {
            var info = building.GetFurniInfo(ids[i]);
            if (info is null) continue;
            var slot = new SceneObject("Slot " + ids[i], container).AddComponent<FurniturePlacement>();
            // Centres fall at x -6, -2, 2 and 6. A skipped piece leaves its gap, because x follows
            // the index.
            slot.Transform.LocalPosition = new Vector3(-6f + i * 4f, 0, 0);
            slot.Furniture = info;
            var locked = ids[i] == "ClothesRack";
            var skin = ids[i] == "Mirror" ? 1 : 0;
            var view = slot.InstantiateFurni(skin, locked);
            if (view == null) continue;
            if (locked) view.SetupAsLocked(info, null);
            else view.SetupAsUnlocked(info, new FurnitureData(info.ID, FurnitureState.Unlocked) { ActiveSkinIndex = skin, UnlockedSkinIndexes = [0, skin] }, null);
            if (ids[i] == "Plant") view.EnableBeatingEffect(true);
            // Keeps the earliest view made, so a skipped sofa hands the popup to the mirror.
            first ??= view;
        }

        if (first != null && PopupManager.Get?.Open<FurnitureSkinPopup>() is { } popup) popup.Setup(first, null, null);
    }
}
