/*
 * Drives the whole game headlessly and checks the street's buttons, scene changes and camera. The
 * constructor waits until the city is loaded and its camera exists, and each test then acts
 * through taps, drags or direct calls. Messages gathered in _log show what has or has not happened
 * so far. Cam and City look up the live objects at each use, so they are valid only while the city
 * scene is loaded.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>The city street of the running game: facades, entering and locked buildings, the panning camera.</summary>
public sealed class StreetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder and starts
    /// without data from another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-street-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<string> _log = new();
    private readonly HeadlessHost _host;

    public StreetTests()
    {
        // Subscribed before the start so that messages from start-up are caught too; some tests
        // require that certain ones are absent.
        Log.Logged += OnLogged;
        _host = HeadlessGame.Start(_folder);
        Assert.True(_host.RunUntil(() => ScenesManager.Get.ActiveScene == ScenesManager.CityMenu
            && !ScenesManager.Get.IsChangeUnderWay && CameraDrag.Instance != null, 20f));
        _host.RunFrames(2);
    }

    private void OnLogged(LogLevel level, string text) => _log.Add(text);

    /// <summary>
    /// The host goes first, so that it no longer uses the folder when that is deleted. The log
    /// event is static and would otherwise keep this instance alive and listening. An IOException
    /// on deletion is ignored, since a leftover folder says nothing about the test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Log.Logged -= OnLogged;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static CameraDrag Cam => CameraDrag.Instance!;
    private static float CamX => Cam.Transform.Position.X;
    private static CityMenuController City => Scenes.FindFirst<CityMenuController>()!;

    /// <summary>
    /// Moves the pointer in equal steps with one frame for each, so the game sees a steady drag:
    /// -200 pixels in 10 frames is -20 a frame. Negative values pull the street left and so move
    /// the camera right. Frames must be above zero for the pointer to move at all.
    /// </summary>
    private void DragBy(float pixels, int frames)
    {
        var p = new Vector2(640, 360);
        _host.PointerDown(p);
        _host.RunFrames(1);
        for (var i = 0; i < frames; i++)
        {
            p.X += pixels / frames;
            _host.PointerMove(p);
            _host.RunFrames(1);
        }
        _host.PointerUp(p);
        _host.RunFrames(1);
    }

    [Fact]
    public void Nine_facades_follow_the_city_order_and_show_the_enter_button_of_each_open_building()
    {
        var ids = City.GetBuildings().Select(b => b.GetData()!.ID).ToArray();
        // Compares in order, not just as a set, so the facades must stand as the settings list
        // them.
        Assert.Equal(BuildingsManager.Get!.Settings.BuildingsInfo.Select(b => b.ID), ids);
        Assert.Equal(9, ids.Distinct().Count());
        Assert.All(City.GetBuildings(), b =>
        {
            Assert.True(b.GetEnterButton()!.SceneObject.ActiveSelf);
            Assert.False(b.GetLockButton()!.SceneObject.ActiveSelf);
            Assert.False(b.ProgressBar!.ActiveSelf);
        });
        Assert.Same(City.GetBuildings()[0], City.GetFirstBuilding());
        Assert.Equal(UIStates.CityMenu, UIManager.Get!.CurrentState);
        Assert.Equal(ScenesManager.CityMenu, UIManager.Get.LastBuildingScene);
    }

    [Fact]
    public void Tapping_an_enter_button_hides_the_interface_flies_in_and_requests_the_interior_once_the_cover_is_opaque()
    {
        var view = City.GetBuildings()[0];
        _host.Tap(view.GetEnterButton()!.SceneObject);
        _host.RunFrames(1);
        Assert.Equal(UIStates.HideAll, UIManager.Get!.CurrentState);
        // One frame after the tap the interior must not be mentioned in the log yet: the scene is
        // requested only once the fade covers the view.
        Assert.DoesNotContain(_log, l => l.Contains("FashionInterior"));

        _host.RunSeconds(0.45f);
        Assert.Equal("FashionInterior", ScenesManager.Get.SceneToLoad);
        Assert.Equal(1f, Cam.FadeRenderer!.Color.A, 3);
        // Rotates the +Z axis by the camera's rotation. An unturned camera gives (0, 0, 1), which
        // fails the Y check; a Z above 0.5 means it still faces mostly towards the street.
        var forward = Vector3.Transform(Vector3.UnitZ, Cam.Transform.Rotation);
        Assert.True(forward.Z > 0.5f && forward.Y < 0f, "the camera turned down towards the door");
        Assert.True(_host.RunUntil(() => Scenes.ActiveScene.Name == "FashionInterior", 10f));
    }

    /// <summary>
    /// Records the calls in order, so a test can check both what was asked for and in which
    /// sequence. It always reports the selection as closed.
    /// </summary>
    private sealed class FakeMenus : IUIMenus
    {
        public readonly List<string> Calls = new();
        public bool IsGameSelectionOpen => false;
        public void OpenGameSelection() => Calls.Add("games");
        public void SetGameOrigin(string origin) => Calls.Add(origin);
        public void OpenCharacters() { }
        public void OpenBasketLevelSelection() { }
    }

    [Fact]
    public void A_locked_building_tap_opens_the_game_selection_once_with_the_building_as_origin()
    {
        Assert.DoesNotContain(_log, l => l.Contains("is registered;"));
        var locked = City.GetBuildings()[2];
        // Replaces the building's state on the live view, so the lock button shows without playing
        // through any progress.
        locked.Setup(new BuildingData(BuildingID.ROLLER, ProgressState.Locked), 0.4f);
        Cam.MoveCam(locked.Transform.Position.X - CamX);
        _host.RunFrames(1);
        // The second tap comes while the popup from the first is showing, and must not add another
        // one.
        for (var i = 0; i < 2; i++)
        {
            _host.Tap(locked.GetLockButton()!.SceneObject);
            _host.RunFrames(2);
        }
        Assert.DoesNotContain(_log, l => l.Contains("No IUIMenus is registered"));
        Assert.Single(PopupManager.Get!.ShowingPopups, p => p is PlayGamesPopupController);
        Assert.Equal(BuildingView.LockedBuildingOrigin, Minigame.GameOrigin);
    }

    [Fact]
    public void Inside_an_interior_the_request_timer_runs_five_times_more_slowly_and_at_full_speed_again_outside()
    {
        var characters = CharactersManager.Get!;
        // The timer counts down, so the time that passed is the earlier value minus the later one.
        float Elapsed(float seconds)
        {
            var before = characters.TimeUntilNewRequests;
            _host.RunSeconds(seconds);
            return before - characters.TimeUntilNewRequests;
        }

        Assert.False(characters.IsInsideBuildingInterior);
        Assert.Equal(0.5f, Elapsed(0.5f), 2);

        ScenesManager.Get.LoadScene("FashionInterior");
        Assert.True(_host.RunUntil(() => ScenesManager.Get.ActiveScene == "FashionInterior" && !ScenesManager.Get.IsChangeUnderWay, 10f));
        Assert.True(characters.IsInsideBuildingInterior);
        Assert.DoesNotContain(_log, l => l.Contains("is registered;")); // no gift waits: nothing was skipped
        // Half a second at a fifth of the speed takes 0.1 off the timer.
        Assert.Equal(0.1f, Elapsed(0.5f), 2);

        ScenesManager.Get.LoadScene(ScenesManager.CityMenu);
        Assert.True(_host.RunUntil(HeadlessGame.CitySettled, 10f));
        Assert.False(characters.IsInsideBuildingInterior);
        Assert.Equal(0.5f, Elapsed(0.5f), 2);
    }

    [Fact]
    public void Locked_facades_show_lock_and_progress_open_the_games_and_a_facade_without_interior_shows_nothing()
    {
        var menus = new FakeMenus();
        // Must be registered before the lock button is tapped, so that the request reaches this
        // recorder and can be read from Calls.
        _host.World.Services.Add<IUIMenus>(menus);
        var views = City.GetBuildings();
        views[1].Setup(new BuildingData(BuildingID.BURGER, ProgressState.InProgress), 0.4f);
        views[2].Setup(new BuildingData(BuildingID.ROLLER, ProgressState.Locked), 0.4f);
        // This info carries nothing but an ID, so the view has no interior to offer and shows no
        // button even though its state is Locked.
        views[3].Info = new BuildingInfo { ID = BuildingID.DISCO };
        views[3].Setup(new BuildingData(BuildingID.DISCO, ProgressState.Locked), 0.4f);

        (bool Lock, bool Bar, bool Enter) Shown(BuildingView v) =>
            (v.GetLockButton()!.SceneObject.ActiveSelf, v.ProgressBar!.ActiveSelf, v.GetEnterButton()!.SceneObject.ActiveSelf);
        Assert.Equal((true, true, false), Shown(views[1]));
        Assert.Equal((true, false, false), Shown(views[2]));
        Assert.Equal((false, false, false), Shown(views[3]));
        // The progress handed to Setup becomes the fill's X scale directly: 0.4 is a bar filled to
        // 40 percent.
        Assert.Equal(new Vector3(0.4f, 1f, 1f), views[1].ProgressBarFill!.LocalScale);

        Cam.MoveCam(views[1].Transform.Position.X - CamX);
        _host.RunFrames(1);
        _host.Tap(views[1].GetLockButton()!.SceneObject);
        _host.RunFrames(2);
        // The origin has to be set before the selection opens, so the order of the two entries
        // matters.
        Assert.Equal(new[] { BuildingView.LockedBuildingOrigin, "games" }, menus.Calls);
        Assert.Equal(UIStates.CityMenu, UIManager.Get!.CurrentState);
    }

    [Fact]
    public void A_drag_pans_against_the_finger_with_inertia_and_the_root_object_follows()
    {
        Assert.Equal(0f, CamX);
        Assert.Equal(0.5f, Cam.Transform.Position.Y, 4); // 16:9 is below the wide aspect
        var near = Cam.ParallaxLayers[1].Transform!;
        // Taken while the camera is at 0, so the camera's final X is also the full distance that
        // the layer has to answer for.
        var nearStart = near.Position.X;

        DragBy(-200f, 10);
        var afterRelease = CamX;
        Assert.True(afterRelease > 0.5f, $"the camera moved right ({afterRelease})");
        // Exact equality is meant: the root object takes the camera's position in the same frame,
        // without lagging behind.
        Assert.Equal(CamX, Main.Get!.Transform.Position.X);
        Assert.True(Cam.Velocity.X > 0f);

        _host.RunSeconds(0.5f);
        Assert.True(CamX > afterRelease, "inertia keeps it gliding");
        _host.RunSeconds(3f);
        Assert.True(Cam.Velocity.Length() <= 0.1f);
        var rest = CamX;
        // A small velocity may remain, but it must no longer move the camera at all, hence the
        // exact comparison after ten more frames.
        _host.RunFrames(10);
        Assert.Equal(rest, CamX);
        Assert.Equal(CamX, Main.Get.Transform.Position.X);
        // A layer moves by its speed times the camera's travel. With a speed of 0.5, a camera at
        // rest at 4 would have shifted it by 2.
        Assert.Equal(nearStart + rest * Cam.ParallaxLayers[1].Speed, near.Position.X, 3);
        Assert.True(Cam.LeftArrow!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_camera_stops_at_its_limits_and_the_layers_stay_there()
    {
        var far = Cam.ParallaxLayers[0].Transform!;
        DragBy(-4000f, 20);
        _host.RunSeconds(2f);
        Assert.Equal(Cam.MaxX, CamX);
        Assert.False(Cam.RightArrow!.SceneObject.ActiveSelf);
        var farAtMax = far.Position.X;
        // Pulls further in the blocked direction. The layers must follow the camera's real
        // movement, not the finger, or the far one would slide on here.
        DragBy(-400f, 10);
        Assert.Equal(Cam.MaxX, CamX);
        Assert.Equal(farAtMax, far.Position.X);

        Cam.MoveCam(-1000f);
        Assert.Equal(Cam.MinX, CamX);
        Assert.False(Cam.LeftArrow!.SceneObject.ActiveSelf);
        // From the left limit, 1.26 units are enough to show the arrow, and the step back to 1.25
        // hides it again. The steps build on each other, so their order counts.
        Cam.MoveCam(1.26f);
        Assert.True(Cam.LeftArrow.SceneObject.ActiveSelf);
        Cam.MoveCam(-0.01f);
        Assert.False(Cam.LeftArrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Popups_block_the_drag_and_leaving_the_city_saves_the_position_and_puts_the_root_back()
    {
        // The drag is blocked but the camera is not moved meanwhile, so X stays exactly 0 until
        // scrolling is allowed again.
        Cam.BlockScroll();
        DragBy(-300f, 10);
        Assert.Equal(0f, CamX);
        Cam.EnableScroll();
        Cam.MoveCam(7.5f);
        // Read now because the name is part of the preference key and the camera is gone once the
        // scene has been left.
        var camName = Cam.SceneObject.Name;
        Assert.Equal(7.5f, Main.Get!.Transform.Position.X);

        ScenesManager.Get.LoadScene(ScenesManager.CityMenu);
        // Waits for the moment between the old camera's removal and the arrival of a new one, as
        // the city is loaded again from itself.
        Assert.True(_host.RunUntil(() => CameraDrag.Instance == null, 5f));
        // The default of -1 can't be mistaken for the saved 7.5, so a missing key fails.
        Assert.Equal(7.5f, Prefs.GetFloat(CameraDrag.ScrollPositionKey + camName, -1f));
        Assert.Equal(0f, Main.Get.Transform.Position.X);
    }
}
