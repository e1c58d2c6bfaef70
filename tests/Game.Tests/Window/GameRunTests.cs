using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The built game run as a process: in a window with a screenshot, headless, and with bad input.</summary>
public sealed class GameRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void WindowRunSavesTheBootScreenAndExitsCleanly()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("out.png");
        var run = GameProcess.Run(Timeout, "--frames", "120", "--screenshot", png, "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Exit in scene Boot", run.Output);
        Assert.True(File.Exists(png), run.ToString());

        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        var colours = new HashSet<SKColor>();
        var pinkRows = new List<int>();
        for (var y = 0; y < bitmap.Height; y += 2)
            for (var x = 0; x < bitmap.Width; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add(c);
                if (Near(c, BootScene.Pink)) pinkRows.Add(y);
            }
        Assert.True(colours.Count > 1, "the screenshot is a single colour");
        Assert.True(Near(bitmap.GetPixel(2, 2), BootScene.Cream), $"corner is {bitmap.GetPixel(2, 2)}, not the cream background");
        // The progress bar sits below the middle of the screen (the image's rows run top to bottom).
        Assert.NotEmpty(pinkRows);
        Assert.True(pinkRows.Min() > bitmap.Height / 2, $"the pink fill starts at row {pinkRows.Min()}");
    }

    [Fact]
    public void HeadlessRunNeedsNoDisplayAndLogsWhereItEnded()
    {
        using var tmp = new TempFolder();
        var run = GameProcess.RunWithoutDisplay(Timeout, "--headless", "--frames", "30", "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Exit in scene Boot", run.Output);
        Assert.Contains("Exit in scene Boot", File.ReadAllText(tmp.File("game.log")));
    }

    [Fact]
    public void UnknownSceneFailsToStartWithTheSceneNames()
    {
        using var tmp = new TempFolder();
        var run = GameProcess.RunWithoutDisplay(Timeout, "--headless", "--frames", "5", "--scene", "Nowhere", "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("\"Nowhere\"", run.Errors);
        Assert.Contains("Boot", run.Errors);
        Assert.DoesNotContain("Exit in scene", run.Output);
    }

    private static bool Near(SKColor c, Color expected) =>
        Math.Abs(c.Red - expected.R * 255) < 6 && Math.Abs(c.Green - expected.G * 255) < 6 && Math.Abs(c.Blue - expected.B * 255) < 6;
}
