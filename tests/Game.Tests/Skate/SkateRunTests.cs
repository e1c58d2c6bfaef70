/*
 * Covers the rules of a skate run one at a time: reading swipes, choosing the level, jumping,
 * crouching, being hit, track speed, tile recycling and the end of the run. Each test starts its
 * own SkateRun, usually waits until the track is at level speed, then calls the controller or
 * track directly and advances the host by chosen times. Those times sit just before or after a
 * known duration, such as the 0.15 s speed ramp, the 1.45 s crouch or the 2 s recovery, so
 * changing a duration means changing the waits here.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Skate;
using Xunit;
using V = Glimmet.Game.Skate.InputController.DraggedDirection;
using H = Glimmet.Game.Skate.InputController.DragHorizontalDirection;

namespace Glimmet.Game.Tests.Skate;

public class SkateSwipeTests
{
    // (x, y) of the normalised drag -> what is raised; an exact diagonal (or no motion) raises nothing.
    [Theory]
    [InlineData(0f, 1f, "Up")]
    [InlineData(0.3f, -0.9f, "Down")]
    [InlineData(0.9f, 0.3f, "Right")]
    [InlineData(-0.9f, -0.4f, "Left")]
    [InlineData(0.7071f, 0.7071f, "")]
    [InlineData(-0.5f, 0.5f, "")]
    [InlineData(0f, 0f, "")]
    public void A_drag_is_classified_once_and_a_second_direction_in_the_same_drag_is_ignored(float x, float y, string expected)
    {
        using var run = new SkateRun();
        var heard = new List<string>();
        // Both events write to one list, so a drag that raised a vertical and a horizontal move
        // would show up as two entries.
        run.Inputs.OnVerticalMovement.AddListener(d => heard.Add(d.ToString()));
        run.Inputs.OnHorizontalMovement.AddListener(d => heard.Add(d.ToString()));
        run.Inputs.Classify(new Vector2(x, y));
        // This clear upward drag must stay unheard in every case. That includes the diagonal and
        // motionless ones, so a first reading that raises nothing uses up the drag as well.
        run.Inputs.Classify(new Vector2(0f, 1f));
        Assert.Equal(expected.Length == 0 ? [] : new[] { expected }, heard);
        Assert.True(run.Inputs.Dragging, "the drag is used up");
        // Ending the drag is what allows the next one to be read, so the Down that follows is
        // heard.
        run.Inputs.OnEndDrag();
        run.Inputs.Classify(new Vector2(0f, -1f));
        Assert.Equal(expected.Length == 0 ? ["Down"] : new[] { expected, "Down" }, heard);
    }

    [Fact]
    public void Outside_a_trick_area_horizontal_swipes_do_nothing_and_a_real_finger_swipe_up_jumps()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        var y = run.Y;
        run.SwipeLeft();
        run.SwipeRight();
        run.Host.RunFrames(2);
        Assert.False(run.Skater.IsJumping);
        Assert.Equal(y, run.Y, 3);
        // A sideways swipe counts as a wrong answer only inside a trick area, so the rating must
        // still be full.
        Assert.Equal(StarCounter.FullRating, run.HalfStars);
        run.SwipeUp();
        Assert.True(run.Host.RunUntil(() => run.Skater.IsJumping, 1f), "a swipe up did not jump");
        Assert.Empty(run.Errors);
    }
}

public class SkateLevelChoiceTests
{
    // (DebugLevel, ladder level) -> the level played.
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(-1, 7, 7)]
    [InlineData(0, 7, 0)]
    [InlineData(12, 3, 12)]
    public void The_debug_level_wins_when_zero_or_more_else_the_ladders(int debug, int ladder, int expected)
    {
        using var run = new SkateRun(ladder, beforeLoad: ladder == 0 ? () => { } : null);
        // The debug level is set after the scene has loaded, so only the new ChooseLevel call sees
        // it. In the (12, 3) case that call gives 12 while the record in use is still that of
        // ladder level 3.
        run.Controller.DebugLevel = debug;
        Assert.Equal(expected, run.Controller.ChooseLevel());
        Assert.Equal(ladder, run.Controller.CurrentLevelUnlocked);
        var record = LevelDataSkate.Levels.GetLevelDatas[ladder];
        Assert.Equal(record, run.Controller.GetSkateLevelData);
    }

    [Fact]
    public void The_track_waits_one_second_then_ramps_to_the_level_speed_while_the_clock_runs_from_the_first_frame()
    {
        using var run = new SkateRun(4);
        var level = run.Controller.GetSkateLevelData;
        // Some of the clock may already have run while the scene settled, so this value is only
        // compared as an upper bound at the end.
        var startLeft = run.Controller.GameDuration;
        Assert.Equal(0f, run.Track.Speed);
        Assert.False(run.Controller.GameplayMovementsEnabled);
        Assert.True(run.Host.RunUntil(() => run.Track.Speed > 0f, 2f));
        // The time used up when the track first moves is about one second, which shows that the
        // clock did not wait for the track.
        Assert.InRange(level._getDurationLevel - run.Controller.GameDuration, 0.95f, 1.1f);
        Assert.True(run.Controller.GameplayMovementsEnabled);
        // Just longer than the 0.15 s ramp.
        run.Host.RunSeconds(0.16f);
        Assert.Equal(level.SpeedLevel, run.Track.Speed, 3);
        Assert.True(startLeft <= level._getDurationLevel);
    }
}

public class SkateMovesTests
{
    [Fact]
    public void A_jump_rises_to_the_top_then_falls_and_lands_standing_and_a_second_swipe_up_in_the_air_only_reports()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        // Calling the controller instead of swiping makes the effect visible at once, before
        // another frame runs.
        run.Controller.VerticalMovement(V.Up);
        // Gravity is off during the rise and returns at the top; the fall from there is left to
        // physics.
        Assert.False(run.Skater.GravityOn);
        run.Host.RunSeconds(0.3f);
        Assert.Equal(SkateController.JumpTopY, run.Y, 1);
        Assert.True(run.Skater.IsJumping);
        Assert.True(run.Skater.GravityOn, "gravity comes back at the top");
        // Taken in mid-air, so the check after landing proves that the second swipe up did not
        // lead to an extra landing.
        var rising = run.Skater.Landings;
        run.Controller.VerticalMovement(V.Up);
        Assert.False(run.Controller.Rising, "a second swipe up restarted the rise");
        Assert.True(run.Host.RunUntil(() => !run.Skater.IsJumping, 2f), "the jump never landed");
        Assert.Equal(rising + 1, run.Skater.Landings);
        Assert.Equal(PlayerController.Idle, run.Skater.LastAnimation);
        // IsJumping clears on landing, but the height is given a moment to settle before it is
        // compared to two decimals and gravity is seen off again.
        run.Host.RunSeconds(0.2f);
        Assert.Equal(SkateTiles.GroundY, run.Y, 2);
        Assert.False(run.Skater.GravityOn);
    }

    [Fact]
    public void A_crouch_swaps_the_capsules_for_1_45_seconds_and_a_swipe_down_mid_jump_stops_the_rise()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        run.Controller.VerticalMovement(V.Down);
        Assert.True(run.Skater.IsCrouching);
        Assert.True(run.Skater.CrouchCollider!.Enabled);
        Assert.False(run.Skater.StandupCollider!.Enabled);
        // 1.4 s and then 0.1 s more bracket the 1.45 s crouch: still down at 1.4, standing at 1.5.
        run.Host.RunSeconds(1.4f);
        Assert.True(run.Skater.IsCrouching);
        run.Host.RunSeconds(0.1f);
        Assert.False(run.Skater.IsCrouching);
        Assert.True(run.Skater.StandupCollider.Enabled);
        Assert.False(run.Skater.CrouchCollider.Enabled);

        run.Controller.VerticalMovement(V.Up);
        run.Host.RunSeconds(0.1f);
        // Height partway through the rise. After the swipe down the skater may fall from here but
        // not climb, apart from a small rounding margin.
        var y = run.Y;
        run.Controller.VerticalMovement(V.Down);
        Assert.False(run.Controller.Rising);
        Assert.True(run.Skater.IsCrouching);
        run.Host.RunFrames(3);
        Assert.True(run.Y <= y + 1e-3f, "the rise went on after the crouch");
        Assert.True(run.Host.RunUntil(() => run.Y <= SkateTiles.GroundY + 0.05f, 2f), "the crouch never reached the ground");
    }

    [Fact]
    public void A_hit_costs_one_half_star_and_two_seconds_at_speed_zero_then_queues_the_push_off_step_and_resumes()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        var speed = run.Track.Speed;
        // Counted before the hit because the log may already hold such lines; the hit itself must
        // add none.
        var wrongs = run.Infos.Count(l => l == "wrong");
        run.Controller.Collision();
        Assert.Equal(StarCounter.FullRating - 1, run.HalfStars);
        Assert.Equal(0f, run.Track.Speed);
        Assert.True(run.Controller.BlockPlayerMovement);
        // Input is dropped while the player is blocked, not stored for later.
        run.Controller.VerticalMovement(V.Up);
        Assert.False(run.Skater.IsJumping);
        // The push-off step starts one second into the recovery, with the track still at zero.
        run.Host.RunSeconds(1.05f);
        Assert.Equal("Skate/skate_step", run.Skater.LastAnimation);
        Assert.Equal(0f, run.Track.Speed);
        // This makes 1.85 s since the hit, shortly before the block ends at 2 s.
        run.Host.RunSeconds(0.8f);
        Assert.True(run.Controller.BlockPlayerMovement);
        Assert.True(run.Host.RunUntil(() => !run.Controller.BlockPlayerMovement, 0.4f));
        run.Host.RunSeconds(0.2f);
        Assert.Equal(speed, run.Track.Speed, 3);
        Assert.Equal(wrongs, run.Infos.Count(l => l == "wrong"));
    }

    [Fact]
    public void A_hit_during_the_rise_stops_the_rise()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        run.Controller.VerticalMovement(V.Up);
        // Early enough that the skater is still rising; the same jump reaches its top within 0.3
        // s.
        run.Host.RunSeconds(0.08f);
        run.Controller.Collision();
        Assert.False(run.Controller.Rising);
        run.Host.RunSeconds(0.3f);
        Assert.Equal(SkateController.HitY, run.Y, 2);
    }

    [Fact]
    public void Two_quick_hits_each_cost_a_half_star_and_the_first_recovery_unblocks_the_input()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        run.Controller.Collision();
        run.Host.RunSeconds(0.5f);
        run.Controller.Collision();
        Assert.Equal(StarCounter.FullRating - 2, run.HalfStars);
        // Now 2.1 s after the first hit and 1.6 s after the second. Only the first recovery has
        // finished, yet it already unblocks the input and starts the track; the second hit does
        // not extend the block.
        run.Host.RunSeconds(1.6f);
        Assert.False(run.Controller.BlockPlayerMovement);
        Assert.Equal(1, run.Controller.Recoveries);
        Assert.True(run.Track.Speed > 0f);
    }
}

public class SkateTrackTests
{
    [Fact]
    public void Speed_changes_ramp_over_0_15_seconds_zero_is_immediate_a_new_change_replaces_the_ramp_and_stop_freezes()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        var track = run.Track;
        var level = track.Speed;
        track.ChangeSpeed(0f);
        Assert.Equal(0f, track.Speed);
        // This ramp is cut short after 0.05 s by a lower target. If both ramps kept running, the
        // speed would not settle at SkillSpeed + 1.
        track.ChangeSpeed(ParallaxSkate.SkillSpeed + 3f);
        run.Host.RunSeconds(0.05f);
        Assert.InRange(track.Speed, 0.5f, 7.9f);
        track.ChangeSpeed(ParallaxSkate.SkillSpeed + 1f);
        run.Host.RunSeconds(0.17f);
        Assert.Equal(ParallaxSkate.SkillSpeed + 1f, track.Speed, 3);
        Assert.False(track.Ramping);
        // The highest speed reached, not the level speed, is what a resume returns to.
        Assert.Equal(ParallaxSkate.SkillSpeed + 1f, track.PreviousVelocity, 3);
        // Slowing down does not lower the remembered speed, so Resume goes back to SkillSpeed + 1
        // and not to 2.
        track.ChangeSpeed(2f);
        run.Host.RunSeconds(0.2f);
        track.Resume();
        run.Host.RunSeconds(0.2f);
        Assert.Equal(track.PreviousVelocity, track.Speed, 3);
        Assert.True(track.Speed >= level);
        // Once Stop is set, ChangeSpeed has no effect, not even the otherwise immediate change to
        // zero. Code that wants the track at rest has to zero the speed before setting Stop.
        track.Stop = true;
        track.ChangeSpeed(0f);
        track.ChangeSpeed(1f);
        run.Host.RunSeconds(0.2f);
        Assert.Equal(track.PreviousVelocity, track.Speed, 3);
    }

    [Fact]
    public void After_a_trick_at_five_every_resume_returns_to_five_on_a_slower_level()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        var track = run.Track;
        // The test needs this: on a faster level the highest speed reached would be the level's
        // own, and Resume would return to that.
        Assert.True(track.Speed <= ParallaxSkate.SkillSpeed);
        track.SkillVelocity();
        run.Host.RunSeconds(0.2f);
        track.AreaVelocity();
        run.Host.RunSeconds(0.2f);
        Assert.Equal(2f, track.Speed, 3);
        track.Resume();
        run.Host.RunSeconds(0.2f);
        Assert.Equal(ParallaxSkate.SkillSpeed, track.Speed, 3);
    }

    [Fact]
    public void Five_start_tiles_are_listed_tiles_leave_at_the_back_point_and_are_appended_one_length_inside_the_spawn()
    {
        // A level without pausing tutorial steps.
        using var run = new SkateRun(5);
        var track = run.Track;
        Assert.Equal(ParallaxSkate.StartTiles, track.Tiles.Count);
        Assert.Equal([ParallaxSkate.InitName, ParallaxSkate.InitName], track.Tiles.Take(2).Select(t => t.SceneObject.Name));
        for (var i = 1; i < track.Tiles.Count; i++)
            Assert.Equal(track.Tiles[i - 1].Transform.Position.X + SkateTiles.Length, track.Tiles[i].Transform.Position.X, 3);
        // Kept in a variable because the tile is taken out of the list when it leaves.
        var first = track.Tiles[0];
        run.WaitRunning();
        // The first starting tile leaves at x = -2 lengths and is destroyed; the list keeps growing at the right.
        Assert.True(run.Host.RunUntil(() => first.SceneObject.IsDestroyed, 40f), "the first starting tile never left");
        Assert.DoesNotContain(first, track.Tiles);
        var spawn = 4f * SkateTiles.Length;
        // The last tile must lie beyond three lengths, so the track has no gap on the right after
        // a tile was recycled.
        Assert.True(track.Tiles[^1].Transform.Position.X > spawn - SkateTiles.Length);
        Assert.InRange(track.Tiles.Count, 5, 7);
        Assert.Equal(0f, run.Skater.Transform.Position.X, 4);
        Assert.Equal(SkateTiles.LaneZ, run.Skater.Transform.Position.Z, 4);
    }

    [Fact]
    public void Every_placement_clears_the_run_time_listeners_and_wires_once()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        // Tiles are reused, so listeners left from an earlier placement would add up and a single
        // hit would cost several half-stars. Wiring the same tile twice must still leave one
        // listener on each event.
        var tile = run.Track.GetPooling!.GetList[0];
        run.Track.AddListeners(tile);
        run.Track.AddListeners(tile);
        Assert.All(tile.GetObstacles, o => Assert.Equal(1, o.OnCollision.RuntimeListenerCount));
        Assert.All(tile.GetSlotGems, g => Assert.Equal(1, g.OnPrepareSlot.RuntimeListenerCount));
        Assert.Equal(1, tile.GetEndArea!.OnEnter.RuntimeListenerCount);
    }
}

public class SkateEndTests
{
    [Fact]
    public void At_time_up_the_zones_hide_but_on_the_last_two_tiles_and_the_next_end_area_ends_the_run_as_a_win()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        run.Host.World.MakeCurrent();
        var tiles = run.Track.Tiles.ToList();
        // Pausing holds the tiles still while the clock runs on, so the time can run out without
        // an end area or obstacle reaching the skater. The 80 s limit equals the longest duration
        // a level record may have.
        run.Controller.StopGame(true);
        run.Host.RunUntil(() => run.Controller.GameProgressbarEnded, 80f);
        Assert.True(run.Controller.GameProgressbarEnded);
        // A copy of the list as it stands at time up. With five tiles, indexes 0 to 2 have their
        // zones hidden and 3 and 4 keep them.
        var listed = run.Track.Tiles.ToList();
        for (var i = 0; i < listed.Count; i++)
            Assert.Equal(i >= listed.Count - 2, listed[i].GameplayZone!.ActiveSelf);
        Assert.Contains(run.Infos, l => l.StartsWith("must be hidding...", StringComparison.Ordinal));
        // Paused, nothing ends: the run ends only when an end area is reached after the time is up.
        run.Host.RunSeconds(1f);
        Assert.False(run.Controller.GameFinished);
        // The track has to move again for an end area to reach the skater.
        run.Track.Resume();
        Assert.True(run.Host.RunUntil(() => run.Controller.GameFinished, 10f), "no end area ended the run");
        Assert.True(run.Track.Stop);
        Assert.Equal(0f, run.Track.Speed);
        Assert.False(run.Skater.SceneObject.ActiveSelf);
        var screen = run.FinishScreen();
        Assert.Equal(GameId.SKATE, screen.CurrentGameID);
        // The rating is still full, so neither the pause nor running out of time costs a
        // half-star.
        Assert.Equal(StarCounter.FullRating, screen.EarnedStars);
    }

    [Fact]
    public void An_end_area_reached_before_the_time_is_up_ends_nothing()
    {
        using var run = new SkateRun();
        run.WaitRunning();
        // Makes the end-area call directly while time remains; the request is dropped, not
        // remembered for when the time is up.
        run.Controller.SetMustFinishGame();
        Assert.False(run.Controller.MustFinishGame);
    }
}
