using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Walks a character: the velocity is smoothed toward the target (0.1 s) and added to the position once per frame,
/// unscaled (speeds are world units per frame at 60 frames per second). While walking, a short ray ahead against the
/// building's limit colliders stops the character and sends it back to idle.
/// </summary>
public class CharacterMovement : Behaviour
{
    public const float SmoothTime = 0.1f;
    public const float LimitsRayLength = 1f;

    private Vector3 _targetVelocity;
    private Vector3 _currentVelocity;
    private Vector3 _refVelocity;
    private int _buildingLimitsMask;
    public CharacterStateMachine? _characterStateMachine { get; set; }
    private RaycastHit2D _limitsHit;

    public Vector3 TargetVelocity => _targetVelocity;
    public Vector3 CurrentVelocity => _currentVelocity;

    public int BuildingLimitsMask { get => _buildingLimitsMask; set => _buildingLimitsMask = value; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (_characterStateMachine == null) _characterStateMachine = SceneObject.GetComponent<CharacterStateMachine>();
    }

    /// <summary>Moves by <paramref name="velocity"/> per frame, in the units of the row the character stands in.</summary>
    public void SetMovement(Vector2 velocity)
    {
        var k = RowScale(Transform);
        _targetVelocity = new Vector3(velocity.X * k, velocity.Y * k, 0f);
    }

    /// <summary>How many world units one unit of the row holding a character is (its parent's scale; 1 at the top).</summary>
    public static float RowScale(Transform character) => character.Parent?.LossyScale.Y ?? 1f;

    public void StopMovement() => _targetVelocity = Vector3.Zero;

    protected override void OnFrame()
    {
        base.OnFrame();
        _currentVelocity = MathUtil.SmoothDamp(_currentVelocity, _targetVelocity, ref _refVelocity, SmoothTime, Time.DeltaTime);
        if (_targetVelocity == Vector3.Zero) return;
        Transform.Position += _currentVelocity;
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (_targetVelocity.X == 0f) return;
        var position = Transform.Position;
        var direction = Vector2.Normalize(new Vector2(_targetVelocity.X, _targetVelocity.Y));
        _limitsHit = Physics2D.Raycast(new Vector2(position.X, position.Y), direction, LimitsRayLength, _buildingLimitsMask);
        if (!_limitsHit) return;
        if (_characterStateMachine == null) _characterStateMachine = SceneObject.GetComponent<CharacterStateMachine>();
        _characterStateMachine?.ChangeState(CharacterStateName.Idle);
        _targetVelocity = Vector3.Zero;
    }
}
