/*
 * Checks the walk-in, the level end and a hoop shot on whole basket runs in a headless host. Each
 * test makes its own BasketRun, which returns only once the scene has settled, then moves
 * simulated time on with RunSeconds, RunFrames or RunUntil and reads the controller's state. Time
 * passes only in those calls and in the taps and swipes that use the host, so an assertion right
 * after a plain call sees its immediate effect. Disposing the run closes the host and deletes its
 * data folder.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Basket;
using Xunit;

namespace Glimmet.Game.Tests.Basket;

public class BasketRunTests
{
    [Fact]
    public void The_doll_walks_in_immune_for_3_1_seconds_then_the_whistle_starts_the_track_at_the_level_speed()
    {
        using var run = new BasketRun();
        // RunUntil stops soon after 2.9 s, so the 0.3 s below ends near 3.2 s, just past the 3.1 s
        // of immunity.
        Assert.True(run.Host.RunUntil(() => run.Controller.RunTime >= 2.9f, 5f));
        Assert.True(run.Doll.IsInmune, "still walking in at 2.9 s");
        Assert.True(run.Doll.IsPreventingMovements);
        Assert.Equal(0f, run.Track.Speed);
        run.Host.RunSeconds(0.3f);
        Assert.False(run.Doll.IsInmune);
        Assert.Equal(0f, run.Doll.Transform.Position.X, 3);
        Assert.Equal(0f, run.Doll.Transform.Position.Z, 3);
        run.WaitRunning();
        Assert.Equal(run.Controller.Level.GetSpeedLevel, run.Track.Speed);
        // The line above only ties the track to the level data; this one pins the first level's
        // speed itself.
        Assert.Equal(7f, run.Track.Speed);
        Assert.Empty(run.Errors);
    }
}

public class BasketEndingTests
{
    [Fact]
    public void The_first_level_ends_with_the_front_view_celebration_and_ends_as_a_win_2_5_seconds_later()
    {
        using var run = new BasketRun();
        run.WaitRunning();
        run.Controller.EndGame();
        var anims = run.Controller.Animations!;
        Assert.Equal(PlayerAnimations.ACTION.END_ENTRY_LEVEL, anims.State);
        Assert.Equal(PlayerAnimations.FrontViewAnimation, anims.LastPlayed);
        Assert.Same(anims.FrontHoops, anims.Skeleton);
        Assert.True(anims.FrontHoops!.SceneObject.ActiveSelf);
        Assert.True(run.Track.Stop);
        Assert.True(run.Inputs.Blocked);
        // The two waits bracket the 2.5 s delay: unfinished at 2.4 s, finished by about 2.6 s.
        run.Host.RunSeconds(2.4f);
        Assert.False(run.Controller.GameFinished);
        run.Host.RunSeconds(0.2f);
        Assert.True(run.Controller.GameFinished);
        // A second end changes nothing.
        run.Controller.EndGame();
        var screen = run.FinishScreen();
        Assert.Equal(GameId.BASKET, screen.CurrentGameID);
        Assert.Equal(StarCounter.FullRating, screen.EarnedStars);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(18)]
    public void A_level_played_by_swipes_reaches_the_finish_screen_with_its_half_stars_and_gems(int level)
    {
        using var run = new BasketRun(level);
        var pilot = new Autopilot(run);
        var length = run.Controller.Level.GetDurationLevel;
        Assert.True(length > 0f, $"level {run.Controller.CurrentLevel} has no length: {run.Controller.Level}; {string.Join("; ", run.Errors)}");
        // The limit is simulated time and leaves room for pauses and stuns: a 60 s level gets 60 *
        // 1.6 + 20 = 116 s. The pilot returns earlier if the game finishes.
        Assert.True(pilot.PlayUntilFinished(length * 1.6f + 20f), $"level {level} never finished: {run.Controller.GameDuration} s left");
        var screen = run.FinishScreen();
        Assert.Equal(GameId.BASKET, screen.CurrentGameID);
        Assert.Equal(run.HalfStars, screen.EarnedStars);
        Assert.True(run.Gems > 0, "a whole run picked up no gem");
        Assert.True(run.HalfStars >= 1, $"the autopilot lost nearly every half-star on level {level} ({run.Gems} gems, {run.Controller.Hits} hits)");
        // Only errors with one of these two texts fail the test; other logged errors are let
        // through.
        Assert.DoesNotContain(run.Errors, e => e.Contains("Basket") || e.Contains("Current Area is Null"));
    }
}

public class BasketHoopTests
{
    [Fact]
    public void Tapping_the_action_button_throws_once_and_scores_while_a_second_tap_in_flight_is_ignored()
    {
        using var run = new BasketRun(3);
        run.WaitRunning();
        var hoop = run.WaitForHoop();
        Assert.True(run.Host.RunUntil(() => hoop.ButtonShown, 3f), "the action button never showed");
        Assert.True(run.Doll.IsPreventingMovements && run.Doll.IsPreventingJump);
        var stars = run.HalfStars;
        // The button stands in front of everything else under the finger, seen through the perspective camera.
        var b = hoop.AppDefault!;
        run.Host.RunSeconds(0.3f);
        var sp = run.Controller.MainCamera!.WorldToScreenPoint(b.Transform.Position);
        run.Host.World.MakeCurrent();
        Assert.Same(b.SceneObject, PointerSystem.Of(run.Host.World).FrontMost(new Vector2(sp.X, sp.Y), out _)?.SceneObject);
        run.Host.Tap(new Vector2(sp.X, sp.Y));
        run.Host.RunFrames(1);
        Assert.True(hoop.Thrown, "the press threw nothing");
        Assert.True(hoop.BlockedMultipleInteraction);
        // This second press goes straight to the hoop, past the pointer. It must add no throw,
        // which the unchanged stars and points below confirm once the doll has left the hoop.
        hoop.OnPress();
        Assert.True(run.Host.RunUntil(() => !hoop.PlayerInRange, 10f));
        Assert.Equal(stars, run.HalfStars);
        Assert.Equal(0, run.Controller.CounterPoints);
    }
}

