/*
 * Plays the street scene in a headless game and compares the diamonds lying there with the wallet,
 * the log and the saved `MenuReward` record. `Revisit` moves the clock and reloads the city, and
 * `Pick` taps a diamond; the tests chain these to follow a batch across visits. Other tests skip
 * the street: one builds its own spawner, and two check `MenuRewardsContent` directly. Tests that
 * replace the settings must take them out again, because those are shared beyond a single test.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>The diamonds on the street through the shipped game: batches, picks, waits and the saved record.</summary>
public sealed class DiamondTests : IDisposable
{
    private readonly GameInCity _game = new("diamonds");

    private HeadlessHost _host => _game.Host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Filters by building, since the scene search returns spawners of any place; `Single` fails
    /// the test if the street has none or more than one.
    /// </summary>
    private static RewardSpawnManager Street() =>
        Scenes.FindAll<RewardSpawnManager>().Single(m => m._buildingID == BuildingID.CITY);

    /// <summary>
    /// A picked diamond can still be in the scene, so `Picked` is checked as well as activity.
    /// </summary>
    private static List<RewardPickup> Lying() =>
        Scenes.FindAll<RewardPickup>().Where(p => p.IsActiveAndEnabled && !p.Picked).ToList();

    /// <summary>
    /// The clock has to move before the scene loads, because the new visit decides from the current
    /// time whether a batch is due. The closing 0.3 seconds let the diamonds be laid out before a
    /// test counts them.
    /// </summary>
    private void Revisit(TimeSpan later)
    {
        _host.AdvanceClock(later);
        ScenesManager.Get.LoadScene(ScenesManager.CityMenu);
        _host.RunFrames(2);
        HeadlessGame.ReachCity(_host);
        _host.RunSeconds(0.3f);
    }

    // A finger tap on the diamond, with the street panned to it first.
    private void Pick(RewardPickup diamond)
    {
        var camera = CameraDrag.Instance!;
        // `MoveCam` is given a distance, not a target: with the camera at 5 and the diamond at 12
        // it gets 7. Without the pan, a diamond outside the view could not be tapped.
        camera.MoveCam(diamond.Transform.Position.X - camera.Transform.Position.X);
        _host.RunFrames(2);
        _host.Tap(diamond.SceneObject);
        _host.RunFrames(2);
        // A diamond that already compares equal to null counts as picked too.
        Assert.True(diamond == null || diamond.Picked, "the tap did not pick the diamond");
    }

    private static int Wallet => CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds);

    [Fact]
    public void A_first_visit_lays_out_a_batch_apart_and_saves_it()
    {
        var lying = Lying();
        Assert.InRange(lying.Count, 3, 6);
        // Compares each pair once: 3 diamonds give 3 pairs, 6 give 15. The small tolerance absorbs
        // float rounding at exactly the minimum distance.
        for (var i = 0; i < lying.Count; i++)
        for (var j = i + 1; j < lying.Count; j++)
            Assert.True(Vector2.Distance(Flat(lying[i]), Flat(lying[j])) >= RewardSpawnManager.MinDistance - 1e-4f, "two diamonds lie closer than 3");
        var key = Street().CurrentConfig!.DataPath;
        Assert.True(File.Exists(Path.Combine(DataManager.FolderPath, key + DataManager.Extension)), "the record was not written at once");
        Assert.Equal(lying.Count, DataManager.LoadData<MenuReward>(key)!.AvaliableRewardsLeft);
    }

    private static Vector2 Flat(RewardPickup p) => new(p.Transform.LocalPosition.X, p.Transform.LocalPosition.Y);

    /// <summary>
    /// The shipped wait is 15 minutes. The first return, after 10, must find the street empty; the
    /// second comes 6 minutes later, 16 in total, and must find a new batch.
    /// </summary>
    [Fact]
    public void Picking_a_batch_clean_pays_each_and_waits_before_the_next()
    {
        var lying = Lying();
        var before = Wallet;
        foreach (var diamond in lying) Pick(diamond);
        // Gives the picked diamonds time to be paid before the wallet and the record are read.
        _host.RunSeconds(2f);
        Assert.Equal(before + lying.Count, Wallet);
        var record = DataManager.LoadData<MenuReward>(Street().CurrentConfig!.DataPath)!;
        Assert.Equal(0, record.AvaliableRewardsLeft);

        Revisit(TimeSpan.FromMinutes(10));
        Assert.Empty(Lying());
        Revisit(TimeSpan.FromMinutes(6));
        Assert.InRange(Lying().Count, 3, 6);
    }

    /// <summary>
    /// A batch has at least 3 diamonds, so picking two leaves at least one to find again. A batch
    /// of 5, for instance, must come back as 3, both after one minute and after 41, although the
    /// wait is only 15.
    /// </summary>
    [Fact]
    public void Leftovers_come_back_at_new_places_and_are_never_rolled_again()
    {
        var lying = Lying();
        var n = lying.Count;
        var places = lying.Select(Flat).ToList();
        Pick(lying[0]);
        Pick(lying[1]);

        Revisit(TimeSpan.FromMinutes(1));
        var again = Lying();
        Assert.Equal(n - 2, again.Count);
        // One diamond more than 0.001 from each old place is enough; a new draw may land some of
        // them close to where others lay.
        Assert.Contains(again, d => !places.Any(p => Vector2.Distance(p, Flat(d)) < 1e-3f));

        // Long after the wait a half-picked batch stays what it was: no fresh roll of its size.
        Revisit(TimeSpan.FromMinutes(40));
        Assert.Equal(n - 2, Lying().Count);
    }

    /// <summary>
    /// The settings in use list FASHION only, so the street finds no entry of its own. The log is
    /// cleared first, so the line found must come from this visit.
    /// </summary>
    [Fact]
    public void A_place_without_settings_logs_and_scatters_nothing()
    {
        MenuRewardsContent.Use(new MenuRewardsSettings
        {
            SpawnConfigs = [new DiamondSpawnConfig { BuildingScene = BuildingID.FASHION, DataPath = "OnlyFashion" }],
        });
        try
        {
            Log.Clear();
            Revisit(TimeSpan.Zero);
            Assert.Empty(Lying());
            Assert.Contains(Log.Recent, l => l.Contains("No diamond settings for CITY", StringComparison.Ordinal));
        }
        finally
        {
            MenuRewardsContent.Use(null);
        }
    }

    /// <summary>
    /// In a 1 by 1 rectangle two points are at most about 1.41 apart, well below the minimum
    /// distance of 3. Spacing cannot be kept, yet the whole batch must be placed and the log must
    /// say why.
    /// </summary>
    [Fact]
    public void A_rectangle_too_small_still_places_the_batch_after_bounded_draws()
    {
        var obj = new SceneObject("Tight Diamonds");
        var tight = obj.AddComponent<RewardSpawnManager>();
        // The fields are filled in before any frame runs, so the spawner already has them when it
        // lays out its batch.
        tight._buildingID = BuildingID.GYM;
        tight._minPosition = Vector2.Zero;
        tight._maxPosition = new Vector2(1f, 1f);
        tight._rewardTemplate = RewardTemplates.Diamond;
        Log.Clear();
        _host.RunFrames(2);
        Assert.Equal(tight.CurrentRewards!.AvaliableRewardsLeft, tight.Placed.Count);
        Assert.Contains(Log.Recent, l => l.Contains("too small", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks one rule. The second shows that data paths are compared without regard to
    /// case: `A` and `a` would collide as file names on some systems.
    /// </summary>
    [Theory]
    [InlineData("""{"SpawnConfigs":[{"BuildingScene":"CITY","DataPath":"a b"}]}""", "not a plain file name")]
    [InlineData("""{"SpawnConfigs":[{"BuildingScene":"CITY","DataPath":"A"},{"BuildingScene":"GYM","DataPath":"a"}]}""", "used by an earlier entry")]
    [InlineData("""{"SpawnConfigs":[{"BuildingScene":"CITY","DataPath":"A"},{"BuildingScene":"CITY","DataPath":"B"}]}""", "earlier entry too")]
    [InlineData("""{"SpawnConfigs":[{"BuildingScene":"CITY","DataPath":"Currency"}]}""", "other saved data")]
    [InlineData("""{"SpawnConfigs":[{"BuildingScene":"CITY","DataPath":"A","RespawnTimeInMinutes":0}]}""", "above 0")]
    [InlineData("""{"SpawnConfigs":[{"BuildingScene":"CITY","DataPath":"A","RespawnAmount":1}]}""", "negative batches")]
    [InlineData("""{"SpawnConfigs":[]}""", "lists no place")]
    public void Broken_settings_name_their_fault(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => MenuRewardsContent.Parse(json));
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loops over the enum rather than the settings, so a `BuildingID` added without an entry fails
    /// here. Average minus variation gives the smallest batch, 3, and `LargestBatch` the upper end,
    /// 6; the ranges and waits in the tests above rest on these numbers.
    /// </summary>
    [Fact]
    public void The_shipped_settings_give_every_room_and_the_street_a_batch_of_three_to_six()
    {
        var settings = MenuRewardsContent.Settings;
        foreach (var id in Enum.GetValues<BuildingID>().Where(i => i != BuildingID.None))
        {
            var config = settings.ConfigOf(id);
            Assert.NotNull(config);
            Assert.Equal(15f, config.RespawnTimeInMinutes);
            Assert.Equal(3, config.RespawnAmount - config.RespawnAmountVariation);
            Assert.Equal(6, config.LargestBatch);
        }
    }
}
