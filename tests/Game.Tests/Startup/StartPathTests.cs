/*
 * Follows the game from its boot scene through the creation of the root object to the lobby, the
 * city or a chosen start scene, and checks settings across runs, damaged saves, the speed key and
 * the back key. StartGame runs a host on the test's temp folder, and most tests first wait until
 * Main.Get is set, since the managers they read do not exist before that. Log messages are
 * collected in _log from construction to disposal, and several tests judge the boot's progress by
 * them.
 */
using Glimmet.Engine;
using Glimmet.Game.Lobby;

namespace Glimmet.Game.Tests.Startup;

/// <summary>The game from its first frame: boot scene, root object, lobby, city menu; and the saved settings.</summary>
public sealed class StartPathTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-start-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<string> _log = new();

    /// <summary>
    /// Log.Logged is static, so Dispose has to unsubscribe; otherwise this instance would stay
    /// referenced and keep collecting the messages of later tests.
    /// </summary>
    public StartPathTests() => Log.Logged += OnLogged;

    private void OnLogged(LogLevel level, string text) => _log.Add(text);

    public void Dispose()
    {
        Log.Logged -= OnLogged;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private HeadlessHost StartGame(bool dev = false) => HeadlessGame.Start(_folder, dev);

    [Fact]
    public void The_boot_scene_creates_the_root_object_then_the_lobby_hands_over_to_the_city_once_after_5_5_seconds()
    {
        using var host = StartGame();
        Assert.True(host.RunUntil(() => Main.Get != null, 1f));
        // The three messages must come in this order: load begun, loaded, instanced. The second
        // carries a tail from " [" on, which Split cuts off before the comparison.
        var lines = _log.Where(l => l.Contains("Main object")).ToList();
        Assert.StartsWith("Beggining to load Main object ", lines[0]);
        Assert.Equal("Main object loaded", lines[1].Split(" [")[0]);
        Assert.StartsWith("Main object instanced: Main", lines[2]);
        // The root object lives in the keep-alive scene, which is how it outlasts the scene
        // changes that follow.
        Assert.Same(host.World.Scenes.KeepAliveScene, Main.Get!.SceneObject.Scene);
        Assert.Same(Main.Get, CoreMain.Instance);
        Assert.NotNull(UserSettingsManager.Get);
        Assert.False(Input.MultiTouchEnabled);
        Assert.True(File.Exists(Path.Combine(_folder, "Saves", "UserInfo.binary")));

        Assert.True(host.RunUntil(() => Scenes.FindFirst<LobbyController>() != null, 5f));
        var lobbyStart = Time.TimeSinceStartDouble;
        // Goes to 1 at the first poll that finds the city set as the scene to load, and
        // requestedAt is fixed at that moment; it stays 0 if no poll sees the request.
        var cityRequests = 0;
        double requestedAt = 0;
        // The condition doubles as a probe that watches for the request while the game runs. The
        // result of RunUntil is not used: the assertions below decide.
        host.RunUntil(() =>
        {
            if (ScenesManager.Get.SceneToLoad == ScenesManager.CityMenu && cityRequests == 0)
            {
                cityRequests++;
                requestedAt = Time.TimeSinceStartDouble;
            }
            return ScenesManager.Get.ActiveScene == ScenesManager.CityMenu && !ScenesManager.Get.IsChangeUnderWay;
        }, 15f);
        Assert.Equal(1, cityRequests);
        // Accepts 5.48 to 5.54 s, counted from the poll that first found the lobby's controller;
        // the wider upper side leaves room for a request being noticed a frame late.
        Assert.InRange(requestedAt - lobbyStart, 5.5 - 0.02, 5.5 + 0.04);
        Assert.Equal(ScenesManager.CityMenu, Scenes.ActiveScene.Name);
        Assert.Equal(UIStates.CityMenu, UIManager.Get!.CurrentState);
        // One root object, however many scenes went by.
        Assert.Single(Scenes.FindAll<Main>());
    }

    [Fact]
    public void A_start_scene_is_reached_from_the_boot_scene_with_the_root_object_and_an_interior_shows_its_furniture()
    {
        using var host = HeadlessGame.Start(_folder, startScene: "BurgerInterior");
        Assert.True(host.RunUntil(() => ScenesManager.Get.ActiveScene == "BurgerInterior" && !ScenesManager.Get.IsChangeUnderWay, 10f));
        host.RunFrames(10);

        // No message mentions the lobby, so the boot went to the interior without passing through
        // it.
        Assert.DoesNotContain(_log, l => l.Contains("Lobby"));
        Assert.Same(host.World.Scenes.KeepAliveScene, Main.Get!.SceneObject.Scene);
        Assert.Equal(UIStates.BuildingInterior, UIManager.Get!.CurrentState);
        var burger = RecordsContent.Buildings.BuildingsInfo.Single(b => b.ID == BuildingID.BURGER);
        var slots = Scenes.FindAll<FurniturePlacement>();
        // One placement is expected for each piece of furniture configured for the building.
        Assert.Equal(burger.FurnitureInfo.Count, slots.Count);
        Assert.All(slots, slot =>
        {
            // Furniture may be drawn by a plain sprite or by a skeleton, and either will do. A
            // slot without an instance gives null for both and fails.
            var renderer = slot.RuntimeInstance?.GetComponentInChildren<SpriteRenderer>();
            var rig = slot.RuntimeInstance?.GetComponentInChildren<SkeletonAnimation>();
            Assert.True(renderer?.Sprite != null || rig?.Skeleton != null, $"slot {slot.Furniture?.ID} shows nothing");
        });
        // The requested start scene must be cleared once it has been used.
        Assert.Null(host.World.Scenes.StartScene);
    }

    [Fact]
    public void The_root_object_loads_asleep_while_the_bar_grows_and_wakes_whole_in_the_frame_it_is_instanced()
    {
        using var host = StartGame();
        var bar = Scenes.FindFirst<GameProgressBar>()!;
        var amounts = new List<float>();
        // Steps one frame at a time until the load is logged. The checks at the top see the state
        // before each frame, and the amount is noted after it, so the last entry belongs to the
        // frame in which the load finished.
        while (!_log.Any(l => l.StartsWith("Main object loaded", StringComparison.Ordinal)))
        {
            // Nothing of the root object runs, registers or is found before the boot instantiates it.
            Assert.Null(Main.Get);
            Assert.Null(UserSettingsManager.Get);
            Assert.DoesNotContain(Scenes.FindAll<Behaviour>(), b => b.SceneObject.Transform.Root.SceneObject.Name == "Main");
            // Ends the loop with a failure after 30 frames if the load never completes.
            Assert.True(amounts.Count < 30, "the root object never loaded");
            host.RunFrames(1);
            amounts.Add(bar.CurrentAmount);
        }
        // The load spreads over frames and the bar only grows, up to full.
        Assert.True(amounts.Distinct().Count() >= 3, string.Join(" ", amounts));
        // Equal to its own sorted copy means never falling; repeats are allowed, so 0.2, 0.2, 0.6
        // passes and 0.6, 0.2 does not.
        Assert.Equal(amounts.Order(), amounts);
        Assert.Equal(1f, amounts[^1], 3);
        // Woken in that same frame, whole: its managers made and the HUD handed to the interface.
        Assert.NotNull(Main.Get);
        Assert.NotNull(UIManager.Get!.CurrencyView);
        Assert.NotNull(OnboardingTutorialManager.Get);
        Assert.StartsWith("Main object instanced: Main", _log.Last(l => l.Contains("Main object")));
    }

    [Fact]
    public void A_second_run_reads_the_settings_the_first_run_saved()
    {
        // The block disposes the first host before the second starts, so both runs use the folder
        // one after the other.
        using (var first = StartGame())
        {
            Assert.True(first.RunUntil(() => Main.Get != null, 1f));
            // Differs from "en", which a start with fresh settings gives, so reading "fr" later
            // cannot be a default.
            UserSettingsManager.Get!.ChangeLanguage("fr");
        }
        using var second = StartGame();
        Assert.True(second.RunUntil(() => Main.Get != null, 1f));
        Assert.Equal("fr", UserSettingsManager.Get!.GetUserSettings().Language);
    }

    [Fact]
    public void A_damaged_settings_file_is_kept_aside_and_the_game_starts_with_fresh_settings()
    {
        var saves = Path.Combine(_folder, "Saves");
        Directory.CreateDirectory(saves);
        // Has to be written before the host starts, at the path where the game keeps its settings,
        // so that the boot finds it.
        File.WriteAllBytes(Path.Combine(saves, "UserInfo.binary"), new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 7 });
        using var host = StartGame();
        Assert.True(host.RunUntil(() => Main.Get != null, 1f));
        Assert.True(File.Exists(Path.Combine(saves, "UserInfo.binary.damaged")));
        Assert.Equal("en", UserSettingsManager.Get!.GetUserSettings().Language);
        Assert.Contains(_log, l => l.Contains("UserInfo"));
        // The start must go on to the lobby, not merely survive reading the file.
        Assert.True(host.RunUntil(() => Scenes.FindFirst<LobbyController>() != null, 5f));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 5f)]
    public void Holding_V_speeds_the_game_up_only_in_developer_builds(bool dev, float expected)
    {
        using var host = StartGame(dev);
        Assert.True(host.RunUntil(() => Main.Get != null, 1f));
        // The key stays down until it is fed as released: a developer build goes from 1 to 5 and
        // back to 1, another build stays at 1 throughout.
        host.World.Input.FeedKey(Key.V, true);
        host.RunFrames(2);
        Assert.Equal(expected, Time.TimeScale);
        host.World.Input.FeedKey(Key.V, false);
        host.RunFrames(1);
        Assert.Equal(1f, Time.TimeScale);
    }
}

public sealed class BackKeyInTheCityTests
{
    [Fact]
    public void The_back_key_in_the_city_never_goes_back_to_the_boot_scene()
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-back-" + Guid.NewGuid().ToString("N")[..12]);
        using var host = HeadlessGame.Start(folder);
        HeadlessGame.ReachCity(host);
        host.PressKey(Key.Escape);
        // Gives a scene change started by the key time to show before the scene is checked.
        host.RunSeconds(3f);
        Assert.NotEqual(GameScenes.Boot, Scenes.ActiveScene.Name);
        // The boot scene creates the root object, so a second one would also betray a return
        // there.
        Assert.Single(Scenes.FindAll<Main>());
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
