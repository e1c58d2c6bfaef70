using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Small operations shared across the game: value animations through a setter, turns about the X axis and
/// mirroring. The timed ones run as step sequences on the persistent root object, so they outlive the object
/// that asked for them and keep running across scene changes. All use the scaled frame time.
/// </summary>
public static class Extensions
{
    /// <summary>Drives a value from start to end over <paramref name="duration"/> seconds; the last call passes end.</summary>
    public static SequenceHandle DoValueOverTime(Action<float> setter, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new ValueDrive(setter).Run(startValue, endValue, duration, yoyo: false).ToHandle();
    }

    /// <summary>Drives a value from start to end at half time and back; the last call passes start.</summary>
    public static SequenceHandle DoYoYoValueOverTime(Action<float> setter, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new ValueDrive(setter).Run(startValue, endValue, duration, yoyo: true).ToHandle();
    }

    /// <summary>Turns a transform by <paramref name="rotation"/> degrees about its own X axis over time, ending exactly there.</summary>
    public static void RotateX(this Transform transform, float rotation, float time)
    {
        ArgumentNullException.ThrowIfNull(transform);
        OnRoot(Turn(transform, rotation, time, yoyo: false), nameof(RotateX));
    }

    /// <summary>Turns a transform about its X axis and back (a sine there and back); it ends near, not on, the start.</summary>
    public static void RotateXYoyo(this Transform transform, float rotation, float time)
    {
        ArgumentNullException.ThrowIfNull(transform);
        OnRoot(Turn(transform, rotation, time, yoyo: true), nameof(RotateXYoyo));
    }

    /// <summary>Mirrors left-right: negates the x of the local scale.</summary>
    public static void FlipX(this Transform transform)
    {
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    /// <summary>Mirrors top-bottom: negates the y of the local scale.</summary>
    public static void FlipY(this Transform transform)
    {
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(s.X, -s.Y, s.Z);
    }

    private static SequenceHandle OnRoot(IEnumerator routine, string what) =>
        Root(what) is { } root ? root.StartSequence(routine) : SequenceHandle.Finished;

    internal static CoreMain? Root(string what)
    {
        CoreMain? root = Main.Get;
        if (root == null) root = CoreMain.Instance;
        if (root == null) Log.Warning($"{what} skipped: there is no root object to run it on");
        return root;
    }

    private static IEnumerator Turn(Transform transform, float rotation, float time, bool yoyo)
    {
        var initial = transform.Rotation;
        var target = initial * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotation * MathF.PI / 180f);
        var elapsed = 0f;
        while (true)
        {
            // The transform's object may go away while it turns; the turn then ends quietly.
            if (transform == null) yield break;
            if (elapsed >= time)
            {
                if (!yoyo) transform.Rotation = target;
                yield break;
            }
            var k = yoyo ? MathF.Sin(MathF.PI * elapsed / time) : elapsed / time;
            transform.Rotation = Quaternion.Slerp(initial, target, k);
            elapsed += Time.DeltaTime;
            yield return null;
        }
    }
}

/// <summary>
/// A value driven over time on the root object, a step per frame: from start to end (or, as a yoyo, along a sine
/// from start to end at half time and back, the last call passing start). Kept by its caller, it drives run after
/// run on reused sequence bookkeeping, so a warm run allocates nothing.
/// </summary>
public sealed class ValueDrive : IEnumerator
{
    private readonly Action<float> _setter;
    private float _start, _end, _duration, _elapsed;
    private bool _yoyo, _done = true;
    private SequenceToken _token;

    public ValueDrive(Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        _setter = setter;
    }

    public bool IsRunning => _token.IsRunning;

    /// <summary>Ends the run under way where it stands.</summary>
    public void Stop() => _token.Stop();

    /// <summary>Ends the run under way and starts a new one (its first step at once); returns the run's token.</summary>
    public SequenceToken Run(float start, float end, float duration, bool yoyo)
    {
        _token.Stop();
        _start = start;
        _end = end;
        _duration = duration;
        _yoyo = yoyo;
        _elapsed = 0f;
        _done = false;
        var root = Extensions.Root(yoyo ? nameof(Extensions.DoYoYoValueOverTime) : nameof(Extensions.DoValueOverTime));
        _token = root != null ? root.StartPooledSequence(this) : default;
        return _token;
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext()
    {
        if (_done) return false;
        if (_elapsed >= _duration)
        {
            _done = true;
            _setter(_yoyo ? _start : _end);
            return false;
        }
        _elapsed += Time.DeltaTime;
        var k = _yoyo ? MathF.Sin(MathF.PI * _elapsed / _duration) : _elapsed / _duration;
        _setter(_start + Math.Clamp(k, 0f, 1f) * (_end - _start));
        return true;
    }

    void IEnumerator.Reset() { }
}
