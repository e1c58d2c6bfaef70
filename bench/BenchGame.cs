using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>
/// The shipped game in a data folder of its own, as a player who finished the first-run tutorial (a fresh folder
/// would run it: hidden interface, one door open), settled in the city or in the given start scene.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string _folder;

    public BenchGame(string name, string? startScene, bool dev = false)
    {
        _folder = Path.Combine(Path.GetTempPath(), $"glimmet-bench-{name}-" + Environment.ProcessId);
        Host = new HeadlessHost(new HeadlessOptions
        {
            Catalog = GameScenes.Catalog(), Setup = SetupAsFinishedPlayer, DataFolder = _folder, DevBuild = dev,
            ScreenWidth = 1280, ScreenHeight = 720, StartScene = startScene,
        });
        Host.Boot();
        GameAudioContent.PrewarmSoundsInBackground().Wait();
        var scene = startScene ?? ScenesManager.CityMenu;
        if (!Host.RunUntil(() => Settled(scene), 30f)) throw new InvalidOperationException(scene + " never settled");
        Host.RunSeconds(0.5f);
    }

    public HeadlessHost Host { get; }

    /// <summary>Whether the scene is active with no change under way and no curtain left.</summary>
    public static bool Settled(string scene) =>
        ScenesManager.Get.ActiveScene == scene && !ScenesManager.Get.IsChangeUnderWay
        && Scenes.GetSceneByName(ScenesManager.TransitionScene) == null;

    /// <summary>The game's set-up with the tutorial stored as finished, unless the folder holds a step already.</summary>
    public static void SetupAsFinishedPlayer(World world)
    {
        GameScenes.Setup(world);
        if (!DataManager.IsThereStoredData(DataPath.Tutorial))
            DataManager.SaveData(DataPath.Tutorial, OnboardingTutorialManager.ShippedTotalSteps);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
