/*
 * Names the interface states as string constants and gathers them in one read-only list,
 * AllStates. That list is written out by hand, so a new constant has to be added there as well.
 */
namespace Glimmet.Game;

/// <summary>The names of the interface states; each constant equals its own name.</summary>
public static class UIStates
{
    public const string Lobby = "Lobby";
    /// <summary>
    /// Doubles as a scene name: the back key requests it as the scene to load when it goes to the
    /// city.
    /// </summary>
    public const string CityMenu = "CityMenu";
    public const string Minigame = "Minigame";
    public const string Language = "Language";
    public const string FinishScreen = "FinishScreen";
    public const string SkipTimerPopup = "SkipTimerPopup";
    public const string BuildingInterior = "BuildingInterior";
    public const string LevelSelection = "LevelSelection";
    public const string GameSelection = "GameSelection";
    public const string CharactersPopup = "CharactersPopup";
    public const string HideAll = "HideAll";
    public const string DollsBuyTutorial = "DollsBuyTutorial";

    /// <summary>Every state name, in declaration order.</summary>
    public static readonly IReadOnlyList<string> AllStates =
    [
        Lobby, CityMenu, Minigame, Language, FinishScreen, SkipTimerPopup, BuildingInterior, LevelSelection,
        GameSelection, CharactersPopup, HideAll, DollsBuyTutorial,
    ];
}
