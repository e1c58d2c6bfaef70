using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>Asked by a trick area whether the tutorial is over.</summary>
public delegate bool IsTutorialEnabled();

/// <summary>
/// A trick area on a track tile: a trigger zone in front of a trick obstacle. Entering it zooms in, slows the track
/// and shows a row of arrow orders; the whole row swiped right sends the skater onto the obstacle for its trick,
/// leaving with orders left costs a half-star. Each activation of the tile starts the area afresh.
/// </summary>
public class TriggerSkillArea : Behaviour
{
    /// <summary>One order: a vertical one has horizontal None, a horizontal one vertical None.</summary>
    public readonly record struct SideDirectionData(
        InputController.DraggedDirection _verticalDirction,
        InputController.DragHorizontalDirection _horizontalDirection)
    {
        public static SideDirectionData Up => new(InputController.DraggedDirection.Up, InputController.DragHorizontalDirection.None);
        public static SideDirectionData Down => new(InputController.DraggedDirection.Down, InputController.DragHorizontalDirection.None);
        public static SideDirectionData Left => new(InputController.DraggedDirection.None, InputController.DragHorizontalDirection.Left);
        public static SideDirectionData Right => new(InputController.DraggedDirection.None, InputController.DragHorizontalDirection.Right);

        public override string ToString() =>
            _horizontalDirection == InputController.DragHorizontalDirection.None ? _verticalDirction.ToString() : _horizontalDirection.ToString();
    }

    public const float ZoomFieldOfView = 45f;
    public const float RestFieldOfView = 50f;
    public const float ZoomSeconds = 0.5f;
    public const float SkillSpeed = 5f;
    /// <summary>The trick starts once the skater is this close to the obstacle's bone.</summary>
    public const float BoneReach = 2f;

    private readonly List<SideDirectionData> _finalOrders = [];
    private SkateController? _controller;
    private PlayerController? _player;
    private ParallaxSkate? _parallax;
    private int _maxCounterOrders;
    private bool _completedSkill;
    private bool _uniqueTrigger;
    private bool _inside;
    private bool _prepared;
    private SequenceHandle? _animRoutine;

    /// <summary>Field of view and seconds of the zoom on entry.</summary>
    public GameEvent<float, float> OnEnterAreaZoom { get; } = new();
    /// <summary>Never raised.</summary>
    public GameEvent OnWrong { get; } = new();
    public GameEvent OnExitArea { get; } = new();
    public List<IsTutorialEnabled> CheckIfTutorialIsEnded { get; } = [];
    public GameEvent OnCorrectAnswerWhileTutorial { get; } = new();
    public OrderTutorial? _tutorial { get; set; }
    /// <summary>The pool of orders a row is taken from.</summary>
    public SideDirectionData[] _possibleDatas { get; set; } = [];
    public ObstacleSkill? _obstacleSkillRelated { get; set; }
    public OrderBox? _orderBox { get; set; }

    public OrderBox? GetOrderBox => _orderBox;
    public IReadOnlyList<SideDirectionData> FinalOrders => _finalOrders;
    public bool CompletedSkill => _completedSkill;
    public bool Entered => _uniqueTrigger;
    public bool Inside => _inside;
    public int MaxCounterOrders => _maxCounterOrders;

    public void Initialize(SkateController controller, PlayerController player, ParallaxSkate parallax)
    {
        _controller = controller;
        _player = player;
        _parallax = parallax;
        if (SceneObject.ActiveInHierarchy && !_prepared) PrepareSkills();
    }

    protected override void OnEnable()
    {
        _uniqueTrigger = false;
        _inside = false;
        // A pooled tile that comes back asks a new row (a kept row, completed flag or ready box left the area unwinnable).
        if (_controller != null) PrepareSkills();
    }

    protected override void OnDisable()
    {
        _prepared = false;
        _uniqueTrigger = false;
        _inside = false;
        _animRoutine?.Stop();
        _animRoutine = null;
    }

    /// <summary>The area's problem with rows of <paramref name="orders"/> orders; null when it can ask them.</summary>
    public string? ValidationError(int orders)
    {
        if (_possibleDatas.Length == 0) return $"trick area \"{SceneObject.Name}\" has no orders to choose from";
        var slots = _orderBox?._orders.Length ?? 0;
        if (orders > slots) return $"trick area \"{SceneObject.Name}\" asks {orders} orders but its box has {slots} slots";
        return null;
    }

    /// <summary>Chooses the row: consecutive entries of the pool from a random start, wrapping.</summary>
    public void PrepareSkills() => PrepareSkills(_possibleDatas.Length > 0 ? Rng.Range(0, _possibleDatas.Length) : 0);

