using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Bench;

/// <summary>
/// The character collection at 1280x720: the popup open over the burger bar with every card made (a figure posing
/// on each), and the street with its five characters walking and the badge beating on the characters button.
/// </summary>
public static class CollectionBench
{
    public static void Run(TextWriter output)
    {
        Scene(output, "collection over BurgerInterior", "BurgerInterior", host =>
        {
            Registry.Get<IUIMenus>()?.OpenCharacters();
            if (!host.RunUntil(() => Registry.Get<ICharacterCollection>() is { IsFullOpened: true }, 10f))
                throw new InvalidOperationException("the collection never opened");
        });
        Scene(output, "street with its characters", ScenesManager.CityMenu, host =>
        {
            var street = Scenes.FindFirst<CityCharactersController>() ?? throw new InvalidOperationException("no street characters");
            if (street.Characters.Count != 5) throw new InvalidOperationException(street.Characters.Count + " characters on the street, not 5");
            host.RunSeconds(0.5f);
        });
    }

    private static void Scene(TextWriter output, string name, string scene, Action<HeadlessHost> ready)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-bench-collection-" + Environment.ProcessId);
        using (var host = new HeadlessHost(new HeadlessOptions
               {
                   Catalog = GameScenes.Catalog(), Setup = GameScenes.Setup, DataFolder = folder,
                   ScreenWidth = 1280, ScreenHeight = 720, StartScene = scene,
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
