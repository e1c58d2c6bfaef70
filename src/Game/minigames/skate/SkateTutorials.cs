using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Basket;

namespace Glimmet.Game.Skate;

/// <summary>
/// One arrow order as the tutorial hand shows it: the order's vertical and horizontal parts and the direction the
/// hand swipes.
/// </summary>
public readonly record struct ArrowDirection(
    InputController.DraggedDirection _verticalDirction,
    InputController.DragHorizontalDirection _horizontalDirection,
    Vector2 _handDirection)
{
    /// <summary>The hand's swipe, two units long.</summary>
    public Vector2 GetDirectionVector() => _handDirection * 2f;

    public bool Matches(TriggerSkillArea.SideDirectionData order) =>
        order._verticalDirction == _verticalDirction && order._horizontalDirection == _horizontalDirection;
}

/// <summary>
/// The skate run's tutorial manager: counts the side-move and order steps, knows which vertical swipe the showing
/// side-move step waits for, and resumes the track when such a step is done.
/// </summary>
public class SkateTutorialManager : TutorialManager
{
    private SideMoveTutorial.Side _targetSide;
    private Tutorial? _pausedStep;

    /// <summary>Set once the side-move steps were switched off for the run.</summary>
    public bool EnableUnlimitedAreaTutorial { get; set; }
    /// <summary>Not read.</summary>
    public float _multiplyDirection { get; set; } = 1f;
    /// <summary>Not read.</summary>
    public bool _enabledUnlimitedAreaTutorial { get; set; }
    public ArrowDirection[] _arrowDirections { get; set; } = [];

    public ArrowDirection[] GetArrowDirections => _arrowDirections;
    public SideMoveTutorial.Side TargetSide => _targetSide;
    /// <summary>The pausing step that stopped the track and has not resumed it yet; null when none.</summary>
    public Tutorial? PausedStep => _pausedStep;

    /// <summary>The four orders and their hand swipes: up, down, left and right.</summary>
    public static ArrowDirection[] DefaultArrowDirections() =>
    [
        new(InputController.DraggedDirection.Up, InputController.DragHorizontalDirection.None, Vector2.UnitY),
        new(InputController.DraggedDirection.Down, InputController.DragHorizontalDirection.None, -Vector2.UnitY),
        new(InputController.DraggedDirection.None, InputController.DragHorizontalDirection.Left, -Vector2.UnitX),
        new(InputController.DraggedDirection.None, InputController.DragHorizontalDirection.Right, Vector2.UnitX),
    ];

    /// <summary>A side-move step was reached: its side is the swipe that completes it.</summary>
    public void Initialize(SideMoveTutorial.Side side) => _targetSide = side;

    /// <summary>A vertical swipe outside the trick areas: starts the cooldown and completes a showing step of that side.</summary>
    public void StepTutorialDone(SideMoveTutorial.Side side)
    {
        StartSequence(DoTutorialCooldown());
        if (IsShowingTutorial && side == _targetSide) Completed();
    }

    public override void Completed()
    {
        IsShowingTutorial = false;
        FinishTutorialStep();
    }

    public override void StartTutorialStep(Tutorial step)
    {
        var swallowed = IsTutorialOnCooldown;
        base.StartTutorialStep(step);
        if (!swallowed && step != null && step.TutorialType == TutorialStepType.PAUSE_GAME) _pausedStep = step;
    }

    /// <summary>Counts the step; a side-move step resumes the track through its completion event. No unpause event.</summary>
    public override void FinishTutorialStep()
    {
        var current = CurrentTutorial;
        // The base raises the unpause event for a pausing current step; this game resumes through the step instead.
        CurrentTutorial = null;
        if (current is SideMoveTutorial side)
        {
            if (ReferenceEquals(_pausedStep, side)) _pausedStep = null;
            side.OnTutorialComplete.Invoke();
            current = null;
        }
        base.FinishTutorialStep();
        if (current != null) CurrentTutorial = current;
    }

    /// <summary>
    /// A pausing step the skater left before it was done: the step is dropped and, when it had stopped the track,
    /// the track resumes through the step's completion event (the step is not counted).
    /// </summary>
    public void AbandonStep(SideMoveTutorial step)
    {
        SetTutorialEnabled(false);
        if (!ReferenceEquals(_pausedStep, step)) return;
        _pausedStep = null;
        Log.Info("<color=orange>SkateTutorial</color>: a pausing step was left unfinished; the track resumes", this);
        step.OnTutorialComplete.Invoke();
    }
}

/// <summary>
/// A side-move step on a track tile: reached by the skater, the hand swipes up (jump) or down (crouch) and the track
/// pauses until the player makes that swipe.
/// </summary>
public class SideMoveTutorial : Tutorial
{
    public enum Side { LEFT = 0, RIGHT = 1, UP = 2, DOWN = 3 }

    /// <summary>Where the hand's swipe starts, in its own space on the interface camera.</summary>
    public static readonly Vector3 HandStart = new(-3f, 0f, 0f);
    public const float SwipeSeconds = 1f;

    private Hand? _hand;
    private QuovAnimation? _routine;

    public GameEvent<Side> OnEnter { get; } = new();
    public SkateTutorialManager? SkateTutorialManager { get; set; }
    public Side _side { get; set; } = Side.UP;
    public Hand? Hand => _hand;

