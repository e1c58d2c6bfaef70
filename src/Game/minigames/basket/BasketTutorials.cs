/*
 * Runs the basket tutorials: a manager that judges gestures, and track steps that show the player
 * what to do. A step's StartTutorialStep coroutine displays the shared hand and loops while the
 * manager's IsShowingTutorial is true. Gestures and taps reach StepTutorialDone, which compares
 * them with the level's target skill; on a match Completed clears that flag, the step's loop ends
 * and the hand is hidden. Steps read the player's lane from a BasketController that has to be
 * assigned from outside, and ignore triggers until then where they depend on a lane.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Basket;

/// <summary>
/// The basket run's tutorial manager: knows the level's skill, hears every gesture and hoop tap, and decides whether
/// it completes the step showing (with a short grace retry, and the two-gesture rules of the double jump and cones).
/// </summary>
public class TutorialManagerBasket : TutorialManager
{
    public const float GraceSeconds = 0.15f;
    /// <summary>
    /// Seconds allowed between the two jumps of a double jump, counted again from the latest
    /// gesture.
    /// </summary>
    public const float DoubleJumpWindow = 0.4f;
    public const float InvencibleSeconds = 0.15f;

    /// <summary>
    /// The gesture before the current one, recorded just for the double jump and cones targets,
    /// where completion depends on a pair.
    /// </summary>
    private BasketSkill.Basket _previousSkill = BasketSkill.Basket.NONE;
    private BasketSkill.Basket _targetSkillLevel = BasketSkill.Basket.NONE;
    /// <summary>
    /// True while an early gesture may still earn a delayed retry. It is false only during the
    /// retry itself, which keeps a retry from scheduling another one.
    /// </summary>
    private bool _doubleCheck = true;
    private SequenceHandle? _doubleJumpReset;

    public BasketController? BasketController { get; set; }
    /// <summary>Nothing in the game sets it.</summary>
    public SideMoveComplexTutorial? CurrentTutorialSide { get; set; }
    /// <summary>Set by the end sequence: every jump report completes at once.</summary>
    public bool Final { get; set; }
    public BasketSkill.Basket GetTargetSkill => _targetSkillLevel;
    public BasketSkill.Basket PreviousSkill => _previousSkill;

    public bool IsTryingSkill(BasketSkill.Basket skill) => skill == _targetSkillLevel;

    /// <summary>
    /// The target skill is fixed once from the level being played; without a SkillsManager level 0
    /// is used. Before this runs the target is NONE.
    /// </summary>
    protected override void OnStart()
    {
        var level = SkillsManager.Get?.GetCurrentPlayingLevel(GameId.BASKET) ?? 0;
        _targetSkillLevel = BasketSkills.SkillOf(level);
        Log.Info("Level Skill: " + _targetSkillLevel, this);
    }

    public override void StartTutorialStep(Tutorial step)
    {
        base.StartTutorialStep(step);
        Log.Info("Start Tutorial : " + step, this);
        // A brief protection as the step opens, so the runner is not hit while the player's
        // attention goes to the hand. Accepted gestures ask for the same amount again.
        BasketController?.GetCharacter?.AddInvencibleTime(InvencibleSeconds);
    }

    /// <summary>A gesture or tap of <paramref name="skill"/> was made; true when it completed the step showing.</summary>
    public bool StepTutorialDone(BasketSkill.Basket skill)
    {
        Log.Info("Skill Done : " + skill, this);
        // The pattern groups both jump kinds, so Final applies to either one. This comes before
        // the showing check, so the final jump completes even when no step is displayed.
        if (Final && skill is BasketSkill.Basket.DOBLE_JUMP or BasketSkill.Basket.BASIC_JUMP) return Complete();
        if (!IsShowingTutorial)
        {
            // The gesture may have come just before the step appeared, so it is tried once more
            // after 0.15 seconds. A jump made 0.1 seconds too early is thus still counted. The
            // caller gets false now, and the retry's own result is not passed on.
            if (_doubleCheck) StartSequence(SkillGracePeriod(skill));
            if (!IsShowingTutorial)
            {
                Log.Info("Showing tutorial is false so...", this);
                var c = BasketController;
                // Without a step on display a stopped game would stay stuck, so it is resumed. For
                // the cones target this happens only if the last recorded gesture was
                // SIDE_MOVE_IMPROVED; otherwise the pause is kept.
                if (c != null && c.IsGameStopped && (_targetSkillLevel != BasketSkill.Basket.CONES || _previousSkill == BasketSkill.Basket.SIDE_MOVE_IMPROVED))
                {
                    Log.Info("Tutorial wasn't showing but game was stopped?... Resuming game.", this);
                    c.StopGame(false);
                }
                return false;
            }
        }
        Log.Info("sending done 2..", this);
        _doubleCheck = true;
        StartSequence(DoTutorialCooldown());
        BasketController?.GetCharacter?.AddInvencibleTime(InvencibleSeconds);
        switch (_targetSkillLevel)
        {
            // The bounce ball level is completed by a plain side move, not by a gesture of its own
            // name.
            case BasketSkill.Basket.BOUNCE_BALL:
                return skill == BasketSkill.Basket.SIDE_MOVE && Complete();
            case BasketSkill.Basket.DOBLE_JUMP:
                // The old timer must be stopped first, or it would expire during the new window
                // and wipe the jump just recorded. Jumps at 0 and 0.3 seconds complete the step;
                // with jumps at 0 and 0.5 the record is cleared at 0.4, so the second counts as a
                // first jump.
                _doubleJumpReset?.Stop();
                _doubleJumpReset = StartSequence(ResetDoubleJumpCD());
                if (skill == BasketSkill.Basket.BASIC_JUMP && _previousSkill == BasketSkill.Basket.BASIC_JUMP) return Complete();
                _previousSkill = skill;
                return false;
            case BasketSkill.Basket.CONES:
                // Needs a jump directly followed by either kind of side move, with no time limit
                // between them. Side, jump, side completes on the third gesture, because the first
                // merely replaces the record.
                if (_previousSkill == BasketSkill.Basket.BASIC_JUMP && skill is BasketSkill.Basket.SIDE_MOVE or BasketSkill.Basket.SIDE_MOVE_IMPROVED) return Complete();
                _previousSkill = skill;
                return false;
            default:
                if (skill == _targetSkillLevel) return Complete();
                // A wrong gesture leaves the step on display, so the player can try again.
                IsShowingTutorial = true;
                return false;
        }
    }

    private bool Complete()
    {
        Completed();
        return true;
    }

    /// <summary>
    /// Clearing the flag is what lets the running step coroutine leave its loop and put the hand
    /// away; the base class then finishes the step.
    /// </summary>
    public override void Completed()
    {
        if (IsShowingTutorial) IsShowingTutorial = false;
        Log.Info("COMPLETED!", this);
        FinishTutorialStep();
    }

    /// <summary>
    /// Replays an early gesture through StepTutorialDone with retries switched off, then switches
    /// them on again whatever the outcome.
    /// </summary>
    public IEnumerator SkillGracePeriod(BasketSkill.Basket skill)
    {
        yield return Wait.Seconds(GraceSeconds);
        Log.Info("Reseting grace skill", this);
        _doubleCheck = false;
        StepTutorialDone(skill);
        _doubleCheck = true;
    }

    public IEnumerator ResetDoubleJumpCD()
    {
        yield return Wait.Seconds(DoubleJumpWindow);
        // Any value other than BASIC_JUMP would do here: it only has to stop the next jump from
        // pairing with an old one.
        _previousSkill = BasketSkill.Basket.BOUNCE_BALL;
    }

    /// <summary>
    /// Watches the step from the physics loop. While one is showing, a player outside the lanes of
    /// CurrentTutorialSide ends it; with no such side set, lanes are not checked. Once the flag is
    /// down but CurrentTutorial remains, the step is forced to finish, and clearing both references
    /// makes that happen once rather than on each physics step.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (IsShowingTutorial)
        {
            var side = CurrentTutorialSide;
            var lane = BasketController?.PlayerIndexPos ?? 0;
            if (side != null && Array.IndexOf(side.RequiredIndexPlayer, lane) < 0) ForceTutorialStepFinish();
        }
        else if (CurrentTutorial != null)
        {
            Log.Info("Forcing finish", this);
            ForceTutorialStepFinish();
            CurrentTutorial = null;
            CurrentTutorialSide = null;
        }
    }
}

/// <summary>Gesture directions of a swipe step.</summary>
public enum SwipeSide { LEFT = 0, RIGHT = 1, UP = 2, DOWN = 3 }

/// <summary>Shared helpers of the basket steps: the hand and the swipe direction.</summary>
public static class BasketTutorialHand
{
    /// <summary>
    /// Length of the hand's stroke for a single swipe; the chain step uses 2 instead.
    /// </summary>
    public const float SwipeLength = 1.75f;

    /// <summary>
    /// Unit vector on the screen plane for the hand. DOWN has no arm of its own and is served by
    /// the default, as would be an undefined value.
    /// </summary>
    public static Vector3 Direction(SwipeSide side) => side switch
    {
        SwipeSide.LEFT => -Vector3.UnitX,
        SwipeSide.RIGHT => Vector3.UnitX,
        SwipeSide.UP => Vector3.UnitY,
        _ => -Vector3.UnitY,
    };

    /// <summary>The minigame's hand, shown; null (with an error) when it cannot be made.</summary>
    public static Hand? Get(Behaviour owner)
    {
        var obj = Minigame.Instance?.GetHand();
        var hand = obj?.GetComponent<Hand>();
        if (hand == null)
        {
            Log.Error("<color=orange>BasketTutorial</color>: no tutorial hand to show the gesture", owner);
            return null;
        }
        // The hand is drawn by the interface camera, over the middle of the screen.
        var ui = Layers.NameToLayer(GameLayers.UI);
        ToInterface(obj!.Transform, ui);
        // The swipe parent is handled separately, as it may lie outside the hand's own hierarchy
        // and would then keep its old layer.
        if (hand._parentSwipe != null) ToInterface(hand._parentSwipe, ui);
        obj.SetActive(true);
        return hand;
    }

    /// <summary>
    /// Walks the whole subtree, because both the layer and the sorting layer are set object by
    /// object; objects without a sprite just change layer.
    /// </summary>
    private static void ToInterface(Transform t, int ui)
    {
        t.SceneObject.Layer = ui;
        if (t.SceneObject.GetComponent<SpriteRenderer>() is { } r) r.SortingLayer = GameSortingLayers.UI;
        foreach (var child in t.Children) ToInterface(child, ui);
    }

    /// <summary>
    /// Stops the running gestures before hiding the hand, so the next step to fetch the shared
    /// object does not inherit them. Null is accepted, for steps that got no hand.
    /// </summary>
    public static void Drop(Hand? hand)
    {
        if (hand == null) return;
        hand.StopActiveSequences();
        hand.StopVisualSwipe();
        hand.SceneObject.SetActive(false);
    }
}

/// <summary>A swipe step on a track tile: starts in the listed lanes and shows a looping swipe until it is done.</summary>
public class SideMoveTutorial : Tutorial
{
    private Hand? _hand;

    public BasketController? BasketController { get; set; }
    public SwipeSide Side { get; set; }
    /// <summary>
    /// Lane indexes, 0 to 2, in which the player must be when entering the zone; elsewhere the step
    /// does not start.
    /// </summary>
    public int[] RequiredIndexPlayer { get; set; } = [0, 1, 2];
    /// <summary>The end zone's final-shot step.</summary>
    public bool IsEndShoot { get; set; }
    public Hand? Hand => _hand;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(PlayerTag) || BasketController == null) return;
        if (Array.IndexOf(RequiredIndexPlayer, BasketController.PlayerIndexPos) < 0) return;
        base.OnTriggerEnter(other);
        // On level 1 the final shot also halts the game here, since the end zone's step is of the
        // HAND_ONLY type. It runs after the base class has handled the entry.
        if (IsEndShoot && BasketController.CurrentLevel == 1) BasketController.StopGame(true);
    }

    /// <summary>
    /// The swipe is started once and loops by itself, so the coroutine merely waits, frame by
    /// frame, for the manager's flag to drop. Without a hand the step still runs, only with no
    /// gesture shown.
    /// </summary>
    public override IEnumerator StartTutorialStep()
    {
        _hand = BasketTutorialHand.Get(this);
        _hand?.Swipe(Vector3.Zero, BasketTutorialHand.SwipeLength * BasketTutorialHand.Direction(Side), 1f, true, LoopType.Restart, true);
        OnTutorialStart.Invoke();
        while (TutorialManager != null && TutorialManager.IsShowingTutorial) yield return null;
        BasketTutorialHand.Drop(_hand);
    }

    /// <summary>
    /// Leaving the zone stops the gesture and disables the tutorial, whether or not the swipe was
    /// made.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (TutorialManager == null || other == null || !other.SceneObject.CompareTag(PlayerTag)) return;
        _hand?.StopActiveSequences();
        TutorialManager.SetTutorialEnabled(false);
    }
}

/// <summary>A chain step: the hand swipes a list of directions in turn until the step is done.</summary>
public class SideMoveComplexTutorial : Tutorial
{
    private Hand? _hand;

    public BasketController? BasketController { get; set; }
    /// <summary>
    /// Directions in the order they are to be performed. Their strokes are joined end to end.
    /// </summary>
    public SwipeSide[] Sides { get; set; } = [];
    public int[] RequiredIndexPlayer { get; set; } = [0, 1, 2];
    public int[] GetRequiredIndexTutorial => RequiredIndexPlayer;

    protected override void OnTriggerEnter(Collider other)
    {
        if (BasketController == null || Array.IndexOf(RequiredIndexPlayer, BasketController.PlayerIndexPos) < 0) return;
        base.OnTriggerEnter(other);
    }

    public override IEnumerator StartTutorialStep()
    {
        _hand = BasketTutorialHand.Get(this);
        OnTutorialStart.Invoke();
        var from = Vector3.Zero;
        while (TutorialManager != null && TutorialManager.IsShowingTutorial)
        {
            foreach (var side in Sides)
            {
                // Each stroke starts where the last one ended. For UP then LEFT the hand goes from
                // (0, 0) to (0, 2), then to (-2, 2), and the next round begins again at the
                // origin.
                var to = from + 2f * BasketTutorialHand.Direction(side);
                _hand?.Swipe(from, to, 0.5f, false, LoopType.Yoyo, true);
                from = to;
                yield return Wait.Seconds(0.5f);
                // Checked after each stroke, so a finished step does not play the rest of the
                // chain.
                if (TutorialManager == null || !TutorialManager.IsShowingTutorial) break;
            }
            from = Vector3.Zero;
            // With no directions the inner loop never yields, and without this line the outer loop
            // would spin forever within one frame.
            if (Sides.Length == 0) yield return null;
        }
        BasketTutorialHand.Drop(_hand);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (TutorialManager == null || other == null || !other.SceneObject.CompareTag(PlayerTag)) return;
        _hand?.StopActiveSequences();
        TutorialManager.SetTutorialEnabled(false);
    }
}

/// <summary>A tap step: the hand taps an object (a world object seen through the main camera) until it is done.</summary>
public class TouchTutorial : Tutorial
{
    private Hand? _hand;
    private Camera? _cam;

    public SceneObject? TouchableObjective { get; set; }
    public bool IsWorldPosition { get; set; } = true;

    protected override void OnCreate() => _cam = Camera.Main;

    /// <summary>
    /// Places the hand on the target once, then taps until the step is done; a target that moves
    /// later is not followed. With no hand or no target it ends before OnTutorialStart is raised.
    /// </summary>
    public override IEnumerator StartTutorialStep()
    {
        yield return Wait.Seconds(0.1f);
        _hand = BasketTutorialHand.Get(this);
        if (_hand == null || TouchableObjective == null) yield break;
        _hand.StopVisualSwipe();
        var p = TouchableObjective.Transform.Position;
        if (IsWorldPosition && _cam != null && UICoreManager.Get?.GetUICamera() is { } ui)
        {
            var screen = _cam.WorldToScreenPoint(p);
            // The target is seen by the main camera but the hand by the interface camera, so the
            // point goes through screen coordinates from one to the other. The hand is then set 1
            // unit below it. If either camera is missing, the target's own position is used as it
            // stands.
            p = ui.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10f)) - Vector3.UnitY;
        }
        _hand.Transform.Position = new Vector3(p.X, p.Y, 0f);
        OnTutorialStart.Invoke();
        while (TutorialManager != null && TutorialManager.IsShowingTutorial)
        {
            // Press and release are awaited as a pair, so the flag is looked at only between whole
            // taps and the hand may finish one after the step is done.
            yield return _hand.Click();
            yield return _hand.Release();
        }
        BasketTutorialHand.Drop(_hand);
    }
}
