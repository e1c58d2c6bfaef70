/*
 * Plays the running game with pointer input from the street into the third building's room. Both
 * tests start with EnterThirdBuilding, which leaves the room settled. One then returns and
 * compares the camera with the stored scroll position, the other drags the room sideways.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>A mouse-only walk of the running game: the street, a room and back.</summary>
public sealed class StreetAndRoomTests : IDisposable
{
    private readonly GameInCity _game = new("walk");

    private HeadlessHost _host => _game.Host;

    public void Dispose() => _game.Dispose();

    private void EnterThirdBuilding()
    {
        HeadlessGame.KeepRoomsQuiet();
        var camera = CameraDrag.Instance!;
        var building = Scenes.FindFirst<CityMenuController>()!.GetBuildings()[2];
        // MoveCam takes a distance, not a target, so the camera's own X is subtracted. The button
        // has to be in view before it can be tapped.
        camera.MoveCam(building.Transform.Position.X - camera.Transform.Position.X);
        _host.RunFrames(2);
        _host.Tap(building.GetEnterButton()!.SceneObject);
        Assert.True(_host.RunUntil(() => Scenes.ActiveScene.Name != ScenesManager.CityMenu && !ScenesManager.Get.IsChangeUnderWay
            && Scenes.GetSceneByName(ScenesManager.TransitionScene) == null, 10f), "the interior never settled");
        _host.RunSeconds(0.5f);
    }

    [Fact]
    public void Back_from_a_room_the_street_starts_where_it_was_left()
    {
        EnterThirdBuilding();
        // NaN as the default makes a missing key fail the next check, since NaN > 1 is false.
        var saved = Prefs.GetFloat(CameraDrag.ScrollPositionKey + "Main Camera", float.NaN);
        Assert.True(saved > 1f, $"the street's position was not kept ({saved})");

        _host.Tap(Scenes.FindObject("Back Button")!);
        Assert.True(_host.RunUntil(HeadlessGame.CitySettled, 10f), "the city was not loaded");
        var camera = CameraDrag.Instance!;
        Assert.Equal(saved, camera.Transform.Position.X, 2);
    }

    [Fact]
    public void A_room_follows_the_finger_as_the_street_does()
    {
        EnterThirdBuilding();
        var scroller = ScrollableScenario.Get!;
        var before = scroller.GetPosition();
        // Drag from right to left: the room moves left with the finger, showing more of its right side.
        var y = Screen.Height * 0.4f;
        _host.Drag(new Vector2(Screen.Width * 0.7f, y), new Vector2(Screen.Width * 0.4f, y), 0.4f);
        _host.RunFrames(2);
        // Half a unit of margin keeps a tiny drift from passing as a drag.
        Assert.True(scroller.GetPosition() < before - 0.5f, $"the room moved from {before} to {scroller.GetPosition()} against a leftward drag");
    }
}
