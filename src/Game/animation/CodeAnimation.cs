using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The host of every scripted motion: moves, scales, z rotations, rotations, jumps, animated values and colour blends
/// run as step sequences on this component. Callers use the static entry points and keep a <see cref="QuovAnimation"/>.
/// An animation is not tied to its object: it ends by itself, without callbacks, when the object is destroyed.
/// </summary>
public sealed partial class CodeAnimation : Behaviour
{
    /// <summary>The easing curves, indexed into <see cref="animationCurves"/>.</summary>
    public enum CurveType
    {
        LINEAR = 0,
        IN_QUAD = 1, OUT_QUAD = 2, IN_OUT_QUAD = 3,
        IN_CUBIC = 4, OUT_CUBIC = 5, IN_OUT_CUBIC = 6,
        IN_QUART = 7, OUT_QUART = 8, IN_OUT_QUART = 9,
        IN_QUINT = 10, OUT_QUINT = 11, IN_OUT_QUINT = 12,
        IN_SINE = 13, OUT_SINE = 14, IN_OUT_SINE = 15,
        IN_EXPO = 16, OUT_EXPO = 17, IN_OUT_EXPO = 18,
        IN_CIRC = 19, OUT_CIRC = 20, IN_OUT_CIRC = 21,
        IN_ELASTIC = 22, OUT_ELASTIC = 23, IN_OUT_ELASTIC = 24,
        IN_BACK = 25, OUT_BACK = 26, IN_OUT_BACK = 27,
        IN_BOUNCE = 28, OUT_BOUNCE = 29, IN_OUT_BOUNCE = 30,
        STEP = 31,
        SOFT_LOOP = 32,
        BOOMERANG_LOOP = 33,
        JUMP_CURVY_LOOP = 34,
    }

    /// <summary>How many curves a host needs: one per <see cref="CurveType"/>.</summary>
    public const int CurveCount = 35;

    /// <summary>
    /// The registered host. A host registers itself when it is created, unless one is registered already (the
    /// first wins). A destroyed host counts as none; each world has its own.
    /// </summary>
    public static CodeAnimation? Instance => Registry.Get<CodeAnimation>();

    /// <summary>The 35 curves by <see cref="CurveType"/>; when unset, the resource "AnimCurves" fills it on first use.</summary>
    public Curve[]? animationCurves { get; set; }

    // Editor preview state; no preview is ever recorded in the game.
    private static AnimationData? _animationPreviewData;

    private bool _warnedMissingCurves;
    private Dictionary<IEnumerator, SequenceHandle>? _byRoutine;

    protected override void OnCreate()
    {
        if (!SceneObject.World.Services.Has<CodeAnimation>()) SceneObject.World.Services.Add(this);
    }

    /// <summary>The host's curves, loaded from the resource "AnimCurves" when none were set.</summary>
    public Curve[] Curves
    {
        get
        {
            if (animationCurves is { Length: >= CurveCount }) return animationCurves;
            var helper = Resources.Exists(AnimationCurveHelper.ResourcePath)
                ? Resources.Load<AnimationCurveHelper>(AnimationCurveHelper.ResourcePath)
                : null;
            if (helper != null)
            {
                animationCurves = helper.GetCurves();
                return animationCurves;
            }
            if (!_warnedMissingCurves)
            {
                _warnedMissingCurves = true;
                Log.Error("CodeAnimation has no curves (neither set nor the resource \"AnimCurves\"); easing is linear", this);
            }
            return animationCurves = AnimationCurveHelper.LinearFallback();
        }
    }

    // ----- host access -----

    /// <summary>The registered host; when <paramref name="search"/>, one found in the loaded scenes is stored.</summary>
    private static CodeAnimation? ResolveHost(bool search)
    {
        var host = Instance;
        if (host != null || !search || !World.HasCurrent) return host;
        host = Scenes.FindFirst<CodeAnimation>();
        if (host == null)
        {
            Log.Warning("No CodeAnimation in the loaded scenes; creating one that survives scene changes");
            var obj = new SceneObject("CodeAnimation");
            Scenes.KeepAlive(obj);
            host = obj.AddComponent<CodeAnimation>();
        }
        World.Current.Services.Add(host);
        return host;
    }

    private static CodeAnimation? RegisteredHostOrError(string operation)
    {
        var host = Instance;
        if (host == null && World.HasCurrent) Log.Error($"CodeAnimation.{operation}: no animation host is registered");
        return host;
    }

    private static Curve[] HostCurves(CodeAnimation host, Curve[]? curves) =>
        curves is { Length: >= CurveCount } ? curves : host.Curves;

