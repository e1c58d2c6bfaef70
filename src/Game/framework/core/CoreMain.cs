using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The framework's root object: created once by the boot scene, kept alive across scene changes, host of the
/// step sequences that must outlive the objects that start them, holder of the game settings.
/// </summary>
public class CoreMain : Behaviour
{
    private GameSettings? _gameSettings;

    /// <summary>The registered root object; never searched for.</summary>
    public static CoreMain? Instance => Registry.Get<CoreMain>();

    /// <summary>The app's fixed configuration; an error when the root object has none.</summary>
    public GameSettings? GameSettings
    {
        get
        {
            if (_gameSettings == null) Log.Error("You must assign a GameSettings SO to the main object", this);
            return _gameSettings;
        }
        set => _gameSettings = value;
    }

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        Application.TargetFrameRate = 60;
        Screen.KeepAwake = true;
        Platform.KeepScreenAwake = true;
        UserSettingsManager.Get?.Initialize();
    }

    protected override void OnStart()
    {
        // The saved music mute and the narration language apply from the start, once every manager exists.
        if (UserSettingsManager.Get is { } settings && AudioCoreManager.Get is { } audio)
        {
            var user = settings.GetUserSettings();
            audio.SetMusicMuted(user.Muted);
            audio.SetNarrationLanguage(user.Language);
        }
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }
}

/// <summary>The game's root object.</summary>
public class Main : CoreMain
{
    public const string ResourcePath = "Main";

    /// <summary>The registered game root; never searched for.</summary>
    public static Main? Get => Registry.Get<Main>();

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        base.OnCreate();
        // Vibration needs no set-up on the desktop: Platform.Vibrate logs its pulses when asked.
        Scenes.KeepAlive(SceneObject);
        ScenesManager.Get.RefreshActiveScene();
        Input.MultiTouchEnabled = false;
        Log.Info("Current Graphics tier: Desktop", this);
    }

    protected override void OnFrame()
    {
        // Developer shortcuts: V runs the game five times faster while held (the developer panel, when there is
        // one, sets the time scale itself every frame), R reloads the active scene.
        if (!Platform.IsDevBuild) return;
        if (DevTools.DevToolsManager.Get == null)
        {
            if (Input.GetKeyDown(Key.V)) Time.TimeScale = 5f;
            if (Input.GetKeyUp(Key.V)) Time.TimeScale = 1f;
        }
        if (Input.GetKeyDown(Key.R)) Scenes.LoadAsync(Scenes.ActiveScene.BuildIndex);
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
        base.OnDestroy();
    }

    /// <summary>
    /// Erases every save slot and all preferences, then starts the game afresh. Nothing this process does after
    /// the erase (the saves that run while it quits) writes a save file or a preference again.
    /// </summary>
    [DevTools.AddToDevPanel("Reset Game", true, false)]
    public static void ResetGameData()
    {
        DataManager.DeleteAllData();
        DataManager.StopSavingForThisRun();
        Prefs.KeepInMemoryForThisRun();
        Platform.Relaunch();
    }

    /// <summary>Builds the root object: the game's root with the managers that live as long as the app.</summary>
    public static SceneObject Build(Transform? parent)
    {
        var build = new PrefabBuild(parent);
        foreach (var _ in BuildSteps(build)) { }
        return build.Root!;
    }

    /// <summary>
    /// The root object's build in slices of a few milliseconds each, with the share done after each: the boot's
    /// load prepares it asleep, a slice a frame, and its creation hooks run when the boot instantiates it.
    /// </summary>
    public static IEnumerable<float> BuildSteps(PrefabBuild build)
    {
        DataManager.Open(); // the start of a run: before anything of the root object reads or writes a save
        // The managers' first loads all come in the frame the root wakes; their codec is readied meanwhile.
        _ = DataManager.WarmUpInBackground();
        var root = new SceneObject("Main", build.Parent);
        build.Root = root;
        // First on the root: its creation hook settles a tutorial run left in the middle before any manager loads its record.
        root.AddComponent<OnboardingTutorialManager>().TotalSteps = OnboardingTutorialManager.ShippedTotalSteps;
        var main = root.AddComponent<Main>();
        main.GameSettings = GameSettingsOrNull();
        root.AddComponent<UserSettingsManager>();
        root.AddComponent<CodeAnimation>();
        yield return 0.1f;
        var audio = root.AddComponent<AudioManager>();
        GameAudioContent.AddResidentVoices(audio.Expressions, RecordsContent.Characters);
        yield return 0.25f;
        var hud = Interface.Build(root.Transform);
        yield return 0.6f;
        var ui = root.AddComponent<UIManager>();
        ui.UICamera = root.Transform.Find("UI Camera")?.SceneObject.GetComponent<Camera>();
        // The HUD is built before the manager exists, so its counter and bar are handed over here.
        ui.CurrencyView = hud.Currency.GetComponent<CurrencyView>();
        ui.XPBarView = hud.Experience.GetComponent<XPBarView>();
        var streetHud = hud.Street;
        ui.uiItemsList.AddRange(streetHud);
        foreach (var state in UIStates.AllStates)
        {
            var shown = state switch
            {
                UIStates.CityMenu or UIStates.BuildingInterior => streetHud,
                UIStates.Minigame => hud.Minigame,
                UIStates.FinishScreen => [hud.Currency, hud.Experience],
                UIStates.CharactersPopup => [hud.Currency, hud.Back],
                UIStates.DollsBuyTutorial => [hud.Characters],
                _ => Array.Empty<SceneObject>(),
            };
            ui.States.Add(new UICoreManager.UIState(state, shown));
        }
        FXManager.AddTo(root);
        CurrencyManager.AddTo(root);
        XPManager.AddTo(root);
        var popups = root.AddComponent<PopupManager>();
        FrameworkPopups.Register(popups);
        popups.AddTemplate<Skin.FurnitureSkinPopup>(Skin.FurnitureSkinPopupBuilder.Template);
        popups.AddTemplate<FinishScreenController>(FinishScreenController.Template);
        SelectionTemplates.Register(popups);
        popups.AddTemplate<CharactersPopupController>(CollectionTemplates.Popup);
        yield return 0.8f;
        root.AddComponent<InputManager>();
        root.AddComponent<BuildingsManager>();
        root.AddComponent<CharactersManager>();
        SkillsManager.AddTo(root);
        OnboardingSteps.AddToRoot(root.Transform);
        if (Platform.IsDevBuild) DevTools.DevPanelBuilder.AddTo(root.Transform, ui.UICamera, main.GameSettings?.AdsEnabled ?? false);
        yield return 1f;
    }

    private static GameSettings? GameSettingsOrNull()
    {
        try { return Glimmet.Game.GameSettings.Shipped(); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
