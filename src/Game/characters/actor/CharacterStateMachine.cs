using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A character's own life: weighted random states, each with an animation on track 0, a duration and a movement.
/// While not paused the timer counts down every frame and a transition is drawn when it runs out.
/// </summary>
public class CharacterStateMachine : Behaviour
{
    private const float ZeroDurationEpsilon = 1e-10f;

    public SkeletonAnimation? _skeleton { get; set; }
    private CharacterStateName _initialState = CharacterStateName.Idle;
    public CharacterMovement? _characterMovement { get; set; }
    public ICharacterBuildingBehaviour? _characterBuildingBehaviour { get; set; }
    public List<CharacterState> CharacterStates { get; set; } = [];
    private CharacterState? _currentState;
    private float _stateTimer;
    private bool _isPaused;

    /// <summary>The draw of a transition in [0, 1]; replaceable so a test can choose the branch.</summary>
    public Func<float> TransitionDraw { get; set; } = static () => Rng.Value;

    public CharacterState? CurrentState => _currentState;
    public float StateTimer => _stateTimer;
    public bool IsPaused => _isPaused;

    /// <summary>A request bubble is meant to be shown and the rig has an "idle_sad" animation.</summary>
    public bool IsSad =>
        _characterBuildingBehaviour is { IsRequestEnabled: true } &&
        (_skeleton?.SkeletonData?.HasAnimation(CharacterState.IdleSadAnimation) ?? false);

    protected override void OnCreate()
    {
        base.OnCreate();
        FindCompanions();
    }

    private void FindCompanions()
    {
        if (_skeleton == null) _skeleton = SceneObject.GetComponentInChildren<SkeletonAnimation>();
        if (_characterMovement == null) _characterMovement = SceneObject.GetComponent<CharacterMovement>();
        _characterBuildingBehaviour ??= SceneObject.GetComponent<ICharacterBuildingBehaviour>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        FindCompanions();
        var initial = Find(_initialState);
        if (initial != null) PlayLooping(initial.GetRandomAnimation(IsSad));
        ChangeState(_initialState);
        _stateTimer = 0f;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_isPaused) return;
        _stateTimer -= Time.DeltaTime;
        if (_stateTimer <= 0f) MakeTransition();
    }

    private void MakeTransition()
    {
        if (_currentState == null || _currentState.Transitions.Count == 0) return;
        var next = CharacterState.PickTransition(_currentState.Transitions, TransitionDraw());
        if (next != null) ChangeState(next.ToState);
    }

    /// <summary>
    /// Enters the first state of that name: its random animation looping on track 0, a new duration, its facing and
    /// its movement. With no such state the machine keeps no current state (animation and movement stay).
    /// </summary>
    public void ChangeState(CharacterStateName name)
    {
        _currentState = Find(name);
        if (_currentState == null) return;

        var animation = PlayLooping(_currentState.GetRandomAnimation(IsSad));
        _stateTimer = DurationOf(_currentState, animation);

        var scale = Transform.LocalScale;
        var x = MathF.Abs(scale.X);
        Transform.LocalScale = new Vector3(_currentState.FlipX ? -x : x, scale.Y, scale.Z);

        _characterMovement?.SetMovement(_currentState.Movement);
    }

    /// <summary>The same as <see cref="ChangeState"/>.</summary>
    public void SetCustomState(CharacterStateName name) => ChangeState(name);

    /// <summary>The current state's name; with no current state it first changes to <see cref="CharacterStateName.Idle"/>.</summary>
    public CharacterStateName GetState()
    {
        if (_currentState == null) ChangeState(CharacterStateName.Idle);
        return _currentState?.Name ?? CharacterStateName.Idle;
    }

    /// <summary>Freezes the timer and, when asked, zeroes the movement target.</summary>
    public void Pause(bool stopMovement)
    {
        _isPaused = true;
        if (stopMovement) _characterMovement?.StopMovement();
    }

    public void Resume() => _isPaused = false;

    /// <summary>Back to <see cref="CharacterStateName.Idle"/> (not to the initial state).</summary>
    public void ResetToInitialState() => ChangeState(CharacterStateName.Idle);

    public void ForceNextState() => _stateTimer = 0f;

    /// <summary>A new random duration of the current state.</summary>
    public void ResetTimer()
    {
        if (_currentState != null) _stateTimer = DurationOf(_currentState, _skeleton?.State?.GetCurrent(0)?.Animation);
    }

    /// <summary>No crossfade from <paramref name="origin"/> to <paramref name="target"/>.</summary>
    public void RemoveAnimationMix(string origin, string target) => _skeleton?.State?.Data.SetMix(origin, target, 0f);

    private CharacterState? Find(CharacterStateName name)
    {
        foreach (var state in CharacterStates)
            if (state.Name == name) return state;
        return null;
    }

    private SkeletalAnimation? PlayLooping(string? animation)
    {
        if (animation == null) return null;
        var state = _skeleton?.State;
        return state?.SetAnimation(0, animation, true)?.Animation;
    }

    private static float DurationOf(CharacterState state, SkeletalAnimation? onTrack)
    {
        var range = state.MinMaxDuration;
        if (range.LengthSquared() < ZeroDurationEpsilon) return onTrack?.Duration ?? 0f;
        return Rng.Range(range.X, range.Y);
    }
}
