using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>What back navigation needs from the scene manager.</summary>
public interface ISceneNavigator
{
    /// <summary>The name of the scene that is active now.</summary>
    string ActiveScene { get; }

    /// <summary>The name of the scene that was active when the last change was requested (empty or null: none).</summary>
    string? GetPreviousScene();

    /// <summary>The anchor scene to fall back to (null when none was visited).</summary>
    string? GetLastAnchorScene();

    /// <summary>Requests a change to <paramref name="scene"/>; the action runs once it has loaded.</summary>
    void LoadScene(string scene, Action? onSceneLoadedAction = null);
}

/// <summary>What the back key needs from the audio core: silencing every channel at once.</summary>
public interface IUIAudio
{
    void StopNarrations();
    void StopMusic(bool fadeOut = false);
    void StopAllSfx();
}

/// <summary>The menus and popups that the HUD opens, made by later subsystems.</summary>
public interface IUIMenus
{
    /// <summary>Whether the game selection popup is open.</summary>
    bool IsGameSelectionOpen { get; }

    /// <summary>Opens the game selection popup.</summary>
    void OpenGameSelection();

    /// <summary>Records where the player asked for a game from (the minigame frame reads it).</summary>
    void SetGameOrigin(string origin);

    /// <summary>Opens the character collection popup.</summary>
    void OpenCharacters();

    /// <summary>Opens the level selection popup of the basket game (developer key).</summary>
    void OpenBasketLevelSelection();
}

/// <summary>The HUD's experience bar as the interface manager drives it.</summary>
public interface IExperienceBar
{
    void SetAmount(float amount, bool instant);
}

/// <summary>
/// The connections the interface managers call but do not own (<see cref="ISceneNavigator"/>, <see cref="IUIAudio"/>,
/// <see cref="IUIMenus"/>) live in the world's services, registered by the parts that provide them.
/// </summary>
public static class UIServices
{
    /// <summary>The menus, asked for when one is to open: an error names <paramref name="forWhat"/> while none is registered.</summary>
    public static IUIMenus? Menus(string forWhat) => Registry.Need<IUIMenus>(forWhat);

    /// <summary>Whether the name is the boot scene's: the first scene of the catalog, where the root object is made.</summary>
    public static bool IsBootScene(string? name)
    {
        if (string.IsNullOrEmpty(name) || !World.HasCurrent) return false;
        var catalog = World.Current.Scenes.Catalog;
        return catalog.Count > 0 && catalog.NameAt(0) == name;
    }
}
