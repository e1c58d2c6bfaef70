/*
 * Exercises the rules of running basket levels: tutorial gestures, gems, power-ups, falling balls,
 * hoop scoring, the match clock and the shield. Each test starts its own BasketRun on the level
 * whose rule it needs, and most wait for the whistle before acting. They then call the managers
 * directly or send swipes, and step simulated time to land just before or after a deadline. Gem
 * contacts go through BasketTouch, so no gem has to lie in the doll's path.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Basket;
using Glimmet.Game.Runner;
using Xunit;

namespace Glimmet.Game.Tests.Basket;

/// <summary>The tutorial manager's gesture rules, the gem pool and the pick-ups, on running levels.</summary>
public class BasketTutorialTests
{
    /// <summary>
    /// These are constants because attribute arguments such as the InlineData rows below must be
    /// known at compile time.
    /// </summary>
    private const BasketSkill.Basket Jump = BasketSkill.Basket.BASIC_JUMP;
    private const BasketSkill.Basket Side = BasketSkill.Basket.SIDE_MOVE;
    private const BasketSkill.Basket SideImproved = BasketSkill.Basket.SIDE_MOVE_IMPROVED;

    [Theory]
    // the dribbling level completes with a lane change, not a jump
    [InlineData(1, new[] { Jump }, 0f, false)]
    [InlineData(1, new[] { Side }, 0f, true)]
    // two jumps 0.3 s apart complete the double jump; 0.5 s apart do not
    [InlineData(12, new[] { Jump, Jump }, 0.3f, true)]
    [InlineData(12, new[] { Jump, Jump }, 0.5f, false)]
    // a jump then a lane change completes the cones; the other order does not
    [InlineData(8, new[] { Jump, SideImproved }, 0.2f, true)]
    [InlineData(8, new[] { SideImproved, Jump }, 0.2f, false)]
    public void A_showing_step_completes_only_with_its_gestures(int level, BasketSkill.Basket[] gestures, float gap, bool completes)
    {
        using var run = new BasketRun(level);
        run.WaitRunning();
        var tm = run.Tutorial;
        // Shows the level's current step at once, without waiting for its tile to come down the
        // track.
        tm.SetTutorialEnabled(true);
        var done = false;
        for (var i = 0; i < gestures.Length; i++)
        {
            // The gap runs only between gestures, so a row with one gesture lets no time pass and
            // its gap of 0 is unused.
            if (i > 0) run.Host.RunSeconds(gap);
            // Results are gathered with |=, so a completion on any gesture counts and a later
            // false cannot hide it.
            done |= tm.StepTutorialDone(gestures[i]);
        }
        Assert.Equal(completes, done);
        Assert.Equal(!completes, tm.IsShowingTutorial);
        if (completes) Assert.Contains(run.Infos, l => l.Contains("COMPLETED!"));
    }

    [Fact]
    public void A_gesture_just_before_a_step_shows_still_completes_it_after_the_grace_retry()
    {
        using var run = new BasketRun(2);
        run.WaitRunning();
        var tm = run.Tutorial;
        // No step is showing yet, so the jump completes nothing, but it is remembered. The step
        // appears 0.1 s later and the retry completes it within another 0.1 s, with no second
        // gesture.
        Assert.False(tm.StepTutorialDone(Jump));
        run.Host.RunSeconds(0.1f);
        tm.SetTutorialEnabled(true);
        run.Host.RunSeconds(0.1f);
        Assert.False(tm.IsShowingTutorial);
        Assert.Contains(run.Infos, l => l.Contains("Reseting grace skill"));
        Assert.Contains(run.Infos, l => l.Contains("COMPLETED!"));
    }

    [Fact]
    public void A_completed_step_counts_twice_and_resumes_the_run_it_paused()
    {
        using var run = new BasketRun(0);
        run.WaitRunning();
        // The swipe step in the middle lane comes down the track and pauses the run.
        Assert.True(run.Host.RunUntil(() => run.Tutorial.IsShowingTutorial && run.Controller.IsGameStopped, 20f), "no step paused the run");
        Assert.Equal(0f, run.Track.Speed);
        var before = run.Tutorial.CurrentTutorialStep;
        // A jump does not complete a lane-change step and does nothing on this level.
        run.SwipeUp();
        Assert.True(run.Tutorial.IsShowingTutorial);
        run.SwipeRight();
        run.Host.RunFrames(3);
        // One completion moves the counter by two: a step at 0 leaves it at 2.
        Assert.Equal(before + 2, run.Tutorial.CurrentTutorialStep);
        Assert.Equal(run.Controller.Level.GetSpeedLevel, run.Track.Speed);
        Assert.False(run.Controller.IsGameStopped);
    }

    [Fact]
    public void A_gem_counts_once_per_placement_with_the_multiplier_and_new_pool_copies_follow_a_running_magnet()
    {
        using var run = new BasketRun(2);
        run.WaitRunning();
        var gems = run.Controller.Parallax!.GemManager!;
        var pool = gems.Pool!;
        // The pool also holds inactive and already picked gems, so both conditions are needed to
        // get one that can still be collected.
        var gem = pool.GetList.First(g => g.SceneObject.ActiveSelf && !g.Picked);
        var before = run.Gems;
        var collider = run.Doll.NormalCollider!;
        BasketTouch.Enter(gem, collider);
        // A repeated contact with the same placed gem must add nothing, so the total rises by 1
        // and not by 2.
        BasketTouch.Enter(gem, collider);
        Assert.Equal(before + 1, run.Gems);

        gems.SetMultiplyValue = 2;
        var other = pool.GetList.First(g => g.SceneObject.ActiveSelf && !g.Picked);
        BasketTouch.Enter(other, collider);
        // The first gem gave 1 and this one gives 1 * 2, which makes 3 above the starting count.
        Assert.Equal(before + 3, run.Gems);
        gems.SetMultiplyValue = 1;

        // The magnet must be running before the pool grows, since the point is that copies made
        // later take on its state. No time passes after this, so its 5 s cannot run out.
        run.Controller.PowerUpManager!.Magnet(5f);
        var count = pool.GetList.Count;
        var slot = new SceneObject("Probe Slot").Transform;
        // The loop asks for count + 1 gems, one more than the pool holds, so it has to grow
        // however many were free. With 20 copies it makes 21 requests.
        for (var i = 0; i <= count; i++) gems.RequiredGem(slot);
        Assert.True(pool.GetList.Count >= count + GemManager.GrowBy);
        // Every gem handed out, the pool's new copies included, is pulled toward the doll.
        var placed = slot.SceneObject.GetComponentsInChildren<Gem>();
        Assert.Equal(count + 1, placed.Count);
        Assert.All(placed, g => Assert.True(g.MagnetEnabled && ReferenceEquals(run.Doll.SceneObject, g.Player)));
    }

    [Fact]
    public void A_second_magnet_restarts_the_time_while_invincibility_is_not_restarted()
    {
        using var run = new BasketRun(13);
        run.WaitRunning();
        var p = run.Controller.PowerUpManager!;
        var gems = p.GemManager!;
        p.Magnet(2f);
        run.Host.RunSeconds(1.5f);
        p.Magnet(2f);
        // Now 3 s after the first magnet, which alone would have ended at 2 s. The second, started
        // at 1.5 s, runs until 3.5 s, and the next 0.7 s passes that end.
        run.Host.RunSeconds(1.5f);
        Assert.True(gems.Pool!.GetList[0].MagnetEnabled, "the second magnet ended with the first");
        run.Host.RunSeconds(0.7f);
        Assert.False(gems.Pool!.GetList[0].MagnetEnabled);

        p.Invencible(2f);
        run.Host.RunSeconds(1f);
        p.Invencible(2f);
        // This is 2.1 s after the first call, just past its 2 s. Had the second call restarted the
        // time, immunity would last until 3 s.
        run.Host.RunSeconds(1.1f);
        Assert.False(run.Doll.IsInmune, "the first invincibility switches immunity off");
    }

    [Fact]
    public void A_falling_ball_hits_the_doll_still_in_its_lane_and_misses_one_that_left()
    {
        using var run = new BasketRun(18);
        run.WaitRunning();
        var balls = run.Controller.PushyBallController!;
        var c = run.Controller;
        run.Host.RunSeconds(0.5f);
        // The ball is aimed at the middle lane, where the doll starts. The doll steps to lane 0 a
        // second later, while the ball is still on its way.
        balls.SpawnPushyBall(BasketTiles.Lane(1), 0.52f, 0f);
        run.Host.RunSeconds(1f);
        c.MovePlayer(-1);
        // The ball counts as landed once it has been given a parent or switched off.
        Assert.True(run.Host.RunUntil(() => balls.Ball!.Transform.Parent != null || !balls.Ball.SceneObject.ActiveSelf, 5f), "the ball never landed");
        Assert.Equal(0, c.Hits);
        run.Host.RunSeconds(3.5f);
        // The doll has stayed in lane 0 since the move, so this ball is aimed at it and costs one
        // half-star.
        balls.SpawnPushyBall(BasketTiles.Lane(0), 0.52f, 0f);
        Assert.True(run.Host.RunUntil(() => c.Hits == 1, 6f), "the ball in the doll's lane never hit it");
        Assert.Equal(StarCounter.FullRating - 1, run.HalfStars);
    }

    [Fact]
    public void Passing_a_hoop_without_a_shot_costs_one_half_star_and_points_count_only_on_matches()
    {
        using var run = new BasketRun(4);
        run.WaitRunning();
        var c = run.Controller;
        var hoop = run.WaitForHoop();
        var stars = run.HalfStars;
        Assert.True(run.Host.RunUntil(() => hoop.ButtonShown, 3f));
        hoop.OnPress();
        Assert.True(run.Host.RunUntil(() => c.CounterPoints > 0, 3f), "the shot scored no points on a match");
        Assert.Equal(2, c.CounterPoints);
        Assert.True(run.Host.RunUntil(() => !hoop.PlayerInRange, 10f));
        Assert.Equal(stars, run.HalfStars);

        // The next hoop is passed without a tap.
        var next = run.WaitForHoop(except: hoop, seconds: 60f);
        var hitsBefore = c.Hits;
        var starsBefore = run.HalfStars;
        Assert.True(run.Host.RunUntil(() => !next.PlayerInRange, 10f));
        // Nobody steers the doll here, so it may also run into obstacles, each costing a
        // half-star. Those hits are taken out: from 8 with one hit on the way, 8 - 1 - 1 = 6 is
        // expected.
        Assert.Equal(starsBefore - 1 - (c.Hits - hitsBefore), run.HalfStars);
    }

    [Fact]
    public void The_match_clock_runs_while_stunned_and_ends_the_match_at_zero()
    {
        using var run = new BasketRun(4);
        run.WaitRunning();
        var c = run.Controller;
        var clock = c.Cronometro!;
        Assert.True(clock.Started);
        Assert.False(c.ProgressBar!.SceneObject.ActiveSelf);
        var left = clock.CurrentTimer;
        c.Collision(PlayerAnimations.ACTION.HIT);
        run.Host.RunSeconds(1f);
        // Compared to one decimal, because whole frames rarely add up to exactly one second.
        Assert.Equal(left - 1f, clock.CurrentTimer, 1);
        // A match is timed by its clock alone: GameDuration still holds the full level length
        // after a second of play.
        Assert.Equal(c.Level.GetDurationLevel, c.GameDuration);
        // Restarting the clock with 0.05 s left brings it to zero within the next 0.1 s, without
        // playing out the match.
        clock.StartTimer(0.05f);
        run.Host.RunSeconds(0.1f);
        Assert.Equal("00:00", clock.TimerText!.Text);
        Assert.True(c.IsEndingSequence, "the match clock at zero did not end the match");
    }
}

/// <summary>Hands a trigger contact straight to a behaviour, as the physics does.</summary>
internal static class BasketTouch
{
    /// <summary>
    /// The call acts at once, so tests can read the gem count without running a physics frame.
    /// </summary>
    public static void Enter(Gem gem, Collider other) => gem.ReceiveTrigger(other);
}

public class BasketShieldTests
{
    [Fact]
    public void An_opened_shield_grows_in_blinks_and_shrinks_away_then_reports_its_end()
    {
        using var run = new BasketRun();
        // Scene objects made by hand go into the current world, so the run's world is selected
        // first.
        run.Host.World.MakeCurrent();
        var obj = new SceneObject("Shield");
        new SceneObject("Bubble", obj.Transform);
        var shield = obj.AddComponent<Glimmet.Game.GameSpecific.Shield>();
        var ended = 0;
        shield.OnShieldEnd.AddListener(() => ended++);
        run.Host.RunFrames(2);
        Assert.False(obj.ActiveSelf, "a shield starts hidden");
        shield.OpenShield(2f);
        run.Host.RunSeconds(1.1f);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 2);
        // Adds 1 + 1.5 + 0.75 + 1.2 = 4.45 s to the 1.1 s already run, enough for the hold, the
        // blinks and the shrinking to end. The counter then shows that the end was reported
        // exactly once.
        run.Host.RunSeconds(1f + 0.75f * 2f + 0.75f + 1.2f);
        Assert.Equal(1, ended);
        Assert.False(obj.ActiveSelf);
    }
}