    /// <summary>A non-pooled handle over a step sequence of its own (colour blends keep their handle for good).</summary>
    private static QuovAnimation Launch(CodeAnimation host, IEnumerator routine)
    {
        var t = host.RentTween(pooled: false);
        return host.Run(t, routine);
    }

    private SequenceHandle StartTracked(IEnumerator routine)
    {
        var h = StartSequence(routine);
        _byRoutine ??= new Dictionary<IEnumerator, SequenceHandle>(ReferenceEqualityComparer.Instance);
        foreach (var key in _byRoutine.Where(p => !p.Value.IsRunning).Select(p => p.Key).ToList()) _byRoutine.Remove(key);
        _byRoutine[routine] = h;
        return h;
    }

    /// <summary>A tween of the given kind with its common parameters set (pooled unless it is to be resumed by hand).</summary>
    private static Tween NewTween(CodeAnimation host, Tween.Kind kind, Transform? trans, float animationTime,
        Curve curve, float delay, bool? delayPersistent, int iterations, bool loop, bool localPos,
        Action? onComplete, Action? onAfterIteration, Action? onBeforeIteration, LoopType loopType,
        GameEvent? onCompleteEvent, GameEvent? onAfterIterationEvent, GameEvent? onStartEvent, bool ignoreTimeScale,
        bool pooled = true)
    {
        var t = host.RentTween(pooled);
        t.What = kind;
        var m = t.M;
        m.Trans = trans; m.AnimationTime = animationTime; m.Curve = curve; m.Delay = delay;
        m.DelayPersistent = delayPersistent == true; m.Iterations = iterations; m.Loop = loop; m.LocalPos = localPos;
        m.OnComplete = onComplete; m.OnAfterIteration = onAfterIteration; m.OnBeforeIteration = onBeforeIteration;
        m.LoopType = loopType; m.OnCompleteEvent = onCompleteEvent; m.OnAfterIterationEvent = onAfterIterationEvent;
        m.OnStartEvent = onStartEvent; m.IgnoreTimeScale = ignoreTimeScale;
        return t;
    }

    // ----- transform animations -----

    /// <summary>
    /// Moves, scales and z-rotates one transform toward the given targets; absent axes are not driven. Returns
    /// nothing when no game is running.
    /// </summary>
    public static QuovAnimation? Animate(Transform? trans, float animationTime, CurveType curveType, float delay = 0f,
        float? xScale = null, float? yScale = null, float? zScale = null,
        float? x = null, float? y = null, float? z = null, float? rotation = null,
        bool? delayPersistent = null, int iterations = 1, bool loop = false, bool to = true, bool localPos = true,
        Action? onComplete = null, Action? onAfterIteration = null, Action? onBeforeIteration = null,
        Curve[]? curves = null, LoopType loopType = LoopType.Yoyo,
        GameEvent? onCompleteEvent = null, GameEvent? onAfterIterationEvent = null, GameEvent? onStartEvent = null,
        Transform? transformTarget = null, bool ignoreTimeScale = false, Vector3? originalScale = null)
    {
        var host = ResolveHost(search: true);
        if (host == null) return null;
        var t = NewTween(host, Tween.Kind.Motion, trans, animationTime, HostCurves(host, curves)[(int)curveType], delay,
            delayPersistent, iterations, loop, localPos, onComplete, onAfterIteration, onBeforeIteration, loopType,
            onCompleteEvent, onAfterIterationEvent, onStartEvent, ignoreTimeScale);
        var m = t.M;
        m.XScale = xScale; m.YScale = yScale; m.ZScale = zScale; m.X = x; m.Y = y; m.Z = z; m.Rotation = rotation;
        m.TransformTarget = transformTarget;
        return host.Run(t);
    }

    /// <summary>
    /// The same animation without a handle (it cannot be paused): returns the routine handle and hands out the step
    /// sequence. Uses the registered host without searching; nothing when there is none.
    /// </summary>
    public static SequenceHandle? Animate(Transform? trans, float animationTime, CurveType curveType, float delay,
        float? xScale, float? yScale, float? zScale, float? x, float? y, float? z, float? rotation,
        bool? delayPersistent, int iterations, bool loop, bool to, bool localPos,
        Action? onComplete, Action? onAfterIteration, Action? onBeforeIteration, LoopType loopType,
        GameEvent? onCompleteEvent, GameEvent? onAfterIterationEvent, GameEvent? onStartEvent,
        Transform? transformTarget, Curve[]? curves, bool ignoreTimeScale, out IEnumerator? routine)
    {
        routine = null;
        var host = RegisteredHostOrError(nameof(Animate));
        if (host == null) return null;
        // The caller holds the routine and may start it again: this tween is its own, never pooled.
        var t = NewTween(host, Tween.Kind.Motion, trans, animationTime, HostCurves(host, curves)[(int)curveType], delay,
            delayPersistent, iterations, loop, localPos, onComplete, onAfterIteration, onBeforeIteration, loopType,
            onCompleteEvent, onAfterIterationEvent, onStartEvent, ignoreTimeScale, pooled: false);
        var m = t.M;
        m.XScale = xScale; m.YScale = yScale; m.ZScale = zScale; m.X = x; m.Y = y; m.Z = z; m.Rotation = rotation;
        m.TransformTarget = transformTarget;
        routine = t;
        return host.StartTracked(routine);
    }

