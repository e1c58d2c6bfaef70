using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A point of a traced path; a point with <see cref="jump"/> set is left at once for the next one.</summary>
public readonly record struct Pair(Vector2 pos, bool jump);

/// <summary>
/// The animated pointing hand every tutorial uses. Its skeletal figure (a child) plays "click", "drag" and "out".
/// The hand taps once or endlessly, holds, releases, swipes with a direction arrow, travels, jumps and traces paths.
/// All positions are world positions unless said otherwise.
/// </summary>
public sealed class Hand : Behaviour, IOnboardingHand
{
    /// <summary>How a scripted command is framed by gestures.</summary>
    public enum HandAnimation { Click = 0, ClickAndRelease = 1, Hold = 2, Idle = 3, HoldAndRelease = 4 }

    public enum SwipeSide { LEFT = 0, RIGHT = 1, UP = 2, DOWN = 3 }

    /// <summary>A swipe side with its marker object.</summary>
    [Serializable]
    public sealed class Sides
    {
        public SwipeSide _sideSwipe { get; init; }
        public SceneObject? Marker { get; init; }

        /// <summary>Activates or deactivates the marker.</summary>
        public void Show(bool show)
        {
            if (Marker != null) Marker.SetActive(show);
        }
    }

    public const string ClickAnimation = "click";
    public const string DragAnimation = "drag";
    public const string OutAnimation = "out";

    /// <summary>The running travel or trace sequence.</summary>
    public SequenceHandle? routine { get; private set; }
    private SkeletonAnimation? _skeleton;
    private readonly List<SequenceHandle> _activeSequences = new();
    private readonly List<QuovAnimation> _codeAnimationActiveSequences = new();

