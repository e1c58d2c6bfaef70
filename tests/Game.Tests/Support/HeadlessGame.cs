using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>The whole game run headless from its boot scene, as a player would start it.</summary>
internal static class HeadlessGame
{
    /// <summary>
    /// A host with the game's scenes and set-up, booted into the first scene; with <paramref name="startScene"/>
    /// the boot scene goes there instead of the lobby, as <c>--scene</c> asks.
    /// </summary>
    public static HeadlessHost Start(string dataFolder, bool dev = false, string? startScene = null)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Catalog = GameScenes.Catalog(), Setup = GameScenes.Setup, DataFolder = dataFolder, DevBuild = dev,
            StartScene = startScene,
        });
        host.Boot();
        return host;
    }

    /// <summary>The city menu is the active scene and no scene change or curtain is left.</summary>
    public static bool CitySettled() =>
        ScenesManager.Get.ActiveScene == ScenesManager.CityMenu && !ScenesManager.Get.IsChangeUnderWay
        && Scenes.GetSceneByName(ScenesManager.TransitionScene) == null;

    /// <summary>Runs from boot until the city menu has settled.</summary>
    public static void ReachCity(HeadlessHost host) => Assert.True(host.RunUntil(CitySettled, 20f), "the city menu never settled");
}
