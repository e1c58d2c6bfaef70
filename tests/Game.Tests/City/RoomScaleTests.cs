/*
 * Enters the fashion shop of a headless game and measures it as a player sees it: how far the room
 * reaches past the view, how tall a doll and a pet stand, and how large the touch areas are.
 * EnterFashion performs the entry and hands back the running game, which the calling test
 * disposes. The tests then read the live scene through Scenes and Camera.Main, so the game has to
 * stay undisposed until the last reading.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>The fashion shop of the running game at a child's scale, on screens from 4:3 to 21:9.</summary>
public sealed class RoomScaleTests
{
    private static GameInCity EnterFashion(int width, int height, Action? seed = null)
    {
        var game = new GameInCity("room-scale", width, height);
        // The seed runs once the game's managers exist but before the tap on the shop, so the room
        // is built from the changed data.
        seed?.Invoke();
        var city = Scenes.FindFirst<CityMenuController>()!;
        game.Host.Tap(city.GetBuildings()[0].GetEnterButton()!.SceneObject);
        Assert.True(game.Host.RunUntil(() => HeadlessGame.SceneSettled("FashionInterior"), 10f), "the interior never settled");
        game.Host.RunSeconds(1f);
        return game;
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_room_covers_the_view_at_both_scroll_limits(int width, int height)
    {
        using var game = EnterFashion(width, height);
        var camera = Camera.Main!;
        // The cast keeps the aspect fractional: 1024 / 768 in integers would give 1 instead of
        // 1.333.
        Assert.Equal(ScreenResolution.FittedSize(width / (float)height), camera.OrthographicSize, 3);
        var scroller = Scenes.FindFirst<BuildingInteriorController>()!.GetScroll()!;
        // Both targets lie far beyond the room, so the scroller stops at its limits. There the
        // room's edge may coincide with the view's, hence the tolerance on x.
        foreach (var far in new[] { 1000f, -1000f })
        {
            scroller.ScrollScenario(far);
            game.Host.RunFrames(1);
            var room = scroller._backgroundRenderer!.Bounds;
            var low = camera.ViewportToWorldPoint(Vector3.Zero);
            var high = camera.ViewportToWorldPoint(Vector3.One);
            Assert.True(room.Min.X <= low.X + 1e-3f && room.Max.X >= high.X - 1e-3f, $"scrolled to {far}: room x {room.Min.X}..{room.Max.X}, view {low.X}..{high.X}");
            Assert.True(room.Min.Y <= low.Y && room.Max.Y >= high.Y, $"room y {room.Min.Y}..{room.Max.Y}, view {low.Y}..{high.Y}");
        }
    }

    [Fact]
    public void At_720p_a_standing_doll_is_a_third_of_the_view_and_a_pet_half_a_doll()
    {
        using var game = EnterFashion(1280, 720);
        var interior = Scenes.FindFirst<BuildingInteriorController>()!;
        var infos = RecordsContent.Characters.CharacterList;
        // Pauses the character before measuring, because a playing animation would change the
        // height of its bounds, and destroys it afterwards so that the doll is gone when the pet
        // is built.
        float HeightOf(CharacterInfo info)
        {
            var view = CharacterTemplates.Build(info, interior.GetCharactersContainer(), interior.GetCharactersScale(info));
            view.StateMachine!.Pause(true);
            game.Host.RunFrames(2);
            var h = view.SkeletonAnimation!.Bounds.Size.Y;
            SceneObject.Destroy(view.SceneObject);
            return h;
        }
        var doll = HeightOf(infos.First(i => i.CharacterType == CharacterType.Glimmet && i.CharacterTemplate != null));
        var pet = HeightOf(infos.First(i => i.IsPet && i.CharacterTemplate != null));
        // OrthographicSize is half the view's height: at size 5 the view is 10 units high and a
        // doll of 2.8 to 4 units passes.
        Assert.InRange(doll / (2f * Camera.Main!.OrthographicSize), 0.28f, 0.40f);
        Assert.InRange(pet / doll, 0.4f, 0.6f);
    }

    [Fact]
    public void Every_furniture_and_gift_box_collider_is_at_least_a_finger_wide()
    {
        using var game = EnterFashion(1280, 720, () =>
        {
            var shop = BuildingsManager.Get!.GetBuildingData(BuildingID.FASHION)!;
            shop.GetFurniData("ClothesRack")!.State = FurnitureState.ReadyToOpen;
            BuildingsManager.Get.SaveData();
        });
        var colliders = Scenes.FindAll<FurnitureView>().SelectMany(v => v.SceneObject.GetComponentsInChildren<BoxCollider2D>())
            .Concat(Scenes.FindAll<PresentController>().Select(p => p.SceneObject.GetComponent<BoxCollider2D>()!)).ToList();
        // Proves the seeded gift box is there; otherwise the loop could pass without measuring
        // one.
        Assert.Contains(colliders, c => c.SceneObject.GetComponent<PresentController>() != null);
        foreach (var c in colliders)
        {
            var present = c.SceneObject.GetComponent<PresentController>();
            // A mirrored piece has a negative scale, which without Abs would give a negative
            // width.
            var s = c.Size * new Vector2(MathF.Abs(c.Transform.LossyScale.X), MathF.Abs(c.Transform.LossyScale.Y));
            // A box still appearing grows to its rest scale.
            if (present != null) s = c.Size * Interiors.RoomUIWorldScale;
            Assert.True(s.X >= ButtonBuilder.MinTouchSize && s.Y >= ButtonBuilder.MinTouchSize, $"{c.SceneObject.Name}: {s}");
        }
    }
}
