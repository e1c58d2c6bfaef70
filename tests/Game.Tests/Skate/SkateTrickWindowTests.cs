/*
 * Plays one trick in a window at two sizes and checks the two pictures taken on the way. A
 * headless run first saves SKATE at level 16; TrickDirector then plays from the same data folder,
 * moving through the steps of Act: clear the obstacles, wait for the order box, shoot it, swipe
 * the row, shoot the ride. Just before each shot it turns the places of interest into pixels and
 * stores them in AreaTargets or TrickTargets. The test reads those lists and the pictures after
 * Run has returned.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Skate;
using SkiaSharp;
using Xunit;

namespace Glimmet.Game.Tests.Skate;

/// <summary>
/// A trick drawn by the built game in a window: the order box with its arrows over the street inside a trick area,
/// then the skater riding the obstacle under the disco lights. The script swipes the orders as a finger would.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class SkateTrickWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void A_trick_area_shows_its_arrow_orders_and_the_trick_plays_under_disco_lights(int width, int height)
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        // The headless host is disposed at the end of this block, before the director opens the
        // same folder, so the chosen level reaches the window run through the save.
        using (var host = HeadlessGame.Start(data))
        {
            HeadlessGame.ReachCity(host);
            SkillsManager.Get!.SetCurrentPlayingLevel(GameId.SKATE, 16);
            SkillsManager.Get.SaveData();
            host.RunFrames(2);
        }
        var director = new TrickDirector(tmp);
        var code = director.Run(data, width, height, maxFrames: 9000, scene: SkateGameScene.Name);
        // Comes before AssertFinished, so this call is still made when the script did not reach
        // its end.
        WindowScript.Keep($"skate-trick-{width}x{height}-", director.AreaShot, director.TrickShot);
        director.AssertFinished(code);

        using var area = SKBitmap.Decode(director.AreaShot) ?? throw new InvalidOperationException("no picture in the trick area");
        Assert.Equal(0, WindowScript.MagentaPixels(area));
        foreach (var (what, point) in director.AreaTargets)
            Assert.True(WindowScript.Colours(area, point, 24) > 10, $"{what} at {point} is flat");
        using var trick = SKBitmap.Decode(director.TrickShot) ?? throw new InvalidOperationException("no picture of the trick");
        Assert.Equal(0, WindowScript.MagentaPixels(trick));
        foreach (var (what, point) in director.TrickTargets)
            Assert.True(WindowScript.Colours(trick, point, 24) > 10, $"{what} at {point} is flat");
    }

    private static SKPoint UIPixel(Vector3 world)
    {
        // Screen y grows upwards while picture rows grow downwards, hence the flip: at a height of
        // 720, a y of 700 becomes row 20.
        var s = UICoreManager.Get!.GetUICamera()!.WorldToScreenPoint(world);
        return new SKPoint(s.X, Screen.Height - s.Y);
    }

    private sealed class TrickDirector(TempFolder tmp) : WindowScript
    {
        private int _frames;
        public string AreaShot => tmp.File("area.png");
        public string TrickShot => tmp.File("trick.png");
        public List<(string What, SKPoint Point)> AreaTargets { get; } = [];
        public List<(string What, SKPoint Point)> TrickTargets { get; } = [];

        private static SkateController Controller => (SkateController)Minigame.Instance!;

        /// <summary>
        /// A case that returns without calling Next leaves Step unchanged, so the same case is
        /// tried again on the next call. That is how the script waits.
        /// </summary>
        protected override void Act()
        {
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.SceneSettled(SkateGameScene.Name) || Controller.Parallax?.GetPooling is not { } pool) return;
                    // The way to the trick is kept clear, so no hit stops the run.
                    foreach (var tile in pool.GetList)
                    foreach (var o in tile.GetObstacles)
                        o.SceneObject.SetActive(false);
                    Next();
                    break;
                case 1:
                    // The pattern also fails on a missing area or box, so this waits through the
                    // whole approach.
                    if (Controller.CurrentTriggerArea?.GetOrderBox is not { Ready: true }) return;
                    Next(0.6f);
                    break;
                case 2:
                {
                    var shown = Controller.CurrentTriggerArea!.GetOrderBox!;
                    // No order has been swiped yet, so the shower marks slot 0 and the loop below
                    // starts at slot 1. The tiles move, so the points must be taken in the same
                    // call as the shot.
                    AreaTargets.Add(("the current arrow", UIPixel(shown._shower!.Transform.Position)));
                    for (var i = 1; i < shown.OrdersEnabled; i++) AreaTargets.Add(($"arrow {i}", UIPixel(shown._orders[i].Transform.Position)));
                    AreaTargets.Add(("the skater", PixelOf(Controller.Player!.Transform.Position + new Vector3(0f, 0.6f, 0f))));
                    Shoot(AreaShot);
                    Next(0.2f);
                    break;
                }
                case 3:
                {
                    // One order swiped every half second, as a finger would.
                    var current = Controller.CurrentTriggerArea;
                    if (current == null) { Next(); break; }
                    // The counter is read before it is raised, so swipes fall on counts 0, 30, 60
                    // and so on.
                    if (_frames++ % 30 != 0) return;
                    // Index can run past the row once the last order is done: with four orders, an
                    // Index of 4 is held at 3.
                    var order = current.FinalOrders[Math.Min(current.GetOrderBox!.Index, current.FinalOrders.Count - 1)];
                    if (order._horizontalDirection == InputController.DragHorizontalDirection.None) Controller.VerticalMovement(order._verticalDirction);
                    else Controller.HorizontalMovement(order._horizontalDirection);
                    break;
                }
                case 4:
                {
                    var skill = FindRider();
                    if (skill == null || skill._triggerEffects is not { CloseUp: true }) return;
                    // The close-up alone is not enough; the shot also waits until the first light
                    // has risen to 2.4.
                    if (Controller.Parallax!.DiscoEffectController is not { } disco || disco._lights[0].Intensity < 2.4f) return;
                    TrickTargets.Add(("the skater on the obstacle", PixelOf(Controller.Player!.Transform.Position + new Vector3(0f, 0.5f, 0f))));
                    Shoot(TrickShot);
                    Next(0.1f);
                    break;
                }
                default:
                    Finish();
                    break;
            }
        }

        /// <summary>
        /// Gives the first obstacle on the moving tiles that has a rider, or null while nobody
        /// rides, which the caller takes as a reason to wait.
        /// </summary>
        private static ObstacleSkill? FindRider()
        {
            foreach (var tile in Controller.Parallax!.Tiles)
            foreach (var s in tile.GetObstacleSkills)
                if (s.Rider != null) return s;
            return null;
        }
    }
}
