using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.SceneSwitching;

/// <summary>Records what happens to a test scene's marker object.</summary>
internal sealed class Probe : Behaviour
{
    public static readonly List<string> Events = new();
    public bool Started { get; private set; }

    protected override void OnStart()
    {
        Started = true;
        Events.Add("start " + SceneObject.Scene?.Name);
    }
}

/// <summary>
/// A headless game with a small catalog: an empty boot scene, three plain scenes, the anchor "CityMenu" and the
/// real transition scene (or another builder in its place), with the root object and an animation host alive.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    public const string Boot = "Boot";

    public SceneFixture(Action<Scene>? transitionScene = null, int seed = 7, int width = 1280, int height = 720)
    {
        Probe.Events.Clear();
        var catalog = new SceneCatalog()
            .Add(Boot, _ => { })
            .Add("A", Marker)
            .Add("B", Marker)
            .Add("C", Marker)
            .Add(ScenesManager.CityMenu, Marker)
            .Add(ScenesManager.TransitionScene, transitionScene ?? TransitionScene.Build);
        Host = new HeadlessHost(new HeadlessOptions
        {
            Catalog = catalog, Seed = seed, ScreenWidth = width, ScreenHeight = height,
            Setup = _ => AnimationCurveHelper.Register(),
        });
    }

    public HeadlessHost Host { get; }
    public ScenesManager Manager => ScenesManager.Get;
    public Main? Root { get; private set; }

    /// <summary>Loads a first scene directly, as the start-up does, with the root object alive.</summary>
    public void Start(string scene = Boot)
    {
        Host.Boot(scene);
        var root = new SceneObject("Main");
        Scenes.KeepAlive(root);
        Root = root.AddComponent<Main>();
        root.AddComponent<CodeAnimation>();
        Manager.RefreshActiveScene();
        Host.RunFrames(1);
    }

    private static void Marker(Scene scene) => new SceneObject("Marker " + scene.Name).AddComponent<Probe>();

    public Probe? MarkerOf(string scene) =>
        Scenes.FindAll<Probe>().FirstOrDefault(p => p.SceneObject.Scene?.Name == scene);

    public string[] LoadedNames => Host.World.Scenes.Loaded.Select(s => s.Name).ToArray();

    public bool TransitionLoaded => Scenes.GetSceneByName(ScenesManager.TransitionScene) != null;

    /// <summary>Requests a change and runs until it is over (the transition scene gone).</summary>
    public void Change(string scene, Action? after = null, float maxSeconds = 10f)
    {
        Manager.LoadScene(scene, after);
        Assert.True(Host.RunUntil(() => !Manager.IsChangeUnderWay && !TransitionLoaded, maxSeconds),
            $"the change to {scene} did not end; loaded: {string.Join(", ", LoadedNames)}");
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
