using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A gentle float about a rest position: two sines of random phase and amplitude on x and y, advanced by a fixed
/// angle per frame, and optionally a slow sway about Z.
/// </summary>
public class FloatingMovement : Behaviour
{
    private const float TwoPi = 2f * MathF.PI;

    private float _xMinAmplitude = 0.01f;
    private float _xMaxAmplitude = 0.05f;
    private float _yMinAmplitude = 0.01f;
    private float _yMaxAmplitude = 0.05f;
    /// <summary>Radians per frame, not per second.</summary>
    private float _xSpeed = 0.01f;
    private float _ySpeed = 0.01f;
    public bool _canRotate { get; set; }
    private float _maxRotation = 15f;
    private float _rotationSpeed = 0.5f;
    private float _xAngle;
    private float _yAngle;
    private float _xAmplitude;
    private float _yAmplitude;
    public Vector3 _originalPosition { get; private set; }

    /// <summary>Whether it floats; cleared, the object stays where it is. (The component's own switch is <see cref="Behaviour.Enabled"/>.)</summary>
    public bool FloatingEnabled { get; set; } = true;

    protected override void OnCreate() => SetUp();

    protected override void OnFrame()
    {
        if (!FloatingEnabled) return;
        _xAngle += _xSpeed;
        _yAngle += _ySpeed;
        if (_xAngle > TwoPi) _xAngle -= TwoPi;
        if (_yAngle > TwoPi) _yAngle -= TwoPi;
        Place();
    }

    /// <summary>Floats again around the current position.</summary>
    public void Enable()
    {
        FloatingEnabled = true;
        SetUp();
    }

    private void SetUp()
    {
        if (!FloatingEnabled) return;
        _originalPosition = Transform.LocalPosition;
        _xAngle = Rng.Range(0f, TwoPi);
        _yAngle = Rng.Range(0f, TwoPi);
        _xAmplitude = Rng.Range(_xMinAmplitude, _xMaxAmplitude);
        _yAmplitude = Rng.Range(_yMinAmplitude, _yMaxAmplitude);
        Place();
    }

    private void Place()
    {
        Transform.LocalPosition = _originalPosition +
            new Vector3(_xAmplitude * MathF.Sin(_xAngle), _yAmplitude * MathF.Sin(_yAngle), 0f);
        if (_canRotate)
            Transform.Rotation = MathUtil.AngleAxis(_maxRotation * MathF.Sin(Time.TimeSinceStart * _rotationSpeed), Vector3.UnitZ);
    }
}
