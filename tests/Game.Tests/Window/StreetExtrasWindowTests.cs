/*
 * Photographs the street near a diamond and then a room with its building row raised, at two
 * window shapes, and checks both pictures around recorded pixels. Walk moves the camera, picks the
 * diamond and the tag nearest to it, loads the room and notes where the row's icons and the edit
 * toggle lie on screen. The test reads these points after the run, so they must be taken in the
 * same step as the picture they belong to.
 */
using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// The street with its tags and diamonds, and a room with its building row raised: the pictures show the tags, a
/// diamond and nine building icons, with nothing missing.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class StreetExtrasWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_street_shows_graffiti_and_diamonds_and_a_room_raises_nine_building_icons(int width, int height)
    {
        using var tmp = new TempFolder();
        var script = new Walk(tmp);
        var code = script.Run(tmp.File("data"), width, height, maxFrames: 4000);
        WindowScript.Keep($"extras-{width}-", script.Street, script.Room);
        script.AssertFinished(code);

        using var street = SKBitmap.Decode(script.Street);
        Assert.NotNull(street);
        Assert.Equal(0, WindowScript.MagentaPixels(street));
        // The tag is sampled with a smaller size than the diamond and needs fewer colours.
        Assert.True(WindowScript.Colours(street, script.Diamond, 16) >= 12, "the diamond is flat");
        Assert.True(WindowScript.Colours(street, script.Tag, 14) >= 8, "the tag is flat");

        using var room = SKBitmap.Decode(script.Room);
        Assert.NotNull(room);
        Assert.Equal(0, WindowScript.MagentaPixels(room));
        // The exact count is checked first, as the loop below would pass on an empty list.
        Assert.Equal(9, script.Icons.Count);
        foreach (var icon in script.Icons)
        {
            Assert.InRange(icon.X, 0f, width);
            Assert.True(WindowScript.Colours(room, icon, 20) >= 15, $"the building icon at {icon} is flat");
        }
        // The row keeps clear of the corner buttons: the edit toggle on the left, the games button on the right.
        Assert.True(script.Icons.Min(i => i.X) > script.Toggle.X, "the row runs under the edit toggle");
    }

    private sealed class Walk(TempFolder tmp) : WindowScript
    {
        public string Street { get; } = tmp.File("street.png");
        public string Room { get; } = tmp.File("room.png");
        public SKPoint Diamond { get; private set; }
        public SKPoint Tag { get; private set; }
        public List<SKPoint> Icons { get; } = [];
        public SKPoint Toggle { get; private set; }

        protected override void Act()
        {
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.CitySettled()) return;
                    // Starts from the leftmost diamond. First throws if the street has none, so
                    // the walk ends here in that case.
                    var diamond = Scenes.FindAll<RewardPickup>().OrderBy(d => d.Transform.Position.X).First();
                    var camera = CameraDrag.Instance!;
                    // MoveCam is given a distance and not a target: with the camera at 3 and the
                    // diamond at 10 it gets 7.
                    camera.MoveCam(diamond.Transform.Position.X - camera.Transform.Position.X);
                    Next(0.5f);
                    break;
                case 1:
                    var view = Camera.Main!;
                    // Chosen again by distance from the camera, so the target suits the view
                    // wherever the move came to rest.
                    var shown = Scenes.FindAll<RewardPickup>()
                        .OrderBy(d => MathF.Abs(d.Transform.Position.X - view.Transform.Position.X)).First();
                    Diamond = PixelOf(shown.Transform.Position);
                    // Tags come from two sources, the placed graffiti and the randomizer's
                    // renderers. Renderers without a sprite are dropped, because they draw nothing
                    // that could be sampled.
                    var tag = Scenes.FindFirst<CityMenuWallGraffitis>()!.Placed
                        .Concat(Scenes.FindFirst<GraffitiesRandomizer>()!._graffitiRenderers.Where(r => r.Sprite != null))
                        .OrderBy(t => MathF.Abs(t.Transform.Position.X - view.Transform.Position.X)).First();
                    Tag = PixelOf(tag.Transform.Position);
                    Shoot(Street);
                    Next(0.2f);
                    break;
                case 2:
                    // Called before the room is loaded, so that it already holds when the room
                    // starts.
                    HeadlessGame.KeepRoomsQuiet();
                    ScenesManager.Get.LoadScene("BurgerInterior");
                    Next(0.5f);
                    break;
                case 3:
                    if (!HeadlessGame.SceneSettled("BurgerInterior")) return;
                    // The row is raised only once the room has settled, and the wait after it lets
                    // it come to rest before the icons are located.
                    Scenes.FindFirst<BottomMenuController>()!.Show(true);
                    Next(1f);
                    break;
                case 4:
                    // The row belongs to the interface, so its positions are projected through the
                    // interface camera and not the one that shows the room.
                    var ui = UIManager.Get!.UICamera!;
                    foreach (var button in Scenes.FindFirst<BottomMenuController>()!.Buttons)
                    {
                        var s = ui.WorldToScreenPoint(button.Transform.Position);
                        // Screen points count Y from the bottom and pictures from the top, hence
                        // the flip: at a height of 720, a Y of 100 becomes 620.
                        Icons.Add(new SKPoint(s.X, Screen.Height - s.Y));
                    }
                    var toggle = ui.WorldToScreenPoint(Scenes.FindFirst<BuildingEditorButton>()!.Transform.Position);
                    // Moves the point from the toggle's centre towards its right side. The
                    // interface is 10 units high, so at a height of 720 the shift is 0.5 * 72 *
                    // 1.2 = 43.2 pixels. The test wants the leftmost icon to the right of this
                    // point.
                    Toggle = new SKPoint(toggle.X + 0.5f * Screen.Height / 10f * 1.2f, Screen.Height - toggle.Y);
                    Shoot(Room);
                    Next(0.2f);
                    break;
                default:
                    Finish();
                    break;
            }
        }
    }
}
