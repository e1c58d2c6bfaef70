using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The HUD in a real window of three shapes, in a room, and behind a popup's dim.</summary>
public sealed class ScreenShapeWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The screenshot of a run, decoded.</summary>
    private static SKBitmap Shot(TempFolder tmp, string name, params string[] args)
    {
        var png = tmp.File(name + ".png");
        FinishedTutorial.StoreIn(tmp.File(name));
        var run = GameProcess.Run(Timeout, [.. args, "--screenshot", png, "--data-dir", tmp.File(name), "--seed", "7"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return SKBitmap.Decode(png) ?? throw new InvalidOperationException("no screenshot: " + run);
    }

    // Points on the discs of the back button (top-left) and the options gear (top-right), a third of a unit below
    // their centres (clear of the white arrow and the gear's hub), from the HUD's pins: the interface camera
    // shows 10 units of height.
    private static (SKPoint Back, SKPoint Gear) HudCentres(SKBitmap b)
    {
        float unit = b.Height / 10f;
        var back = new SKPoint(Interface.BackOffset.X * unit, (-Interface.BackOffset.Y + 0.33f) * unit);
        var gear = new SKPoint(b.Width + Interface.OptionsOffset.X * unit, (-Interface.OptionsOffset.Y + 0.36f) * unit);
        return (back, gear);
    }

    private static SKColor At(SKBitmap b, SKPoint p) => b.GetPixel((int)p.X, (int)p.Y);

    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / 3f;

    // The back button is a sky-blue disc, the gear a lilac one: neither is the sky's pale blue.
    private static bool IsBackBlue(SKColor c) => c.Blue > 200 && c.Red < 170;
    private static bool IsGearLilac(SKColor c) => c.Blue > c.Green + 40 && c.Red > c.Green + 10;

    [WindowTheory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_city_fills_the_window_with_nothing_missing_and_shows_the_back_button_and_the_gear(int width, int height)
    {
        using var tmp = new TempFolder();
        using var shot = Shot(tmp, $"city-{width}", "--size", $"{width}x{height}", "--frames", "800");
        Assert.Equal(width, shot.Width);
        Assert.Equal(0, WindowScript.MagentaPixels(shot));
        var colours = WindowScript.Colours(shot, new SKPoint(width / 2f, height / 2f), Math.Max(width, height));
        Assert.True(colours > 300, $"only {colours} colours on the street");
        var (back, gear) = HudCentres(shot);
        Assert.True(IsBackBlue(At(shot, back)), $"no back button at {back}: {At(shot, back)}");
        Assert.True(IsGearLilac(At(shot, gear)), $"no gear at {gear}: {At(shot, gear)}");
    }

    [WindowFact]
    public void A_room_has_the_back_button_and_a_popup_dims_the_hud()
    {
        using var tmp = new TempFolder();
        using var room = Shot(tmp, "room", "--size", "1280x720", "--scene", "BurgerInterior", "--frames", "400");
        var (back, _) = HudCentres(room);
        var bright = At(room, back);
        Assert.True(IsBackBlue(bright), $"no back button in the room at {back}: {bright}");

        using var gate = Shot(tmp, "gate", "--size", "1280x720", "--scene", "UIShowcaseGate", "--dev", "--frames", "300");
        var dimmed = At(gate, back);
        Assert.True(Brightness(dimmed) < 0.75f * Brightness(bright), $"the back button is not dimmed behind the gate: {dimmed} vs {bright}");
    }
}
