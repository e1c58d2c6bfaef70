/*
 * Runs the paint scene headless and checks how dropped stickers are rated, paid and cleared away,
 * and that the shipped canvases can be played. PaintGame starts the host in its own folder, waits
 * until the claw can be used and hands out the controller, manager and robot. Tests then either
 * set the claw down with PlaceClaw and call DropSticker, or steer with the joystick and tap the
 * button. A drop counts only when the claw is ready, so repeated drops need WaitReady between
 * them.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Paint;
using Xunit;

namespace Glimmet.Game.Tests.Paint;

/// <summary>The claw game started on its own, as <c>--scene PaintGame</c> does, in a temporary data folder.</summary>
internal sealed class PaintGame : IDisposable
{
    /// <summary>
    /// The random part of the name gives each instance its own folder, so no saved progress carries
    /// over from one test to the next.
    /// </summary>
    private readonly string _folder;
    public readonly List<string> Warnings = [];

    public PaintGame()
    {
        _folder = Path.Combine(Path.GetTempPath(), "glimmet-paint-" + Guid.NewGuid().ToString("N")[..12]);
        // Subscribed before the start so that warnings raised while the game loads are collected
        // too. Dispose has to take the handler off again.
        Log.Logged += OnLog;
        Host = HeadlessGame.Start(_folder, startScene: PaintGameScene.Name);
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled(PaintGameScene.Name), 20f), "the paint game never settled");
        Controller = Host.World.Services.Get<Minigame>() as PaintController ?? throw new InvalidOperationException("no paint controller");
        Manager = Controller.PaintManager!;
        Robot = Manager.Robot!;
        // A settled scene is not yet a playable one: the claw is still blocked while it comes
        // down, and a drop made then would not count.
        Assert.True(Host.RunUntil(() => !Robot.Blocked, 5f), "the claw never came down");
    }

    public HeadlessHost Host { get; }
    public PaintController Controller { get; }
    public PaintManager Manager { get; }
    public Robot Robot { get; }

    /// <summary>
    /// The pair index is also the drop order: the first sticker carried belongs to pair 0.
    /// </summary>
    public StickerDestination Target(int pair) => Manager.CurrentCanvas!.Datas[pair].GetStickerDestination;

    /// <summary>Puts the claw straight over a point of the canvas (x, z), as steering would.</summary>
    public void PlaceClaw(Vector3 over)
    {
        // Height is kept, since only x and z decide where the sticker lands. The one frame lets
        // the game see the new position before a drop.
        var p = Robot.Transform.Position;
        Robot.Transform.Position = new Vector3(over.X, p.Y, over.Z);
        Host.RunFrames(1);
    }

    /// <summary>Waits until the claw carries the next sticker and can drop it.</summary>
    public void WaitReady() => Assert.True(Host.RunUntil(() => !Manager.ReleasingSticker && !Robot.Blocked, 5f), "the claw never got ready");

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) Warnings.Add(text);
    }

    public void Dispose()
    {
        Log.Logged -= OnLog;
        Host.Dispose();
        // The host is disposed before this, so the folder goes only after the game has stopped. A
        // folder that cannot be deleted does not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

public class PaintGameTests
{
    /// <summary>
    /// The cases lie on either side of the limits 0.8 and 1.8 used in the theory below, along both
    /// axes and in both directions. Even at 1.95 the sticker still reaches its target and earns
    /// ONE.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f, Stars.THREE)]
    [InlineData(0.9f, 0f, Stars.TWO)]
    [InlineData(0f, 1.5f, Stars.TWO)]
    [InlineData(0f, -0.7f, Stars.THREE)]
    [InlineData(1.95f, 0f, Stars.ONE)]
    public void A_dropped_sticker_is_rated_by_its_distance_on_the_canvas_plane(float dx, float dz, Stars expected)
    {
        using var g = new PaintGame();
        var target = g.Target(0);
        g.PlaceClaw(target.Transform.Position + new Vector3(dx, 0f, dz));
        g.Manager.DropSticker();
        Assert.True(g.Host.RunUntil(() => target.AlreadyTriggered, 3f), "the sticker never reached its target");
        Assert.Equal(expected, target.GetStars);
        var sticker = target.StickerRelated!;
        // A landed sticker becomes a child of the canvas, so it no longer hangs from the claw.
        Assert.Same(g.Manager.CurrentCanvas!.Transform, sticker.Transform.Parent);
        g.Host.RunSeconds(1f);
        Assert.False(sticker.Popped);
        Assert.InRange(sticker.Transform.Position.Y, -0.05f, 0.2f);
        // The mean over the three pairs goes to the star counter in half-stars.
        Assert.Equal((int)((float)(int)expected / 3f * 2f), g.Controller.StarsCounter!.GetStars());
    }

    /// <summary>
    /// Both limits are inclusive: exactly 0.8 is still THREE and exactly 1.8 still TWO, while 1.81
    /// drops to ONE.
    /// </summary>
    [Theory]
    [InlineData(0.8f, Stars.THREE)]
    [InlineData(1.8f, Stars.TWO)]
    [InlineData(1.81f, Stars.ONE)]
    public void The_limits_themselves_rate_the_better_way(float distance, Stars expected) =>
        Assert.Equal(expected, StickerDestination.Rate(distance, 0.8f, 1.8f));

    /// <summary>
    /// THREE pays the full share, 40 / 4 = 10 or 40 / 3 = 13.33 cut to 13. TWO matches half of it,
    /// 5 or 6.67 cut to 6, and ONE comes to 1 in both cases.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 5, 1)]
    [InlineData(3, 13, 6, 1)]
    public void A_landing_pays_a_share_of_forty_gems_by_its_rating(int pairs, int three, int two, int one)
    {
        Assert.Equal(three, (int)PaintManager.GemsFor(Stars.THREE, pairs, 40f));
        Assert.Equal(two, (int)PaintManager.GemsFor(Stars.TWO, pairs, 40f));
        Assert.Equal(one, (int)PaintManager.GemsFor(Stars.ONE, pairs, 40f));
    }

    [Fact]
    public void A_drop_while_the_claw_is_rising_is_ignored()
    {
        using var g = new PaintGame();
        g.PlaceClaw(g.Target(0).Transform.Position);
        g.Manager.DropSticker();
        g.Host.RunSeconds(0.3f);
        // This drop and the one 0.4 s later fall in the time the claw needs to rise and fetch the
        // next sticker, so neither may raise Drops.
        g.Manager.DropSticker();
        g.Host.RunSeconds(0.4f);
        g.Manager.DropSticker();
        Assert.Equal(1, g.Manager.Drops);
        g.WaitReady();
        // After one counted drop the claw carries the sticker of pair 1, so the next index to hand
        // out is 2. An ignored drop that still used up a pair would show here.
        Assert.Equal(2, g.Manager.NextPair);
        Assert.NotNull(g.Manager.CurrentSticker);
    }

    [Fact]
    public void A_sticker_on_another_pairs_target_rates_nothing_and_pops_away()
    {
        using var g = new PaintGame();
        // Kept before the drop, because CurrentSticker moves on to the next sticker afterwards.
        // This one belongs to pair 0 but is dropped over the target of pair 1.
        var sticker = g.Manager.CurrentSticker!;
        g.PlaceClaw(g.Target(1).Transform.Position);
        g.Manager.DropSticker();
        g.Host.RunSeconds(2f);
        Assert.False(g.Target(1).AlreadyTriggered);
        Assert.False(g.Target(0).AlreadyTriggered);
        Assert.Equal(Stars.ZERO, g.Target(0).GetStars);
        Assert.True(sticker == null || sticker.Popped, "the missed sticker stayed on the canvas");
        Assert.Equal(0, g.Controller.IngameCurrencyView!.CurrencyAmount);
    }

    [Fact]
    public void Shipped_canvases_have_their_pictures_and_three_to_six_ever_smaller_stickers()
    {
        using var g = new PaintGame();
        var templates = PaintCanvases.Templates();
        Assert.Equal(10, templates.Length);
        // One entry for each canvas in level order, so adding or reordering a canvas means
        // changing this list and the count above it.
        int[] counts = [3, 3, 3, 4, 4, 4, 5, 5, 5, 6];
        var lastScale = float.MaxValue;
        for (var i = 0; i < templates.Length; i++)
        {
            var canvas = templates[i].Instantiate().GetComponent<StickersCanvas>()!;
            Assert.Equal(counts[i], canvas.Datas.Length);
            Assert.False(canvas.Reference!.IsPlaceholder, $"canvas {i + 1} has no finished picture");
            Assert.All(canvas.SceneObject.GetComponentsInChildren<SpriteRenderer>(), r => Assert.False(r.Sprite!.IsPlaceholder, r.SceneObject.Name));
            var scale = canvas.Datas[0].GetStickerDestination.Marker!.LocalScale.X;
            // Equal sizes pass; only growth from one canvas to the next fails. The first canvas is
            // compared with float.MaxValue and so passes. Only the marker of pair 0 is measured.
            Assert.True(scale <= lastScale, $"canvas {i + 1} has larger stickers than the one before");
            lastScale = scale;
            foreach (var pair in canvas.Datas)
            {
                var sticker = pair.StickerRelated.Instantiate().GetComponent<Sticker>()!;
                Assert.False(sticker.Art!.Sprite!.IsPlaceholder, sticker.SceneObject.Name);
                var p = pair.GetStickerDestination.Transform.LocalPosition;
                // A target outside the claw's range could never be hit, so its position has to lie
                // within the limits on both axes.
                Assert.InRange(p.X, PaintGameScene.ClawMin.X, PaintGameScene.ClawMax.X);
                Assert.InRange(p.Z, PaintGameScene.ClawMin.Z, PaintGameScene.ClawMax.Z);
                SceneObject.Destroy(sticker.SceneObject);
            }
            SceneObject.Destroy(canvas.SceneObject);
        }
        // Level numbers count from 0 here and wrap past the last canvas: with ten canvases 12
        // gives 2, along with a warning, and 0 gives 0.
        Assert.Equal(2, g.Manager.CanvasIndexFor(12));
        Assert.Contains(g.Warnings, w => w.Contains("no canvas for level 12", StringComparison.Ordinal));
        Assert.Equal(0, g.Manager.CanvasIndexFor(0));
    }

    [Fact]
    public void Level_one_played_with_the_joystick_and_the_drop_button_ends_in_a_win()
    {
        using var g = new PaintGame();
        var host = g.Host;
        var joystick = g.Controller.VirtualJoystick!;
        var drop = g.Controller.DropButton!.SceneObject;
        var pairs = g.Manager.CurrentCanvas!.Datas.Length;
        Assert.Equal(3, pairs);
        var hand = ((PaintTutorial)g.Manager.Tutorial!);
        Assert.True(host.RunUntil(() => hand.Started, 4f), "the guide hand never started");
        for (var i = 0; i < pairs; i++)
        {
            // Needed at the start of each round, because a drop while the claw is still rising
            // would be ignored and the count below would be one short.
            g.WaitReady();
            var target = g.Target(i).Transform.Position;
            var centre = joystick.Transform.Position;
            host.PointerDown(host.ScreenPointOf(centre, joystick.SceneObject.Layer));
            host.RunFrames(1);
            // The condition also does the steering: whenever RunUntil asks, it moves the pointer
            // afresh towards the target, until the claw is within 0.2 of it.
            Assert.True(host.RunUntil(() =>
            {
                var claw = g.Robot.Transform.Position;
                var d = new Vector2(target.X - claw.X, target.Z - claw.Z);
                if (d.Length() < 0.2f) return true;
                // The push weakens near the target so that the claw does not overshoot: at
                // distance 2 it is capped at 0.6, at 1 it is 0.5 and at 0.3 it is 0.22. Canvas z
                // becomes the stick's y.
                var push = Vector2.Normalize(d) * MathF.Min(0.6f, d.Length() * 0.4f + 0.1f);
                host.PointerMove(host.ScreenPointOf(centre + new Vector3(push, 0f), joystick.SceneObject.Layer));
                return false;
            }, 10f), $"the claw never reached target {i}");
            // Letting go at the centre ends the drag, so the claw is no longer being steered when
            // the drop button is tapped.
            host.PointerUp(host.ScreenPointOf(centre, joystick.SceneObject.Layer));
            host.RunFrames(2);
            Assert.False(joystick.IsDragging);
            host.Tap(drop);
            Assert.Equal(i + 1, g.Manager.Drops);
            if (i == 0) Assert.False(hand.HandReference!.SceneObject.ActiveSelf);
        }
        Assert.True(host.RunUntil(() => g.Controller.GameFinished, 8f), "the game never ended");
        Assert.All(Enumerable.Range(0, pairs), i => Assert.Equal(Stars.THREE, g.Target(i).GetStars));
        // Three ratings of THREE have a mean of 3, which is 6 in half-stars.
        Assert.Equal(6, g.Controller.StarsCounter!.GetStars());
        host.RunSeconds(1f);
        // Three landings at 13 gems make 39 and not 40, because each share of 13.33 loses its
        // fraction.
        Assert.Equal(39, g.Controller.IngameCurrencyView!.CurrencyAmount);
    }
}
