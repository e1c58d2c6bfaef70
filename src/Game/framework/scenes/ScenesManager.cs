using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Every scene change of the game goes through here. A change loads the transition scene on top of the current
/// scene; once its curtain is closed the transition scene calls <see cref="OnTransitionFinish"/>, which unloads
/// the old scene and loads the target beside it; when the target has loaded it becomes the active scene and the
/// caller's after-load action runs, still behind the closed curtain. A change out of the boot scene builds its
/// target while the curtain closes, held asleep (nothing of it runs or draws) until the curtain has closed, so the
/// first scene is ready the moment it may show. The manager remembers the scene that was left and the last anchor
/// scene requested, for back navigation.
/// </summary>
public sealed class ScenesManager
{
    public const string Lobby = "Lobby";
    public const string CityMenu = "CityMenu";
    public const string TransitionScene = "TransitionScene";
    public const string Dancing = "Dancing";

    /// <summary>The name of the active scene: set when a target scene has loaded, and at start-up.</summary>
    public string ActiveScene { get; set; } = "";

    private readonly string[] _anchorScenes = { CityMenu };
    private string? _lastAnchorSceneVisited;
    private AsyncOperation? currentSceneOperation;
    private string? sceneToLoad;
    private string previousScene = "";
    private Scene? _sceneToUnload;
    // The target built while the curtain closes (a change out of the boot scene), and that scene once built.
    private AsyncOperation? _early;
    private Scene? _earlyScene;
    private bool _isTransitioning;
    // Set from the moment the target starts loading until its after-load action ran.
    private bool _awaitingTarget;
    private bool _subscribed;

    /// <summary>The one-shot after-load action of the change under way.</summary>
    public Action? OnSceneLoadedAction { get; set; }

    private readonly World _world;

    private ScenesManager(World world)
    {
        _world = world;
    }

    /// <summary>The running world's manager, made on first use (a restarted game or a new test host gets its own).</summary>
    public static ScenesManager Get => World.Current.Services.GetOrAdd(() => new ScenesManager(World.Current));

    /// <summary>The anchor scenes: back navigation returns to the last one visited.</summary>
    public IReadOnlyList<string> AnchorScenes => _anchorScenes;

    /// <summary>True from a request until its curtain has closed; requests in this phase are ignored.</summary>
    public bool IsTransitioning => _isTransitioning;

    /// <summary>True from a request until the target's after-load action ran: a new request now is dropped.</summary>
    public bool IsChangeUnderWay => _isTransitioning || _awaitingTarget;

    /// <summary>The scene the change under way (or the last one) goes to.</summary>
    public string? SceneToLoad => sceneToLoad;

    /// <summary>The load operation of the last change's target scene.</summary>
    public AsyncOperation? CurrentSceneOperation => currentSceneOperation;

    /// <summary>The scene left by the last change, as <see cref="GetPreviousScene"/> reports it.</summary>
    public string PreviousScene => GetPreviousScene();

    /// <summary>
    /// Requests a change to <paramref name="scene"/> behind a curtain; <paramref name="onSceneLoadedAction"/> runs
    /// once when the scene has loaded and become active, before its objects' start hooks. A request while a
    /// change is under way is dropped with its action.
    /// </summary>
    public void LoadScene(string scene, Action? onSceneLoadedAction = null)
    {
        // The curtain is still closing: ignored quietly (back navigation relies on this for its fall-through).
        if (_isTransitioning) return;
        if (_awaitingTarget)
        {
            Log.Warning($"Scene change to \"{scene}\" dropped: the change to \"{sceneToLoad}\" is still loading");
            return;
        }
        var catalog = _world.Scenes.Catalog;
        if (string.IsNullOrEmpty(scene) || !catalog.Contains(scene))
        {
            Log.Error($"Scene change to \"{scene}\" refused: no such scene in the scene catalog");
            return;
        }
        if (!catalog.Contains(TransitionScene))
        {
            Log.Error($"Scene change to \"{scene}\" refused: the scene \"{TransitionScene}\" is not in the scene catalog");
            return;
        }

        _isTransitioning = true;
        if (Array.IndexOf(_anchorScenes, scene) >= 0) _lastAnchorSceneVisited = scene;
        Subscribe();
        var active = _world.Scenes.ActiveScene;
        previousScene = active.Name;
        _sceneToUnload = active;
        _world.Scenes.LoadAsync(TransitionScene, LoadSceneMode.Additive);
        OnSceneLoadedAction = onSceneLoadedAction;
        sceneToLoad = scene;
        // Out of the boot scene the target is built while the curtain closes, held asleep until it has closed.
        _early = catalog.IndexOf(active.Name) == 0 ? _world.Scenes.LoadAsyncHeld(scene) : null;
        _earlyScene = null;
    }

