/*
 * Checks the decoration of the street against the shipped scene, and the graffiti placement also
 * on a bare wall object. Spray builds that wall with a chosen seed, so spacing and order can be
 * tested without the facades. The other tests look up components in the city that the fixture
 * started: tags on their facades, the window material that follows the camera, and the bus stop
 * button.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>The street's tags, the rooms behind its windows and its bus stop, through the shipped game.</summary>
public sealed class StreetDecorTests : IDisposable
{
    private readonly GameInCity _game = new("decor");

    private HeadlessHost _host => _game.Host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Runs one placement on a throwaway wall and returns the tags' local X positions with their
    /// sprites, in placing order. The random source and sprites must be set before Place, and both
    /// lists are copied out before the wall is destroyed.
    /// </summary>
    private static (List<float> Places, List<Sprite?> Sprites) Spray(int seed)
    {
        var obj = new SceneObject("Test Wall");
        var wall = obj.AddComponent<CityMenuWallGraffitis>();
        wall.Random = new RandomSource(seed);
        wall._graffitiSprites = CityStreetExtras.GraffitiSprites.Select(Sprites.Get).ToList();
        wall.Place();
        var result = (wall.Placed.Select(t => t.Transform.LocalPosition.X).ToList(), wall.Placed.Select(t => t.Sprite).ToList());
        SceneObject.Destroy(obj);
        return result;
    }

    [Fact]
    public void Tags_take_about_half_the_places_two_apart_and_a_seed_repeats_them()
    {
        var (places, sprites) = Spray(7);
        var again = Spray(7);
        Assert.Equal(places, again.Places);
        Assert.Equal(sprites, again.Sprites);
        Assert.NotEqual(places, Spray(8).Places);
        // Multiples of 2 from 0 to 78 give 40 possible places, so about half means roughly 20,
        // with 10 to 30 allowed.
        Assert.InRange(places.Count, 10, 30);
        Assert.All(places, x => Assert.Equal(0f, x % 2f, 4));
        Assert.All(places, x => Assert.InRange(x, 0f, 78f));
        // The shuffled list is used in turn: no tag comes twice before all fourteen were used.
        var firstRound = sprites.Take(14).ToList();
        Assert.Equal(firstRound.Count, firstRound.Distinct().Count());
        // Each tag is compared with the one fourteen earlier: the 15th repeats the 1st, and the
        // 29th repeats the 15th.
        for (var i = 14; i < sprites.Count; i++) Assert.Same(sprites[i - 14], sprites[i]);
    }

    [Fact]
    public void The_street_keeps_tags_off_doors_and_gives_each_upper_wall_a_different_one()
    {
        var city = Scenes.FindFirst<CityMenuController>()!;
        var facades = city.GetBuildings();
        var wall = Scenes.FindFirst<CityMenuWallGraffitis>()!;
        Assert.NotEmpty(wall.Placed);
        foreach (var tag in wall.Placed)
        {
            var facade = tag.Transform.Parent!.SceneObject.GetComponent<BuildingView>();
            Assert.NotNull(facade);
            // A tag is a child of its facade, so local X is its distance from the facade's origin.
            // The absolute value lets one range serve both sides of the door.
            var reach = MathF.Abs(tag.Transform.LocalPosition.X);
            Assert.InRange(reach, CityStreetExtras.LowWallReach.X, CityStreetExtras.LowWallReach.Y);
        }
        var upper = Scenes.FindFirst<GraffitiesRandomizer>()!._graffitiRenderers.Select(r => r.Sprite).ToList();
        Assert.Equal(facades.Count, upper.Count);
        Assert.Equal(upper.Count, upper.Distinct().Count());
        // Needed beside the Distinct check, which would let a single missing sprite through as one
        // more different value.
        Assert.DoesNotContain(null, upper);
    }

    [Fact]
    public void Shop_windows_follow_the_street_camera()
    {
        var window = Scenes.FindAll<FakeInteriorUpdater>().First();
        var material = window.fakeInteriorMaterial!;
        var camera = CameraDrag.Instance!;
        // A frame must pass before each reading, so that the material holds the value for the
        // camera's current place.
        _host.RunFrames(1);
        var before = material.GetVector(Material.FakeCamPos);
        camera.MoveCam(3f);
        _host.RunFrames(1);
        var after = material.GetVector(Material.FakeCamPos);
        Assert.Equal(1f, after.W);
        Assert.True(after.X > before.X, $"the room behind the window did not shift ({before.X} to {after.X})");
        Assert.InRange(after.X, -FakeInteriorUpdater.MaxOffset, FakeInteriorUpdater.MaxOffset);
    }

    [Fact]
    public void The_bus_stop_rides_to_the_fashion_shop_once_per_visit()
    {
        HeadlessGame.KeepRoomsQuiet();
        var stop = Scenes.FindFirst<SwitchBuildingIngameButton>()!;
        var button = stop._button!;
        _host.Tap(button.SceneObject);
        // The button is already off when the tap returns, before the ride has ended, which is what
        // makes the second press harmless.
        Assert.False(stop._enabled);
        // A second press while the ride is under way changes nothing.
        stop.OnPress();
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled(CityStreetExtras.BusStopScene), 10f), "the bus never arrived");
        Assert.Equal(CityStreetExtras.BusStopScene, Scenes.ActiveScene.Name);
    }
}
