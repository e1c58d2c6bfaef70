using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Paint;

/// <summary>
/// The claw: a kinematic body steered by the joystick within limits over the canvas, moved in the physics step; it
/// comes down from above when the scene starts and is blocked while it drops a sticker.
/// </summary>
public sealed class Robot : Behaviour
{
    public const float EntryHeight = 5.5f;
    public const float EntryTime = 0.75f;
    public const float EntryDelay = 0.5f;
    public const float SmoothTime = 0.3f;
    public const float PlungeTime = 0.25f;
    public const float PlungeDepth = 0.5f;

    private Rigidbody3D? _rb;
    private Vector3 _desiredPosition;
    private Vector3 _refVel;
    private bool _moving;
    private bool _blocked;
    private long _lastMoveFrame = -1;
    private Vector3 _plungeRest;

    public float MoveSpeed { get; set; } = 1f;
    public Transform? PlungePivot { get; set; }
    public VirtualJoystick? Joystick { get; set; }
    public Vector3 MaxPosition { get; set; }
    public Vector3 MinPosition { get; set; }
    public bool TimingEnabled { get; set; }

    public bool Moving => _moving;
    public bool Blocked => _blocked;
    public Vector3 DesiredPosition => _desiredPosition;
    /// <summary>The timer length set by <see cref="Init"/>; the game runs without a timer.</summary>
    public float MaxTimer { get; private set; }

    public void Init(float maxTimer) => MaxTimer = maxTimer;

    public void SetBlocked(bool blocked) => _blocked = blocked;

    public void StopMoving() => _moving = false;

    protected override void OnCreate() => _rb = GetComponent<Rigidbody3D>();

    protected override void OnStart()
    {
        _desiredPosition = Transform.Position;
        if (PlungePivot != null) _plungeRest = PlungePivot.LocalScale;
        if (Joystick != null) Joystick.OnMoveJoystick.AddListener(Move);
        else Log.Error("<color=orange>Robot</color>: no joystick to steer the claw", this);
        _blocked = true;
        var sceneY = Transform.LocalPosition.Y;
        Transform.SetY(EntryHeight);
        if (Transform.MoveY(sceneY, EntryTime, CodeAnimation.CurveType.OUT_BACK, EntryDelay, onComplete: Unblock) == null)
        {
            Transform.SetLocalY(sceneY);
            Unblock();
        }
    }

    private void Unblock() => _blocked = false;

    /// <summary>
    /// Steers toward (direction × magnitude × speed) ahead, smoothed over 0.3 s and kept inside the limits; only the
    /// first call of a frame counts, so a joystick that reports twice a frame does not speed the claw up.
    /// </summary>
    public void Move(Vector2 direction, float magnitude)
    {
        if (_blocked) return;
        var frame = Time.FrameCount;
        if (frame == _lastMoveFrame) return;
        _lastMoveFrame = frame;
        _moving = true;
        var d = direction.LengthSquared() > 1e-12f ? Vector2.Normalize(direction) : Vector2.Zero;
        var target = _desiredPosition + new Vector3(d.X * magnitude * MoveSpeed, 0f, d.Y * magnitude * MoveSpeed);
        _desiredPosition = MathUtil.SmoothDamp(_desiredPosition, target, ref _refVel, SmoothTime, Time.DeltaTime);
        _desiredPosition.X = Math.Clamp(_desiredPosition.X, MinPosition.X, MaxPosition.X);
        _desiredPosition.Z = Math.Clamp(_desiredPosition.Z, MinPosition.Z, MaxPosition.Z);
    }

    protected override void OnPhysicsStep()
    {
        if (!_moving || _blocked || _rb == null) return;
        // The claw's height belongs to its drop and entry moves; steering sets x and z only.
        _rb.MovePosition(new Vector3(_desiredPosition.X, Transform.Position.Y, _desiredPosition.Z));
    }

    /// <summary>The plunger pushes down and back, and the claw is blocked until its drop ends.</summary>
    public void ReleasePlunge()
    {
        if (PlungePivot != null)
        {
            var down = _plungeRest - new Vector3(0f, PlungeDepth, 0f);
            PlungePivot.Scale(down, PlungeTime, CodeAnimation.CurveType.IN_OUT_QUAD, onComplete: () =>
            {
                if (PlungePivot != null) PlungePivot.Scale(_plungeRest, PlungeTime, CodeAnimation.CurveType.IN_OUT_QUAD);
            });
        }
        _blocked = true;
    }

    protected override void OnDestroy()
    {
        Joystick?.OnMoveJoystick.RemoveListener(Move);
    }
}