    /// <summary>Rotates a transform toward Euler angles (degrees) by normalised quaternion interpolation.</summary>
    public static QuovAnimation? AnimateRotation(Transform? trans, float animationTime, Vector3 targetRotation,
        CurveType curveType = CurveType.IN_OUT_SINE, float delay = 0f, bool? delayPersistent = null, int iterations = 1,
        bool loop = false, bool to = true, bool localPos = true,
        Action? onComplete = null, Action? onAfterIteration = null, Action? onBeforeIteration = null,
        Curve[]? curves = null, LoopType loopType = LoopType.Yoyo,
        GameEvent? onCompleteEvent = null, GameEvent? onAfterIterationEvent = null, GameEvent? onStartEvent = null,
        Transform? transformTarget = null, bool ignoreTimeScale = false)
    {
        var host = ResolveHost(search: true);
        if (host == null) return null;
        var t = NewTween(host, Tween.Kind.Rotation, trans, animationTime, HostCurves(host, curves)[(int)curveType], delay,
            delayPersistent, iterations, loop, localPos, onComplete, onAfterIteration, onBeforeIteration, loopType,
            onCompleteEvent, onAfterIterationEvent, onStartEvent, ignoreTimeScale);
        t.TargetRotation = targetRotation;
        return host.Run(t);
    }

    /// <summary>
    /// Moves a transform toward (x, y, z) on an arc: y gets jumpPower × (1 − 4 (e − 0.5)²) added. Always eases with
    /// the host's curves (<paramref name="curves"/> is not used).
    /// </summary>
    public static QuovAnimation? AnimateJump(Transform? trans, float animationTime, float xTarget, float yTarget,
        float zTarget, float jumpPower, CurveType curveType = CurveType.IN_OUT_SINE, float delay = 0f,
        bool? delayPersistent = null, int iterations = 1, bool loop = false, bool to = true, bool localPos = true,
        Action? onComplete = null, Action? onAfterIteration = null, Action? onBeforeIteration = null,
        Curve[]? curves = null, LoopType loopType = LoopType.Yoyo,
        GameEvent? onCompleteEvent = null, GameEvent? onAfterIterationEvent = null, GameEvent? onStartEvent = null,
        Transform? transformTarget = null, bool ignoreTimeScale = false)
    {
        var host = ResolveHost(search: true);
        if (host == null) return null;
        var t = NewTween(host, Tween.Kind.Motion, trans, animationTime, host.Curves[(int)curveType], delay,
            delayPersistent, iterations, loop, localPos, onComplete, onAfterIteration, onBeforeIteration, loopType,
            onCompleteEvent, onAfterIterationEvent, onStartEvent, ignoreTimeScale);
        var m = t.M;
        m.X = xTarget; m.Y = yTarget; m.Z = zTarget; m.JumpPower = jumpPower; m.TransformTarget = transformTarget;
        return host.Run(t);
    }

    /// <summary>Animates a plain value, handing each new value to <paramref name="setter"/>.</summary>
    public static QuovAnimation? AnimateValue(Action<float> setter, float startValue, float endValue, float animationTime,
        CurveType curveType = CurveType.IN_OUT_SINE, float delay = 0f, bool? delayPersistent = null, int iterations = 1,
        bool loop = false, bool to = true,
        Action? onComplete = null, Action? onAfterIteration = null, Action? onBeforeIteration = null,
        LoopType loopType = LoopType.Yoyo,
        GameEvent? onCompleteEvent = null, GameEvent? onAfterIterationEvent = null, GameEvent? onStartEvent = null,
        bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var host = ResolveHost(search: true);
        if (host == null) return null;
        var t = NewTween(host, Tween.Kind.Value, null, animationTime, host.Curves[(int)curveType], delay,
            delayPersistent, iterations, loop, true, onComplete, onAfterIteration, onBeforeIteration, loopType,
            onCompleteEvent, onAfterIterationEvent, onStartEvent, ignoreTimeScale);
        t.Setter = setter;
        t.StartValue = startValue;
        t.EndValue = endValue;
        return host.Run(t);
    }

