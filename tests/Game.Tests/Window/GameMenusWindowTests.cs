using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The games menus, the finish screen and the claw game drawn by the built game in a window.</summary>
public sealed class GameMenusWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // Frames are chosen so the popups have scaled in, the level path has centred and the finish screen shows its gifts.
    [WindowTheory]
    [InlineData("GameSelectionShowcase", 240, "1280x720")]
    [InlineData("GameSelectionShowcase", 240, "1024x768")]
    [InlineData("GameSelectionShowcase", 240, "2520x1080")]
    [InlineData("LevelSelectionShowcase", 300, "2520x1080")]
    [InlineData("LevelSelectionShowcase", 300, "1280x720")]
    [InlineData("LevelSelectionShowcase", 300, "1024x768")]
    [InlineData("FinishScreenShowcase", 900, "1280x720")]
    [InlineData("PaintGame", 300, "1280x720")]
    public void The_scene_shows_finished_art_on_screen(string scene, int frames, string size)
    {
        using var tmp = new TempFolder();
        var png = tmp.File($"{scene}-{size}.png");
        var run = GameProcess.Run(Timeout, "--scene", scene, "--dev", "--size", size, "--frames", frames.ToString(),
            "--screenshot", png, "--data-dir", tmp.Path, "--seed", "7");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Exit in scene " + scene, run.Output);
        Assert.DoesNotContain("Error: ", run.Output);
        WindowScript.Keep("menus-", png);
        Assert.True(File.Exists(png), png);
        using var shot = SKBitmap.Decode(png);
        Assert.NotNull(shot);
        Assert.Equal(0, WindowScript.MagentaPixels(shot));
        var colours = WindowScript.Colours(shot, new SKPoint(shot.Width / 2f, shot.Height / 2f), Math.Max(shot.Width, shot.Height));
        Assert.True(colours > 150, $"{scene} at {size} shows only {colours} colours");
        // The middle of the screen, where the popup or the canvas stands, is drawn with detail, not one flat colour.
        var middle = WindowScript.Colours(shot, new SKPoint(shot.Width / 2f, shot.Height / 2f), 160);
        Assert.True(middle > 20, $"the middle of {scene} at {size} is flat ({middle} colours)");
    }
}
