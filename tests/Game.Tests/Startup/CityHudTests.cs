/*
 * Plays the game headlessly with taps, pointer events and key presses, then checks the HUD, the
 * privacy gate and a trip into a building and back. CityReady starts a host on the test's temp
 * folder and brings it to the city; the tests then look objects up through static registries and
 * let game time pass before judging the result. xUnit makes a new class instance for each test, so
 * tests do not share saves, while two hosts started within one test do. The building test makes
 * its own folder and host.
 */
using Glimmet.Engine;
using Glimmet.Game.PrivacyPolicy;

namespace Glimmet.Game.Tests.Startup;

/// <summary>The HUD of the running game: options fold out, music mutes and stays muted, the privacy link's gate.</summary>
public sealed class CityHudTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-hud-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        // A missing folder also ends up here, since DirectoryNotFoundException is an IOException;
        // cleanup trouble of that kind does not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private HeadlessHost CityReady()
    {
        var host = HeadlessGame.Start(_folder);
        HeadlessGame.ReachCity(host);
        host.RunSeconds(0.5f);
        return host;
    }

    /// <summary>
    /// Throws instead of returning null, so a failed lookup names the missing object.
    /// </summary>
    private static SceneObject Find(string name) => Scenes.FindObject(name) ?? throw new InvalidOperationException(name + " not found");

    [Fact]
    public void The_gear_folds_the_options_out_and_the_music_toggle_mutes_for_the_next_run_too()
    {
        using (var host = CityReady())
        {
            var menu = Find("Options Button").GetComponent<OptionsMenu>()!;
            Assert.True(menu.IsFolded);
            host.Tap(Find("Options Button"));
            host.RunSeconds(0.6f);
            Assert.False(menu.IsFolded);
            host.Tap(Find("Music Option"));
            host.RunSeconds(0.2f);
            Assert.True(UserSettingsManager.Get!.GetUserSettings().Muted);
            Assert.True(AudioCoreManager.Get!.IsMusicMuted());
        }
        // A new host on the same folder, started after the first one was disposed at the end of
        // its block: the mute has to be restored from what that run saved.
        using var second = CityReady();
        Assert.True(UserSettingsManager.Get!.GetUserSettings().Muted);
        Assert.True(AudioCoreManager.Get!.IsMusicMuted());
    }

    [Fact]
    public void The_hud_stays_hidden_until_the_city_shows_it()
    {
        using var host = HeadlessGame.Start(_folder);
        Assert.True(host.RunUntil(() => Scenes.ActiveScene.Name == ScenesManager.Lobby, 10f), "the lobby never came");
        host.RunSeconds(0.5f);
        var hud = Main.Get!.Transform.Find("HUD")!;
        foreach (var name in new[] { "Options Button", "Privacy Link", "Back Button", "CurrencyView", "XPBarView" })
            Assert.False(hud.Find(name)!.SceneObject.ActiveInHierarchy, name + " shows in the lobby");
        HeadlessGame.ReachCity(host);
        Assert.True(Find("Options Button").ActiveInHierarchy);
    }

    [Fact]
    public void A_quick_click_pressed_and_released_within_one_frame_opens_the_options()
    {
        using var host = CityReady();
        var gear = Find("Options Button");
        var menu = gear.GetComponent<OptionsMenu>()!;
        var point = host.ScreenPointOf(gear.Transform.Position, gear.Layer);
        // No frame runs between press and release, so both wait for the same frame; input handling
        // that only sampled the held state once a frame would miss the click.
        host.PointerDown(point);
        host.PointerUp(point);
        host.RunSeconds(0.6f);
        Assert.False(menu.IsFolded);
    }

    [Fact]
    public void The_privacy_link_asks_an_adult_first_and_opens_the_page_only_for_the_right_sum()
    {
        using var host = CityReady();
        host.Tap(Find("Privacy Link"));
        Assert.True(host.RunUntil(() => PopupManager.Get!.IsPopupOpen<ParentalControl>(), 2f));
        var gate = PopupManager.Get!.GetPopup<ParentalControl>()!;
        host.RunSeconds(0.6f);
        // Types a wrong answer digit by digit: a result of 12 becomes 13, sent as 1 and then 3,
        // with digit - '0' turning each character into its number.
        foreach (var digit in (gate.OperationResult + 1).ToString()) gate.CallbackNumber(digit - '0');
        gate.CallbackCheck();
        host.RunSeconds(1f);
        // A second has passed by now, so a page opened late by the wrong answer would be caught
        // too.
        Assert.Empty(host.OpenedUrls);
        // Reads the result again, so the right answer holds even if the gate set a new sum after
        // the wrong one.
        foreach (var digit in gate.OperationResult.ToString()) gate.CallbackNumber(digit - '0');
        gate.CallbackCheck();
        Assert.True(host.RunUntil(() => host.OpenedUrls.Count == 1, 3f));
        Assert.Equal(CoreMain.Instance!.GameSettings!.PrivacyPolicyUrl, host.OpenedUrls[0]);
        Assert.True(host.RunUntil(() => PopupManager.Get!.ShowingPopups.Count == 0, 3f));
    }
}

public sealed class EnterBuildingTests
{
    [Fact]
    public void Entering_a_building_from_the_street_opens_its_interior_and_leaving_goes_back_to_the_city()
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-enter-" + Guid.NewGuid().ToString("N")[..12]);
        using var host = HeadlessGame.Start(folder);
        HeadlessGame.ReachCity(host);
        var city = Scenes.FindFirst<CityMenuController>()!;
        host.Tap(city.GetBuildings()[0].GetEnterButton()!.SceneObject);
        // The scene name alone is not enough: the change must also have ended before the
        // interior's contents are checked.
        Assert.True(host.RunUntil(() => Scenes.ActiveScene.Name == "FashionInterior" && !ScenesManager.Get.IsChangeUnderWay, 10f));
        Assert.NotNull(Scenes.FindFirst<BuildingInteriorController>());
        Assert.NotEmpty(Scenes.FindAll<CharacterView>());
        Assert.NotEmpty(Scenes.FindAll<FurnitureView>());
        Assert.Equal(UIStates.BuildingInterior, UIManager.Get!.CurrentState);
        host.RunSeconds(2f);
        host.PressKey(Key.Escape);
        Assert.True(host.RunUntil(() => Scenes.ActiveScene.Name == ScenesManager.CityMenu && !ScenesManager.Get.IsChangeUnderWay, 10f));
        // The round trip must not leave a second root object behind.
        Assert.Single(Scenes.FindAll<Main>());
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
