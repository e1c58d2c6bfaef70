/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * output and the files it leaves. Runs get a temporary data folder of their own, so no saves carry
 * over from one to another. The windowed tests decode the screenshot and count distinct colours on
 * a grid of pixels, because a scene that failed to draw leaves a nearly flat picture. The tests
 * that run without a display read the log and error text instead.
 */
using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The built game run as a process: in a window with a screenshot, headless, and with bad input.</summary>
public sealed class GameRunTests
{
    /// <summary>
    /// Limits one process, not one test: the lobby test may start three in a row and so take up to
    /// 270 seconds.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void A_fresh_game_reaches_the_city_menu_and_shows_it()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("city.png");
        var run = GameProcess.Run(Timeout, "--frames", "800", "--screenshot", png, "--data-dir", tmp.Path, "--seed", "7");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Exit in scene CityMenu", run.Output);
        Assert.True(File.Exists(tmp.File("Saves/UserInfo.binary")), "the first run saves the user settings");
        using var bitmap = Decode(png);
        // No size is passed to the game, so this pins the default window size. The fixed pixel
        // positions sampled in the options menu test rely on it.
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        Assert.True(ColourCount(bitmap) > 100, "the city screenshot is nearly flat");
        // The sky fills the top corners.
        Assert.True(bitmap.GetPixel(4, 4).Blue > 230 && bitmap.GetPixel(4, 4).Red < 230, $"corner is {bitmap.GetPixel(4, 4)}");
    }

    [WindowTheory]
    [InlineData(200, "Lobby")]
    [InlineData(470, null)]
    public void The_lobby_and_the_change_to_the_city_have_content_on_screen(int frames, string? scene)
    {
        // Frame counts fall at different moments on a busy machine: loading runs on workers and the random curtain
        // depends on how many draws came before it, so a shot may land on a closed bubble or capsule curtain, which
        // is rightly a flat picture. Two later shots give the scene time to come out from behind it.
        var counts = new List<int>();
        // A try starts a new process from the first frame, with counts such as 200, 290 and 380,
        // and the first good picture ends the test.
        foreach (var n in new[] { frames, frames + 90, frames + 180 })
        {
            using var tmp = new TempFolder();
            var png = tmp.File("shot.png");
            var run = GameProcess.Run(Timeout, "--frames", n.ToString(), "--screenshot", png, "--data-dir", tmp.Path, "--seed", "7");

            Assert.True(run.ExitCode == 0, run.ToString());
            // A null scene accepts whichever scene the run ended in, because the change to the
            // city may be caught on either side.
            var inScene = scene == null || run.Output.Contains("Exit in scene " + scene);
            using var bitmap = Decode(png);
            counts.Add(ColourCount(bitmap));
            if (inScene && counts[^1] > 100) return;
            // The sign keeps the reason for the failure: 150 colours seen in the wrong scene are
            // listed as -150. It is flipped only after the test above has used the positive count.
            if (!inScene) counts[^1] = -counts[^1];
        }
        Assert.Fail($"no screenshot after {frames} frames or later shows {scene ?? "the change"} with content " +
            $"(colours {string.Join(", ", counts)}; negative: another scene)");
    }

    [WindowTheory]
    [InlineData("UIShowcase")]
    [InlineData("UIShowcaseLanguage")]
    [InlineData("UIShowcaseGate")]
    public void The_options_menu_the_language_popup_and_the_parental_gate_show_on_screen(string scene)
    {
        using var tmp = new TempFolder();
        var png = tmp.File(scene + ".png");
        var run = GameProcess.Run(Timeout, "--scene", scene, "--dev", "--frames", "240", "--screenshot", png, "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Exit in scene " + scene, run.Output);
        using var bitmap = Decode(png);
        Assert.True(ColourCount(bitmap) > 100, $"the {scene} screenshot is nearly flat");
        // Serves as the reference for the two checks below: a pixel of exactly this colour counts
        // as one where nothing was drawn.
        var background = bitmap.GetPixel(1000, 650);
        if (scene == "UIShowcaseLanguage")
        {
            // The language state hides the HUD; its popup stands in the middle.
            var popup = bitmap.GetPixel(640, 500);
            Assert.False(popup == background, $"nothing drawn in the middle of the screen ({popup})");
            return;
        }
        // The options menu stands folded out at the top right: its buttons are drawn below the gear.
        var belowGear = bitmap.GetPixel(1187, 150);
        Assert.False(belowGear == background, $"nothing drawn below the options gear ({belowGear})");
    }

    /// <summary>
    /// The file is checked first, so a run that wrote no screenshot fails with the path in its
    /// message. The caller owns the bitmap and must dispose it.
    /// </summary>
    private static SKBitmap Decode(string png)
    {
        Assert.True(File.Exists(png), png);
        var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        return bitmap;
    }

    /// <summary>
    /// Samples every third pixel both ways, which for 1280x720 means 427 by 240, or 102,480 pixels.
    /// Colours are compared exactly, so slight shades from smoothing or gradients count separately.
    /// </summary>
    private static int ColourCount(SKBitmap bitmap)
    {
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < bitmap.Height; y += 3)
            for (var x = 0; x < bitmap.Width; x += 3)
                colours.Add(bitmap.GetPixel(x, y));
        return colours.Count;
    }

    [WindowFact]
    public void GalleryShowsManyColoursAndItsOpaqueSpritesKeepTheirColour()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("gallery.png");
        var run = GameProcess.Run(Timeout, "--scene", "Gallery", "--dev", "--frames", "240", "--screenshot", png, "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Exit in scene Gallery", run.Output);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        var colours = new HashSet<SKColor>();
        var magenta = 0;
        // A finer grid than in ColourCount, every second pixel, so that a small placeholder is
        // harder to miss. Both counts come from one pass.
        for (var y = 0; y < bitmap.Height; y += 2)
            for (var x = 0; x < bitmap.Width; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add(c);
                if (Near(c, Color.Magenta)) magenta++;
            }
        Assert.True(colours.Count > 500, $"only {colours.Count} colours");
        // Every sprite on show exists: no magenta placeholder is drawn.
        Assert.True(magenta == 0, $"{magenta} magenta pixels");
    }

    [Fact]
    public void HeadlessRunNeedsNoDisplayAndLogsWhereItEnded()
    {
        using var tmp = new TempFolder();
        var run = GameProcess.RunWithoutDisplay(Timeout, "--headless", "--frames", "3", "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Three frames are too few to leave the first scene, so the run must end in Boot.
        Assert.Contains("Exit in scene Boot", run.Output);
        // The same line must also reach the log file in the data folder, not just the process
        // output.
        Assert.Contains("Exit in scene Boot", File.ReadAllText(tmp.File("game.log")));
    }

    [Fact]
    public void UnknownSceneFailsToStartWithTheSceneNames()
    {
        using var tmp = new TempFolder();
        var run = GameProcess.RunWithoutDisplay(Timeout, "--headless", "--frames", "5", "--scene", "Nowhere", "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == StartupException.BadInput, run.ToString());
        Assert.Contains("\"Nowhere\"", run.Errors);
        Assert.Contains("Boot", run.Errors);
        // Lines of a .NET stack trace begin this way, so bad input must give a readable message
        // and no trace.
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.DoesNotContain("Exit in scene", run.Output);
    }

    /// <summary>
    /// Scales the expected channels from 0..1 to 0..255 and allows a difference below 6 in each;
    /// alpha is ignored. For an expected 255, a value of 250 passes and 249 does not.
    /// </summary>
    private static bool Near(SKColor c, Color expected) =>
        Math.Abs(c.Red - expected.R * 255) < 6 && Math.Abs(c.Green - expected.G * 255) < 6 && Math.Abs(c.Blue - expected.B * 255) < 6;
}