    /// <summary>
    /// Called by the transition scene once its curtain is closed: unloads the scene that was left and starts
    /// loading the target. From here on the curtain may open as soon as the returned operation is done. Nothing
    /// when no change is waiting for its curtain.
    /// </summary>
    public AsyncOperation? OnTransitionFinish()
    {
        if (!_isTransitioning || sceneToLoad == null)
        {
            Log.Warning("OnTransitionFinish called while no scene change waits for its curtain");
            return null;
        }
        var scenes = _world.Scenes;
        AsyncOperation? unload = null;
        if (_sceneToUnload is { IsLoaded: true } leaving) unload = scenes.UnloadAsync(leaving);
        _sceneToUnload = null;
        if (_early is { Failed: false } early)
        {
            _early = null;
            _isTransitioning = false;
            _awaitingTarget = true;
            if (_earlyScene == null)
            {
                // Not built yet: it wakes as soon as it is.
                currentSceneOperation = early;
                return early;
            }
            // Built: it wakes once the scene left is gone, as a target loaded now would.
            var built = _earlyScene;
            _earlyScene = null;
            if (unload is { IsDone: false })
            {
                unload.Completed += _ => WakeEarly(built);
                currentSceneOperation = unload;
                return unload;
            }
            WakeEarly(built);
            currentSceneOperation = early;
            return early;
        }
        _early = null;
        currentSceneOperation = scenes.LoadAsync(sceneToLoad, LoadSceneMode.Additive);
        _isTransitioning = false;
        _awaitingTarget = !currentSceneOperation.Failed;
        if (currentSceneOperation.Failed) Unsubscribe();
        return currentSceneOperation;
    }

    /// <summary>The handler of the engine's scene-loaded notification while a change runs.</summary>
    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == TransitionScene) return;
        if (scene.IsHeld)
        {
            // Built early while the curtain still closes: kept asleep until it has closed.
            if (_isTransitioning && scene.Name == sceneToLoad) _earlyScene = scene;
            else WakeEarly(scene);
            return;
        }
        // Only the target of the change completes it; another scene loaded meanwhile is not ours to activate.
        if (!_awaitingTarget || scene.Name != sceneToLoad) return;

        ActiveScene = scene.Name;
        _world.Scenes.SetActiveScene(scene);
        var action = OnSceneLoadedAction;
        OnSceneLoadedAction = null;
        _awaitingTarget = false;
        Unsubscribe();
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error($"The after-load action of scene \"{scene.Name}\" failed: {e}"); }
    }

    /// <summary>Wakes a scene built early and completes the change with it, as its load would have.</summary>
    private void WakeEarly(Scene scene)
    {
        if (!scene.IsLoaded) return;
        _world.Scenes.ReleaseHeld(scene);
        OnSceneLoaded(scene, LoadSceneMode.Additive);
    }

    /// <summary>
    /// The scene left by the last change; empty when there was none, or when it was the boot scene (the first
    /// scene of the catalog), which back navigation must never re-enter.
    /// </summary>
    public string GetPreviousScene()
    {
        if (string.IsNullOrEmpty(previousScene)) return "";
        var index = _world.Scenes.Catalog.IndexOf(previousScene);
        return index <= 0 || previousScene == TransitionScene ? "" : previousScene;
    }

    /// <summary>The anchor scene back navigation returns to; nothing until an anchor was requested.</summary>
    public string? GetLastAnchorScene()
    {
        if (Array.IndexOf(_anchorScenes, ActiveScene) < 0 || ActiveScene == _anchorScenes[0])
            return _lastAnchorSceneVisited;
        return _anchorScenes[0];
    }

    /// <summary>Copies the engine's active scene name into <see cref="ActiveScene"/>.</summary>
    public void RefreshActiveScene() => ActiveScene = _world.Scenes.ActiveScene.Name;

    /// <summary>Quits the application.</summary>
    public void ExitApp()
    {
        if (Platform.QuitHandler != null) Platform.QuitHandler();
        else _world.RequestQuit();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _world.Scenes.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _world.Scenes.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
    }
}
