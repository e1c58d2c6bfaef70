using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Orbits a target about the Z axis at a fixed radius, starting from the direction in which it stood from the
/// target when it started. Its own rotation stays none.
/// </summary>
public class RotateAroundTarget : Behaviour
{
    public Transform? _target { get; set; }
    public float _speed { get; set; } = 30f;
    private float _radius = 2f;
    private float _angle;
    private Vector3 _initialOffset;

    protected override void OnStart()
    {
        if (_target != null) _initialOffset = Transform.Position - _target.Position;
    }

    protected override void OnFrame()
    {
        if (_target == null) return;
        _angle += _speed * Time.DeltaTime;
        // Standing on the target gives no direction: the object stays on the target.
        var direction = _initialOffset.LengthSquared() > 0f ? Vector3.Normalize(_initialOffset) : Vector3.Zero;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathF.PI / 180f);
        Transform.Position = _target.Position + Vector3.Transform(direction, turn) * _radius;
        Transform.Rotation = Quaternion.Identity;
    }
}
