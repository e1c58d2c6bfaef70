using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The stage camera: glides to the close-up point for a special dance and back to where it started.</summary>
public sealed class DanceCameraController : Behaviour
{
    private Vector3 _initialPosition;
    private Quaternion _initialRotation;
    private QuovAnimation? _move;

    public Transform? _specialMovePosition { get; set; }
    /// <summary>Seconds of the glide.</summary>
    public float _specialMoveSpeed { get; set; } = 0.5f;

    public Vector3 InitialPosition => _initialPosition;
    /// <summary>Whether the camera is at, or on its way to, the close-up point.</summary>
    public bool InSpecialMode { get; private set; }

    protected override void OnCreate()
    {
        _initialPosition = Transform.Position;
        _initialRotation = Transform.Rotation;
    }

    public void EnableSpecialMoveMode(bool enable)
    {
        InSpecialMode = enable;
        var target = enable && _specialMovePosition != null ? _specialMovePosition.Position : _initialPosition;
        CodeAnimation.Stop(_move);
        // The camera sits at the scene root, so its local position is its world position.
        _move = Transform.Move(target, _specialMoveSpeed, CodeAnimation.CurveType.IN_OUT_SINE);
    }
}

/// <summary>A swinging disco spotlight: every interval it picks a new yaw and pitch and turns towards them.</summary>
public sealed class DiscoLight : Behaviour
{
    private float _timeSinceLastChange;
    private Quaternion _targetYawRotation = Quaternion.Identity;
    private Quaternion _targetPitchRotation = Quaternion.Identity;

    public Transform? _yawTransform { get; set; }
    public Transform? _pitchTransform { get; set; }
    public float _yawMin { get; set; } = -30f;
    public float _yawMax { get; set; } = 30f;
    public float _pitchMin { get; set; } = -20f;
    public float _pitchMax { get; set; } = 20f;
    public float _interval { get; set; } = 1f;
    public float _rotationSpeed { get; set; } = 1f;

    protected override void OnStart()
    {
        if (_yawTransform != null) _targetYawRotation = _yawTransform.LocalRotation;
        if (_pitchTransform != null) _targetPitchRotation = _pitchTransform.LocalRotation;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        _timeSinceLastChange += dt;
        if (_timeSinceLastChange >= _interval)
        {
            RandomizeRotation();
            _timeSinceLastChange = -Rng.Range(0f, 0.5f);
            _rotationSpeed = Rng.Range(0.5f, 1f);
        }
        var k = Math.Clamp(dt * _rotationSpeed, 0f, 1f);
        if (_yawTransform != null) _yawTransform.LocalRotation = Quaternion.Slerp(_yawTransform.LocalRotation, _targetYawRotation, k);
        if (_pitchTransform != null) _pitchTransform.LocalRotation = Quaternion.Slerp(_pitchTransform.LocalRotation, _targetPitchRotation, k);
    }

    public void RandomizeRotation()
    {
        _targetYawRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(_yawMin, _yawMax) * MathUtil.Deg2Rad);
        _targetPitchRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rng.Range(_pitchMin, _pitchMax) * MathUtil.Deg2Rad);
    }
}

/// <summary>
/// An audience figure: when created it wears its replacement look, a soft tint over the skeleton's own colours
/// (the rig has no materials to swap).
/// </summary>
public sealed class AudienceCharacterController : Behaviour
{
    /// <summary>The figure's own colour (the skeleton's colour before the tint).</summary>
    public Color _originalMaterial { get; set; } = Color.White;
    /// <summary>The tint the figure wears in the audience.</summary>
    public Color _replacementMaterial { get; set; } = Color.White;

    protected override void OnCreate()
    {
        var skeleton = GetComponent<SkeletonAnimation>();
        if (skeleton == null)
        {
            Log.Error("<color=orange>AudienceCharacterController</color>: no skeleton to tint", this);
            return;
        }
        _originalMaterial = skeleton.Color;
        skeleton.Color = _replacementMaterial;
    }
}
