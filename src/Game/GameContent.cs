using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The game's configuration files, read and checked together before the first scene: a broken file stops the
/// start with one message naming the file and the entry, instead of failing halfway into the game.
/// </summary>
public static class GameContent
{
    /// <summary>
    /// Reads and checks every configuration file, then builds the scene catalog (the interiors come from the
    /// building settings). A broken or missing file fails with a <see cref="StartupException"/> of exit code 2.
    /// </summary>
    public static SceneCatalog CheckedCatalog()
    {
        try
        {
            CheckAll();
            return GameScenes.Catalog();
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            throw new StartupException(
                $"The game cannot start: its content in {ContentFiles.Folder ?? "(no content folder)"} is broken: {e.Message}",
                StartupException.BadInput, e);
        }
    }

    /// <summary>
    /// Reads every configuration file; the cached ones stay read for the game. The files that depend on no other are
    /// read beside the city's records and rigs, in a few groups at once; a problem of those records is the one told
    /// when several have one, then the groups' in their order.
    /// </summary>
    public static void CheckAll()
    {
        var others = new[]
        {
            Task.Run(() =>
            {
                _ = RewardsContent.Currencies;
                _ = SkillsContent.Settings;
                _ = GameSettings.Shipped();
            }),
            Task.Run(() =>
            {
                _ = Fashion.FashionContent.Levels;
                _ = FashionWorkshop.WorkshopContent.Settings;
                _ = AnimationCurveHelper.Load(AnimationCurveHelper.FindFile());
            }),
            Task.Run(() => _ = Guitar.DanceContent.Data),
        };
        FurnitureRigs.CheckAll(RecordsContent.Buildings);
        foreach (var group in others) group.GetAwaiter().GetResult();
    }
}
