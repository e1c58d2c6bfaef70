/*
 * Plays the doll's moves in a real basket run and checks lanes, jumps, slides, hits and immunity.
 * A BasketRun is built for a level, which decides the skills owned, and WaitRunning has to come
 * before any move. Moves go in through a swipe or directly through the controller, RunSeconds lets
 * time pass, and results are read from the controller, the doll, the track and the half-star
 * count. Contact rules are also tested with hand-made collisions, and a last test uses a trigger
 * zone to watch the doll's body while its collider changes shape.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Basket;
using Xunit;

namespace Glimmet.Game.Tests.Basket;

/// <summary>Swipes, moves and hits on the shipped doll, in runs started as the level selection starts them.</summary>
public class BasketMovesTests
{
    public enum Effect { Nothing, Left, Right, Jump, Slide }

    [Theory]
    // level 0 owns lane changes only: up and down do nothing, a click (under 10 px) and a 45 degree swipe neither
    [InlineData(0, -120f, 0f, Effect.Left)]
    [InlineData(0, 120f, 10f, Effect.Right)]
    [InlineData(0, 0f, 120f, Effect.Nothing)]
    [InlineData(0, 0f, -120f, Effect.Nothing)]
    [InlineData(0, 6f, 0f, Effect.Nothing)]
    [InlineData(0, 80f, 80f, Effect.Nothing)]
    // level 2 adds the jump; a downward swipe on the ground still does nothing without the slide
    [InlineData(2, 0f, 120f, Effect.Jump)]
    [InlineData(2, 0f, -120f, Effect.Nothing)]
    // level 6 adds the slide
    [InlineData(6, 10f, -120f, Effect.Slide)]
    [InlineData(6, 0f, 120f, Effect.Jump)]
    public void A_swipe_acts_by_its_direction_and_the_skills_owned(int level, float dx, float dy, Effect expected)
    {
        using var run = new BasketRun(level);
        run.WaitRunning();
        run.Swipe(dx, dy);
        var c = run.Controller;
        // Lanes count from the left, 0 to 2, with the start in the middle. The lane is looked at
        // first, so jump and slide are told apart only while the doll is still in lane 1.
        var actual = c.PlayerIndexPos switch
        {
            0 => Effect.Left,
            2 => Effect.Right,
            _ => c.IsPlayerJumping ? Effect.Jump : c.IsPlayerRolling ? Effect.Slide : Effect.Nothing,
        };
        Assert.Equal(expected, actual);
        // The flag alone would not let the doll pass under anything; the collider has to shrink as
        // well.
        if (expected == Effect.Slide) Assert.True(run.Doll.IsRolling && run.Doll.NormalCollider!.Size.Y < 0.6f, "the box did not take its sliding shape");
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_lands_while_a_lane_change_in_the_air_keeps_the_arc()
    {
        using var run = new BasketRun(2);
        run.WaitRunning();
        var c = run.Controller;
        Assert.True(run.Doll.IsGround);
        c.DoJump();
        run.Host.RunSeconds(0.15f);
        // The height after 0.15 s is kept so that the check 0.05 s after the lane change can show
        // the doll still rising.
        var y = run.Doll.Transform.Position.Y;
        Assert.False(run.Doll.IsGround);
        c.MovePlayer(-1);
        run.Host.RunSeconds(0.05f);
        Assert.True(run.Doll.Transform.Position.Y > y, "the lane change broke the jump's rise");
        // With the 0.05 s above, the lane change has had 0.25 s, by which time the doll must stand
        // on the left lane's X to three decimals.
        run.Host.RunSeconds(0.2f);
        Assert.Equal(BasketTiles.Lane(0), run.Doll.Transform.Position.X, 3);
        Assert.True(run.Host.RunUntil(() => run.Doll.IsGround && !c.IsPlayerJumping, 2f), "the doll never landed");
        Assert.InRange(run.Doll.Transform.Position.Y, 0f, PlayerController.GroundHeight);
        Assert.Equal(0f, run.Doll.Transform.Position.Z, 3);

        // A jump asked for during a lane change is ignored.
        c.MovePlayer(1);
        // No frame runs between the two calls, so the lane change is certainly still under way
        // when the jump is asked for.
        c.DoJump();
        Assert.False(c.IsPlayerJumping);
    }

    [Fact]
    public void A_second_jump_needs_the_double_jump_skill_and_rises_half_the_height_more()
    {
        // Level 12 owns the double jump. The level 6 run further down makes the same two calls and
        // must get a single jump.
        using var run = new BasketRun(12);
        run.WaitRunning();
        var c = run.Controller;
        c.DoJump();
        run.Host.RunSeconds(0.3f);
        var top = run.Doll.Transform.Position.Y;
        c.DoJump();
        Assert.True(c.IsPlayerDobleJumping);
        run.Host.RunSeconds(0.3f);
        // The second jump is measured from the height at which it was asked for, not from the
        // ground: it adds half of JumpForceY, compared to one decimal.
        Assert.Equal(top + c.JumpForceY * 0.5f, run.Doll.Transform.Position.Y, 1);
        // The same call that slides on the ground becomes a fast drop in the air, and it must
        // clear both jump flags within a second.
        c.DoRoll();
        Assert.True(c.IsPlayerDownFaster, "a down swipe in the air drops the doll");
        Assert.True(run.Host.RunUntil(() => !c.IsPlayerJumping && !c.IsPlayerDobleJumping && run.Doll.IsGround, 1f));

        using var early = new BasketRun(6);
        early.WaitRunning();
        early.Controller.DoJump();
        early.Host.RunSeconds(0.3f);
        early.Controller.DoJump();
        Assert.False(early.Controller.IsPlayerDobleJumping);
    }

    [Fact]
    public void A_jump_during_a_slide_brings_back_the_normal_collider()
    {
        using var run = new BasketRun(6);
        run.WaitRunning();
        var c = run.Controller;
        c.DoRoll();
        Assert.True(run.Doll.IsRolling);
        // No time passes between slide and jump, so the standing box has to be back within the
        // DoJump call itself. A doll left with the low box would pass under obstacles while
        // upright.
        c.DoJump();
        Assert.False(c.IsPlayerRolling);
        Assert.False(run.Doll.IsRolling);
        Assert.True(run.Doll.NormalCollider!.Size.Y > 1f, "the standing box did not come back");
    }

    /// <summary>
    /// The waits add up from the hit: at 1.9 s the clock has not moved, at 2.4 s the track still
    /// stands, at 2.6 s it runs again, at 5.4 s the doll is immune and at 5.6 s it no longer is.
    /// Each pair closes in on the limits of 2.5 s and 5.5 s from both sides.
    /// </summary>
    [Fact]
    public void A_hit_costs_one_half_star_stops_track_and_clock_and_the_run_resumes_2_5_seconds_later_immune_until_5_5()
    {
        using var run = new BasketRun(2);
        run.WaitRunning();
        var c = run.Controller;
        run.Host.RunSeconds(0.5f);
        // The doll leaves the middle before the hit, so the later position check shows that the
        // run resumes in the lane where the hit happened.
        c.MovePlayer(-1);
        run.Host.RunSeconds(0.3f);
        var clock = c.GameDuration;
        c.Collision(PlayerAnimations.ACTION.HIT);
        // A second contact in the same physics step costs nothing more.
        c.Collision(PlayerAnimations.ACTION.HIT);
        Assert.Equal(StarCounter.FullRating - 1, run.HalfStars);
        Assert.Equal(0f, run.Track.Speed);
        Assert.True(c.Collisioned);
        run.Host.RunSeconds(1.9f);
        Assert.Equal(clock, c.GameDuration);
        run.Host.RunSeconds(0.5f);
        Assert.True(run.Doll.IsInmune);
        Assert.Equal(0f, run.Track.Speed);
        run.Host.RunSeconds(0.2f);
        Assert.Equal(c.Level.GetSpeedLevel, run.Track.Speed);
        Assert.Equal(BasketTiles.Lane(0), run.Doll.Transform.Position.X, 2);
        Assert.Equal(0f, run.Doll.Transform.Position.Z, 2);
        run.Host.RunSeconds(2.8f);
        Assert.True(run.Doll.IsInmune, "immunity ends 5.5 s after the hit");
        run.Host.RunSeconds(0.2f);
        Assert.False(run.Doll.IsInmune);
        // GameDuration counts down, so a smaller value proves that the clock started again after
        // the stop.
        Assert.True(c.GameDuration < clock);
    }

    [Fact]
    public void Pushing_twice_against_the_outer_edge_within_the_window_costs_a_half_star()
    {
        using var run = new BasketRun(2);
        run.WaitRunning();
        var c = run.Controller;
        // The first push reaches the left lane. The second meets the edge and only marks the doll
        // offside, and the third, 0.3 s later, falls inside the window and costs the half star.
        c.MovePlayer(-1);
        run.Host.RunSeconds(0.3f);
        c.MovePlayer(-1);
        Assert.True(c.IsOffside);
        Assert.Equal(StarCounter.FullRating, run.HalfStars);
        run.Host.RunSeconds(0.3f);
        c.MovePlayer(-1);
        Assert.Equal(StarCounter.FullRating - 1, run.HalfStars);
    }

    [Fact]
    public void An_obstacle_running_into_the_doll_leaves_its_lane_and_depth_and_costs_one_half_star_while_the_immune_doll_passes_through()
    {
        using var run = new BasketRun(2);
        run.WaitRunning();
        run.Host.RunSeconds(0.2f);
        var c = run.Controller;
        // The crate starts 1.2 ahead of the doll and the moving track brings it in, so this hit
        // comes from the physics and not from a direct Collision call.
        var crate = BasketTilesProbe.Crate(run, z: 1.2f);
        Assert.True(run.Host.RunUntil(() => c.Collisioned, 1f), "the crate never hit the doll");
        Assert.Equal(StarCounter.FullRating - 1, run.HalfStars);
        Assert.Equal(0f, run.Doll.Transform.Position.X, 3);
        // The doll may be knocked back by up to 0.8 but never forward, and its lane position must
        // not change.
        Assert.InRange(run.Doll.Transform.Position.Z, -0.8f, 0.01f);
        Assert.Equal(1, c.Hits);

        // While immune (the resume), another crate passes through without a hit.
        Assert.True(run.Host.RunUntil(() => !c.Collisioned, 4f));
        // The immunity outlasts the stop, 5.5 s against 2.5 s after the hit, which leaves about 3
        // s for this crate to pass. The hit count staying at 1 shows that it did nothing.
        BasketTilesProbe.Crate(run, z: 1.2f);
        run.Host.RunSeconds(1f);
        Assert.Equal(1, c.Hits);
        Assert.NotNull(crate);
    }

    /// <summary>
    /// Only a normal pointing straight down, meaning the obstacle lies under the doll, can be
    /// avoided, and only with UpperCollision set. A zero normal gives no direction and counts as a
    /// hit.
    /// </summary>
    public static TheoryData<Vector3, bool, bool> Normals => new()
    {
        // normal out of the doll into the obstacle, upper-collision obstacle, avoided
        { new Vector3(0f, 0f, 1f), true, false },
        { new Vector3(1f, 0f, 0f), true, false },
        { new Vector3(0f, 1f, 0f), true, false },
        { new Vector3(0f, -1f, 0f), true, true },
        { new Vector3(0f, -1f, 0f), false, false },
        { Vector3.Zero, true, false },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void A_contact_from_above_is_avoided_only_for_a_hurdle(Vector3 normal, bool upper, bool avoided)
    {
        using var run = new BasketRun();
        var obj = new SceneObject("Probe Obstacle");
        var box = obj.AddComponent<BoxCollider>();
        var o = obj.AddComponent<CollisionObject>();
        o.UpperCollision = upper;
        var hits = 0;
        o.OnCollision.AddListener(_ => hits++);
        // The collision is made by hand with one contact point, so the normal under test is exact
        // and does not depend on how the physics would resolve a real contact.
        var collision = new Collision(run.Doll.NormalCollider!, [new ContactPoint(Vector3.Zero, normal, box, run.Doll.NormalCollider!)], Vector3.Zero);
        BasketTilesProbe.Touch(o, collision);
        Assert.Equal(avoided ? 0 : 1, hits);
    }
}

/// <summary>A trigger zone that counts the doll's enters and exits.</summary>
public sealed class ZoneProbe : Behaviour
{
    /// <summary>
    /// Both counters only go up, so a short exit and re-entry between two checks still leaves a
    /// trace.
    /// </summary>
    public int Enters, Exits;
    protected override void OnTriggerEnter(Collider other) => Enters++;
    protected override void OnTriggerExit(Collider other) => Exits++;
}

public class BasketBodyTests
{
    [Fact]
    public void A_slide_and_its_end_inside_a_zone_raise_no_exit_and_no_second_enter()
    {
        using var run = new BasketRun(6);
        run.WaitRunning();
        // With the track stopped, the doll and the zone keep their places, so any enter or exit
        // counted later can come only from the doll's change of shape.
        run.Controller.Parallax!.ChangeSpeed(0f);
        // The SceneObject constructor is given no world, so the run's world is made the current
        // one before the zone is created.
        run.Host.World.MakeCurrent();
        var zone = new SceneObject("Probe Zone") { Layer = BasketTiles.ZoneLayer };
        zone.Transform.Position = new Vector3(0f, 0f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3f, 3f, 3f);
        // Raising the centre by half the height makes the box span 0 to 3 in Y and -1.5 to 1.5 in
        // X and Z, so the standing and the sliding shape both overlap it.
        box.Center = new Vector3(0f, 1.5f, 0f);
        var probe = zone.AddComponent<ZoneProbe>();
        run.Host.RunSeconds(0.2f);
        Assert.Equal(1, probe.Enters);
        run.Controller.DoRoll();
        // Long enough for the slide to start and end, so both shape changes happen inside the zone
        // before the counts are compared.
        run.Host.RunSeconds(1.3f);
        Assert.False(run.Doll.IsRolling, "the slide never ended");
        Assert.Equal(1, probe.Enters);
        Assert.Equal(0, probe.Exits);
    }
}
