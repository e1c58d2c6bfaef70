using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The basket run drawn by the built game in a window, on the first level and on a match.</summary>
public sealed class BasketWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowTheory]
    [InlineData(0)]
    [InlineData(9)]
    public void The_running_court_shows_houses_the_doll_and_the_HUD(int level)
    {
        using var tmp = new TempFolder();
        if (level > 0)
        {
            // The ladder's playing level, saved in the data folder as the level selection leaves it.
            using var host = HeadlessGame.Start(tmp.Path);
            HeadlessGame.ReachCity(host);
            SkillsManager.Get!.SetCurrentPlayingLevel(GameId.BASKET, level);
            SkillsManager.Get.SaveData();
            host.RunFrames(2);
        }
        var png = tmp.File($"basket-{level}.png");
        var run = GameProcess.Run(Timeout, "--scene", BasketGameScene.Name, "--size", "1280x720", "--frames", "330",
            "--screenshot", png, "--data-dir", tmp.Path, "--seed", "7");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Exit in scene " + BasketGameScene.Name, run.Output);
        Assert.DoesNotContain("Error: ", run.Output);
        Assert.Contains("Level Skill: " + (level == 0 ? "SIDE_MOVE" : "MATCH_2"), run.Output);
        WindowScript.Keep("basket-", png);
        using var shot = SKBitmap.Decode(png);
        Assert.NotNull(shot);
        Assert.Equal(0, WindowScript.MagentaPixels(shot));
        Assert.True(WindowScript.Colours(shot, new SKPoint(640, 360), 640) > 150, "the court is drawn flat");
        // The doll runs in the lower middle, the houses stand at both sides, the stars at the top.
        Assert.True(WindowScript.Colours(shot, new SKPoint(640, 540), 90) > 20, "no doll in the middle lane");
        // Houses stand beside the court on both sides (where the track leaves room at the left and right thirds).
        Assert.True(WindowScript.Colours(shot, new SKPoint(210, 300), 200) + WindowScript.Colours(shot, new SKPoint(1070, 300), 200) > 30,
            "no houses beside the court");
        Assert.True(WindowScript.Colours(shot, new SKPoint(640, 65), 90) > 12, "no stars at the top");
        if (level == 9)
        {
            // The scoreboard replaces the time bar at the top left, and the spot pools light the court.
            Assert.True(WindowScript.Colours(shot, new SKPoint(230, 80), 110) > 20, "no scoreboard");
        }
    }
}
