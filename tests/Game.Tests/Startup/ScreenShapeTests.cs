/*
 * Checks that HUD buttons and scroll arrows stay inside the screen at several window sizes, in the
 * city and in a room. AssertOnScreen projects the bounds of an object's visible sprites through
 * the camera that draws its layer; AssertHudAndArrowsOnScreen applies it to the city's HUD and
 * right arrow, then compares the buttons pairwise for overlap. The city test repeats this after
 * changing the window's shape, while the room test loads an interior and checks both of its
 * arrows.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Startup;

/// <summary>The HUD and the street's arrows of the running game on every screen shape, and after the window changes shape.</summary>
public sealed class ScreenShapeTests
{
    /// <summary>
    /// Looked up by name in the city and in the room; Find throws on a missing one, so each must
    /// exist in both places.
    /// </summary>
    private static readonly string[] HudButtons = ["Back Button", "Options Button", "Privacy Link", "CurrencyView", "XPBarView", CollectionNames.CharactersButton];

    /// <summary>Everything drawn by the object's renderers lies inside the screen seen by the front-most camera of its layer.</summary>
    private static void AssertOnScreen(SceneObject obj)
    {
        // The highest depth is drawn last and so lies in front. Last throws if no camera draws the
        // layer.
        var camera = Camera.AllCameras.Where(c => Layers.InMask(obj.Layer, c.CullingMask)).OrderBy(c => c.Depth).Last();
        foreach (var renderer in obj.GetComponentsInChildren<SpriteRenderer>())
        {
            // A renderer that draws nothing has no say in whether the object fits.
            if (!renderer.IsActiveAndEnabled || renderer.Sprite == null) continue;
            var b = renderer.Bounds;
            foreach (var corner in new[] { b.Min, b.Max })
            {
                var p = camera.WorldToScreenPoint(corner);
                // Half a pixel of slack absorbs rounding: on a 1024 wide screen, X may run from
                // -0.5 to 1024.5.
                Assert.True(p.X >= -0.5f && p.X <= Screen.Width + 0.5f && p.Y >= -0.5f && p.Y <= Screen.Height + 0.5f,
                    $"{obj.Name}/{renderer.SceneObject.Name} reaches {p} outside the {Screen.Width}x{Screen.Height} screen");
            }
        }
    }

    private static SceneObject Find(string name) => Scenes.FindObject(name) ?? throw new InvalidOperationException(name + " not found");

    private static void AssertHudAndArrowsOnScreen()
    {
        foreach (var name in HudButtons) AssertOnScreen(Find(name));
        AssertOnScreen(Find("Right Arrow"));
        // The HUD buttons never overlap one another.
        var rects = HudButtons.Select(n => Find(n).GetComponentsInChildren<SpriteRenderer>().Where(r => r.IsActiveAndEnabled && r.Sprite != null)
            .Select(r => r.Bounds).Aggregate((a, b) => Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)))).ToList();
        // Visits each pair once. Two boxes overlap only if their X and Y ranges both do, and the
        // strict comparisons let edges touch: spans 0 to 2 and 2 to 4 pass. Aggregate above throws
        // for a button without a visible sprite, so a hidden button cannot slip through.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Min.X < rects[j].Max.X && rects[j].Min.X < rects[i].Max.X
                    && rects[i].Min.Y < rects[j].Max.Y && rects[j].Min.Y < rects[i].Max.Y, $"{HudButtons[i]} overlaps {HudButtons[j]}");
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_hud_button_is_inside_the_screen_and_stays_there_when_the_window_changes_shape(int width, int height)
    {
        using var game = new GameInCity("shape", width, height);
        var host = game.Host;
        AssertHudAndArrowsOnScreen();

        // The window is dragged to another shape: everything refits within a frame.
        (host.World.Screen.Width, host.World.Screen.Height) = width > 1500 ? (1024, 768) : (2560, 1080);
        // A 2560 wide start has just become 1024x768 and the narrower starts 2560x1080, so each
        // case is checked in two different shapes.
        host.RunFrames(2);
        AssertHudAndArrowsOnScreen();
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void A_room_keeps_its_hud_and_its_scroll_arrows_inside_the_screen(int width, int height)
    {
        using var game = new GameInCity("shape", width, height);
        var host = game.Host;
        HeadlessGame.KeepRoomsQuiet();
        ScenesManager.Get.LoadScene("FashionInterior");
        Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled("FashionInterior"), 10f), "the room never settled");
        host.RunSeconds(0.5f);
        foreach (var name in HudButtons) AssertOnScreen(Find(name));
        var scroller = ScrollableScenario.Get!;
        var root = scroller.SceneObject.Transform;
        // The scroller's direct children whose names end in " Arrow"; exactly two are expected.
        var arrows = Enumerable.Range(0, root.ChildCount).Select(root.GetChild).Where(c => c.SceneObject.Name.EndsWith(" Arrow")).ToList();
        Assert.Equal(2, arrows.Count);
        foreach (var arrow in arrows)
        {
            // Switched on by hand because AssertOnScreen ignores inactive renderers and would pass
            // on a hidden arrow without checking it.
            arrow.SceneObject.SetActive(true);
            host.RunFrames(1);
            AssertOnScreen(arrow.SceneObject);
        }
    }
}
