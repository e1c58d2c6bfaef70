/*
 * Runs the workshop scene in a window, takes two pictures and then judges them by counting pixels
 * of expected colours. The test starts a Director, whose Act walks through numbered steps while
 * the game runs: it waits for the start panel, records the camera and window size, shoots, waits
 * for a ready request and shoots again. After the run the test turns world rectangles into pixels
 * with the Director's Rect and counts matches with Near. Rect, Paints and ZoneEdges depend on
 * values stored in step 1, so they are only meaningful once the run has passed it.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.FashionWorkshop;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// The workshop in a real window, started as <c>--scene Workshop</c>: the start panel first, then the shelf, the
/// craft board, the paint table with its palette and the first customer under its bubble, all on screen.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class WorkshopWindowTests
{
    /// <summary>
    /// One 16:9 and one 4:3 size: the checks use world units, so the same rectangles serve both
    /// shapes.
    /// </summary>
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_start_panel_shows_first_then_every_zone_and_a_customer_with_its_bubble(int width, int height)
    {
        using var tmp = new TempFolder();
        var director = new Director(tmp);
        var code = director.Run(tmp.File("data"), width, height, scene: WorkshopScene.Name);
        // Comes before the first assertion, so it runs even when a check below fails.
        WindowScript.Keep($"workshop-{width}x{height}-", director.StartShot, director.PlayShot);
        director.AssertFinished(code);

        using (var start = SKBitmap.Decode(director.StartShot) ?? throw new InvalidOperationException("no picture"))
        {
            Assert.True(Near(start, "#FF8FC8", director.Rect(-1f, -0.5f, 1f, 1.5f)) > 200, "no dress on the start panel");
            Assert.True(Near(start, "#8FD3FF", director.Rect(-2.6f, -0.5f, -1.2f, 1f)) > 100, "no spool on the start panel");
        }
        using var play = SKBitmap.Decode(director.PlayShot) ?? throw new InvalidOperationException("no picture");
        // Same colour and rectangle as the dress check above, now with an upper limit: a panel
        // still showing would count over 200.
        Assert.True(Near(play, "#FF8FC8", director.Rect(-1f, -0.5f, 1f, 1.5f)) < 50, "the start panel never went");
        Assert.True(Near(play, "#F0C398", director.Rect(-6.6f, -3.6f, -2.4f, -0.8f)) > 200, "no shelf");
        Assert.True(Near(play, "#DCC9FF", director.Rect(-2.2f, -3.6f, 0.4f, -0.8f)) > 200, "no craft board");
        Assert.True(Near(play, "#C0EFE0", director.Rect(0.9f, -2.9f, 4.1f, -2.3f)) > 100, "no paint table");
        foreach (var paint in director.Paints)
            Assert.True(Near(play, paint, director.Rect(4.1f, -3.6f, 6.6f, -1f)) > 80, $"no {paint} paint on the palette");
        // The first customer stands at the front place under its open bubble.
        Assert.True(Near(play, "#FFFFFF", director.Rect(2.4f, 1.2f, 4f, 2.2f)) > 150, "no bubble at the front place");
        Assert.True(Near(play, "#4B2A5C", director.Rect(2.6f, -0.7f, 3.8f, 1f)) > 40, "no customer at the front place");
        // Every zone lies inside the picture.
        Assert.All(director.ZoneEdges, p => Assert.True(p.X >= 0 && p.X < play.Width && p.Y >= 0 && p.Y < play.Height, $"{p} is off screen"));
    }

    /// <summary>Pixels of a rectangle of the picture close to <paramref name="colour"/> (every other pixel looked at).</summary>
    private static int Near(SKBitmap shot, string colour, SKRectI rect)
    {
        // Looking at every other column and row samples about one pixel in four, so a count of 200
        // stands for roughly 800 matching pixels.
        var c = Color.FromHex(colour);
        var count = 0;
        // The rectangle is clamped to the picture, so one wholly outside it counts 0 instead of
        // reading out of range.
        for (var y = Math.Max(0, rect.Top); y <= Math.Min(shot.Height - 1, rect.Bottom); y += 2)
        for (var x = Math.Max(0, rect.Left); x <= Math.Min(shot.Width - 1, rect.Right); x += 2)
        {
            var p = shot.GetPixel(x, y);
            // The three channel differences are summed on the 0 to 255 scale. Against white, a
            // pixel of 245, 245, 245 differs by 30 and counts; 240, 240, 240 differs by 45 and
            // does not.
            if (Math.Abs(p.Red - c.R * 255) + Math.Abs(p.Green - c.G * 255) + Math.Abs(p.Blue - c.B * 255) < 45) count++;
        }
        return count;
    }

    private sealed class Director(TempFolder tmp) : WindowScript
    {
        private Fashion_Control? _control;
        private Vector3 _cameraPosition;
        private float _ppu;
        private int _width, _height;

        public string StartShot => tmp.File("start.png");
        public string PlayShot => tmp.File("play.png");
        public List<string> Paints { get; } = [];
        public List<SKPoint> ZoneEdges { get; } = [];

        /// <summary>A world rectangle as pixels of the picture, by the camera of the shot.</summary>
        public SKRectI Rect(float x0, float y0, float x1, float y1)
        {
            // World y grows upwards and picture y downwards, hence the minus. With the camera at
            // the origin, a 1280x720 window and 90 pixels per unit, (-1, 1.5) lands on (550, 225).
            SKPointI P(float x, float y) => new((int)(_width / 2f + (x - _cameraPosition.X) * _ppu), (int)(_height / 2f - (y - _cameraPosition.Y) * _ppu));
            var a = P(x0, y1);
            var b = P(x1, y0);
            return new SKRectI(a.X, a.Y, b.X, b.Y);
        }

        protected override void Act()
        {
            // Returning without calling Next keeps the current step, so its condition is tested
            // again on the next call.
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.SceneSettled(WorkshopScene.Name)) return;
                    _control = Scenes.FindFirst<Fashion_Control>();
                    if (_control?._view?._startPanelAnimator is not { } panel || !panel.SceneObject.ActiveSelf) return;
                    Next(0.6f);
                    break;
                case 1:
                {
                    var camera = Camera.Main!;
                    _cameraPosition = camera.Transform.Position;
                    _width = Screen.Width;
                    _height = Screen.Height;
                    // The orthographic size is half the visible height in world units, so a size
                    // of 4 at 720 pixels gives 90 pixels per unit.
                    _ppu = _height / (2f * camera.OrthographicSize);
                    foreach (var c in WorkshopContent.Settings.PaintColors)
                        Paints.Add($"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");
                    foreach (var b in _control!._articleSlotsButtons.Concat(_control._craftSlotsButtons).Concat(_control._paintButtons))
                        ZoneEdges.Add(PixelOf(b.Transform.Position));
                    Shoot(StartShot);
                    Next();
                    break;
                }
                case 2:
                    // A missing model, a missing request and one not yet ready all fail this
                    // pattern and keep waiting.
                    if (_control!.Model?.FirstRequest() is not { IsReady: true }) return;
                    Next(0.5f);
                    break;
                case 3:
                    Shoot(PlayShot);
                    Next(0.1f);
                    break;
                case 4:
                    Finish();
                    break;
            }
        }
    }
}
