using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The skate run drawn by the built game in a window.</summary>
public sealed class SkateWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowTheory]
    [InlineData(0)]
    [InlineData(9)]
    public void The_running_street_shows_the_sky_the_skater_on_its_board_the_tiles_and_the_HUD(int level)
    {
        using var tmp = new TempFolder();
        if (level > 0)
        {
            // The ladder's playing level, saved in the data folder as the level selection leaves it.
            using var host = HeadlessGame.Start(tmp.Path);
            HeadlessGame.ReachCity(host);
            SkillsManager.Get!.SetCurrentPlayingLevel(GameId.SKATE, level);
            SkillsManager.Get.SaveData();
            host.RunFrames(2);
        }
        var png = tmp.File($"skate-{level}.png");
        var run = GameProcess.Run(Timeout, "--scene", SkateGameScene.Name, "--size", "1280x720", "--frames", "300",
            "--screenshot", png, "--data-dir", tmp.Path, "--seed", "7");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Exit in scene " + SkateGameScene.Name, run.Output);
        Assert.DoesNotContain("Error: ", run.Output);
        WindowScript.Keep("skate-", png);
        using var shot = SKBitmap.Decode(png);
        Assert.NotNull(shot);
        Assert.Equal(0, WindowScript.MagentaPixels(shot));
        // The skater rides in the lower middle, the fence and planters stand behind, the stars sit at the top.
        Assert.True(WindowScript.Colours(shot, new SKPoint(640, 530), 60) > 20, "no skater in the middle");
        Assert.True(WindowScript.Colours(shot, new SKPoint(640, 360), 640) > 150, "the street is drawn flat");
        Assert.True(WindowScript.Colours(shot, new SKPoint(640, 65), 90) > 12, "no stars at the top");
        Assert.True(WindowScript.Colours(shot, new SKPoint(640, 150), 500) > 8, "no sky or skyline");
    }
}