    public void PrepareSkills(int startIndex)
    {
        _prepared = true;
        _completedSkill = false;
        if (_orderBox != null)
        {
            _orderBox.ResetRow();
            _orderBox.OnCompleteBox.RemoveAllListeners();
            _orderBox.OnCompleteBox.AddListener(_doSkill ??= DoSkill);
        }
        _maxCounterOrders = _controller?.GetSkateLevelData._howManyOrdersByObstacle ?? 0;
        FillRow(_possibleDatas, _maxCounterOrders, startIndex, _finalOrders);
        var error = ValidationError(_maxCounterOrders);
        if (error != null) Log.Error("<color=orange>TriggerSkillArea</color>: " + error, this);
        _tutorial?.SetHandDirections(_finalOrders);
    }

    private Action? _doSkill;

    /// <summary>Fills <paramref name="row"/> with <paramref name="count"/> consecutive entries of <paramref name="pool"/> from <paramref name="start"/>.</summary>
    public static void FillRow(IReadOnlyList<SideDirectionData> pool, int count, int start, List<SideDirectionData> row)
    {
        row.Clear();
        if (pool.Count == 0) return;
        for (var i = 0; i < count; i++) row.Add(pool[(start + i) % pool.Count]);
    }

    /// <summary>Clears the listeners earlier placements added to the area's events.</summary>
    public void RemoveAllListeners()
    {
        OnWrong.RemoveAllListeners();
        OnEnterAreaZoom.RemoveAllListeners();
        OnCorrectAnswerWhileTutorial.RemoveAllListeners();
        OnExitArea.RemoveAllListeners();
    }

    public void SetOrderBoxPosition(Vector3 position)
    {
        if (_orderBox?.GetComponent<PositionRelativeToDeviceBounds>() is not { } pin) return;
        pin.SetRelativePositionInstant(position.X, position.Y);
        pin._anchorY = PositionRelativeToDeviceBounds.AnchorY.Top;
        pin.Reset();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_uniqueTrigger || other == null || !other.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
        if (_controller == null || _parallax == null)
        {
            Log.Error("<color=orange>TriggerSkillArea</color>: entered before the track wired it", this);
            return;
        }
        _uniqueTrigger = true;
        _inside = true;
        _controller.SetTriggerArea(this);
        OnEnterAreaZoom.Invoke(ZoomFieldOfView, ZoomSeconds);
        _parallax.AreaVelocity();
        _orderBox?.Prepare(_maxCounterOrders, _finalOrders);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(Tutorial.PlayerTag)) return;
        // One leave per entry: a second exit (another collider of the skater) costs nothing more.
        if (!_inside) return;
        _inside = false;
        if (!_completedSkill) LeaveUnfinished();
        _orderBox?.HideAll();
        _tutorial?.StopTutorial();
        _parallax?.ClearSkillScreenEffects();
        _controller?.SetTriggerArea(null);
    }

    private void LeaveUnfinished()
    {
        OnEnterAreaZoom.Invoke(RestFieldOfView, ZoomSeconds);
        OnExitArea.Invoke();
        _parallax?.Resume();
        _controller?.TutorialManager?.SetTutorialEnabled(false);
        // The zoom's listeners stop the skater's gravity a moment later; out of the area it must stay on.
        _player?.CancelDelayDisablePhysics();
        if (_controller == null) return;
        _controller.GameplayMovementsEnabled = true;
        _controller.OnWrongAnswer();
    }

    /// <summary>The row is complete: the skater goes onto the obstacle for its trick.</summary>
    public void DoSkill()
    {
        _controller?.SetTriggerArea(null);
        var finished = true;
        foreach (var check in CheckIfTutorialIsEnded) finished &= check();
        if (_tutorial != null) _tutorial.SetTutorialEnabled(false);
        if (_obstacleSkillRelated == null) Log.Error("<color=orange>TriggerSkillArea</color>: no trick obstacle for the completed row", this);
        else _animRoutine = StartSequence(DoAnimRoutine(_obstacleSkillRelated.GetPrefix));
        if (!finished) OnCorrectAnswerWhileTutorial.Invoke();
        _controller?.TutorialManager?.SetTutorialEnabled(false);
    }

    public IEnumerator DoAnimRoutine(string anim)
    {
        var player = _player;
        if (player == null || _obstacleSkillRelated == null) yield break;
        player.EnableKinematic(true);
        player.DisablePhysics();
        _completedSkill = true;
        _parallax?.SkillVelocity();
        var bone = _obstacleSkillRelated.GetBone;
        while (bone != null && player.Transform.Position.X <= bone.Position.X - BoneReach) yield return null;
        _animRoutine = null;
        _obstacleSkillRelated.DoAnimation(anim, player);
    }
}
