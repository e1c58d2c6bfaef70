using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>What a <see cref="CodeAnimator"/> animates.</summary>
public enum AnimationType
{
    Move = 0,
    Scale = 1,
    Rotate = 2,
}

/// <summary>
/// One scripted animation attached to its own object without code: it moves, scales or z-rotates the object toward
/// configured targets (absolute or as offsets, "to" them or "from" them back to the current values) and plays by
/// itself when the object starts, or each time the object is enabled.
/// </summary>
public sealed class CodeAnimator : Behaviour
{
    public AnimationType AnimationType { get; set; } = AnimationType.Move;
    public bool AutoPlay { get; set; } = true;
    public float Duration { get; set; } = 0.75f;
    public float Delay { get; set; }
    public CurveType CurveType { get; set; } = CurveType.LINEAR;
    /// <summary>-1 repeats without end; values below 2 give one iteration.</summary>
    public int Iterations { get; set; }
    public LoopType LoopType { get; set; } = LoopType.Yoyo;
    /// <summary>The targets are offsets from the values at play time.</summary>
    public bool IsRelative { get; set; }
    /// <summary>Local (true) or world position and Euler angles.</summary>
    public bool IsLocal { get; set; }
    /// <summary>Animate to the targets (true), or from them back to the current values (false).</summary>
    public bool To { get; set; } = true;
    public bool UseX { get; set; } = true;
    public bool UseY { get; set; } = true;
    public bool UseZ { get; set; }
    public float XTarget { get; set; }
    public float YTarget { get; set; }
    /// <summary>Also the angle of a rotation, in degrees.</summary>
    public float ZTarget { get; set; }
    /// <summary>Take the targets from <see cref="ToTransform"/>.</summary>
    public bool UseTransform { get; set; }
    public Transform? ToTransform { get; set; }
    /// <summary>The animation's start, after-iteration and completion events (editor-wired).</summary>
    public GameEvent OnStartEvent { get; } = new();
    public GameEvent OnIterationEvent { get; } = new();
    public GameEvent OnCompleteEvent { get; } = new();
    /// <summary>Play each time the object is enabled instead of when it starts.</summary>
    public bool StartWhenEnabled { get; set; }

    private QuovAnimation? _quovAnimation;
    private Vector3 _originalPosition;
    private Vector3 _originalLocalPosition;
    private Quaternion _originalRotation;
    private Vector3 _originalEuler;
    private Vector3 _originalLocalEuler;
    private Vector3 _originalScale;
    private bool _alreadyPlayedOnce;
    private bool _isRewinding;

    /// <summary>The running animation's handle; null before the first play.</summary>
    public QuovAnimation? Animation => _quovAnimation;

    public bool AlreadyPlayedOnce => _alreadyPlayedOnce;

    protected override void OnStart()
    {
        if (AutoPlay && !StartWhenEnabled) Play();
    }

    protected override void OnEnable()
    {
        if (!StartWhenEnabled) return;
        if (_alreadyPlayedOnce)
        {
            Transform.Position = _originalPosition;
            Transform.Rotation = _originalRotation;
            Transform.LocalScale = _originalScale;
        }
        Play();
    }

