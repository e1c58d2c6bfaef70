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
        using var run = new BenchGame("collection", scene);
        ready(run.Host);
        MinigameBench.Measure(output, run.Host, name, null, 60);
    }
}
