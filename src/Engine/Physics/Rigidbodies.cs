/*
 * Moves 3D and 2D bodies one fixed step at a time, updating velocity first and then position from
 * the new velocity. Between steps, continuous forces and torques add up in fields, move requests
 * wait, and the instant modes change velocity at once. Integrate uses what has gathered, records
 * StepVelocity, then clears the sums and requests, so each one counts for a single step. Displace
 * shifts a body outside that integration. The freeze flags filter velocities and displacements by
 * zeroing the frozen axes.
 */
using System.Numerics;

namespace Glimmet.Engine;

public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>A continuous acceleration, ignoring mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum (velocity += impulse / mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}

public enum ForceMode2D { Force, Impulse }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// The bits differ from the 3D flags: the value 2 is FreezePositionY here but FreezePositionX
/// there, so a cast between the two enums would freeze the wrong axis.
/// </summary>
[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Shared checks of the body classes.</summary>
internal static class BodyArgs
{
    public static Vector3 Finite(Vector3 v, string name) => ShapeArgs.Finite(v, name);
    public static Vector2 Finite(Vector2 v, string name) => ShapeArgs.Finite(v, name);

    /// <summary>
    /// Rejects NaN and both infinities, and returns the value so a setter can check and assign in
    /// one expression. One NaN in a velocity would spread to the position at the next step.
    /// </summary>
    public static float Finite(float v, string name) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite");

    /// <summary>
    /// Dividing keeps the factor above 0 and at most 1 for any drag of zero or more, so heavy drag
    /// slows a body without reversing it. Drag 2 with dt 0.02 gives 1 / 1.04, about 0.96.
    /// </summary>
    public static float DragFactor(float drag, float dt) => 1f / (1f + drag * dt);
}

/// <summary>
/// A 3D rigid body moved by the fixed physics steps: gravity, forces, drag, velocity; pushed out of the colliders
/// it runs into. Angular motion is a plain integration of <see cref="AngularVelocity"/> (radians per second).
/// </summary>
public sealed class Rigidbody3D : Rigidbody
{
    /// <summary>
    /// The force and torque sums hold accelerations: AddForce and AddTorque have already divided by
    /// Mass where the mode asks for it.
    /// </summary>
    private Vector3 _velocity, _angularVelocity, _force, _torque;
    /// <summary>
    /// Null means no request is pending; a second request before the step replaces the first.
    /// </summary>
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;
    private Vector3 _centerOfMass;

    public override bool Is2D => false;
    public bool UseGravity { get; set; } = true;
    public RigidbodyConstraints Constraints { get; set; }

    public Vector3 Velocity { get => _velocity; set => _velocity = BodyArgs.Finite(value, nameof(Velocity)); }
    public Vector3 AngularVelocity { get => _angularVelocity; set => _angularVelocity = BodyArgs.Finite(value, nameof(AngularVelocity)); }
    /// <summary>
    /// Writes the transform at once, whereas MovePosition waits for the next step.
    /// </summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = BodyArgs.Finite(value, nameof(Position)); }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>The centre of mass in local units (kept for callers; the simple integrator moves the origin).</summary>
    public Vector3 CenterOfMass { get => _centerOfMass; set => _centerOfMass = BodyArgs.Finite(value, nameof(CenterOfMass)); }
    public void ResetCenterOfMass() => _centerOfMass = Vector3.Zero;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // The check comes before the kinematic test, so a bad vector throws on kinematic bodies
        // too.
        BodyArgs.Finite(force, nameof(force));
        if (IsKinematic) return;
        switch (mode)
        {
            // Uses the Mass at the time of the call. A force of 10 on mass 2 adds 5, which becomes
            // 0.1 of velocity over a step of 0.02, before drag.
            case ForceMode.Force: _force += force / Mass; break;
            case ForceMode.Acceleration: _force += force; break;
            // Takes effect at once and without dt: an impulse of 10 on mass 2 adds 5 to the
            // velocity. Frozen axes are dropped here because Velocity can be read before the next
            // step.
            case ForceMode.Impulse: _velocity += Constrain(force / Mass); break;
            case ForceMode.VelocityChange: _velocity += Constrain(force); break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        BodyArgs.Finite(torque, nameof(torque));
        if (IsKinematic) return;
        // Torque is scaled by Mass alone, with no inertia tensor. The instant modes add to the
        // spin directly, and Integrate zeroes its frozen axes at the next step.
        if (mode is ForceMode.Force or ForceMode.Acceleration) _torque += mode == ForceMode.Force ? torque / Mass : torque;
        else _angularVelocity += mode == ForceMode.Impulse ? torque / Mass : torque;
    }

    /// <summary>Moves the body to a world position at the next physics step (kinematic bodies push what they meet).</summary>
    public void MovePosition(Vector3 position) => _movePosition = BodyArgs.Finite(position, nameof(position));

    public void MoveRotation(Quaternion rotation) => _moveRotation = rotation;

    /// <summary>
    /// The setter stores the value without the finite check that Velocity makes, so the caller has
    /// to pass finite numbers.
    /// </summary>
    internal override Vector3 LinearVelocity3 { get => _velocity; set => _velocity = value; }

    /// <summary>
    /// Needs a dt above zero, since a kinematic body's StepVelocity is divided by it.
    /// </summary>
    internal override void Integrate(float dt, PhysicsWorld physics)
    {
        var t = Transform;
        var start = t.Position;
        if (IsKinematic)
        {
            if (_movePosition is { } p) t.Position = p;
            if (_moveRotation is { } q) t.Rotation = q;
        }
        else
        {
            var accel = _force;
            if (UseGravity) accel += physics.Gravity;
            // Constrain runs last so that a frozen axis also loses velocity it had before the
            // step. From rest, an acceleration of -10 with dt 0.02 and no drag gives -0.2, and the
            // position then moves by -0.004.
            _velocity = Constrain((_velocity + accel * dt) * BodyArgs.DragFactor(Drag, dt));
            _angularVelocity = ConstrainRotation((_angularVelocity + _torque * dt) * BodyArgs.DragFactor(AngularDrag, dt));
            // A requested position replaces the velocity's displacement for this step; the
            // velocity itself is kept.
            t.Position = _movePosition ?? t.Position + _velocity * dt;
            // A requested rotation wins over the spin. The spin is skipped below about 1e-6
            // radians per second, because normalizing a zero axis would give NaN.
            if (_moveRotation is { } q) t.Rotation = q;
            else if (_angularVelocity.LengthSquared() > 1e-12f)
            {
                var w = _angularVelocity;
                var angle = w.Length() * dt;
                // Multiplying from the left applies the new turn after the existing rotation, so
                // the spin axis does not turn with the body. Normalizing stops rounding errors
                // from building up over many steps.
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * t.Rotation);
            }
        }
        // A kinematic body reports the distance it really covered: 0.1 units in 0.02 seconds gives
        // 5.
        StepVelocity = IsKinematic ? (t.Position - start) / dt : _velocity;
        // A lasting push therefore needs an AddForce call before every step.
        _force = _torque = Vector3.Zero;
        _movePosition = null;
        _moveRotation = null;
    }

    /// <summary>
    /// Frozen axes are removed from the shift, so a push cannot move the body along them.
    /// </summary>
    internal override void Displace(Vector3 delta) => Transform.Position += Constrain(delta);

    internal override Vector3 Constrain(Vector3 v)
    {
        var c = Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    private Vector3 ConstrainRotation(Vector3 w)
    {
        var c = Constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }
}

/// <summary>
/// A 2D rigid body in the x-y plane: gravity (times <see cref="GravityScale"/>), forces, drag, velocity; rotation
/// about z in degrees. Kinematic 2D bodies still move by their velocity.
/// </summary>
public sealed class Rigidbody2D : Rigidbody
{
    /// <summary>
    /// As in 3D, the force sum holds accelerations, already divided by Mass.
    /// </summary>
    private Vector2 _velocity, _force;
    private float _angularVelocity, _torque, _gravityScale = 1f;
    private Vector2? _movePosition;
    private float? _moveRotation;

    public override bool Is2D => true;
    public RigidbodyConstraints2D Constraints { get; set; }

    public float GravityScale { get => _gravityScale; set => _gravityScale = BodyArgs.Finite(value, nameof(GravityScale)); }
    public Vector2 Velocity { get => _velocity; set => _velocity = BodyArgs.Finite(value, nameof(Velocity)); }
    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity { get => _angularVelocity; set => _angularVelocity = BodyArgs.Finite(value, nameof(AngularVelocity)); }

    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        // Keeps the current z, so moving in the plane does not change the depth.
        set { BodyArgs.Finite(value, nameof(Position)); Transform.Position = new Vector3(value, Transform.Position.Z); }
    }

    /// <summary>The z angle in degrees.</summary>
    public float Rotation { get => Transform.EulerAngles.Z; set => SetAngle(BodyArgs.Finite(value, nameof(Rotation))); }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        BodyArgs.Finite(force, nameof(force));
        if (IsKinematic) return;
        // Force waits for the next step; the other branch changes velocity at once, with frozen
        // axes removed.
        if (mode == ForceMode2D.Force) _force += force / Mass;
        else _velocity += Constrain2(force / Mass);
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        BodyArgs.Finite(torque, nameof(torque));
        if (IsKinematic) return;
        if (mode == ForceMode2D.Force) _torque += torque / Mass;
        else _angularVelocity += torque / Mass;
    }

    public void MovePosition(Vector2 position) => _movePosition = BodyArgs.Finite(position, nameof(position));
    public void MoveRotation(float degrees) => _moveRotation = BodyArgs.Finite(degrees, nameof(degrees));

    internal override Vector3 LinearVelocity3
    {
        get => new(_velocity, 0f);
        set => _velocity = new Vector2(value.X, value.Y);
    }

    internal override void Integrate(float dt, PhysicsWorld physics)
    {
        var t = Transform;
        var start = t.Position;
        // Kinematic bodies skip gravity, forces and drag but still go through the movement code
        // below with the velocity they were given.
        if (!IsKinematic)
        {
            var accel = _force + physics.Gravity2D * _gravityScale;
            _velocity = Constrain2((_velocity + accel * dt) * BodyArgs.DragFactor(Drag, dt));
            _angularVelocity = (Constraints & RigidbodyConstraints2D.FreezeRotation) != 0
                ? 0f
                : (_angularVelocity + _torque * dt) * BodyArgs.DragFactor(AngularDrag, dt);
        }
        // A requested position wins over the velocity, and z stays as it was. With zero velocity
        // and no request the position is not written.
        if (_movePosition is { } p) t.Position = new Vector3(p, start.Z);
        else if (_velocity != Vector2.Zero) t.Position = start + new Vector3(_velocity * dt, 0f);
        // A requested angle wins over the spin; otherwise 90 degrees per second with dt 0.02 turns
        // the body 1.8 degrees. The freeze flag is tested again because a kinematic body's spin
        // was not zeroed above.
        if (_moveRotation is { } r) SetAngle(r);
        else if (_angularVelocity != 0f && (Constraints & RigidbodyConstraints2D.FreezeRotation) == 0)
            SetAngle(t.EulerAngles.Z + _angularVelocity * dt);
        // Kinematic bodies and those with a requested position report the distance covered over
        // dt; the next line puts the velocity back for other dynamic bodies. Both must run before
        // the request is cleared.
        StepVelocity = (t.Position - start) / dt;
        if (!IsKinematic && _movePosition == null) StepVelocity = new Vector3(_velocity, 0f);
        _force = Vector2.Zero;
        _torque = 0f;
        _movePosition = null;
        _moveRotation = null;
    }

    private void SetAngle(float degrees)
    {
        // Reads the x and y angles first so that only z changes.
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, degrees);
    }

    /// <summary>
    /// Drops z before constraining, so a push never changes the body's depth.
    /// </summary>
    internal override void Displace(Vector3 delta) => Transform.Position += Constrain(new Vector3(delta.X, delta.Y, 0f));

    internal override Vector3 Constrain(Vector3 v) => new(Constrain2(new Vector2(v.X, v.Y)), 0f);

    private Vector2 Constrain2(Vector2 v)
    {
        if ((Constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
        if ((Constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
        return v;
    }
}
