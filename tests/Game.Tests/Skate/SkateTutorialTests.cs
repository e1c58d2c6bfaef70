/*
 * Plays the skate track at level 0, and at level 16 for the order step, to check how tutorial
 * steps and track speed act on each other. Each test starts through SkateTrickPlay, which hides
 * the pooled obstacles, then runs frames, swipes or moves objects and reads run.Tutorial and
 * run.Track. A showing side-move step holds the track at speed 0, and CurrentTutorialStep rises on
 * completion but not when a step is skipped or left. NextStep and Edge locate the coming step by
 * its x, as tiles travel towards lower x and pass the skater.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Skate;
using Xunit;

namespace Glimmet.Game.Tests.Skate;

/// <summary>
/// The skate tutorial on running levels: side-move steps that pause the track until their swipe, the cooldown after
/// a swipe, the end of the side-move steps after four steps, a step left while it paused, and the order step.
/// </summary>
public class SkateTutorialTests
{
    [Fact]
    public void A_side_move_step_pauses_the_track_until_its_swipe_and_a_swipe_up_on_a_down_step_still_jumps()
    {
        using var run = SkateTrickPlay.Start(0);
        var tm = run.Tutorial;
        var up = run.WaitForSideStep();
        // The pause is checked two frames after the step shows, not in the same frame.
        run.Host.RunFrames(2);
        Assert.Equal(SideMoveTutorial.Side.UP, up._side);
        Assert.Equal(0f, run.Track.Speed);
        Assert.True(up.Hand is { SceneObject.ActiveSelf: true }, "no hand shows the swipe");
        // A crouch does not complete a jump step.
        run.SwipeDown();
        Assert.True(tm.IsShowingTutorial);
        Assert.Equal(0, tm.CurrentTutorialStep);
        run.Host.RunSeconds(0.3f);
        run.SwipeUp();
        Assert.False(tm.IsShowingTutorial);
        Assert.Equal(1, tm.CurrentTutorialStep);
        run.Host.RunSeconds(0.3f);
        // The expected speed is read from the track, so the check holds whatever speed the level
        // runs at.
        Assert.Equal(run.Track.PreviousVelocity, run.Track.Speed, 3);
        Assert.False(up.Hand!.SceneObject.ActiveSelf);

        var down = run.WaitForSideStep();
        Assert.NotSame(up, down);
        run.Host.RunFrames(2);
        Assert.Equal(0f, run.Track.Speed);
        run.SwipeUp();
        // Either flag counts, as the jump may be under way in the controller or already in the
        // skater.
        Assert.True(run.Skater.IsJumping || run.Controller.JumpRunning, "the swipe up did not jump");
        Assert.True(tm.IsShowingTutorial);
        Assert.Equal(1, tm.CurrentTutorialStep);
        run.Host.RunSeconds(1f);
        run.SwipeDown();
        Assert.Equal(2, tm.CurrentTutorialStep);
        Assert.Empty(run.OwnErrors);
    }

    [Fact]
    public void A_step_reached_within_the_cooldown_of_a_swipe_does_not_start_on_that_pass()
    {
        using var run = SkateTrickPlay.Start(0);
        run.WaitRunning();
        SideMoveTutorial? step = null;
        // Stops when the gap between the skater's capsule and the step's near edge is less than
        // the track covers in 0.05 s: at speed 4, under 0.2 units. The swipe reported next is then
        // still fresh on contact. The lambda also stores the step it found, so the checks below
        // follow that same one.
        Assert.True(run.Host.RunUntil(() => (step = NextStep(run)) != null && Edge(step) - SkateGameScene.CapsuleRadius < run.Track.Speed * 0.05f, 30f), "no step came");
        // What a vertical swipe outside the trick areas reports, just before the skater reaches the step.
        run.Tutorial.StepTutorialDone(SideMoveTutorial.Side.DOWN);
        var showed = false;
        Assert.True(run.Host.RunUntil(() =>
        {
            // The flag gathers over all frames of the pass, so even a pause of a single frame is
            // caught.
            showed |= run.Tutorial.IsShowingTutorial || run.Track.Speed == 0f;
            return step!.Transform.Position.X < -2f;
        }, 5f));
        Assert.False(showed, "the step started within the cooldown");
        // The reported swipe came while no step was showing, so it must not count as a completed
        // one.
        Assert.Equal(0, run.Tutorial.CurrentTutorialStep);
    }

    [Fact]
    public void After_four_steps_the_side_move_steps_are_off_and_the_order_steps_stay()
    {
        using var run = SkateTrickPlay.Start(0);
        run.WaitRunning();
        var tm = run.Tutorial;
        var ended = 0;
        tm.AllTutorialEnded.AddListener(() => ended++);
        for (var i = 0; i < 4; i++)
        {
            // Enabled again before each Completed, so all four completions start from a showing
            // step without playing up to one.
            tm.SetTutorialEnabled(true);
            tm.Completed();
        }
        Assert.Equal(1, ended);
        Assert.True(tm.TutorialFinished());
        Assert.True(tm.EnableUnlimitedAreaTutorial);
        // Takes the whole pool, not just the moving tiles, so steps on tiles still waiting to be
        // placed are checked too.
        var steps = run.Track.GetPooling!.GetList.SelectMany(t => t.GetTutorials).ToList();
        Assert.All(steps.OfType<SideMoveTutorial>(), s => Assert.False(s.TutorialEnabled));
        // Assert.All passes on an empty list, so this makes sure the next check has something to
        // look at.
        Assert.NotEmpty(steps.OfType<OrderTutorial>());
        Assert.All(steps.OfType<OrderTutorial>(), s => Assert.True(s.TutorialEnabled));
        // The next step tile passes without a pause.
        var step = NextStep(run)!;
        Assert.True(run.Host.RunUntil(() => step.Transform.Position.X < -2f, 20f));
        Assert.False(tm.IsShowingTutorial);
    }

    [Fact]
    public void A_step_left_while_it_paused_the_track_resumes_it_and_only_the_skater_leaves_a_step()
    {
        using var run = SkateTrickPlay.Start(0);
        var step = run.WaitForSideStep();
        run.Host.RunFrames(2);
        Assert.Equal(0f, run.Track.Speed);

        // Another body passing through the step's zone changes nothing.
        var probe = new SceneObject("Probe");
        probe.Transform.Position = step.Transform.Position + new Vector3(0f, 1f, 0f);
        // Kinematic, so gravity does not pull the probe out of the zone before the test lifts it
        // away itself.
        probe.AddComponent<Rigidbody3D>().IsKinematic = true;
        probe.AddComponent<SphereCollider>().Radius = 0.2f;
        run.Host.RunFrames(3);
        probe.Transform.Position += new Vector3(0f, 20f, 0f);
        run.Host.RunFrames(3);
        Assert.True(run.Tutorial.IsShowingTutorial);
        Assert.Equal(0f, run.Track.Speed);

        // The skater leaves the zone before the swipe: the step is dropped and the track goes on.
        step.Transform.Position += new Vector3(-3f, 0f, 0f);
        // The paused track cannot carry the step past the skater, so the test shifted the step
        // instead; the end of the contact is noticed only once the game runs again.
        run.Host.RunSeconds(0.3f);
        Assert.False(run.Tutorial.IsShowingTutorial);
        // Leaving is not completing: the count stays where it was.
        Assert.Equal(0, run.Tutorial.CurrentTutorialStep);
        Assert.Equal(run.Track.PreviousVelocity, run.Track.Speed, 3);
        Assert.Contains(run.Infos, l => l.Contains("left unfinished"));
    }

    [Fact]
    public void An_order_step_swipes_each_order_of_the_row_beside_the_box_and_counts_when_the_row_is_done()
    {
        using var run = SkateTrickPlay.Start(16);
        var area = run.WaitForArea();
        var tutorial = area._tutorial!;
        Assert.True(run.Host.RunUntil(() => run.Tutorial.CurrentTutorial == tutorial, 2f), "the order step never started");
        Assert.True(run.Tutorial.IsShowingTutorial);
        var box = area.GetOrderBox!;
        run.Host.RunSeconds(0.3f);
        Assert.True(tutorial.Hand is { SceneObject.ActiveSelf: true }, "no hand beside the box");
        Assert.Equal(box._shower!.Transform.Position.X, tutorial.DefaultPosition.X, 3);
        // Runs one ahead of the orders done: 1 before any swipe, then 2, 3 and 4 after the first
        // three.
        Assert.Equal(1, tutorial.IndexDirection);
        for (var i = 0; i < 3; i++)
        {
            run.Swipe(area.FinalOrders[i]);
            run.Host.RunSeconds(0.3f);
            Assert.Equal(i + 2, tutorial.IndexDirection);
        }
        // Read just before the last swipe, so the final check measures what finishing the row
        // adds.
        var before = run.Tutorial.CurrentTutorialStep;
        run.Swipe(area.FinalOrders[3]);
        run.Host.RunSeconds(0.2f);
        Assert.False(tutorial.Hand!.SceneObject.ActiveSelf);
        Assert.False(tutorial.TutorialEnabled);
        Assert.False(run.Tutorial.IsShowingTutorial);
        Assert.Equal(before + 1, run.Tutorial.CurrentTutorialStep);
    }

    /// <summary>
    /// The side of the step that meets the skater first, half a unit before its centre: a step at x
    /// 5 has its edge at 4.5.
    /// </summary>
    private static float Edge(SideMoveTutorial step) => step.Transform.Position.X - 0.5f;

    /// <summary>The nearest side-move step ahead of the skater on the moving tiles.</summary>
    private static SideMoveTutorial? NextStep(SkateRun run)
    {
        // Stays null when no step lies ahead. A step whose edge has reached 0 is passed over, even
        // if the skater is still inside it.
        SideMoveTutorial? best = null;
        foreach (var tile in run.Track.Tiles)
        foreach (var s in tile.GetTutorials.OfType<SideMoveTutorial>())
            if (Edge(s) > 0f && (best == null || Edge(s) < Edge(best))) best = s;
        return best;
    }
}