    /// <summary>The easing of <see cref="TravelTo"/>; a constant 1 unless the template sets one.</summary>
    public Curve moveCurve { get; set; } = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));

    /// <summary>The direction arrow (rotated about z).</summary>
    public Transform? _angleSwipe { get; set; }
    /// <summary>The arrow's holder.</summary>
    public Transform? _parentSwipe { get; set; }
    /// <summary>The figure.</summary>
    public SceneObject? _handRenderer { get; set; }
    public Sides[] _sidesToSwipe { get; set; } = [];

    private Vector3? _restScale;
    // The swipe's pass callbacks, made once rather than on every swipe.
    private Action? _fadeIn, _fadeOut;

    /// <summary>The skeletal figure (found when the hand is created; looked up early while it is still hidden).</summary>
    public SkeletonAnimation? Skeleton => _skeleton ??= SceneObject.GetComponentInChildren<SkeletonAnimation>(true);

    /// <summary>The recorded click sequences still running (tests and tools).</summary>
    public int ActiveClickCount => _activeSequences.Count(h => h.IsRunning);

    /// <summary>The recorded animation routines (swipes, travels) not yet stopped (tests and tools).</summary>
    public int ActiveAnimationCount => _codeAnimationActiveSequences.Count(a => a.IsPlaying());

    /// <summary>The name of the last gesture the figure was told to play; null before any.</summary>
    public string? LastGesture { get; private set; }

    /// <summary>Raised with the gesture name whenever the figure starts "click", "drag" or "out".</summary>
    public event Action<string>? GesturePlayed;

    protected override void OnCreate()
    {
        _skeleton = SceneObject.GetComponentInChildren<SkeletonAnimation>(true);
        if (_skeleton == null)
            throw new ArgumentException($"Hand \"{SceneObject.Name}\" needs a SkeletonAnimation component among its children");
    }

    protected override void OnDisable()
    {
        // A hidden hand leaves nothing behind: its swipes stop and the arrow, which may sit under the hand's
        // parent during a swipe, is hidden with it.
        StopActiveSequences();
    }

    protected override void OnDestroy()
    {
        foreach (var a in _codeAnimationActiveSequences) CodeAnimation.Stop(a);
        _codeAnimationActiveSequences.Clear();
        if (_parentSwipe != null && !_parentSwipe.IsChildOf(Transform)) SceneObject.Destroy(_parentSwipe.SceneObject);
    }

    // ----- placement and visibility -----

    public void Pos(Vector3 position) => Transform.Position = position;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The onboarding's tap loop: <see cref="ClickLoop"/> at the hand's own scale.</summary>
    public void StartClickLoop() => ClickLoop();

    /// <summary>Taps endlessly, one tap every 0.75 s; a hidden hand is shown and scaled in first.</summary>
    public void ClickLoop(Vector3? scaleInScale = null)
    {
        if (!SceneObject.ActiveSelf)
        {
            _restScale ??= Transform.LocalScale;
            SceneObject.SetActive(true);
            Transform.ScaleIn(scaleInScale ?? _restScale.Value, 0.4f, CodeAnimation.CurveType.OUT_BACK);
        }
        StopRoutine();
        StopClicks();
        _activeSequences.Add(StartSequence(Click(true)));
    }

    /// <summary>Taps once, without scaling in.</summary>
    public void ClickStatic()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        StopRoutine();
        _activeSequences.Add(StartSequence(Click()));
    }

    // ----- gestures (timed sequences run by the caller) -----

    /// <summary>One "click", then 0.5 s.</summary>
    public IEnumerator Click()
    {
        PlayGesture(ClickAnimation);
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>One "click", then 0.75 s; repeated while <paramref name="looping"/>.</summary>
    public IEnumerator Click(bool looping)
    {
        var pause = Wait.Seconds(0.75f);
        do
        {
            PlayGesture(ClickAnimation);
            yield return pause;
        } while (looping);
    }

    /// <summary>0.5 s, then one "drag".</summary>
    public IEnumerator Hold()
    {
        yield return Wait.Seconds(0.5f);
        PlayGesture(DragAnimation);
    }

    /// <summary>0.5 s, then one "out".</summary>
    public IEnumerator Release()
    {
        yield return Wait.Seconds(0.5f);
        PlayGesture(OutAnimation);
    }

    /// <summary>0.5 s, then one "out".</summary>
    public IEnumerator Idle()
    {
        yield return Wait.Seconds(0.5f);
        PlayGesture(OutAnimation);
    }

    private void PlayGesture(string name)
    {
        LastGesture = name;
        var skeleton = Skeleton;
        if (skeleton != null) skeleton.AnimationState?.SetAnimation(0, name, false);
        GesturePlayed?.Invoke(name);
    }

    // ----- swipes and the arrow -----

    /// <summary>
    /// Swipes from <paramref name="from"/> toward <paramref name="to"/> with the arrow shown at the start: the hand
    /// starts one unit before <paramref name="from"/> and stops half a unit short of <paramref name="to"/>.
    /// </summary>
    public QuovAnimation? Swipe(Vector3 from, Vector3 to, float time = 1f, bool looping = false,
        LoopType loopType = LoopType.Yoyo, bool localPos = true)
    {
        SceneObject.SetActive(true);
        var delta = new Vector2(to.X - from.X, to.Y - from.Y);
        var dist = Vector3.Distance(from, to);
        var d = dist <= 1e-5f ? Vector2.Zero : Vector2.Normalize(delta);
        Transform.Position = from;
        StartVisualSwipe(MathF.Atan2(d.Y, d.X) * (180f / MathF.PI));
        Transform.Position -= new Vector3(d, 0f);
        var anim = CodeAnimation.Animate(Transform, time, CodeAnimation.CurveType.IN_OUT_SINE,
            x: to.X - d.X / 2f, y: to.Y - d.Y / 2f, loop: looping, localPos: localPos, loopType: loopType,
            onBeforeIteration: _fadeIn ??= FadeInHand, onAfterIteration: _fadeOut ??= FadeOutHand);
        Record(anim);
        return anim;
    }

    /// <summary>Shows the arrow turned to <paramref name="zAngles"/> degrees, held at the hand's world position.</summary>
    public void StartVisualSwipe(float zAngles)
    {
        if (_angleSwipe == null) return;
        if (_parentSwipe != null)
        {
            _parentSwipe.SetParent(Transform.Parent, true);
            _parentSwipe.Position = Transform.Position;
            _parentSwipe.SceneObject.SetActive(true);
        }
        _angleSwipe.LocalEulerAngles = new Vector3(0f, 0f, zAngles);
        _angleSwipe.SceneObject.SetActive(true);
    }

    public void StopVisualSwipe()
    {
        if (_angleSwipe != null) _angleSwipe.SceneObject.SetActive(false);
    }

    /// <summary>Called before each swipe pass; the hand stays opaque.</summary>
    public void FadeInHand() { }

    /// <summary>Called after each swipe pass; the hand stays opaque.</summary>
    public void FadeOutHand() { }

    // ----- moves -----

    /// <summary>Puts <paramref name="hand"/> at (x, y, 0) and waits one frame; without a destination, ends at once.</summary>
    public IEnumerator Teleport(Transform hand, Vector2? destination = null)
    {
        if (destination is not { } dest) yield break;
        hand.Position = new Vector3(dest, 0f);
        yield return null;
    }

    /// <summary>Animates the local x and y of <paramref name="hand"/> to the destination, or to (0, 0), with OUT_QUAD.</summary>
    public QuovAnimation? Travel(Transform hand, float time, Vector2? destination = null)
    {
        var dest = destination ?? Vector2.Zero;
        var anim = CodeAnimation.Animate(hand, time, CodeAnimation.CurveType.OUT_QUAD, x: dest.X, y: dest.Y);
        Record(anim);
        return anim;
    }

    /// <summary>Moves the hand to <paramref name="pos"/> over <paramref name="time"/> along <see cref="moveCurve"/>.</summary>
    public void TravelTo(Vector3 pos, float time = 1f, Action? endCallback = null)
    {
        StopRoutine();
        routine = StartSequence(TravelToRoutine(pos, time, endCallback));
    }

    private IEnumerator TravelToRoutine(Vector3 pos, float time, Action? endCallback)
    {
        var start = Transform.Position;
        var t = 0f;
        while (true)
        {
            yield return null;
            t += Time.DeltaTime;
            var f = time > 0f ? Math.Clamp(moveCurve.Evaluate(t / time), 0f, 1f) : 1f;
            Transform.Position = start + (pos - start) * f;
            if (t >= time) break;
        }
        endCallback?.Invoke();
    }

    /// <summary>Holds and traces the points; repeats every <paramref name="delay"/> seconds unless it is 0.</summary>
    public void HoldAndTrace(Pair[] points, float speed = 1f, float delay = 0f)
    {
        if (!ValidTrace(points, speed, nameof(HoldAndTrace))) return;
        StopRoutine();
        var copy = points.ToArray();
        routine = StartSequence(TraceRoutine(copy.Length, i => copy[i].pos, i => copy[i].jump, speed, delay, true));
    }

    /// <summary>Holds and traces the transforms' positions over and over, waiting <paramref name="delay"/> between passes.</summary>
    public SequenceHandle? HoldAndTracePath(Transform[] points, float speed = 1f, float delay = 0f)
    {
        if (!ValidTrace(points, speed, nameof(HoldAndTracePath))) return null;
        if (points.Any(p => p == null))
        {
            Log.Error($"Hand.{nameof(HoldAndTracePath)}: a path point is missing", this);
            return null;
        }
        var copy = points.ToArray();
        return StartSequence(TraceRoutine(copy.Length, i => Flat(copy[i].Position), _ => false, speed, delay, false));
    }

    private bool ValidTrace<T>(T[]? points, float speed, string operation)
    {
        if (points == null || points.Length == 0)
        {
            Log.Error($"Hand.{operation}: no points to trace", this);
            return false;
        }
        if (!(speed > 0f) || float.IsInfinity(speed))
        {
            Log.Error($"Hand.{operation}: speed must be a positive number, not {speed}", this);
            return false;
        }
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private IEnumerator TraceRoutine(int count, Func<int, Vector2> point, Func<int, bool> jump, float speed,
        float delay, bool stopWithoutDelay)
    {
        if (stopWithoutDelay && delay != 0f) yield return Wait.Seconds(delay);
        while (true)
        {
            StartSequence(Hold());
            Transform.Position = new Vector3(point(0), 0f);
            for (var i = 1; i < count; i++)
            {
                if (jump(i - 1) && i < count - 1) continue;
                var a = point(i - 1);
                var b = point(i);
                var duration = Vector2.Distance(a, b) / speed;
                var t = 0f;
                while (true)
                {
                    yield return null;
                    t += Time.DeltaTime;
                    var f = duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 1f;
                    Transform.Position = new Vector3(Vector2.Lerp(a, b, f), 0f);
                    if (t >= duration) break;
                }
            }
            if (stopWithoutDelay && delay == 0f) yield break;
            // A pass always lasts at least a frame, so a one-point path without delay cannot spin.
            yield return delay > 0f ? Wait.Seconds(delay) : null;
        }
    }

    /// <summary>Shows the hand, stops the running travel or trace and puts the hand at <paramref name="start"/>.</summary>
    public void HoldAndTravel(Vector3 start, Vector3 end, float time = 2f, float holdTime = 0.5f)
    {
        SceneObject.SetActive(true);
        StopRoutine();
        Transform.Position = start;
    }

    // ----- stopping and layers -----

    /// <summary>Stops every recorded animation and click sequence and hides the arrow; <see cref="routine"/> goes on.</summary>
    public void StopActiveSequences()
    {
        foreach (var a in _codeAnimationActiveSequences) CodeAnimation.Stop(a);
        _codeAnimationActiveSequences.Clear();
        StopClicks();
        StopVisualSwipe();
    }

    /// <summary>Puts the hand and its direct children on the named layer.</summary>
    public void SwitchLayer(string layerName)
    {
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Error($"Hand.SwitchLayer: there is no layer \"{layerName}\"", this);
            return;
        }
        SceneObject.Layer = layer;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.Layer = layer;
    }

    private void Record(QuovAnimation? anim)
    {
        if (anim is not { } running) return;
        _codeAnimationActiveSequences.RemoveAll(a => !a.IsPlaying() && !a.IsPaused);
        _codeAnimationActiveSequences.Add(running);
    }

    private void StopRoutine()
    {
        routine?.Stop();
        routine = null;
    }

    private void StopClicks()
    {
        foreach (var h in _activeSequences) h.Stop();
        _activeSequences.Clear();
    }
}