    public static Vector3 Direction(Side side) => side switch
    {
        Side.LEFT => -Vector3.UnitX,
        Side.RIGHT => Vector3.UnitX,
        Side.UP => Vector3.UnitY,
        _ => -Vector3.UnitY,
    };

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(PlayerTag)) return;
        var manager = SkateTutorialManager ?? TutorialManager as SkateTutorialManager;
        // A step reached right after a vertical swipe is skipped for this pass.
        if (manager != null && manager.IsTutorialOnCooldown) return;
        OnEnter.Invoke(_side);
        base.OnTriggerEnter(other);
    }

    public override IEnumerator StartTutorialStep()
    {
        _hand = BasketTutorialHand.Get(this);
        _routine?.Stop();
        _routine = _hand?.Swipe(HandStart, HandStart + Direction(_side), SwipeSeconds, true, LoopType.Restart, true);
        OnTutorialStart.Invoke();
        while (TutorialManager != null && TutorialManager.IsShowingTutorial) yield return null;
        DropHand();
    }

    private void DropHand()
    {
        _routine?.Stop();
        _routine = null;
        BasketTutorialHand.Drop(_hand);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Only the skater leaves a step: the other colliders of the run never abandon it.
        if (TutorialManager == null || other == null || !other.SceneObject.CompareTag(PlayerTag)) return;
        if (!TutorialStarted) return;
        _routine?.Stop();
        _hand?.StopActiveSequences();
        if (SkateTutorialManager != null) SkateTutorialManager.AbandonStep(this);
        else TutorialManager.SetTutorialEnabled(false);
    }
}

/// <summary>
/// The order step of a trick area: the hand swipes the direction of the current arrow order, in world space beside
/// the order box on the interface camera, and the next one after each right order.
/// </summary>
public class OrderTutorial : Tutorial
{
    public const float SwipeSeconds = 1f;
    public const float SwipeLength = 2f;

    private readonly List<ArrowDirection> _handDirections = [];
    private SkateTutorialManager? _skateTutorialManager;
    private Hand? _hand;
    private int _indexDirection;
    private QuovAnimation? _handRoutine;
    private Vector3 _defaultPosition;
    private bool _tutorialStartedFromTrigger;

    /// <summary>The hand made on first use (the interface hand when not set).</summary>
    public Prefab? _handTemplate { get; set; }
    /// <summary>Not read.</summary>
    public Transform? _handParent { get; set; }

    public SkateTutorialManager? GetSkateTutorialManager => _skateTutorialManager;
    public IReadOnlyList<ArrowDirection> HandDirections => _handDirections;
    public int IndexDirection => _indexDirection;
    public bool StartedFromTrigger => _tutorialStartedFromTrigger;
    public Hand? Hand => _hand;
    public Vector3 DefaultPosition => _defaultPosition;

    /// <summary>Where the hand starts (the order box's shower).</summary>
    public void SetPosition(Vector3 position) => _defaultPosition = position;

    public override IEnumerator StartTutorialStep()
    {
        OnTutorialStart.Invoke();
        _tutorialStartedFromTrigger = true;
        NextDirectionStep();
        yield return null;
    }

    /// <summary>The row the area asks: one hand direction per order (an empty one when the order has none).</summary>
    public void SetHandDirections(IReadOnlyList<TriggerSkillArea.SideDirectionData> row)
    {
        _indexDirection = 0;
        _handDirections.Clear();
        _skateTutorialManager ??= TutorialManager as SkateTutorialManager;
        for (var i = 0; i < row.Count; i++) _handDirections.Add(FindDirection(row[i]));
    }

    /// <summary>The first of the manager's arrow directions for the order, or an empty one.</summary>
    public ArrowDirection FindDirection(TriggerSkillArea.SideDirectionData order)
    {
        var all = _skateTutorialManager?.GetArrowDirections ?? (TutorialManager as SkateTutorialManager)?.GetArrowDirections;
        if (all != null)
            foreach (var a in all)
                if (a.Matches(order)) return a;
        return default;
    }

    /// <summary>Shows the next order's swipe (after the start and after each right order).</summary>
    public void NextDirectionStep()
    {
        if (!TutorialEnabled) return;
        if (_indexDirection >= _handDirections.Count) return;
        if (_tutorialStartedFromTrigger)
        {
            if (_hand == null) _hand = MakeHand();
            _handRoutine?.Stop();
            if (_hand != null)
            {
                var from = new Vector3(_defaultPosition.X, _defaultPosition.Y, 0f);
                var d = _handDirections[_indexDirection]._handDirection * SwipeLength;
                _handRoutine = _hand.Swipe(from, from + new Vector3(d, 0f), SwipeSeconds, true, LoopType.Restart, false);
            }
        }
        _indexDirection += 1;
    }

    private Hand? MakeHand()
    {
        var template = _handTemplate ?? Resources.Load<Prefab>(HandTemplates.OnboardingHandResource);
        var hand = template?.Instantiate(null).GetComponent<Hand>();
        if (hand == null) Log.Error("<color=orange>OrderTutorial</color>: no hand to show the orders", this);
        return hand;
    }

    public void StopTutorial()
    {
        _tutorialStartedFromTrigger = false;
        if (_hand != null)
        {
            _hand.StopActiveSequences();
            _hand.StopVisualSwipe();
            _hand.SceneObject.SetActive(false);
        }
        _handRoutine?.Stop();
        _handRoutine = null;
    }

    protected override void OnDestroy()
    {
        if (_hand != null) SceneObject.Destroy(_hand.SceneObject);
    }
}
