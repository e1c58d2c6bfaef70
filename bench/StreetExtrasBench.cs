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
        using var run = new BenchGame("extras", scene);
        ready(run.Host);
        MinigameBench.Measure(output, run.Host, name, null, 60);
    }
}
