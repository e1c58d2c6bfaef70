/*
 * Measures the street's layout in world units by comparing rectangles of the view, sky, facades
 * and arrows. ViewRect derives the visible area from the camera, while Inside and Overlap do the
 * comparing. Sizes come from the CityStreet constants or from the SVG files themselves, so art and
 * layout constants must change together. Each test starts its own game because the window size
 * differs from case to case.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>The street on different screen shapes: the sky and the backdrops cover the view at both ends, the end
/// arrows stay on screen and off the shop fronts, every facade carries its sign the same way.</summary>
public sealed class StreetFittingTests
{
    /// <summary>
    /// OrthographicSize is half the view's height, and multiplying by the aspect gives half the
    /// width. A size of 5 at 16:9 would show about 17.8 by 10 units.
    /// </summary>
    private static Rect ViewRect(Camera cam)
    {
        var p = cam.Transform.Position;
        var half = new Vector2(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize);
        return Rect.FromCenter(new Vector2(p.X, p.Y), half * 2f);
    }

    /// <summary>
    /// The small tolerance lets edges that coincide count as inside despite float rounding.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 1e-4f && inner.XMax <= outer.XMax + 1e-4f && inner.YMin >= outer.YMin - 1e-4f
        && inner.YMax <= outer.YMax + 1e-4f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch along an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && a.XMax > b.XMin && a.YMin < b.YMax && a.YMax > b.YMin;

    // The SVG canvas width of a sprite in world units (100 px per unit).
    private static float ArtWidth(string sprite)
    {
        // The first width attribute in the file is the one read, so the svg element's own width
        // must come before that of any shape. A width of 400 gives 4 units.
        var file = ContentFiles.Find("sprites", sprite, ".svg");
        Assert.NotNull(file);
        return float.Parse(Regex.Match(File.ReadAllText(file!), "width=\"([0-9.]+)\"").Groups[1].Value) / 100f;
    }

    [Fact]
    public void A_window_that_changes_shape_refits_the_street_ends()
    {
        using var game = new GameInCity("street-resize", 1280, 720);
        var drag = CameraDrag.Instance!;
        var cam = drag.Cam!;
        var facades = Scenes.FindFirst<CityMenuController>()!.GetBuildings();

        // The size changes while the game is running, so the two frames below are what lets the
        // street notice it and lay itself out again.
        game.Host.World.Screen.Width = 2560;
        game.Host.World.Screen.Height = 1080;
        game.Host.RunFrames(2);

        var half = cam.OrthographicSize * cam.Aspect;
        Assert.True(half > 11f, $"the view did not widen: half width {half}");
        // The expected places are worked out from the new half width, so a street still laid out
        // for 1280 by 720 fails here.
        Assert.Equal(CityStreet.FirstFacadeX(half), facades[0].Transform.LocalPosition.X, 3);
        Assert.Equal(CityStreet.FirstFacadeX(half) + CityStreet.FacadeSpacing, facades[1].Transform.LocalPosition.X, 3);
        Assert.Equal(CityStreet.MaxCameraX(facades.Count, half), drag.MaxX, 3);
        // Far more than the street's length, so the camera must be held at its new limit and not
        // at the one for the old shape.
        drag.MoveCam(1000f);
        game.Host.RunFrames(2);
        Assert.InRange(cam.Transform.Position.X, 0f, drag.MaxX + 1e-3f);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void At_both_ends_the_view_is_covered_the_end_facade_is_whole_and_the_arrow_is_on_screen_off_the_shop_fronts(int width, int height)
    {
        using var game = new GameInCity("street-fit", width, height);
        var drag = CameraDrag.Instance!;
        var cam = drag.Cam!;
        var facades = Scenes.FindFirst<CityMenuController>()!.GetBuildings();
        // The facades' grandparent is the street root, under which the backdrop rows are found by
        // name below.
        var street = facades[0].Transform.Parent!.Parent!;
        var sky = cam.Transform.GetComponentsInChildren<CoverCameraView>().Single();

        foreach (var end in new[] { -1, 1 })
        {
            // Overshoots on purpose: the camera's clamp brings it to the exact end, whatever the
            // limit is for this screen shape.
            drag.MoveCam(end * 1000f);
            game.Host.RunFrames(2);
            var view = ViewRect(cam);
            var at = end < 0 ? "left end" : "right end";

            // The sky hangs under the camera and is scaled to fit, so its covered area is the art
            // size times its local scale.
            var skyRect = Rect.FromCenter(new Vector2(sky.Transform.Position.X, sky.Transform.Position.Y),
                CityStreet.SkyArtSize * new Vector2(sky.Transform.LocalScale.X, sky.Transform.LocalScale.Y));
            Assert.True(Inside(view, skyRect), $"{at}: the sky {skyRect} covers the view {view}");

            foreach (var (row, sprite) in new[] { ("Far Background", "city/bg_far"), ("Near Background", "city/bg_near"), ("Road", "city/street") })
            {
                // Sorting by X makes neighbours in the array neighbours on the street, which both
                // the spacing check and the first and last edges depend on.
                var copies = street.Find(row)!.Children.Select(c => c.Position.X).Order().ToArray();
                var step = ArtWidth(sprite);
                Assert.All(copies.Zip(copies.Skip(1)), p => Assert.Equal(step, p.Second - p.First, 3)); // copies abut
                // Positions are centres, so half a copy's width is added at either side. With no
                // gaps between copies, reaching both view edges means the row fills the whole
                // width.
                Assert.True(copies[0] - step / 2f <= view.XMin && copies[^1] + step / 2f >= view.XMax, $"{at}: {row} spans the view");
            }

            var last = end < 0 ? facades[0] : facades[^1];
            var lastRect = Rect.FromCenter(new Vector2(last.Transform.Position.X, last.Transform.Position.Y), CityStreet.FacadeSize);
            Assert.True(Inside(lastRect, view), $"{at}: the end facade stands whole in the view");

            // At the left end only the right arrow has somewhere to lead, and the other way round.
            var shown = end < 0 ? drag.RightArrow! : drag.LeftArrow!;
            var hidden = end < 0 ? drag.LeftArrow! : drag.RightArrow!;
            Assert.True(shown.SceneObject.ActiveSelf && !hidden.SceneObject.ActiveSelf, $"{at}: only the arrow towards the rest of the street shows");
            var arrow = Rect.FromCenter(new Vector2(shown.Position.X, shown.Position.Y), CityStreet.ArrowArtSize * CityStreet.ArrowScale);
            Assert.True(Inside(arrow, view), $"{at}: the arrow {arrow} is inside the view {view}");
            // The left arrow sits at the screen's edge; the right one just left of the HUD's games button in that corner.
            var gap = end < 0 ? view.XMax - arrow.XMax - (CityStreet.RightArrowInset - CityStreet.ArrowInset) : arrow.XMin - view.XMin;
            // Gap is what remains after the inset is allowed for. Up to half a unit either way is
            // accepted, as the exact place may vary with the screen shape.
            Assert.True(MathF.Abs(gap) < 0.5f, $"{at}: the arrow sits at its place by the screen's edge ({gap})");
            foreach (var facade in facades)
            foreach (var local in CityStreet.FacadeKeepClear)
            {
                // The keep-clear rectangles are relative to a facade's origin, so they are shifted
                // by its position. All facades are checked, since the arrow may lie over one that
                // is not at the end.
                var p = facade.Transform.Position;
                var part = new Rect(p.X + local.X, p.Y + local.Y, local.Width, local.Height);
                Assert.False(Overlap(arrow, part), $"{at}: the arrow {arrow} covers {facade.SceneObject.Name}'s {part}");
            }
        }
    }

    [Fact]
    public void Every_facade_carries_its_building_icon_on_the_same_plate_at_the_same_place_and_size()
    {
        using var game = new GameInCity("street-sign");
        var facades = Scenes.FindFirst<CityMenuController>()!.GetBuildings();
        Assert.Equal(9, facades.Count);
        var plate = CityStreet.FacadeKeepClear[0];
        // The first facade's scale stands for the rest, because the loop below requires the same
        // scale on each of them.
        var iconSize = CityStreet.SignIconArtSize * facades[0].Transform.Find("Sign Icon")!.LocalScale.X;
        Assert.True(iconSize <= plate.Height + 1e-4f, "the icon fits the plate's height");
        Assert.True(Inside(Rect.FromCenter(CityStreet.SignIconPosition, new Vector2(iconSize)), plate), "the icon sits on the plate");

        // The plate and the windows of every facade's art are where the builder's rectangles say.
        string Px(float v) => MathF.Round(v * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Turns centre-based units with Y up into SVG pixels from the top left with Y down; the
        // origin lies 2 units from the left and 2.8 from the top. A rectangle with X -1.5 and YMax
        // 2 becomes x 50 and y 80. The filter goes by index, so the order of FacadeKeepClear
        // matters.
        var rects = CityStreet.FacadeKeepClear.Where((_, i) => i != 3) // the awning is a path, not a rectangle
            .Select(r => $"x=\"{Px(r.X + 2f)}\" y=\"{Px(2.8f - r.YMax)}\" width=\"{Px(r.Width)}\" height=\"{Px(r.Height)}\"").ToArray();

        foreach (var facade in facades)
        {
            var icon = facade.Transform.Find("Sign Icon")!;
            var renderer = icon.GetComponent<SpriteRenderer>()!;
            Assert.Equal(facade.Info!.SimplifiedIcon, renderer.Sprite!.Path);
            Assert.Equal(CityStreet.SignIconPosition, new Vector2(icon.LocalPosition.X, icon.LocalPosition.Y));
            Assert.Equal(CityStreet.SignIconSize / CityStreet.SignIconArtSize, icon.LocalScale.X, 5);
            Assert.Equal(icon.LocalScale.X, icon.LocalScale.Y, 5);

            // The match is on plain text, so the art must write x, y, width and height in this
            // order with whole pixel values.
            var art = File.ReadAllText(ContentFiles.Find("sprites", CityStreet.FacadeSprite(facade.Info), ".svg")!);
            Assert.All(rects, r => Assert.Contains(r, art));
        }
    }
}
