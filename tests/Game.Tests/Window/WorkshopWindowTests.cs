using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The workshop drawn by the built game: the start panel, then the zones and the first customer on screen.</summary>
public sealed class WorkshopWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>Pixels of a world rectangle (x, y from min to max) close to <paramref name="colour"/>.</summary>
    private static int Near(SKBitmap shot, string colour, float x0, float y0, float x1, float y1)
    {
        var c = Color.FromHex(colour);
        var size = Math.Abs(shot.Width / (float)shot.Height - 4f / 3f) < 0.01f ? 5f : WorkshopScene.CameraSize;
        var ppu = shot.Height / (2f * size);
        int Px(float x) => Math.Clamp((int)(shot.Width / 2f + x * ppu), 0, shot.Width - 1);
        int Py(float y) => Math.Clamp((int)(shot.Height / 2f - y * ppu), 0, shot.Height - 1);
        var count = 0;
        for (var y = Py(y1); y <= Py(y0); y += 2)
        for (var x = Px(x0); x <= Px(x1); x += 2)
        {
            var p = shot.GetPixel(x, y);
            if (Math.Abs(p.Red - c.R * 255) + Math.Abs(p.Green - c.G * 255) + Math.Abs(p.Blue - c.B * 255) < 45) count++;
        }
        return count;
    }

    private static SKBitmap Shot(TempFolder tmp, string size, int frames)
    {
        var png = tmp.File($"workshop-{size}-{frames}.png");
        var run = GameProcess.Run(Timeout, "--scene", WorkshopScene.Name, "--size", size, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", png, "--data-dir", tmp.Path, "--seed", "7");
        Assert.True(run.ExitCode == 0, run.ToString());
        WindowScript.Keep("workshop-", png);
        return SKBitmap.Decode(png) ?? throw new InvalidOperationException("no screenshot");
    }

    [WindowTheory]
    [InlineData("1280x720")]
    [InlineData("1024x768")]
    public void The_start_panel_shows_first_then_every_zone_and_a_customer_with_its_bubble(string size)
    {
        using var tmp = new TempFolder();
        using (var start = Shot(tmp, size, 150))
        {
            Assert.True(Near(start, "#FF8FC8", -1f, -0.5f, 1f, 1.5f) > 200, "no dress on the start panel");
            Assert.True(Near(start, "#8FD3FF", -2.6f, -0.5f, -1.2f, 1f) > 100, "no spool on the start panel");
        }
        using var play = Shot(tmp, size, 600);
        Assert.True(Near(play, "#FF8FC8", -1f, -0.5f, 1f, 1.5f) < 50, "the start panel never went");
        Assert.True(Near(play, "#F0C398", -6.6f, -3.6f, -2.4f, -0.8f) > 200, "no shelf");
        Assert.True(Near(play, "#DCC9FF", -2.2f, -3.6f, 0.4f, -0.8f) > 200, "no craft board");
        Assert.True(Near(play, "#C0EFE0", 0.9f, -2.9f, 4.1f, -2.3f) > 100, "no paint table");
        foreach (var paint in PaintHexes())
            Assert.True(Near(play, paint, 4.1f, -3.6f, 6.6f, -1f) > 80, $"no {paint} paint on the palette");
        // The first customer stands at the front place under its open bubble.
        Assert.True(Near(play, "#FFFFFF", 2.4f, 1.2f, 4f, 2.2f) > 150, "no bubble at the front place");
        Assert.True(Near(play, "#4B2A5C", 2.6f, -0.7f, 3.8f, 1f) > 40, "no customer at the front place");
    }

    private static IEnumerable<string> PaintHexes() => Glimmet.Game.FashionWorkshop.WorkshopContent.Settings.PaintColors.Select(c =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");
}