    /// <summary>
    /// Plays the animation from the object's current pose; a play still running is stopped first, so plays never
    /// stack. <paramref name="reverse"/> keeps the pose captured by the last play.
    /// </summary>
    public void Play(bool reverse = false)
    {
        _quovAnimation?.Stop();
        _quovAnimation = null;
        var t = Transform;
        if (!reverse)
        {
            _originalPosition = t.Position;
            _originalRotation = t.Rotation;
            _originalEuler = t.EulerAngles;
            _originalLocalEuler = t.LocalEulerAngles;
            _originalLocalPosition = t.LocalPosition;
            _originalScale = t.LocalScale;
        }
        _alreadyPlayedOnce = true;

        var configured = new Vector3(XTarget, YTarget, ZTarget);
        // Offsets are added for this play only; a rewind's targets are the captured values themselves.
        var relative = IsRelative && !_isRewinding;
        var target = relative ? configured + Current() : configured;
        if (!To) target = JumpToTargets(target);

        Curve[]? curves = null; // the host's, from the resource "AnimCurves"
        var iterations = Iterations;
        var loop = iterations == -1;
        var transformTarget = UseTransform ? ToTransform : null;
        _quovAnimation = AnimationType switch
        {
            AnimationType.Move => CodeAnimation.Animate(t, Duration, CurveType, Delay,
                x: UseX ? target.X : null, y: UseY ? target.Y : null, z: UseZ ? target.Z : null,
                iterations: iterations, loop: loop, localPos: IsLocal, curves: curves, loopType: LoopType,
                onStartEvent: OnStartEvent, onAfterIterationEvent: OnIterationEvent,
                onCompleteEvent: _isRewinding ? null : OnCompleteEvent, transformTarget: transformTarget),
            AnimationType.Scale => CodeAnimation.Animate(t, Duration, CurveType, Delay,
                xScale: UseX ? target.X : null, yScale: UseY ? target.Y : null, zScale: UseZ ? target.Z : null,
                iterations: iterations, loop: loop, curves: curves, loopType: LoopType,
                onStartEvent: OnStartEvent, onAfterIterationEvent: OnIterationEvent, onCompleteEvent: OnCompleteEvent,
                transformTarget: transformTarget),
            _ => CodeAnimation.Animate(t, Duration, CurveType, Delay, rotation: target.Z,
                iterations: iterations, loop: loop, curves: curves, loopType: LoopType,
                onStartEvent: OnStartEvent, onAfterIterationEvent: OnIterationEvent, onCompleteEvent: OnCompleteEvent,
                transformTarget: transformTarget),
        };

        // The configured offsets hold again for the next play, whether or not the object jumped.
        XTarget = configured.X;
        YTarget = configured.Y;
        ZTarget = configured.Z;
    }

    /// <summary>Stops the running animation where it stands.</summary>
    public void Stop()
    {
        _quovAnimation?.Stop();
    }

    /// <summary>Plays back to the pose captured by the last play; from then on every play is a rewind.</summary>
    public void Rewind()
    {
        _isRewinding = true;
        var back = AnimationType switch
        {
            AnimationType.Move => IsLocal ? _originalLocalPosition : _originalPosition,
            AnimationType.Scale => _originalScale,
            _ => IsLocal ? _originalLocalEuler : _originalEuler,
        };
        XTarget = back.X;
        YTarget = back.Y;
        ZTarget = back.Z;
        Play(true);
    }

    public void SetMove() => AnimationType = AnimationType.Move;

    // The animated values now: position (local or world), local scale, or Euler angles (local or world).
    private Vector3 Current()
    {
        var t = Transform;
        return AnimationType switch
        {
            AnimationType.Move => IsLocal ? t.LocalPosition : t.Position,
            AnimationType.Scale => t.LocalScale,
            _ => IsLocal ? t.LocalEulerAngles : t.EulerAngles,
        };
    }

    // "From" mode: the object jumps to the targets on the used axes and the animation runs back to where it was.
    private Vector3 JumpToTargets(Vector3 target)
    {
        var before = Current();
        var rotate = AnimationType == AnimationType.Rotate;
        bool ux = !rotate && UseX, uy = !rotate && UseY, uz = rotate || UseZ;
        var jumped = new Vector3(ux ? target.X : before.X, uy ? target.Y : before.Y, uz ? target.Z : before.Z);
        var t = Transform;
        switch (AnimationType)
        {
            case AnimationType.Move when IsLocal: t.LocalPosition = jumped; break;
            case AnimationType.Move: t.Position = jumped; break;
            case AnimationType.Scale: t.LocalScale = jumped; break;
            case AnimationType.Rotate when IsLocal: t.LocalEulerAngles = jumped; break;
            default: t.EulerAngles = jumped; break;
        }
        return new Vector3(ux ? before.X : target.X, uy ? before.Y : target.Y, uz ? before.Z : target.Z);
    }
}
