using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>What the tutorial steps do to the street and the rooms around the one thing they point at.</summary>
public static class OnboardingScene
{
    /// <summary>Deactivates every collectible diamond, prop and generator of the loaded scenes; returns them.</summary>
    public static List<SceneObject> HideExtras()
    {
        var hidden = new List<SceneObject>();
        foreach (var extra in Scenes.FindAll<IOnboardingHidden>())
        {
            if (extra.SceneObject == null) continue;
            extra.SceneObject.SetActive(false);
            hidden.Add(extra.SceneObject);
        }
        return hidden;
    }

    /// <summary>Reactivates what <see cref="HideExtras"/> put away (in any scene still loaded, found again when none was kept).</summary>
    public static void ShowExtras(List<SceneObject>? hidden)
    {
        if (hidden == null || hidden.Count == 0)
        {
            foreach (var extra in Scenes.FindAll<IOnboardingHidden>(includeInactive: true))
                if (extra.SceneObject != null) extra.SceneObject.SetActive(true);
            return;
        }
        foreach (var obj in hidden)
            if (obj != null) obj.SetActive(true);
    }

    /// <summary>Every furniture view of the room, locked pieces included.</summary>
    public static List<FurnitureView> Furniture(BuildingInteriorController interior)
    {
        var container = interior.GetFurnitureContainer();
        return container != null ? container.SceneObject.GetComponentsInChildren<FurnitureView>(includeInactive: true) : [];
    }

    /// <summary>Blocks (or frees) the presses of every piece of the room.</summary>
    public static void BlockFurniturePresses(BuildingInteriorController interior, bool block)
    {
        foreach (var view in Furniture(interior)) view.BlockPressDown(block);
    }

    /// <summary>The piece of the room with this furniture ID, or null.</summary>
    public static FurnitureView? FindFurniture(BuildingInteriorController interior, string id)
    {
        foreach (var view in Furniture(interior))
            if (view.Info?.ID == id) return view;
        return null;
    }

    /// <summary>Activates or deactivates every character placed in the room.</summary>
    public static void SetCharactersActive(BuildingInteriorController interior, bool active)
    {
        foreach (var view in RoomCharacters(interior))
            if (view != null) view.SceneObject.SetActive(active);
    }

    /// <summary>The characters of the room: the interior's list and any other figure under its characters' row.</summary>
    public static List<CharacterView> RoomCharacters(BuildingInteriorController interior)
    {
        var list = new List<CharacterView>(interior.Characters.Count);
        foreach (var view in interior.Characters)
            if (view != null) list.Add(view);
        if (interior.GetCharactersContainer() is { } row)
            foreach (var view in row.SceneObject.GetComponentsInChildren<CharacterView>(includeInactive: true))
                if (!list.Contains(view)) list.Add(view);
        return list;
    }

    /// <summary>The room is the child's again: characters, props and presses back, the room scrolls, its interface shows.</summary>
    public static void GiveRoomBack(BuildingInteriorController interior, List<SceneObject>? hiddenExtras)
    {
        SetCharactersActive(interior, true);
        UIManager.Get?.ApplyNewState(UIStates.BuildingInterior);
        if (interior.GetScroll() is { } scroller)
        {
            scroller.Enabled = true;
            scroller.EnableScroll();
        }
        BlockFurniturePresses(interior, false);
        ShowExtras(hiddenExtras);
        InputManager.Get?.EnableInput(true);
    }
}
