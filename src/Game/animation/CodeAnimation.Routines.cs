/*
 * Holds the parameters and arithmetic that a Tween's run is built on, plus a separate coroutine
 * that blends colours. A Tween owns one Motion: after the delay its body raises the start
 * callbacks, then each frame advances t by Step, feeds the curve's result to the Toward helpers
 * and writes the transform, until InProgress turns false. Motion is mutable and reused, so Clear
 * must run between pooled runs. BlendRoutine keeps its state in locals and shares none of this.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

public sealed partial class CodeAnimation
{
    /// <summary>The parameters of one transform or value animation, gathered once at its start.</summary>
    internal sealed class Motion
    {
        /// <summary>
        /// Clear leaves these two alone, so a reused motion creates at most one wait of each kind.
        /// </summary>
        private WaitSeconds? _scaledDelay, _realDelay;

        public Transform? Trans;
        public float AnimationTime;
        public Curve Curve = null!;
        public float Delay;
        /// <summary>
        /// A null axis is not animated. With TransformTarget set, a non-null one only marks the
        /// axis: its number is replaced by the target's when the delay ends.
        /// </summary>
        public float? XScale, YScale, ZScale;
        public float? X, Y, Z;
        public float? Rotation;
        /// <summary>
        /// Height of an arc added to Y, zero at both ends: power 2 adds 1.5 at eased 0.25 and 2 at
        /// 0.5. It needs at least one position axis.
        /// </summary>
        public float? JumpPower;
        public bool DelayPersistent;
        public int Iterations;
        public bool Loop;
        /// <summary>
        /// Also chooses local or world space when a rotation tween writes its result.
        /// </summary>
        public bool LocalPos = true;
        public Action? OnComplete, OnAfterIteration, OnBeforeIteration;
        public LoopType LoopType;
        public GameEvent? OnCompleteEvent, OnAfterIterationEvent, OnStartEvent;
        public Transform? TransformTarget;
        public bool IgnoreTimeScale;

        /// <summary>
        /// Zero or negative counts still run once; Loop overrides the count.
        /// </summary>
        public int IterationCount => Math.Max(1, Iterations);
        public bool HasPosition => X.HasValue || Y.HasValue || Z.HasValue;
        public bool HasScale => XScale.HasValue || YScale.HasValue || ZScale.HasValue;

        /// <summary>The delay's wait: one kept per kind and given the delay each time.</summary>
        public object DelayWait() => IgnoreTimeScale
            ? (_realDelay ??= Wait.RealSeconds(0f)).For(Delay)
            : (_scaledDelay ??= Wait.Seconds(0f)).For(Delay);

        /// <summary>Back to a fresh state, holding nothing of the last run.</summary>
        public void Clear()
        {
            Trans = null; TransformTarget = null;
            Curve = null!;
            AnimationTime = Delay = 0f;
            XScale = YScale = ZScale = X = Y = Z = Rotation = JumpPower = null;
            DelayPersistent = Loop = IgnoreTimeScale = false;
            Iterations = 0;
            LocalPos = true;
            OnComplete = OnAfterIteration = OnBeforeIteration = null;
            LoopType = LoopType.Yoyo;
            OnCompleteEvent = OnAfterIterationEvent = OnStartEvent = null;
        }

        /// <summary>How far t moves this frame; an animation time of zero or less ends in one step.</summary>
        public float Step()
        {
            var dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            // Infinity carries t past either end at once, so the loop makes a single Apply.
            // Otherwise 0.1 s of a 0.5 s animation adds 0.2.
            return AnimationTime > 0f ? dt / AnimationTime : float.PositiveInfinity;
        }

        public bool Backwards(int iteration) => LoopType == LoopType.Yoyo && (iteration & 1) == 1;

        /// <summary>
        /// A motion tween calls this before reading its start pose, so a callback may still move
        /// the object.
        /// </summary>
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

        /// <summary>
        /// Not reached by a looping run, nor by one whose object went away.
        /// </summary>
        public void RaiseComplete()
        {
            OnComplete?.Invoke();
            OnCompleteEvent?.Invoke();
        }

        public Vector3 ReadPosition(Transform t) => LocalPos ? t.LocalPosition : t.Position;

        public void WritePosition(Transform t, Vector3 p)
        {
            if (LocalPos) t.LocalPosition = p; else t.Position = p;
        }
    }

    /// <summary>
    /// Not clamped, so a curve may overshoot: from 10 to 20 at 1.1 gives 21. Without a target the
    /// live value passes through, leaving that axis to other code.
    /// </summary>
    private static float Toward(float? target, float start, float live, float e) =>
        target.HasValue ? start + (target.Value - start) * e : live;

    private static Vector3 Toward(float? x, float? y, float? z, Vector3 start, Vector3 live, float e) =>
        new(Toward(x, start.X, live.X, e), Toward(y, start.Y, live.Y, e), Toward(z, start.Z, live.Z, e));

    /// <summary>The shortest-way angle from <paramref name="start"/> toward <paramref name="target"/> at a clamped fraction.</summary>
    private static float TowardAngle(float start, float target, float e)
    {
        // From 350 to 10 the difference wraps to 20, so halfway is 360; from 10 to 350 it becomes
        // -20. The result itself is not wrapped.
        var d = MathUtil.Wrap360(target - start);
        if (d > 180f) d -= 360f;
        return start + d * MathUtil.Clamp01(e);
    }

    /// <summary>
    /// Tested before the step, so the last Apply gets a t at or beyond the end.
    /// </summary>
    private static bool InProgress(float t, bool backwards) => backwards ? t > 0f : t < 1f;

    /// <summary>The parameters of one colour blend.</summary>
    private sealed record Blend(float? R, float? G, float? B, float? A, float AnimationTime, Curve Curve, float Delay,
        int Iterations, bool Loop, Action? OnComplete);

    /// <summary>Blends a colour toward the given channels over scaled time; forward only, never paused.</summary>
    private static IEnumerator BlendRoutine<T>(T? target, Func<T, Color> get, Action<T, Color> set, Blend b)
        where T : Component
    {
        yield return Wait.Seconds(b.Delay);
        if (target == null) yield break;
        // Read once after the delay: each iteration starts again from this colour.
        var captured = get(target);

        // No minimum here: zero iterations without Loop go straight to OnComplete.
        for (var iteration = 0; b.Loop || iteration < b.Iterations;)
        {
            var t = 0f;
            var start = captured;
            while (t < 1f)
            {
                // A target lost midway ends the blend without OnComplete.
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
