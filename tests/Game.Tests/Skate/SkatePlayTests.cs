/*
 * Plays whole skate runs and checks the skater's physics in a headless host. SkateAutopilot looks
 * at the run once per frame, makes at most one swipe, then advances one frame, until the
 * controller reports the finish or the time budget is spent. The physics tests bypass the
 * autopilot: they place a trigger zone or crates by hand, then read counters and positions after a
 * set time. They rely on the skater staying at x = 0 while the track moves past.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Skate;
using Xunit;
using V = Glimmet.Game.Skate.InputController.DraggedDirection;

namespace Glimmet.Game.Tests.Skate;

/// <summary>
/// Plays a run by swipes as a child would: the gesture a side-move step shows, the arrow order a trick area asks,
/// over what is to jump and under what is to duck.
/// </summary>
internal sealed class SkateAutopilot(SkateRun run)
{
    /// <summary>
    /// The budget is in game seconds and counts only the frames advanced in this loop. The result
    /// is read from the controller at the end, so a finish on the very last frame still counts.
    /// </summary>
    public bool PlayUntilFinished(float seconds)
    {
        var host = run.Host;
        var until = seconds;
        while (until > 0f && !run.Controller.GameFinished)
        {
            Step();
            host.RunFrames(1);
            until -= host.FrameTime;
        }
        return run.Controller.GameFinished;
    }

    /// <summary>
    /// The order of the checks is the priority: a blocked player, then a trick order, then a
    /// tutorial gesture, then obstacles. Each of the first three returns, so one call never answers
    /// two of them.
    /// </summary>
    private void Step()
    {
        var c = run.Controller;
        if (c.BlockPlayerMovement) return;
        // An area whose box is not ready, or has no current slot, falls through to the checks
        // below.
        if (c.CurrentTriggerArea is { } area && area.GetOrderBox is { Ready: true, Current: { } slot })
        {
            // The horizontal direction matters only when the vertical one is neither Up nor Down,
            // and whatever is not Left is swiped right.
            var order = slot.GetAssignedOrder;
            if (order._verticalDirction == V.Up) run.SwipeUp();
            else if (order._verticalDirction == V.Down) run.SwipeDown();
            else if (order._horizontalDirection == InputController.DragHorizontalDirection.Left) run.SwipeLeft();
            else run.SwipeRight();
            return;
        }
        if (run.Tutorial.IsShowingTutorial && run.Tutorial.CurrentTutorial is SideMoveTutorial)
        {
            if (run.Tutorial.TargetSide == SideMoveTutorial.Side.UP) run.SwipeUp();
            else run.SwipeDown();
            return;
        }
        if (!c.GameplayMovementsEnabled) return;
        var ahead = Ahead(out var distance);
        if (ahead == null) return;
        // Reaction distances grow with speed: at 5 the pilot ducks within 2.5 units and jumps
        // within 1.85, at 8 within 4 and 2.6. The floor of 1 keeps them above zero while the track
        // stands still.
        var speed = MathF.Max(run.Track.Speed, 1f);
        if (SkateTiles.DuckUnder(ahead))
        {
            if (distance < speed * 0.5f && !run.Skater.IsCrouching) run.SwipeDown();
        }
        else if (distance < speed * 0.25f + 0.6f && !run.Skater.IsJumping) run.SwipeUp();
    }

    /// <summary>
    /// Finds the nearest live obstacle from 0 to 8 units ahead of the skater. With none in range it
    /// returns null and distance stays at float.MaxValue.
    /// </summary>
    private Obstacles? Ahead(out float distance)
    {
        Obstacles? best = null;
        distance = float.MaxValue;
        foreach (var tile in run.Track.Tiles)
        foreach (var o in tile.GetObstacles)
        {
            // A crate that was already hit may have its collider off and needs no jump. An
            // obstacle without a collider is still considered.
            if (!o.SceneObject.ActiveInHierarchy || o.Collider is { Enabled: false }) continue;
            var x = o.Transform.Position.X;
            if (x < 0f || x > 8f || x >= distance) continue;
            best = o;
            distance = x;
        }
        return best;
    }
}

public class SkatePlayTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(19)]
    public void A_level_played_by_swipes_reaches_the_finish_screen_with_its_half_stars_and_gems(int level)
    {
        // The empty action matters: level 0 with a null beforeLoad would start the scene directly
        // instead of passing through the city and the ladder.
        using var run = new SkateRun(level, beforeLoad: level == 0 ? () => { } : null);
        var pilot = new SkateAutopilot(run);
        var length = run.Controller.GetSkateLevelData._getDurationLevel;
        // Twice the level's duration plus 30 s leaves room for pauses and hits; a 40 s level gets
        // 110 s.
        Assert.True(pilot.PlayUntilFinished(length * 2f + 30f), $"level {level} never finished: {run.Controller.GameDuration} s left");
        var screen = run.FinishScreen();
        Assert.Equal(GameId.SKATE, screen.CurrentGameID);
        Assert.Equal(run.HalfStars, screen.EarnedStars);
        Assert.True(run.Gems > 0, "a whole run picked up no gem");
        Assert.True(run.HalfStars >= StarCounter.FullRating - 1, $"the autopilot lost more than one half-star on level {level} ({run.Gems} gems, {run.Controller.Hits} hits)");
        Assert.Empty(run.Errors);
    }
}

public class SkatePhysicsTests
{
    /// <summary>A trigger zone that counts the skater's enters and exits, put at the skater on the nearest tile.</summary>
    private sealed class Counter : Behaviour
    {
        public int Enters, Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void Crouching_and_standing_up_inside_a_trigger_raise_no_exit_or_enter()
    {
        using var run = new SkateRun(5);
        run.WaitRunning();
        run.Host.World.MakeCurrent();
        run.Track.ChangeSpeed(0f);
        var zone = new SceneObject("Probe Zone") { Layer = SkateTiles.ZoneLayer };
        zone.Transform.Position = SkateController.HomePosition;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.5f, SkateTiles.ZoneHeight, 2f);
        // Raising the centre by half the height puts the bottom of the box at the zone's own
        // position, so it reaches up from the skater's feet.
        box.Center = new Vector3(0f, SkateTiles.ZoneHeight * 0.5f, 0f);
        var counter = zone.AddComponent<Counter>();
        run.Host.RunSeconds(0.1f);
        Assert.Equal((1, 0), (counter.Enters, counter.Exits));
        run.Controller.VerticalMovement(V.Down);
        // A crouch lasts 1.45 s, so this wait covers the stand-up too. With the second crouch
        // below, the capsules swap three times inside the zone.
        run.Host.RunSeconds(1.6f);
        Assert.False(run.Skater.IsCrouching);
        run.Controller.VerticalMovement(V.Down);
        run.Host.RunSeconds(0.2f);
        Assert.Equal((1, 0), (counter.Enters, counter.Exits));
    }

    [Fact]
    public void A_run_in_hits_a_landing_on_top_does_not_and_passing_tiles_leave_the_skaters_x()
    {
        using var run = new SkateRun(5);
        run.WaitRunning();
        run.Host.World.MakeCurrent();
        var tile = run.Track.Tiles[1];
        // As a child of the tile's zone the crate is carried towards the skater by the track. It
        // is created after the track wired its tiles, so the collision listener has to be added by
        // hand.
        var crate = SkateTiles.Crate(tile.GameplayZone!.Transform, 0f);
        crate.Transform.Position = new Vector3(3f, SkateTiles.GroundY, SkateTiles.LaneZ);
        crate.OnCollision.AddListener(run.Controller.Collision);
        var stars = run.HalfStars;
        Assert.True(run.Host.RunUntil(() => crate.Hits > 0, 3f), "a run-in did not hit");
        Assert.Equal(stars - 1, run.HalfStars);
        Assert.Equal(0f, run.Skater.Transform.Position.X, 3);
        Assert.Equal(SkateTiles.LaneZ, run.Skater.Transform.Position.Z, 3);
        // The crate is knocked over in a puff of dust, and stands again when its tile comes back.
        var visual = crate.Transform.Find("Visual")!;
        Assert.True(crate.HitParticles.Single().IsPlaying, "no dust where the skater ran in");
        run.Host.RunSeconds(0.5f);
        Assert.InRange(NormalisedZ(visual), -90f, -60f);
        // Switching the crate off and on is what stands it up and enables its collider again. It
        // is moved to x = 8 first so that it does not come back on top of the skater.
        crate.SceneObject.SetActive(false);
        crate.Transform.Position = new Vector3(8f, SkateTiles.GroundY, SkateTiles.LaneZ);
        crate.SceneObject.SetActive(true);
        run.Host.RunSeconds(0.05f);
        Assert.Equal(0f, NormalisedZ(visual), 1);
        Assert.True(crate.Collider!.Enabled);

        // From above: the skater falls onto a crate under it.
        run.Host.RunSeconds(2.3f);
        var second = SkateTiles.Crate(tile.GameplayZone.Transform, 0f);
        // With the track stopped the crate stays under the skater during the fall.
        run.Track.ChangeSpeed(0f);
        second.Transform.Position = new Vector3(0f, SkateTiles.GroundY, SkateTiles.LaneZ);
        run.Skater.Transform.Position = new Vector3(0f, SkateTiles.GroundY + 1.3f, SkateTiles.LaneZ);
        run.Skater.EnablePhysics();
        run.Host.RunSeconds(0.6f);
        Assert.Equal(0, second.Hits);
        Assert.True(run.Y > SkateTiles.GroundY + 0.7f, "the skater went through the crate's top");
    }

    /// <summary>
    /// Maps an angle into -180 to 180 so that a tilt can be range-checked: 280 becomes -80 and -200
    /// becomes 160.
    /// </summary>
    private static float NormalisedZ(Transform t)
    {
        var z = t.LocalEulerAngles.Z % 360f;
        return z > 180f ? z - 360f : z < -180f ? z + 360f : z;
    }
}
