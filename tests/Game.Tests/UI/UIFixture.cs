/*
 * Supplies the world and the recording fakes that the interface tests share. A test creates the
 * fixture first, then its scene objects, and the code under test reaches the fakes through the
 * world's services. The fakes do no real work: they append each call to a list or hold a value set
 * by the test, which the test reads afterwards. Disposing the fixture detaches it from the log and
 * shuts the host down.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.UI;

/// <summary>
/// A headless world with the animation host, fakes for the scene manager, audio core and menus installed as the
/// interface's services, and a record of every warning and error logged.
/// </summary>
internal sealed class UIFixture : IDisposable
{
    public const string BootScene = "Boot";

    /// <summary>
    /// The fakes come from property initializers, which run before this body, so they are ready to
    /// be registered. The host has to come first here because the services belong to its world.
    /// </summary>
    public UIFixture(bool devBuild = false)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            DevBuild = devBuild,
            Catalog = new SceneCatalog().Add(BootScene, _ => { }),
            Setup = _ => AnimationCurveHelper.Register(),
        });
        new SceneObject("Animations").AddComponent<CodeAnimation>();
        var services = Host.World.Services;
        services.Add<ISceneNavigator>(Navigator);
        services.Add<IUIAudio>(Audio);
        services.Add<IUIMenus>(Menus);
        // Subscribing last keeps lines logged during construction out of Problems.
        Log.Logged += OnLogged;
    }

    public HeadlessHost Host { get; }
    public FakeNavigator Navigator { get; } = new();
    public FakeAudio Audio { get; } = new();
    public FakeMenus Menus { get; } = new();
    public List<string> Problems { get; } = new();

    public void Run(int frames) => Host.RunFrames(frames);
    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    private void OnLogged(LogLevel level, string line)
    {
        if (level != LogLevel.Info) Problems.Add(line);
    }

    public void Dispose()
    {
        // The log event is static and would otherwise keep this fixture alive and collecting lines
        // from later tests. Detaching before the host goes also leaves out whatever its shutdown
        // logs.
        Log.Logged -= OnLogged;
        Host.Dispose();
    }
}

/// <summary>Answers like the scene manager: the first request starts a change, later ones are dropped.</summary>
internal sealed class FakeNavigator : ISceneNavigator
{
    /// <summary>
    /// Set by the test alone: neither LoadScene nor FinishLoad changes it.
    /// </summary>
    public string ActiveScene { get; set; } = "";
    public string? Previous { get; set; }
    public string? LastAnchor { get; set; }
    public List<string> Requests { get; } = new();
    public string? Accepted { get; private set; }
    public Action? AcceptedAction { get; private set; }

    public string? GetPreviousScene() => Previous;
    public string? GetLastAnchorScene() => LastAnchor;

    public void LoadScene(string scene, Action? onSceneLoadedAction = null)
    {
        Requests.Add(scene);
        // Accepted is not reset, so a fixture takes one scene change. Requests for A and then B
        // leave both in Requests but only A in Accepted.
        if (Accepted != null) return;
        Accepted = scene;
        // The action is held until FinishLoad, which lets a test check that nothing happens before
        // the scene has loaded.
        AcceptedAction = onSceneLoadedAction;
    }

    /// <summary>The target has loaded: runs the after-load action once.</summary>
    public void FinishLoad() => AcceptedAction?.Invoke();
}

internal sealed class FakeAudio : IUIAudio
{
    /// <summary>
    /// One list for all three kinds of sound, so tests can check the order of the stops too.
    /// </summary>
    public List<string> Calls { get; } = new();
    public void StopNarrations() => Calls.Add("narrations");
    public void StopMusic(bool fadeOut = false) => Calls.Add(fadeOut ? "music faded" : "music");
    public void StopAllSfx() => Calls.Add("sfx");
}

internal sealed class FakeMenus : IUIMenus
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Stays false even after OpenGameSelection, so callers see a closed menu each time.
    /// </summary>
    public bool IsGameSelectionOpen => false;
    public void OpenGameSelection() => Calls.Add("games");
    public void SetGameOrigin(string origin) => Calls.Add("origin " + origin);
    public void OpenCharacters() => Calls.Add("characters");
    public void OpenBasketLevelSelection() => Calls.Add("levels basket");
}

internal sealed class FakeExperienceBar : IExperienceBar
{
    public List<(float Amount, bool Instant)> Calls { get; } = new();
    public void SetAmount(float amount, bool instant) => Calls.Add((amount, instant));
}

/// <summary>A stand-in for the base button: records how the popup stack switches it.</summary>
internal sealed class StubButton : Behaviour, IPopupBlockable
{
    public bool IsEnabled { get; private set; } = true;
    public bool DisabledByPopup { get; private set; }
    /// <summary>
    /// Tells a button that was left alone from one that was set to false, which DisabledByPopup
    /// alone cannot show.
    /// </summary>
    public int PopupStateCalls { get; private set; }
    public bool ForceDisableByPopup { get; set; }
    public bool DisableWhenBehindPopup { get; set; } = true;

    public void Enable(bool enabled) => IsEnabled = enabled;

    public void SetStateByPopup(bool disabled)
    {
        DisabledByPopup = disabled;
        PopupStateCalls++;
    }

    /// <summary>
    /// Subscribes once, at start. With no popup manager at that moment the button stays outside
    /// popup blocking.
    /// </summary>
    protected override void OnStart() => PopupManager.Get?.Subscribe(this, SceneObject);

    /// <summary>Whether a press would be taken: both flags must allow it.</summary>
    public bool Pressable => IsEnabled && !DisabledByPopup;

    public static StubButton Make(string name, Transform? parent = null, string layer = GameLayers.Default)
    {
        var obj = new SceneObject(name, parent) { Layer = Layers.NameToLayer(layer) };
        obj.Transform.LocalPosition = new Vector3(0, -1, 0);
        return obj.AddComponent<StubButton>();
    }
}
