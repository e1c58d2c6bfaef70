/*
 * Drives the shipped game in a headless host and checks how the building row and the edit toggle
 * behave inside a room. Each test loads an interior through Enter, which waits for the scene to
 * settle, then taps objects, lets the host run for some frames or seconds and reads the state of
 * the live components. Saved state that the room should show must be set before Enter. xUnit
 * creates the class anew for each test, so each one works on its own GameInCity and disposes it at
 * the end.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>The building row and the edit toggle of a room, through the shipped game and a scripted finger.</summary>
public sealed class BuildingMenuTests : IDisposable
{
    private readonly GameInCity _game = new("menu");

    private HeadlessHost _host => _game.Host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Waits up to 10 seconds for the room to settle and then half a second more, so that a test
    /// starts from a room at rest. The null-forgiving mark checks nothing at run time: a scene
    /// without the controller returns null, and the test fails at its first use.
    /// </summary>
    private BottomMenuController Enter(string scene)
    {
        HeadlessGame.KeepRoomsQuiet();
        ScenesManager.Get.LoadScene(scene);
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled(scene), 10f), scene + " never settled");
        _host.RunSeconds(0.5f);
        return Scenes.FindFirst<BottomMenuController>()!;
    }

    /// <summary>
    /// Reads the camera on every call, so a test has to copy the value before the row moves if it
    /// wants the resting height to compare with.
    /// </summary>
    private static float CameraY => Camera.Main!.Transform.Position.Y;

    private static BuildingInfo Info(BuildingID id) => RecordsContent.Buildings.Find(id)!;

    [Fact]
    public void The_row_shows_every_building_with_its_own_plain_and_disabled()
    {
        var menu = Enter("BurgerInterior");
        Assert.Equal(9, menu.Buttons.Count(b => b.SceneObject.ActiveSelf));
        var own = menu.ButtonOf(BuildingID.BURGER)!;
        Assert.False(own._selfButton!.IsEnabled());
        // The building one stands in has the plain icon and a disabled button, while another
        // building such as GYM has the framed icon and can be pressed.
        Assert.Same(Sprites.Get(Info(BuildingID.BURGER).SimplifiedIcon!), own._buildingImage!.Sprite);
        Assert.False(own._shadow!.ActiveSelf || own._lockIcon!.ActiveSelf || own._emojiIcon!.ActiveSelf);
        var other = menu.ButtonOf(BuildingID.GYM)!;
        Assert.True(other._selfButton!.IsEnabled());
        Assert.Same(Sprites.Get(Info(BuildingID.GYM).SimplifiedFramedIcon!), other._buildingImage!.Sprite);
        Assert.False(other._lockIcon!.ActiveSelf);
        Assert.True(menu.Hidden);
    }

    [Fact]
    public void The_show_press_raises_the_row_and_a_press_elsewhere_lowers_it()
    {
        var menu = Enter("GymInterior");
        var cameraY = CameraY;
        var show = menu._showButton!;
        _host.Tap(show.SceneObject);
        // The press itself was a button's: the row is up and stays up.
        Assert.False(menu.Hidden);
        Assert.False(show.SceneObject.ActiveSelf);
        // The row and the camera take time to move, so their positions are read only after this
        // wait, while the Hidden flag and the show button have already changed on the press.
        _host.RunSeconds(0.7f);
        Assert.False(menu.Hidden);
        Assert.Equal(cameraY - BottomMenuController.CameraDrop, CameraY, 3);
        Assert.Equal(menu.OriginalYPos, menu._menuParent!.LocalPosition.Y, 3);

        // A press on the room, which no button takes, lowers it and gives the camera back.
        _host.Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.35f));
        Assert.True(menu.Hidden);
        _host.RunSeconds(0.7f);
        Assert.Equal(cameraY, CameraY, 3);
        Assert.Equal(menu.OriginalYPos - BottomMenuController.HiddenDrop, menu._menuParent.LocalPosition.Y, 3);
        Assert.True(show.SceneObject.ActiveSelf);

        // Hiding at once leaves the camera where it is.
        menu.Show(true);
        _host.RunSeconds(0.7f);
        menu.Hide(false);
        Assert.Equal(cameraY - BottomMenuController.CameraDrop, CameraY, 3);
    }

    [Fact]
    public void A_hop_to_another_building_and_back_ends_on_the_street()
    {
        var menu = Enter("BurgerInterior");
        _host.Tap(menu._showButton!.SceneObject);
        _host.RunSeconds(0.7f);
        _host.Tap(menu.ButtonOf(BuildingID.DISCO)!.SceneObject);
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled("DiscoInterior"), 10f), "the hop never arrived");
        _host.RunSeconds(0.3f);
        _host.Tap(Scenes.FindObject("Back Button")!);
        Assert.True(_host.RunUntil(HeadlessGame.CitySettled, 10f), "back after a hop did not reach the street");
    }

    [Fact]
    public void A_locked_building_offers_the_games_instead()
    {
        // Set before the room is entered, so that the row finds the building locked when it comes
        // up.
        BuildingsManager.Get!.GetBuildingData(BuildingID.COSPLAY)!.State = ProgressState.Locked;
        var menu = Enter("BurgerInterior");
        var locked = menu.ButtonOf(BuildingID.COSPLAY)!;
        Assert.True(locked._lockIcon!.ActiveSelf);
        _host.Tap(menu._showButton!.SceneObject);
        _host.RunSeconds(0.7f);
        _host.Tap(locked.SceneObject);
        Assert.True(_host.RunUntil(() => InteriorHooks.IsGameSelectionOpen, 3f), "the game selection did not open");
        // The tap on a locked building must not travel: the room is still the active scene behind
        // the game selection.
        Assert.Equal("BurgerInterior", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Edit_mode_marks_the_pieces_and_wakes_only_the_characters_it_hid()
    {
        var menu = Enter("FashionInterior");
        var interior = Scenes.FindFirst<BuildingInteriorController>()!;
        var toggle = Scenes.FindFirst<BuildingEditorButton>()!;
        // Copied to a list so that the checks before and after the toggle look at the same
        // characters.
        var characters = interior.Characters.Where(c => c != null).ToList();
        Assert.NotEmpty(characters);
        // One the room had put away itself.
        var away = characters[0];
        // Put away before edit mode starts, so that the toggle meets one character that is already
        // inactive and must not count it among those it hides.
        away.SceneObject.SetActive(false);

        _host.Tap(toggle.SceneObject);
        _host.RunFrames(2);
        Assert.True(toggle.EditorEnabled);
        Assert.All(interior.UnlockedFurnitureList, v => Assert.True(v.GetActiveEditorMode()));
        Assert.All(interior.UnlockedFurnitureList, v => Assert.True(v._editorMode!.Transform.ChildCount > 0, "no dashed outline"));
        Assert.All(characters, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.True(menu.Hidden);

        _host.Tap(toggle.SceneObject);
        _host.RunFrames(2);
        Assert.False(toggle.EditorEnabled);
        Assert.All(interior.UnlockedFurnitureList, v => Assert.False(v.GetActiveEditorMode()));
        // Leaving edit mode wakes the characters it hid and leaves this one asleep. Waking the
        // whole list would fail here, and waking none would fail on the next line, which skips
        // this first character.
        Assert.False(away.SceneObject.ActiveSelf);
        Assert.All(characters.Skip(1), c => Assert.True(c.SceneObject.ActiveSelf));
    }
}
