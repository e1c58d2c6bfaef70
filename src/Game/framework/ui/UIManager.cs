using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The game's interface manager: the HUD's experience bar and diamond counter, the games and characters menus, and
/// the back key, which leaves the current scene for the one the navigation rules choose.
/// </summary>
public class UIManager : UICoreManager
{
    /// <summary>Where the game selection was asked for when the HUD's games button opens it.</summary>
    public const string GamesButtonOrigin = "GamesButton";

    private IExperienceBar? _xpBarView;
    private Component? _currencyView;
    private string? _lastBuildingScene;
    private readonly Action _openGameSelection;

    public UIManager() => _openGameSelection = OpenGameSelection;

    /// <summary>The registered instance, else the first one found in the loaded scenes (not stored).</summary>
    public static new UIManager? Get => Registry.GetOrFind<UIManager>();

    /// <summary>The HUD's experience bar (editor data).</summary>
    public IExperienceBar? XPBarView { get => _xpBarView; set => _xpBarView = value; }

    /// <summary>The HUD's diamond counter (editor data).</summary>
    public Component? CurrencyView { get => _currencyView; set => _currencyView = value; }

    /// <summary>The last interior or city scene shown; null until one of them started.</summary>
    public string? LastBuildingScene => _lastBuildingScene;

    // Replaces the framework's creation hook: registers only as the game's manager and hides nothing.
    protected override void OnCreate()
    {
        // The framework's creation hook hides the interface items until a state shows them.
        base.OnCreate();
        SceneObject.World.Services.Add(this);
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
        base.OnDestroy();
    }

    protected override void OnFrame()
    {
        if (Platform.IsDevBuild && Input.GetKeyDown(Key.L))
        {
            UIServices.Menus("opening the basket level selection")?.OpenBasketLevelSelection();
        }
        if (Input.BackPressed) OnBackPressed();
    }

    /// <summary>Applies the state "HideAll".</summary>
    public new void HideAll() => ApplyNewState(UIStates.HideAll);

    /// <summary>The HUD's games button: opens the game selection and records the button as the origin.</summary>
    public void OnGamesMenuPressed()
    {
        var menus = UIServices.Menus("opening the game selection");
        if (menus == null) return;
        menus.OpenGameSelection();
        menus.SetGameOrigin(GamesButtonOrigin);
    }

    /// <summary>The HUD's characters button: opens the character collection.</summary>
    public void OnCharactersMenuPressed() => UIServices.Menus("opening the character collection")?.OpenCharacters();

    /// <summary>Sets the HUD's experience bar to 0 at once.</summary>
    public void EmptyXPBar() => _xpBarView?.SetAmount(0f, true);

    /// <summary>The diamond counter's transform, the target of flying diamonds.</summary>
    public Transform? GetCurrencyView() => _currencyView != null ? _currencyView.Transform : null;

    /// <summary>The interior and the city street record their scene here when they start.</summary>
    public void SetLastBuildingScene(string scene) => _lastBuildingScene = scene;

    /// <summary>
    /// The back key. A building interior (a scene of the building settings) goes back to the city; a restarted minigame (a scene of
    /// the ladder configuration) goes to the last interior or city
    /// scene; otherwise the scene that was left is loaded again (the last anchor, or the city, when there is none).
    /// Out of a minigame the game selection opens after the load.
    /// </summary>
    public override void OnBackPressed()
    {
        // While the first-run tutorial leads the child, going back would strand it in a hidden interface.
        if (Onboarding.Running) return;
        StopAudioForBack();
        var navigator = NavigatorOrWarn();
        if (navigator == null) return;

        var scene = navigator.GetLastAnchorScene();
        var active = navigator.ActiveScene ?? "";
        var action = IsMinigameScene(active) ? _openGameSelection : null;

        if (IsBuildingScene(active))
        {
            RequestScene(navigator, UIStates.CityMenu, action);
            return;
        }

        var previous = navigator.GetPreviousScene();
        // The boot scene is never a place to return to: leaving it counts as having no previous scene.
        if (UIServices.IsBootScene(previous)) previous = null;

        if (previous != null && IsMinigameScene(previous) && IsMinigameScene(active) && !string.IsNullOrEmpty(_lastBuildingScene))
        {
            // The scene manager ignores the requests below while this change runs.
            RequestScene(navigator, _lastBuildingScene, action);
        }

        if (string.IsNullOrEmpty(previous))
        {
            RequestScene(navigator, string.IsNullOrEmpty(scene) ? UIStates.CityMenu : scene, action);
            return;
        }

        RequestScene(navigator, previous, action);
    }

    /// <summary>Whether the scene is a minigame's: the scene of some game in the ladder configuration.</summary>
    public static bool IsMinigameScene(string? scene)
    {
        if (string.IsNullOrEmpty(scene)) return false;
        var settings = SkillsManager.Get?.Settings ?? SkillsContent.Settings;
        foreach (var game in Enum.GetValues<GameId>())
            if (settings.InfoOf(game).GameScene == scene) return true;
        return false;
    }

    /// <summary>Whether the scene is a building interior: the scene of some building in the building settings.</summary>
    public static bool IsBuildingScene(string? scene)
    {
        if (string.IsNullOrEmpty(scene)) return false;
        foreach (var building in RecordsContent.Buildings.BuildingsInfo)
            if (building.BuildingScene == scene) return true;
        return false;
    }

    private void OpenGameSelection() => UIServices.Menus("opening the game selection")?.OpenGameSelection();
}
