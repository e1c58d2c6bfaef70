using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>
/// The street with its tags, window rooms, bus stop and diamonds at 1280x720, and the burger bar with its diamonds
/// and its building row raised, as a player who finished the first-run tutorial sees them.
/// </summary>
public static class StreetExtrasBench
{
    public static void Run(TextWriter output)
    {
        Scene(output, "graffiti street with diamonds", ScenesManager.CityMenu, _ =>
        {
            if (Scenes.FindFirst<CityMenuWallGraffitis>() is not { Placed.Count: > 0 }) throw new InvalidOperationException("no tags on the street");
            if (Scenes.FindAll<RewardPickup>().Count == 0) throw new InvalidOperationException("no diamonds on the street");
        });
        Scene(output, "BurgerInterior with the building row up", "BurgerInterior", host =>
        {
            var menu = Scenes.FindFirst<BottomMenuController>() ?? throw new InvalidOperationException("no building row");
            menu.Show(true);
            host.RunSeconds(0.6f);
        });
    }

    private static void Scene(TextWriter output, string name, string scene, Action<HeadlessHost> ready)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-bench-extras-" + Environment.ProcessId);
        using (var host = new HeadlessHost(new HeadlessOptions
               {
                   Catalog = GameScenes.Catalog(), DataFolder = folder, ScreenWidth = 1280, ScreenHeight = 720, StartScene = scene,
                   Setup = world =>
                   {
                       GameScenes.Setup(world);
                       if (!DataManager.IsThereStoredData(DataPath.Tutorial))
                           DataManager.SaveData(DataPath.Tutorial, OnboardingTutorialManager.ShippedTotalSteps);
                   },
               }))
        {
            host.Boot();
            if (!host.RunUntil(() => ScenesManager.Get.ActiveScene == scene && !ScenesManager.Get.IsChangeUnderWay, 30f))
                throw new InvalidOperationException(scene + " never settled");
            ready(host);
            MinigameBench.Measure(output, host, name, null, 60);
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
