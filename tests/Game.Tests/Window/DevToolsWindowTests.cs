/*
 * Checks the developer tools by looking at pixels, in two ways. Where a test must act or read the
 * game's state, a script runs in the window through numbered steps and leaves positions, texts and
 * results for the test to read after Run. Where a picture of a scene is enough, the game is
 * started through GameProcess with a frame count and a screenshot path. Near then counts the
 * pixels close to an expected colour, and Around gives it a square about a point.
 */
using Glimmet.Engine;
using Glimmet.Game.DevTools;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The developer tools drawn in a real window: the panel on the street, its showcase, the capture, the marquee.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class DevToolsWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// The limit is handed to each GameProcess run separately and does not cover the scripted runs.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>Pixels of the picture in a rectangle whose colour is near one of the given colours.</summary>
    private static int Near(SKBitmap b, SKRectI area, params string[] colours)
    {
        var targets = colours.Select(SKColor.Parse).ToArray();
        var n = 0;
        // The rectangle is cut to the picture, so one that hangs over an edge just has fewer
        // pixels to count. Its bottom and right are not included.
        for (var y = Math.Max(0, area.Top); y < Math.Min(b.Height, area.Bottom); y++)
        for (var x = Math.Max(0, area.Left); x < Math.Min(b.Width, area.Right); x++)
        {
            var c = b.GetPixel(x, y);
            // The differences of the three channels are added and must stay below 40. For #FFD36E,
            // which is (255, 211, 110), the pixel (250, 200, 100) differs by 5 + 11 + 10 = 26 and
            // counts, while (240, 195, 95) differs by 46 and does not. A pixel near several
            // colours counts once.
            if (targets.Any(t => Math.Abs(t.Red - c.Red) + Math.Abs(t.Green - c.Green) + Math.Abs(t.Blue - c.Blue) < 40)) n++;
        }
        return n;
    }

    private static SKPoint UiPixel(System.Numerics.Vector3 world)
    {
        // The interface camera is found by its name under Main, so renaming that object breaks the
        // positions taken here.
        var camera = Main.Get!.Transform.Find("UI Camera")!.SceneObject.GetComponent<Camera>()!;
        var s = camera.WorldToScreenPoint(world);
        return new SKPoint(s.X, Screen.Height - s.Y);
    }

    /// <summary>
    /// Near leaves out the right and bottom edge, so a half of 15 covers 30 by 30, or 900 pixels.
    /// The tab check below wants more than 300 of them.
    /// </summary>
    private static SKRectI Around(SKPoint p, int half) => new((int)p.X - half, (int)p.Y - half, (int)p.X + half, (int)p.Y + half);

    // The tab's yellow face.
    private const string TabFace = "#FFD36E";

    [WindowFact]
    public void With_dev_the_street_shows_the_tab_and_the_open_panel_its_frame_rate_without_it_the_street_shows_through()
    {
        using var tmp = new TempFolder();
        var script = new StreetScript(tmp);
        var code = script.Run(tmp.File("data"), Width, Height, dev: true);
        WindowScript.Keep("devtools-", script.ClosedShot, script.OpenShot);
        script.AssertFinished(code);

        using (var closed = SKBitmap.Decode(script.ClosedShot)!)
            Assert.True(Near(closed, Around(script.Tab, 15), TabFace) > 300, "no tab at the left edge");
        using (var open = SKBitmap.Decode(script.OpenShot)!)
        {
            // The readout counts the window's real frames and wears the colour of its count.
            Assert.StartsWith("<size=32>FPS:</size> ", script.FpsText);
            // What follows the label must be a plain whole number: "<size=32>FPS:</size> 57" gives
            // 57, and letters after it would make the parse throw.
            var fps = int.Parse(script.FpsText["<size=32>FPS:</size> ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(fps > 0, script.FpsText);
            // The bands meet at 20 and 30: 19 frames is red, 20 to 29 yellow, and 30 or more
            // green.
            var colour = fps < 20 ? "#FF0000" : fps < 30 ? "#FFEB04" : "#00FF00";
            Assert.True(Near(open, script.FpsArea, colour) > 40, $"no {colour} readout for {script.FpsText}");
        }

        var png = tmp.File("plain.png");
        // This second run has the same size but no --dev argument and a data folder of its own, so
        // nothing the first run stored can bring the tab back.
        var run = GameProcess.Run(Timeout, "--scene", ScenesManager.CityMenu, "--size", $"{Width}x{Height}", "--frames", "200",
            "--screenshot", png, "--data-dir", tmp.File("plain"), "--seed", "7");
        Assert.True(run.ExitCode == 0, run.ToString());
        WindowScript.Keep("devtools-", png);
        using var plain = SKBitmap.Decode(png)!;
        Assert.True(Near(plain, Around(script.Tab, 15), TabFace) < 60, "a tab is drawn without --dev");
        // An empty picture would also have no tab, so the same spot must show some colours of the
        // street.
        Assert.True(WindowScript.Colours(plain, script.Tab, 40) > 3, "the street is not drawn where the tab would be");
    }

    private sealed class StreetScript(TempFolder tmp) : WindowScript
    {
        public string ClosedShot => tmp.File("closed.png");
        public string OpenShot => tmp.File("open.png");
        public SKPoint Tab { get; private set; }
        public SKRectI FpsArea { get; private set; }
        public string FpsText { get; private set; } = "";

        protected override void Act()
        {
            // The manager is fetched on each call and may still be null at first. Step 0 lets the
            // script go on only when it exists and has scanned, which the later steps take for
            // granted.
            var panel = DevToolsManager.Get;
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.CitySettled() || panel is not { Scanned: true }) return;
                    // The tab's place is noted while the panel is still closed, because the test
                    // looks there in the closed picture and in the one without the tools.
                    Tab = UiPixel(panel.ShowButton!.Transform.Position);
                    Next(0.5f);
                    break;
                case 1:
                    Shoot(ClosedShot);
                    Next(0.1f);
                    break;
                case 2:
                    panel!.ShowHidePanel();
                    Next(1.2f);
                    break;
                case 3:
                    var fps = panel!.FpsLabel!;
                    var r = fps.Bounds;
                    var a = UiPixel(r.Min);
                    var b = UiPixel(r.Max);
                    // Min is the lower left corner in the world, but rows count downwards, so top
                    // comes from Max and bottom from Min. With a at (100, 60) and b at (180, 30)
                    // the area runs from (100, 30) to (180, 60).
                    FpsArea = new SKRectI((int)a.X, (int)b.Y, (int)b.X, (int)a.Y);
                    // The text is read in the step that asks for the picture, so that the number
                    // and the colour seen belong together.
                    FpsText = fps.Text;
                    Shoot(OpenShot);
                    Next(0.1f);
                    break;
                default:
                    Finish();
                    break;
            }
        }
    }

    [WindowFact]
    public void The_capture_in_the_animation_test_writes_the_doll_alone_on_a_transparent_square_and_a_second_replaces_it()
    {
        using var tmp = new TempFolder();
        var script = new CaptureScript();
        var code = script.Run(tmp.File("data"), Width, Height, scene: AnimationsTestScene.Name);
        var file = Path.Combine(tmp.File("data"), "CapturedImage.png");
        WindowScript.Keep("devtools-", file);
        script.AssertFinished(code);

        Assert.True(script.Written.Count == 3 && script.Written.Take(2).All(w => w), "the two captures did not both write");
        // A file that cannot be written is an error in the log, and the game goes on.
        Assert.False(script.Written[2]);
        Assert.Contains(script.Errors, e => e.Contains("blocked.png", StringComparison.Ordinal));
        // The comparison is strict, so an equal write time fails. The script leaves a pause
        // between the two captures to keep the times apart.
        Assert.True(script.SecondTime > script.FirstTime, "the second capture did not replace the file");
        using var image = SKBitmap.Decode(file)!;
        Assert.Equal((1024, 1024), (image.Width, image.Height));
        foreach (var (x, y) in new[] { (0, 0), (1023, 0), (0, 1023), (1023, 1023) }) Assert.Equal(0, image.GetPixel(x, y).Alpha);
        // Every fourth pixel in both directions is looked at, 256 by 256 = 65536 samples. Between
        // 301 and 2047 of them must be fully opaque: fewer means no doll, more means a filled
        // background.
        var opaque = 0;
        for (var y = 0; y < 1024; y += 4)
        for (var x = 0; x < 1024; x += 4)
            if (image.GetPixel(x, y).Alpha == 255) opaque++;
        Assert.True(opaque > 300, $"only {opaque} opaque samples: the doll is missing");
        Assert.True(opaque < 64 * 64 / 2, "the background is not transparent");
        // The doll stands on the point the camera looks at: she fills the middle column above it.
        var above = Enumerable.Range(200, 300).Count(y => image.GetPixel(512, y).Alpha == 255);
        // Range takes a start and a count, so rows 200 to 499 of column 512 were examined, which
        // lie just above the middle row 512.
        Assert.True(above > 60, $"the doll's body is missing above the middle ({above} opaque pixels)");
    }

    private sealed class CaptureScript : WindowScript
    {
        public List<bool> Written { get; } = [];
        public DateTime FirstTime { get; private set; }
        public DateTime SecondTime { get; private set; }
        public List<string> Errors { get; } = [];

        protected override void Act()
        {
            var capture = Scenes.FindFirst<CaptureTransparentPNG>();
            switch (Step)
            {
                case 0:
                    if (capture == null || !HeadlessGame.SceneSettled(AnimationsTestScene.Name)) return;
                    Next(1f);
                    break;
                case 1:
                    Written.Add(capture!.Capture());
                    FirstTime = File.GetLastWriteTimeUtc(capture.LastFile!);
                    Next(0.3f);
                    break;
                case 2:
                    Written.Add(capture!.Capture());
                    SecondTime = File.GetLastWriteTimeUtc(capture.LastFile!);
                    Next();
                    break;
                case 3:
                    // A folder stands where the file would go.
                    Directory.CreateDirectory(Path.Combine(DataFolder.Path, "blocked.png", "inside"));
                    // The inner folder makes "blocked.png" a directory that is not empty, so no
                    // file can be written under that name.
                    capture!.fileName = "blocked.png";
                    void OnLogged(LogLevel level, string text)
                    {
                        if (level == LogLevel.Error) Errors.Add(text);
                    }
                    Log.Logged += OnLogged;
                    // The handler listens only during this one capture, so Errors holds nothing
                    // logged earlier. The finally removes it even if the capture throws.
                    try { Written.Add(capture.Capture()); }
                    finally { Log.Logged -= OnLogged; }
                    Next(0.2f);
                    break;
                default:
                    Finish();
                    break;
            }
        }
    }

    [WindowTheory]
    [InlineData(DevPanelShowcaseScene.Name, "1280x720")]
    [InlineData(DevPanelShowcaseScene.Name, "1024x768")]
    [InlineData(MarqueeShowcaseScene.Name, "1280x720")]
    public void The_developer_scene_shows_its_art(string scene, string size)
    {
        using var tmp = new TempFolder();
        var png = tmp.File($"{scene}-{size}.png");
        var run = GameProcess.Run(Timeout, "--scene", scene, "--size", size, "--frames", "300",
            "--screenshot", png, "--data-dir", tmp.Path, "--seed", "7");
        Assert.True(run.ExitCode == 0, run.ToString());
        // A scene can log an error and still exit with 0, so the output is searched as well.
        Assert.DoesNotContain("Error: ", run.Output);
        WindowScript.Keep("devtools-", png);
        using var shot = SKBitmap.Decode(png)!;
        Assert.Equal(0, WindowScript.MagentaPixels(shot));
        var all = new SKRectI(0, 0, shot.Width, shot.Height);
        if (scene == DevPanelShowcaseScene.Name)
        {
            // The command buttons' pink on the panel, the pad's mint keys in the middle.
            var panel = new SKRectI(0, 0, shot.Height * 42 / 100, shot.Height);
            // The strip's width is taken from the height, 302 pixels at 720 and 322 at 768, so it
            // does not depend on how wide the window is.
            Assert.True(Near(shot, panel, "#FFBCDA") > 2000, "no command buttons on the panel");
            Assert.True(Near(shot, all, "#BDEDD2") > 4000, "no digit pad keys");
        }
        else
        {
            // The banner's ribbon and its plum line of text.
            var banner = new SKRectI(shot.Width / 4, 0, shot.Width * 3 / 4, shot.Height / 3);
            // The area is the middle half of the width and the top third of the height: at 1280 by
            // 720, x from 320 to 960 and y from 0 to 240.
            Assert.True(Near(shot, banner, "#FFB2D6") > 3000, "no banner");
            Assert.True(Near(shot, banner, "#4B2A5C") > 1500, "no text on the banner");
            Assert.True(WindowScript.Colours(shot, new SKPoint(shot.Width / 2f, shot.Height * 0.78f), 80) > 12, "no doll");
        }
    }
}
