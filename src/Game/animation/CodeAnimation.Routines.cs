using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

public sealed partial class CodeAnimation
{
    /// <summary>The parameters of one transform or value animation, gathered once at its start.</summary>
    private sealed class Motion
    {
        public Transform? Trans;
        public float AnimationTime;
        public Curve Curve = null!;
        public float Delay;
        public float? XScale, YScale, ZScale;
        public float? X, Y, Z;
        public float? Rotation;
        public float? JumpPower;
        public bool DelayPersistent;
        public int Iterations;
        public bool Loop;
        public bool LocalPos = true;
        public Action? OnComplete, OnAfterIteration, OnBeforeIteration;
        public LoopType LoopType;
        public GameEvent? OnCompleteEvent, OnAfterIterationEvent, OnStartEvent;
        public Transform? TransformTarget;
        public bool IgnoreTimeScale;

        public int IterationCount => Math.Max(1, Iterations);
        public bool HasPosition => X.HasValue || Y.HasValue || Z.HasValue;
        public bool HasScale => XScale.HasValue || YScale.HasValue || ZScale.HasValue;

        public object DelayWait() => IgnoreTimeScale ? Wait.RealSeconds(Delay) : Wait.Seconds(Delay);

        /// <summary>How far t moves this frame; an animation time of zero or less ends in one step.</summary>
        public float Step()
        {
            var dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            return AnimationTime > 0f ? dt / AnimationTime : float.PositiveInfinity;
        }

        public bool Backwards(int iteration) => LoopType == LoopType.Yoyo && (iteration & 1) == 1;

        public void RaiseStart()
        {
            OnBeforeIteration?.Invoke();
            OnStartEvent?.Invoke();
        }

        public void RaiseAfterIteration()
        {
            OnAfterIteration?.Invoke();
            OnAfterIterationEvent?.Invoke();
        }

        public void RaiseComplete(QuovAnimation? handle)
        {
            OnComplete?.Invoke();
            OnCompleteEvent?.Invoke();
            handle?.SetFinished();
        }

        public Vector3 ReadPosition(Transform t) => LocalPos ? t.LocalPosition : t.Position;

        public void WritePosition(Transform t, Vector3 p)
        {
            if (LocalPos) t.LocalPosition = p; else t.Position = p;
        }
    }

    private static float Toward(float? target, float start, float live, float e) =>
        target.HasValue ? start + (target.Value - start) * e : live;

    private static Vector3 Toward(float? x, float? y, float? z, Vector3 start, Vector3 live, float e) =>
        new(Toward(x, start.X, live.X, e), Toward(y, start.Y, live.Y, e), Toward(z, start.Z, live.Z, e));

    /// <summary>The shortest-way angle from <paramref name="start"/> toward <paramref name="target"/> at a clamped fraction.</summary>
    private static float TowardAngle(float start, float target, float e)
    {
        var d = MathUtil.Wrap360(target - start);
        if (d > 180f) d -= 360f;
        return start + d * MathUtil.Clamp01(e);
    }

    private static bool InProgress(float t, bool backwards) => backwards ? t > 0f : t < 1f;

    /// <summary>Moves, scales and z-rotates (or jumps) one transform, iteration by iteration.</summary>
    private static IEnumerator MotionRoutine(Motion m, QuovAnimation? handle)
    {
        yield return m.DelayWait();
        m.RaiseStart();

        var trans = m.Trans;
        var target = m.TransformTarget;
        if (target != null && trans != null)
        {
            var p = target.Position;
            var s = target.LocalScale;
            if (m.X.HasValue) m.X = p.X;
            if (m.Y.HasValue) m.Y = p.Y;
            if (m.Z.HasValue) m.Z = p.Z;
            if (m.XScale.HasValue) m.XScale = s.X;
            if (m.YScale.HasValue) m.YScale = s.Y;
            if (m.ZScale.HasValue) m.ZScale = s.Z;
        }
        if (trans == null) yield break;

        var startPos = m.ReadPosition(trans);
        var startScale = trans.LocalScale;
        var startAngle = MathUtil.Wrap360(trans.EulerAngles.Z);
        var rotationStep = m.Rotation;
        float? x = m.X, y = m.Y, z = m.Z, rotation = m.Rotation;

        for (var iteration = 0; m.Loop || iteration < m.IterationCount;)
        {
            if (m.DelayPersistent) yield return m.DelayWait();
            var backwards = m.Backwards(iteration);
            var t = backwards ? 1f : 0f;
            while (InProgress(t, backwards))
            {
                while (handle is { IsPaused: true }) yield return null;
                if (trans == null) yield break;
                t += backwards ? -m.Step() : m.Step();
                var e = m.Curve.Evaluate(t);
                if (x.HasValue || y.HasValue || z.HasValue)
                {
                    var p = Toward(x, y, z, startPos, m.ReadPosition(trans), e);
                    if (m.JumpPower is { } power)
                    {
                        var k = e - 0.5f;
                        p.Y += power * (1f - 4f * k * k);
                    }
                    m.WritePosition(trans, p);
                }
                if (m.HasScale)
                    trans.LocalScale = Toward(m.XScale, m.YScale, m.ZScale, startScale, trans.LocalScale, e);
                if (rotation.HasValue)
                {
                    var angle = TowardAngle(startAngle, rotation.Value, e);
                    trans.EulerAngles = new Vector3(MathUtil.Wrap360(trans.EulerAngles.X), 0f, angle);
                }
                yield return null;
            }

            if (trans == null) yield break;
            if (m.LoopType == LoopType.Incremental)
            {
                startPos = m.ReadPosition(trans);
                if (x.HasValue) x = x.Value + startPos.X;
                if (y.HasValue) y = y.Value + startPos.Y;
                if (z.HasValue) z = z.Value + startPos.Z;
                if (rotation.HasValue)
                {
                    startAngle = MathUtil.Wrap360(trans.EulerAngles.Z);
                    rotation = startAngle + rotationStep!.Value;
                }
            }
            else if (m.LoopType == LoopType.Restart && rotation.HasValue)
            {
                if (m.LocalPos)
                {
                    var le = trans.LocalEulerAngles;
                    trans.LocalEulerAngles = new Vector3(le.X, le.Y, rotation.Value);
                }
                else
                {
                    var we = trans.EulerAngles;
                    trans.EulerAngles = new Vector3(we.X, we.Y, rotation.Value);
                }
            }
            m.RaiseAfterIteration();
            iteration++;
            yield return null;
        }

        m.RaiseComplete(handle);
        yield return null;
    }

