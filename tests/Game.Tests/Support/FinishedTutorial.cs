using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>
/// The first-run tutorial takes over a fresh data folder. Runs that are about the rest of the game start as a
/// player who finished it: the finished step is stored in the folder unless a step is stored there already.
/// </summary>
internal static class FinishedTutorial
{
    /// <summary>Stores the finished step in the current host's data folder (call from a world's set-up, before boot).</summary>
    public static void StoreUnlessStored()
    {
        if (DataManager.IsThereStoredData(DataPath.Tutorial)) return;
        DataManager.SaveData(DataPath.Tutorial, OnboardingTutorialManager.ShippedTotalSteps);
    }

    /// <summary>Stores the finished step in a data folder the game is then started on as a process.</summary>
    public static void StoreIn(string dataFolder)
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = dataFolder });
        StoreUnlessStored();
    }

    /// <summary>The game's set-up, as a player who finished the tutorial.</summary>
    public static void Setup(World world)
    {
        GameScenes.Setup(world);
        StoreUnlessStored();
    }
}
