using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>The whole game run headless from its boot scene, as a player would start it.</summary>
internal static class HeadlessGame
{
    /// <summary>
    /// A host with the game's scenes and set-up, booted into the first scene; with <paramref name="startScene"/>
    /// the boot scene goes there instead of the lobby, as <c>--scene</c> asks. A fresh folder starts as a player who
    /// finished the first-run tutorial unless <paramref name="tutorial"/> asks for the tutorial.
    /// </summary>
    public static HeadlessHost Start(string dataFolder, bool dev = false, string? startScene = null, int width = 1280,
        int height = 720, bool tutorial = false)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Catalog = GameScenes.Catalog(), Setup = tutorial ? GameScenes.Setup : FinishedTutorial.Setup, DataFolder = dataFolder, DevBuild = dev,
            StartScene = startScene, ScreenWidth = width, ScreenHeight = height,
        });
        host.Boot();
        return host;
    }

    /// <summary>The city menu is the active scene and no scene change or curtain is left.</summary>
    public static bool CitySettled() => SceneSettled(ScenesManager.CityMenu);

    /// <summary>The named scene is the active one and no scene change or curtain is left.</summary>
    public static bool SceneSettled(string scene) =>
        ScenesManager.Get.ActiveScene == scene && !ScenesManager.Get.IsChangeUnderWay
        && Scenes.GetSceneByName(ScenesManager.TransitionScene) == null;

    /// <summary>
    /// Empties the wallet, so that a room entered next stays quiet: with a doll's price in diamonds a room opens the
    /// character collection by itself.
    /// </summary>
    public static void KeepRoomsQuiet()
    {
        var wallet = CurrencyManager.Get!;
        wallet.AddCurrency(RewardsContent.Diamonds, -wallet.GetCurrencyAmount(RewardsContent.Diamonds));
    }

    /// <summary>Runs from boot until the city menu has settled.</summary>
    public static void ReachCity(HeadlessHost host) => Assert.True(host.RunUntil(CitySettled, 20f), "the city menu never settled");
}

/// <summary>The whole game started in a temporary data folder of its own and settled in the city.</summary>
internal sealed class GameInCity : IDisposable
{
    private readonly string _folder;

    /// <param name="name">A word for the temporary folder's name.</param>
    public GameInCity(string name, int width = 1280, int height = 720)
    {
        _folder = Path.Combine(Path.GetTempPath(), $"glimmet-{name}-" + Guid.NewGuid().ToString("N")[..12]);
        Host = HeadlessGame.Start(_folder, width: width, height: height);
        HeadlessGame.ReachCity(Host);
        Host.RunSeconds(0.5f);
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
