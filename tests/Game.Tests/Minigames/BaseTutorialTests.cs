/*
 * Tests how a tutorial step is triggered and how TutorialManager turns starts and finishes into
 * pause and unpause events. Setup adds a manager, one step and two colliders to a BaseFixture
 * world. Contacts are simulated through TestStep.Touch, while other tests call the manager
 * directly. Listeners count or record events, so the order of start and finish calls matters.
 */
using Glimmet.Engine;
using Xunit;

namespace Glimmet.Game.Tests.Minigames;

public class BaseTutorialTests
{
    /// <summary>
    /// The step is returned unarmed, and only the first collider carries the "Player" tag. Their
    /// positions do not matter, as contacts are passed in by hand.
    /// </summary>
    private static (TutorialManager Manager, TestStep Step, Collider Player, Collider Other) Setup(BaseFixture f)
    {
        var manager = new SceneObject("Tutorials").AddComponent<TutorialManager>();
        var step = new SceneObject("Step").AddComponent<TestStep>();
        step.TutorialManager = manager;
        var player = new SceneObject("Doll") { Tag = "Player" }.AddComponent<BoxCollider>();
        var other = new SceneObject("Ball").AddComponent<BoxCollider>();
        f.Host.RunFrames(1);
        return (manager, step, player, other);
    }

    [Fact]
    public void Only_a_player_contact_on_an_armed_step_starts_it_once_per_enable()
    {
        using var f = new BaseFixture();
        var (manager, step, player, other) = Setup(f);
        var starts = 0;
        step.OnTutorialStart.AddListener(() => starts++);
        // The step is not armed yet, so even the player's contact must be ignored. The next one is
        // ignored for the missing tag.
        step.Touch(player);
        step.SetTutorialEnabled(true);
        step.Touch(other);
        Assert.Equal(0, starts);
        step.Touch(player);
        step.Touch(player);
        Assert.Equal(1, starts);
        Assert.True(manager.IsShowingTutorial);
        Assert.Same(step, manager.CurrentTutorial);
        Assert.Contains(f.Logs, l => l.Contains("Setting Showing to True"));
        // Switching the object off and on makes the step ready for one more start, without arming
        // it again.
        step.SceneObject.SetActive(false);
        step.SceneObject.SetActive(true);
        step.Touch(player);
        Assert.Equal(2, starts);
    }

    [Fact]
    public void A_start_inside_the_cooldown_is_swallowed_and_ends_the_cooldown()
    {
        using var f = new BaseFixture();
        var (manager, step, _, _) = Setup(f);
        var pauses = 0;
        manager.OnPauseTutorialGame.AddListener(_ => pauses++);
        manager.StartSequence(manager.DoTutorialCooldown());
        // True straight after StartSequence, so the routine runs up to its first wait inside that
        // call.
        Assert.True(manager.IsTutorialOnCooldown);
        // This start is used up by ending the cooldown: no pause event and no current step. The
        // same call made again goes through.
        manager.StartTutorialStep(step);
        Assert.Equal((0, false), (pauses, manager.IsTutorialOnCooldown));
        Assert.Null(manager.CurrentTutorial);
        manager.StartTutorialStep(step);
        Assert.Equal(1, pauses);
    }

    [Fact]
    public void Cooldown_runs_on_unscaled_time()
    {
        using var f = new BaseFixture();
        var (manager, _, _, _) = Setup(f);
        // With scaled time stopped, a cooldown counting scaled seconds would never end. The scale
        // is static, so the finally block restores it for other tests.
        Time.TimeScale = 0f;
        try
        {
            manager.StartSequence(manager.DoTutorialCooldown());
            f.Host.RunSeconds(0.25f);
            Assert.False(manager.IsTutorialOnCooldown);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Pause_once_skips_the_second_pause_but_still_unpauses_and_the_fourth_step_ends_the_tutorial()
    {
        using var f = new BaseFixture();
        var (manager, step, _, _) = Setup(f);
        var events = new List<string>();
        manager.OnPauseTutorialGame.AddListener(b => events.Add("pause " + b));
        manager.OnUnpauseTutorialGame.AddListener(b => events.Add("unpause " + b));
        manager.AllTutorialEnded.AddListener(() => events.Add("ended"));
        manager.SetOnlyPauseOnce();
        var hand = new SceneObject("HandStep").AddComponent<TestStep>();
        hand.TutorialType = TutorialManager.TutorialStepType.HAND_ONLY;
        // The first step pauses and the second does not, yet both unpause. The HAND_ONLY step adds
        // no event but still counts as the third finished step.
        foreach (var s in new[] { step, step, hand })
        {
            manager.StartTutorialStep(s);
            manager.FinishTutorialStep();
        }
        Assert.Equal(["pause True", "unpause False", "unpause False"], events);
        Assert.False(manager.TutorialFinished());
        // A forced finish counts like a normal one: it is the fourth, so it ends the tutorial, and
        // it adds no unpause event.
        manager.ForceTutorialStepFinish();
        Assert.Equal(["pause True", "unpause False", "unpause False", "ended"], events);
        Assert.True(manager.TutorialFinished());
        Assert.False(manager.IsShowingTutorial);
        Assert.Contains(f.Logs, l => l.Contains("Setting Showing to False"));
    }
}
