using Glimmet.Game.Skate;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>The skate run drawn by the built game in a window.</summary>
// The trick script's window runs in this process: alone, so no headless test's scene change releases its sprites.
[Collection(ConsoleCollection.Name)]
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

    /// <summary>
    /// Plays the first level in a window as a child would at the side-move steps, and shoots the street while running
    /// and the order arrows once the skater is in a trick area.
    /// </summary>
    private sealed class TrickScript(TempFolder tmp) : WindowScript
    {
        public string Running => tmp.File("skate-running.png");
        public string Trick => tmp.File("skate-trick.png");
        private SkateController? _c;

        protected override void Act()
        {
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.SceneSettled(SkateGameScene.Name)) return;
                    _c = World.Services.Get<Minigame>() as SkateController;
                    Next(2f);
                    break;
                case 1:
                    Shoot(Running);
                    Next();
                    break;
                case 2:
                    var c = _c!;
                    if (c.TutorialManager is { IsShowingTutorial: true } tm && tm.CurrentTutorial is SideMoveTutorial)
                    {
                        // What the finger's swipe calls.
                        c.VerticalMovement(tm.TargetSide == SideMoveTutorial.Side.DOWN ? InputController.DraggedDirection.Down : InputController.DraggedDirection.Up);
                        return;
                    }
                    if (c.CurrentTriggerArea?.GetOrderBox is not { Ready: true }) return;
                    Next(0.6f);
                    break;
                case 3:
                    Shoot(Trick);
                    Next();
                    break;
                default:
                    Finish();
                    break;
            }
        }
    }

    [WindowFact]
    public void In_a_trick_area_the_order_arrows_show_over_the_slowed_street()
    {
        using var tmp = new TempFolder();
        var script = new TrickScript(tmp);
        var code = script.Run(tmp.File("data"), 1280, 720, maxFrames: 9000, scene: SkateGameScene.Name);
        WindowScript.Keep("skate-", script.Running, script.Trick);
        script.AssertFinished(code);
        using var running = SKBitmap.Decode(script.Running);
        using var trick = SKBitmap.Decode(script.Trick);
        Assert.Equal(0, WindowScript.MagentaPixels(running));
        Assert.Equal(0, WindowScript.MagentaPixels(trick));
        Assert.True(WindowScript.Colours(running, new SKPoint(640, 530), 60) > 20, "no skater while running");
        Assert.True(WindowScript.Colours(trick, new SKPoint(640, 360), 640) > 150, "the trick area is drawn flat");
        // The order box stands in the upper part of the screen.
        Assert.True(WindowScript.Colours(trick, new SKPoint(640, 200), 300) > 30, "no order arrows in the upper half");
    }
}
