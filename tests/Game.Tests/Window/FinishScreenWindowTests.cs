using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The finish screen drawn by the built game: the HUD's counter and bar stay bright over the screen's dim.</summary>
public sealed class FinishScreenWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // The brightest pixel of a region: the counter's cream plate and the bar's track are near white when drawn over
    // the dim, and no brighter than the plum-veiled city when drawn under it.
    private static int Brightest(SKBitmap shot, float left, float right)
    {
        var best = 0;
        for (var y = 0; y < shot.Height * 0.12f; y++)
        for (var x = (int)(shot.Width * left); x < shot.Width * right; x++)
        {
            var c = shot.GetPixel(x, y);
            best = Math.Max(best, (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000);
        }
        return best;
    }

    [WindowTheory]
    [InlineData("1280x720")]
    [InlineData("1024x768")]
    public void The_HUD_counter_and_bar_are_bright_over_the_finish_screens_dim(string size)
    {
        using var tmp = new TempFolder();
        var png = tmp.File($"finish-hud-{size}.png");
        var run = GameProcess.Run(Timeout, "--scene", "FinishScreenShowcase", "--size", size, "--frames", "400",
            "--screenshot", png, "--data-dir", tmp.Path, "--seed", "7");
        Assert.True(run.ExitCode == 0, run.ToString());
        WindowScript.Keep("finish-", png);
        using var shot = SKBitmap.Decode(png);
        Assert.NotNull(shot);
        Assert.True(Brightest(shot, 0f, 0.35f) > 220, "the HUD counter is dimmed");
        Assert.True(Brightest(shot, 0.4f, 0.7f) > 220, "the HUD bar is dimmed");
    }
}