    /// <summary>Rotates toward Euler angles by normalised linear interpolation of quaternions.</summary>
    private static IEnumerator RotationRoutine(Motion m, Vector3 targetRotation, QuovAnimation handle)
    {
        yield return m.DelayWait();
        var trans = m.Trans;
        if (trans == null) yield break;
        m.RaiseStart();

        var start = trans.Rotation;
        var stepRotation = MathUtil.FromEuler(targetRotation);
        var target = stepRotation;

        for (var iteration = 0; m.Loop || iteration < m.IterationCount;)
        {
            if (m.DelayPersistent) yield return m.DelayWait();
            var backwards = m.Backwards(iteration);
            var t = backwards ? 1f : 0f;
            while (InProgress(t, backwards))
            {
                while (handle.IsPaused) yield return null;
                if (trans == null) yield break;
                t += backwards ? -m.Step() : m.Step();
                var q = Quaternion.Lerp(start, target, MathUtil.Clamp01(m.Curve.Evaluate(t)));
                if (m.LocalPos) trans.LocalRotation = q; else trans.Rotation = q;
                yield return null;
            }

            if (trans == null) yield break;
            if (m.LoopType == LoopType.Incremental)
            {
                start = trans.Rotation;
                target = MathUtil.FromEuler(MathUtil.ToEuler(start * stepRotation));
            }
            else if (m.LoopType == LoopType.Restart)
            {
                if (m.LocalPos) trans.LocalEulerAngles = targetRotation; else trans.EulerAngles = targetRotation;
            }
            m.RaiseAfterIteration();
            iteration++;
            yield return null;
        }

        m.RaiseComplete(handle);
        yield return null;
    }

    /// <summary>Eases a plain value; each frame's value is the base of the next.</summary>
    private static IEnumerator ValueRoutine(Motion m, Action<float> setter, float startValue, float endValue,
        QuovAnimation handle)
    {
        yield return m.DelayWait();
        m.RaiseStart();
        var end = endValue;

        for (var iteration = 0; m.Loop || iteration < m.IterationCount;)
        {
            if (m.DelayPersistent) yield return m.DelayWait();
            var backwards = m.Backwards(iteration);
            var t = backwards ? 1f : 0f;
            var value = startValue;
            while (InProgress(t, backwards))
            {
                while (handle.IsPaused) yield return null;
                t += backwards ? -m.Step() : m.Step();
                value += (end - value) * MathUtil.Clamp01(m.Curve.Evaluate(t));
                setter(value);
                yield return null;
            }

            if (m.LoopType == LoopType.Restart) setter(value);
            else if (m.LoopType == LoopType.Incremental) end = value + endValue;
            m.RaiseAfterIteration();
            iteration++;
            yield return null;
        }

        m.RaiseComplete(handle);
        yield return null;
    }

    /// <summary>The parameters of one colour blend.</summary>
    private sealed record Blend(float? R, float? G, float? B, float? A, float AnimationTime, Curve Curve, float Delay,
        int Iterations, bool Loop, Action? OnComplete);

    /// <summary>Blends a colour toward the given channels over scaled time; forward only, never paused.</summary>
    private static IEnumerator BlendRoutine<T>(T? target, Func<T, Color> get, Action<T, Color> set, Blend b)
        where T : Component
    {
        yield return Wait.Seconds(b.Delay);
        if (target == null) yield break;
        var captured = get(target);

        for (var iteration = 0; b.Loop || iteration < b.Iterations;)
        {
            var t = 0f;
            var start = captured;
            while (t < 1f)
            {
                if (target == null) yield break;
                var live = get(target);
                var goal = new Color(b.R ?? live.R, b.G ?? live.G, b.B ?? live.B, b.A ?? live.A);
                t += b.AnimationTime > 0f ? Time.DeltaTime / b.AnimationTime : float.PositiveInfinity;
                var e = b.Curve.Evaluate(t);
                set(target, new Color(
                    start.R + (goal.R - start.R) * e, start.G + (goal.G - start.G) * e,
                    start.B + (goal.B - start.B) * e, start.A + (goal.A - start.A) * e));
                yield return null;
            }
            iteration++;
            yield return null;
        }

        b.OnComplete?.Invoke();
    }
}