    // ----- colour blends -----

    /// <summary>
    /// Blends a sprite renderer's colour toward the given channels (absent channels follow the live colour).
    /// Never pauses, never runs backwards, never marks its handle finished. Uses the registered host.
    /// </summary>
    public static QuovAnimation? BlendColor(SpriteRenderer? sprite, float animationTime, CurveType curveType,
        float delay = 0f, float? r = null, float? g = null, float? b = null, float? a = null, int iterations = 1,
        bool loop = false, Action? OnComplete = null)
    {
        var host = RegisteredHostOrError(nameof(BlendColor));
        if (host == null) return null;
        var blend = new Blend(r, g, b, a, animationTime, host.Curves[(int)curveType], delay, iterations, loop, OnComplete);
        return Launch(host, BlendRoutine(sprite, SpriteColor, SetSpriteColor, blend));
    }

    /// <summary>The same blend without a handle: returns the routine handle and hands out the step sequence.</summary>
    public static SequenceHandle? BlendColor(SpriteRenderer? sprite, float animationTime, CurveType curveType,
        float delay, float? r, float? g, float? b, float? a, int iterations, bool loop, out IEnumerator? routine)
    {
        routine = null;
        var host = RegisteredHostOrError(nameof(BlendColor));
        if (host == null) return null;
        var blend = new Blend(r, g, b, a, animationTime, host.Curves[(int)curveType], delay, iterations, loop, null);
        routine = BlendRoutine(sprite, SpriteColor, SetSpriteColor, blend);
        return host.StartTracked(routine);
    }

    /// <summary>
    /// Blends the colour of an interface image, read and written through the given accessors, like
    /// <see cref="BlendColor(SpriteRenderer?, float, CurveType, float, float?, float?, float?, float?, int, bool, Action?)"/>.
    /// </summary>
    public static QuovAnimation? BlendImageColor<TImage>(TImage? image, Func<TImage, Color> getColor,
        Action<TImage, Color> setColor, float animationTime, CurveType curveType, float delay = 0f,
        float? r = null, float? g = null, float? b = null, float? a = null, int iterations = 1, bool loop = false,
        Action? OnComplete = null) where TImage : Component
    {
        ArgumentNullException.ThrowIfNull(getColor);
        ArgumentNullException.ThrowIfNull(setColor);
        var host = RegisteredHostOrError(nameof(BlendImageColor));
        if (host == null) return null;
        var blend = new Blend(r, g, b, a, animationTime, host.Curves[(int)curveType], delay, iterations, loop, OnComplete);
        return Launch(host, BlendRoutine(image, getColor, setColor, blend));
    }

    private static readonly Func<SpriteRenderer, Color> SpriteColor = static s => s.Color;
    private static readonly Action<SpriteRenderer, Color> SetSpriteColor = static (s, c) => s.Color = c;

    // ----- stop, resume, curves -----

    /// <summary>Stops the animation of a handle; nothing for a null handle or while no host is registered.</summary>
    public static void Stop(QuovAnimation? animation)
    {
        if (animation == null || Instance == null) return;
        animation.Stop();
    }

    public static void Stop(SequenceHandle? routine)
    {
        var host = Instance;
        if (routine == null || host == null) return;
        host.StopSequence(routine);
    }

    public static void Stop(IEnumerator? routine)
    {
        var host = Instance;
        if (routine == null || host == null) return;
        if (host._byRoutine != null && host._byRoutine.Remove(routine, out var h)) host.StopSequence(h);
    }

    /// <summary>Starts a step sequence again on the host; it goes on from where it stood.</summary>
    public static void Resume(IEnumerator? routine)
    {
        var host = Instance;
        if (routine == null || host == null) return;
        host.StartTracked(routine);
    }

    /// <summary>The registered host's curve of that type; nothing while no host is registered.</summary>
    public static Curve? GetCurve(CurveType curveType) => Instance?.Curves[(int)curveType];

    // ----- editor preview -----

    /// <summary>Puts a previewed object back to its recorded pose and forgets the preview; nothing in the game.</summary>
    public static void ResetAnimation()
    {
        var data = _animationPreviewData;
        if (data == null) return;
        _animationPreviewData = null;
        var t = data.Trans;
        if (t == null) return;
        if (data.LocalPos) t.LocalPosition = data.OriginalLocalPosition; else t.Position = data.OriginalPosition;
        var e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.X, e.Y, data.OriginalRotation);
        t.LocalScale = data.OriginalScale;
    }

    public static void PreviewUpdate() { }

    public static void StopPreviewAnimation() { }
}
