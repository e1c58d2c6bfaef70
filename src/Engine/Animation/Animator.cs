/*
 * Drives animation of a scene object from a controller's layered state machine. Once per frame
 * AnimatorSystem calls Advance on the registered animators, which works in two passes: the first
 * moves state times, fires clip events and takes transitions, the second samples the playing clips
 * and writes transforms, colours, active flags, sprites and channels. Parameter values live in one
 * array indexed like the controller's parameters, and transitions on all layers read it and clear
 * its triggers. Targets and event receivers are looked up on first use and cached until Rebind.
 * Most entry points call EnsureBound first, so that the runtime arrays match the controller before
 * anything indexes them.
 */
using System.Numerics;
using System.Reflection;

namespace Glimmet.Engine;

/// <summary>What a layer is playing: the state's name, its normalized time (1 per cycle, growing past 1), clip length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each layer has a current state whose clip drives the
/// object's transform, sprite colour, active flags and sprites, and named float channels. Parameters pick
/// transitions; <see cref="Play"/> jumps to a state by name. Updated after the late-frame hooks; disabled, it freezes.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Shared by all animators and keyed by object name and function, so many objects of the same
    /// name with the same missing receiver log one warning between them.
    /// </summary>
    private static readonly HashSet<string> WarnedOnce = new(StringComparer.Ordinal);
    /// <summary>
    /// Reflection results by type and method name, shared by all animators. A null value records a
    /// failed search, so it is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private AnimatorController? _controller;
    /// <summary>
    /// One slot per controller parameter, at the parameter's Index. Bools and triggers are held as
    /// 0 or 1, integers as floats.
    /// </summary>
    private float[] _values = [];
    private LayerRuntime[] _layers = [];
    /// <summary>
    /// Sized and filled the first time a clip is sampled, so a clip needs all its curves and sprite
    /// tracks before then.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    /// <summary>
    /// Rebind leaves these alone: a channel keeps its last value until a clip writes it again.
    /// </summary>
    private readonly Dictionary<string, float> _channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Delegates per event function, found at the first dispatch of that name. A behaviour added
    /// later is picked up only after a Rebind.
    /// </summary>
    private readonly Dictionary<string, Action<float>[]> _receivers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>
    /// Assigning restarts playback from the default states, even when the same controller is
    /// assigned again.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bindings.Clear();
            Rebind();
        }
    }

    /// <summary>Playback speed multiplier for every layer.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Advance with real time instead of scaled time.</summary>
    public bool UseUnscaledTime { get; set; }
    public int LayerCount => _layers.Length;
    /// <summary>Named float channels written by clips (bone values for a skeleton wrapper and the like).</summary>
    public IReadOnlyDictionary<string, float> Channels => _channels;

    /// <summary>
    /// Registration alone makes the animator advance. Its times and states stay in the fields while
    /// it is disabled, so enabling it again resumes where it stopped.
    /// </summary>
    protected internal override void OnEnable() => SceneObject.World.GetOrAddSystem<AnimatorSystem>().Animators.Add(this);
    /// <summary>
    /// Uses GetSystem, not GetOrAddSystem, so that disabling never creates the system just to
    /// remove from it.
    /// </summary>
    protected internal override void OnDisable() => SceneObject.World.GetSystem<AnimatorSystem>()?.Animators.Remove(this);

    /// <summary>Back to the controller's default states and parameter values; target objects are looked up again.</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _receivers.Clear();
        var c = _controller;
        // Without a controller the arrays are emptied, so LayerCount reads 0 and no stale state is
        // left.
        if (c == null) { _values = []; _layers = []; return; }
        _values = new float[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        _layers = new LayerRuntime[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = c.Layers[i];
            // Layer 0 starts at weight 1 whatever its DefaultWeight, in line with SetLayerWeight
            // and Advance.
            _layers[i] = new LayerRuntime { Weight = i == 0 ? 1f : l.DefaultWeight };
            _layers[i].Enter(l.DefaultState, 0f);
        }
    }

    /// <summary>Brings runtime arrays in line with a controller that grew after it was assigned.</summary>
    private bool EnsureBound()
    {
        // Returns false only when there is no controller. Cheap when nothing changed, since it
        // compares counts and scans the layers, so it can run at each call.
        var c = _controller;
        if (c == null) return false;
        // Layers that already exist keep their state and time; only the added ones start at their
        // default state.
        if (_layers.Length != c.Layers.Count)
        {
            int old = _layers.Length;
            Array.Resize(ref _layers, c.Layers.Count);
            for (int i = old; i < _layers.Length; i++)
            {
                _layers[i] = new LayerRuntime { Weight = i == 0 ? 1f : c.Layers[i].DefaultWeight };
                _layers[i].Enter(c.Layers[i].DefaultState, 0f);
            }
        }
        // Starts a layer that was bound while it had no default state and has been given one
        // since.
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].Current == null && c.Layers[i].DefaultState != null)
                _layers[i].Enter(c.Layers[i].DefaultState, 0f);
        // Existing parameters keep their current values; added ones take their defaults.
        if (_values.Length != c.Parameters.Count)
        {
            int old = _values.Length;
            Array.Resize(ref _values, c.Parameters.Count);
            for (int i = old; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        }
        return true;
    }

    // ----- parameters -----

    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0f;
    /// <summary>
    /// The value is stored as a float, which holds whole numbers exactly up to 16,777,216 in
    /// magnitude.
    /// </summary>
    public void SetInteger(string name, int value) => Write(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Read(name, AnimatorParameterType.Float);
    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => Read(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>
    /// Gives the parameter's index in _values, or -1 after a warning when the controller, the name
    /// or the type does not match. Binding comes first so that the index lies inside _values.
    /// </summary>
    private int Find(string name, AnimatorParameterType type)
    {
        if (!EnsureBound()) { WarnOnce($"no-controller", $"Animator on \"{SceneObject.Name}\" has no controller"); return -1; }
        var p = _controller!.FindParameter(name);
        if (p == null) { WarnOnce("p:" + name, $"Animator on \"{SceneObject.Name}\" has no parameter \"{name}\""); return -1; }
        if (p.Type != type)
        {
            WarnOnce("t:" + name, $"Parameter \"{name}\" of the animator on \"{SceneObject.Name}\" is a {p.Type}, not a {type}");
            return -1;
        }
        return p.Index;
    }

    private void Write(string name, AnimatorParameterType type, float value)
    {
        // Only floats can arrive as NaN or infinity; the other types write 0, 1 or an integer. The
        // old value stays, because a NaN would make both Greater and Less conditions fail.
        if (type == AnimatorParameterType.Float && !float.IsFinite(value))
        {
            WarnOnce("nf:" + name, $"Parameter \"{name}\" of the animator on \"{SceneObject.Name}\" ignores the value {value}");
            return;
        }
        int i = Find(name, type);
        if (i >= 0) _values[i] = value;
    }

    /// <summary>
    /// A failed lookup reads as 0, which callers see as false, 0 or an unset trigger.
    /// </summary>
    private float Read(string name, AnimatorParameterType type)
    {
        int i = Find(name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>
    /// Once per key for this animator's lifetime; Rebind does not reset it. The key prefixes keep
    /// different problems with the same name apart.
    /// </summary>
    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message, this);
    }

    // ----- states -----

    /// <summary>
    /// Jumps to <paramref name="stateName"/> on <paramref name="layer"/> (-1: the first layer that has it) at
    /// <paramref name="normalizedTime"/>, cancelling any crossfade. An unknown state logs a warning and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Jump(stateName, layer, normalizedTime, 0f);

    /// <summary>Fades into <paramref name="stateName"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f) =>
        Jump(stateName, layer, normalizedTime, duration);

    private void Jump(string stateName, int layer, float normalizedTime, float fade)
    {
        if (!EnsureBound()) { WarnOnce("no-controller", $"Animator on \"{SceneObject.Name}\" has no controller"); return; }
        var state = FindState(stateName, ref layer);
        if (state == null)
        {
            Log.Warning($"Animator on \"{SceneObject.Name}\" has no state \"{stateName}\"{(layer >= 0 ? $" on layer {layer}" : "")}", this);
            return;
        }
        // A NaN start time would spread into the layer's time and stay there, so it becomes 0.
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        var rt = _layers[layer];
        // StartFade must come before Enter, which overwrites the Current and Time it reads. A fade
        // needs an outgoing clip, as Advance samples Previous.Clip unchecked; otherwise the change
        // is a cut. A fade already running is replaced, and its older state is dropped.
        if (fade > 0f && rt.Current?.Clip != null) rt.StartFade(rt.Current, rt.Time, fade);
        else rt.FadeDuration = 0f;
        // Turns cycles into seconds: 0.25 of a 2 s state starts at 0.5 s.
        rt.Enter(state, normalizedTime * state.Length);
    }

    /// <summary>
    /// A negative layer searches the layers in order and is set to the one found; when none matches
    /// it stays negative, and Jump then leaves the layer out of its warning. An index past the end
    /// gives null. Callers must have passed EnsureBound.
    /// </summary>
    private AnimatorState? FindState(string name, ref int layer)
    {
        var c = _controller!;
        if (layer >= c.Layers.Count) return null;
        if (layer >= 0) return c.Layers[layer].FindState(name);
        for (int i = 0; i < c.Layers.Count; i++)
        {
            var s = c.Layers[i].FindState(name);
            if (s != null) { layer = i; return s; }
        }
        return null;
    }

    public bool HasState(string stateName, int layer = -1)
    {
        if (!EnsureBound()) return false;
        return FindState(stateName, ref layer) != null;
    }

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so one comparison rejects both
    /// ends: -1 becomes 4294967295.
    /// </summary>
    public string GetCurrentStateName(int layer = 0) =>
        EnsureBound() && (uint)layer < (uint)_layers.Length ? _layers[layer].Current?.Name ?? "" : "";

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        // No controller, a bad layer index or a layer without a state gives an empty info rather
        // than an exception.
        if (!EnsureBound() || (uint)layer >= (uint)_layers.Length || _layers[layer].Current is not { } s)
            return new AnimatorStateInfo("", 0f, 0f, false, 0f);
        var rt = _layers[layer];
        return new AnimatorStateInfo(s.Name, rt.Normalized(), s.Length, s.Loop, s.Speed);
    }

    /// <summary>
    /// A FadeDuration above 0 is itself the mark of a running fade; Advance sets it to 0 when the
    /// fade ends.
    /// </summary>
    public bool IsInTransition(int layer = 0) =>
        EnsureBound() && (uint)layer < (uint)_layers.Length && _layers[layer].FadeDuration > 0f;

    /// <summary>Length in seconds of the controller's clip called <paramref name="clipName"/>; 0 with a warning when missing.</summary>
    public float GetClipLength(string clipName)
    {
        var clip = _controller?.FindClip(clipName);
        if (clip != null) return clip.Length;
        WarnOnce("c:" + clipName, $"Animator on \"{SceneObject.Name}\" has no clip \"{clipName}\"");
        return 0f;
    }

    public float GetLayerWeight(int layer) => EnsureBound() && (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (!EnsureBound() || (uint)layer >= (uint)_layers.Length) { Log.Warning($"Animator on \"{SceneObject.Name}\" has no layer {layer}", this); return; }
        if (layer == 0) return; // the base layer always counts fully
        // Weights are kept within 0 to 1, so 1.5 becomes 1; a non-finite weight becomes 0, which
        // switches the layer off.
        _layers[layer].Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    /// <summary>A named channel's latest value, or <paramref name="fallback"/> when no clip has written it.</summary>
    public float GetChannel(string name, float fallback = 0f) => _channels.TryGetValue(name, out var v) ? v : fallback;
    public bool TryGetChannel(string name, out float value) => _channels.TryGetValue(name, out value);

    // ----- playback -----

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!EnsureBound()) return;
        // A negative Speed gives a negative step, so states run backwards.
        float dt = (UseUnscaledTime ? unscaledDelta : scaledDelta) * Speed;
        // First pass: times, events and transitions for the layers in order, before anything is
        // sampled.
        for (int li = 0; li < _layers.Length; li++)
        {
            var rt = _layers[li];
            var state = rt.Current;
            if (state == null) continue;
            // FireEvents leaves out the start of its window, so a state just entered steps back a
            // hair. Entered at 0 with a step of 0.016, the window runs from -0.000001 to 0.016 and
            // an event at 0 fires.
            float before = rt.Entered ? rt.Time - 1e-6f : rt.Time;
            float prevN = rt.Normalized(before);
            rt.Time += dt * state.Speed;
            // Cleared before events and transitions run, because a state entered by one of them
            // sets the flag again for the next frame.
            rt.Entered = false;
            if (rt.FadeDuration > 0f)
            {
                rt.PreviousTime += dt * rt.Previous!.Speed;
                // The absolute step lets a fade finish when playback runs backwards too.
                rt.FadeElapsed += MathF.Abs(dt);
                if (rt.FadeElapsed >= rt.FadeDuration) rt.FadeDuration = 0f;
            }
            // Events come before transitions, so those in the last stretch of a state still fire
            // before it is left.
            if (state.Clip != null) FireEvents(state.Clip, before, rt.Time);
            if (Destroyed || rt.Current != state) continue; // an event changed things; leave it to the next frame
            // Transitions wait while a fade runs; a trigger set meanwhile stays set until one can
            // take it.
            if (rt.FadeDuration <= 0f) TryTransition(li, rt, state, prevN);
        }
        // An event handler may have destroyed this animator, and then nothing more is written to
        // the scene.
        if (Destroyed) return;
        // Second pass: layers write in order, so a higher layer blends over what the lower ones
        // have just written.
        for (int li = 0; li < _layers.Length; li++)
        {
            var rt = _layers[li];
            if (rt.Current == null) continue;
            float w = li == 0 ? 1f : rt.Weight;
            if (w <= 0f) continue;
            if (rt.FadeDuration > 0f)
            {
                // The outgoing clip goes first at the layer's weight, then the incoming one blends
                // over it. At weight 1, 0.1 s into a 0.4 s fade from 10 to 20: the first writes
                // 10, the second moves it by 0.25 to 12.5. Only the incoming clip sets flags and
                // sprites, so they switch once, at the start of the fade.
                Apply(rt.Previous!.Clip!, rt.PreviousTime, w, discrete: false);
                if (rt.Current.Clip != null) Apply(rt.Current.Clip, rt.Time, w * (rt.FadeElapsed / rt.FadeDuration), discrete: true);
            }
            else if (rt.Current.Clip != null) Apply(rt.Current.Clip, rt.Time, w, discrete: true);
        }
    }

    /// <summary>
    /// Any-state transitions are tried before the state's own, each list in its order. The first
    /// that passes is taken, so a layer makes at most one transition per frame.
    /// </summary>
    private void TryTransition(int layer, LayerRuntime rt, AnimatorState state, float prevN)
    {
        float n = rt.Normalized();
        var any = _controller!.Layers[layer].AnyList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this test an any-state transition whose condition stays true would restart
            // its own destination again and again.
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            if (Passes(t, state, prevN, n)) { Take(rt, t); return; }
        }
        var list = state.TransitionList;
        for (int i = 0; i < list.Count; i++)
            if (Passes(list[i], state, prevN, n)) { Take(rt, list[i]); return; }
    }

    private bool Passes(AnimatorTransition t, AnimatorState state, float prevN, float n)
    {
        // Without conditions a transition waits for its exit time.
        if (t.HasExitTime || t.Conditions.Count == 0)
        {
            float e = t.ExitTime;
            // A looping state reaches an exit time below 1 once per cycle, and the transition
            // passes only in the frame that crosses it. With e = 0.75, going from 1.7 to 1.8 gives
            // k = 1 and a crossing at 1.75, which passes; going from 1.8 to 1.9 finds the same
            // 1.75 already behind and fails. Otherwise the exit time stays passed once reached, so
            // conditions may come true later.
            if (state.Loop && e < 1f)
            {
                float k = MathF.Floor(n - e);
                if (k < 0f || k + e <= prevN) return false;
            }
            else if (n < e) return false;
        }
        // All conditions must hold. ParameterIndices runs parallel to Conditions.
        for (int i = 0; i < t.ParameterIndices.Length; i++)
        {
            var c = t.Conditions[i];
            float v = _values[t.ParameterIndices[i]];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(LayerRuntime rt, AnimatorTransition t)
    {
        var ps = _controller!.Parameters;
        // Uses up only the triggers this transition's conditions name. Layers share the values, so
        // a trigger taken here is gone for later layers in the same frame.
        for (int i = 0; i < t.ParameterIndices.Length; i++)
        {
            int p = t.ParameterIndices[i];
            if (ps[p].Type == AnimatorParameterType.Trigger) _values[p] = 0f;
        }
        if (t.Duration > 0f && rt.Current?.Clip != null) rt.StartFade(rt.Current, rt.Time, t.Duration);
        else rt.FadeDuration = 0f;
        // The new state starts at 0; the time by which the old one overshot is not carried over.
        rt.Enter(t.Destination, 0f);
    }

    // ----- sampling -----

    private void Apply(AnimationClip clip, float stateTime, float alpha, bool discrete)
    {
        var b = Binding(clip);
        float time = clip.SampleTime(stateTime);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var prop = c.Property;
            if (prop == ClipProperty.Active)
            {
                var o = b.Objects[i];
                bool on = c.Curve.Evaluate(time) > 0.5f;
                // Skipped for an outgoing clip and a missing target, and called only on a change
                // rather than in each frame.
                if (discrete && o != null && o.ActiveSelf != on) o.SetActive(on);
                continue;
            }
            float v = c.Curve.Evaluate(time);
            if (prop == ClipProperty.Channel)
            {
                var name = c.Channel!;
                // The first write of a channel is taken whole, as there is no earlier value to
                // blend from.
                _channels[name] = alpha >= 1f || !_channels.TryGetValue(name, out var cur) ? v : cur + (v - cur) * alpha;
            }
            else if (prop <= ClipProperty.ScaleZ)
            {
                // This comparison and those in ApplyTransform and Binding rely on the order of
                // ClipProperty: position, rotation, scale, then colour.
                if (b.Transforms[i] is { } tr) ApplyTransform(tr, prop, v, alpha);
            }
            else if (b.Renderers[i] is { } sr)
            {
                var col = sr.Color;
                float Blend(float from) => from + (v - from) * alpha;
                sr.Color = prop switch
                {
                    ClipProperty.ColorR => col with { R = Blend(col.R) },
                    ClipProperty.ColorG => col with { G = Blend(col.G) },
                    ClipProperty.ColorB => col with { B = Blend(col.B) },
                    _ => col with { A = Blend(col.A) },
                };
            }
        }
        if (!discrete) return;
        var tracks = clip.SpriteTracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var sr = b.SpriteTargets[i];
            if (sr == null) continue;
            int k = AnimationClip.SpriteKeyAt(tracks[i].Keys, time);
            // Before its first key a track leaves the sprite as it is.
            if (k < 0) continue;
            var path = tracks[i].Keys[k].SpritePath;
            // Comparing paths first avoids a sprite lookup and an assignment in frames where the
            // key has not changed.
            if (sr.Sprite?.Path != path) sr.Sprite = Sprites.Get(path);
        }
    }

    private static void ApplyTransform(Transform tr, ClipProperty prop, float v, float alpha)
    {
        // At full weight the target is returned as it is, since a + (b - a) can round to something
        // slightly different.
        static float Lerp(float a, float b, float t) => t >= 1f ? b : a + (b - a) * t;
        switch (prop)
        {
            case <= ClipProperty.PositionZ:
            {
                var p = tr.LocalPosition;
                if (prop == ClipProperty.PositionX) p.X = Lerp(p.X, v, alpha);
                else if (prop == ClipProperty.PositionY) p.Y = Lerp(p.Y, v, alpha);
                else p.Z = Lerp(p.Z, v, alpha);
                tr.LocalPosition = p;
                break;
            }
            case <= ClipProperty.RotationZ:
            {
                var e = tr.LocalEulerAngles;
                // Points at one component of the local copy e, so the change reaches the transform
                // only through the assignment below.
                ref float slot = ref (prop == ClipProperty.RotationX ? ref e.X : ref prop == ClipProperty.RotationY ? ref e.Y : ref e.Z);
                // Partial weights turn the short way: from 350 to 10 at 0.5 adds half of 20 and
                // gives 360, not 180.
                slot = alpha >= 1f ? v : slot + DeltaAngle(slot, v) * alpha;
                tr.LocalEulerAngles = e;
                break;
            }
            default:
            {
                var s = tr.LocalScale;
                if (prop == ClipProperty.ScaleX) s.X = Lerp(s.X, v, alpha);
                else if (prop == ClipProperty.ScaleY) s.Y = Lerp(s.Y, v, alpha);
                else s.Z = Lerp(s.Z, v, alpha);
                tr.LocalScale = s;
                break;
            }
        }
    }

    /// <summary>
    /// Signed shortest turn in degrees, from -180 to 180. The remainder keeps its sign: from 350 to
    /// 10 is -340, which becomes 20.
    /// </summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// Resolves a clip's targets once. A missing target is cached as null too, so a child added
    /// later is found only after a Rebind.
    /// </summary>
    private ClipBinding Binding(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b)) return b;
        var curves = clip.Curves;
        b = new ClipBinding(curves.Count, clip.SpriteTracks.Count);
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            if (c.Property == ClipProperty.Channel) continue;
            var target = Resolve(clip, c.Path);
            if (target == null) continue;
            // A curve fills just one of the three arrays, at its own index, and Apply reads the
            // same array by the same property test.
            if (c.Property == ClipProperty.Active) b.Objects[i] = target.SceneObject;
            else if (c.Property <= ClipProperty.ScaleZ) b.Transforms[i] = target;
            else if ((b.Renderers[i] = target.SceneObject.GetComponent<SpriteRenderer>()) == null)
                WarnOnce($"sr:{clip.Name}:{c.Path}", $"Clip \"{clip.Name}\" colours \"{c.Path}\" of \"{SceneObject.Name}\", which has no sprite renderer");
        }
        for (int i = 0; i < clip.SpriteTracks.Count; i++)
        {
            var path = clip.SpriteTracks[i].Path;
            var target = Resolve(clip, path);
            if (target != null && (b.SpriteTargets[i] = target.SceneObject.GetComponent<SpriteRenderer>()) == null)
                WarnOnce($"sr:{clip.Name}:{path}", $"Clip \"{clip.Name}\" swaps sprites of \"{path}\" of \"{SceneObject.Name}\", which has no sprite renderer");
        }
        _bindings[clip] = b;
        return b;
    }

    private Transform? Resolve(AnimationClip clip, string path)
    {
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        if (t == null) WarnOnce($"path:{clip.Name}:{path}", $"Clip \"{clip.Name}\" animates \"{path}\", which \"{SceneObject.Name}\" does not have");
        return t;
    }

    // ----- events -----

    private void FireEvents(AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        // A step that stands still or runs backwards fires nothing.
        if (events.Count == 0 || to <= from) return;
        float len = clip.Length;
        if (!clip.Loop || len <= 0f)
        {
            // Testing Destroyed each turn stops the rest once a handler has destroyed the
            // animator.
            for (int i = 0; i < events.Count && !Destroyed; i++)
            {
                float t = events[i].Time;
                if (t > from && t <= to) Dispatch(events[i]);
            }
            return;
        }
        // Cycles the step touches. With a 2 s clip going from 1.9 to 4.1 they are 0 to 2; an event
        // at 0.5 is tried at 0.5, 2.5 and 4.5, and only 2.5 fires. The Max covers the slightly
        // negative start of a state just entered.
        float first = MathF.Floor(MathF.Max(from, 0f) / len), last = MathF.Floor(to / len);
        if (last - first > 100f) first = last - 100f; // a huge step fires the last cycles only
        for (float k = first; k <= last; k++)
            for (int i = 0; i < events.Count && !Destroyed; i++)
            {
                float t = k * len + events[i].Time;
                if (t > from && t <= to) Dispatch(events[i]);
            }
    }

    private void Dispatch(AnimationEvent e)
    {
        if (!_receivers.TryGetValue(e.FunctionName, out var calls))
        {
            calls = FindReceivers(e.FunctionName);
            _receivers[e.FunctionName] = calls;
            if (calls.Length == 0 && WarnedOnce.Add($"{SceneObject.Name}/{e.FunctionName}"))
                Log.Warning($"Animation event \"{e.FunctionName}\" on \"{SceneObject.Name}\" has no receiver: no behaviour there has a method {e.FunctionName}(float) or {e.FunctionName}()", this);
        }
        foreach (var call in calls)
        {
            // A throwing receiver is logged and the others still run, as does the rest of the
            // animator's frame.
            try { call(e.Value); }
            catch (Exception ex) { Log.Error($"Animation event \"{e.FunctionName}\" on \"{SceneObject.Name}\" failed: {ex}", this); }
        }
    }

    private Action<float>[] FindReceivers(string name)
    {
        var found = new List<Action<float>>();
        foreach (var comp in SceneObject.Components)
        {
            if (comp is not Behaviour beh || comp.IsDestroyed) continue;
            var m = MethodOf(beh.GetType(), name);
            if (m == null) continue;
            // Delegates bound to the instance spare a reflection call per event; a method without
            // parameters is wrapped and the event's value dropped.
            if (m.GetParameters().Length == 1) found.Add(m.CreateDelegate<Action<float>>(beh));
            else
            {
                var call = m.CreateDelegate<Action>(beh);
                found.Add(_ => call());
            }
        }
        return found.ToArray();
    }

    private static MethodInfo? MethodOf(Type type, string name)
    {
        // The cache is static, so the lock covers both the lookup and the insertion.
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = null;
            // Walking the base types with DeclaredOnly also finds private methods of base classes,
            // which a lookup on the derived type would not return. The most derived match wins; on
            // the same type the float form goes before the one without parameters.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, [typeof(float)])
                    ?? t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // A match that returns a value or is generic does not fit the delegates made in
            // FindReceivers, so it counts as no receiver; the search does not go on to a base
            // type.
            if (m != null && m.ReturnType != typeof(void) || m != null && m.ContainsGenericParameters) m = null;
            MethodCache[(type, name)] = m;
            return m;
        }
    }

    private sealed class LayerRuntime
    {
        public AnimatorState? Current;
        /// <summary>
        /// Seconds since the state's start, not wrapped: it grows past the clip's length, and
        /// SampleTime wraps or clamps it when sampling.
        /// </summary>
        public float Time;
        public bool Entered;
        /// <summary>
        /// Meaningful only while FadeDuration is above 0; it is not cleared when a fade ends.
        /// </summary>
        public AnimatorState? Previous;
        public float PreviousTime;
        public float FadeElapsed, FadeDuration;
        public float Weight = 1f;

        /// <summary>
        /// Leaves the fade fields alone, so on a layer already playing callers first start a fade
        /// or set FadeDuration to 0.
        /// </summary>
        public void Enter(AnimatorState? state, float time)
        {
            Current = state;
            Time = time;
            Entered = true;
        }

        public void StartFade(AnimatorState from, float fromTime, float duration)
        {
            Previous = from;
            PreviousTime = fromTime;
            FadeElapsed = 0f;
            FadeDuration = duration;
        }

        public float Normalized() => Normalized(Time);

        /// <summary>
        /// Measured against the current state: 5 s in a 2 s state is 2.5. A state without length
        /// counts as finished at 1, so a non-looping one passes an exit time of up to 1 at once.
        /// </summary>
        public float Normalized(float time)
        {
            float len = Current?.Length ?? 0f;
            return len > 0f ? time / len : 1f;
        }
    }

    /// <summary>
    /// Arrays parallel to the clip's curves and sprite tracks; a null entry means there is nothing
    /// to write, and Apply skips it.
    /// </summary>
    private sealed class ClipBinding(int curves, int spriteTracks)
    {
        public readonly Transform?[] Transforms = new Transform?[curves];
        public readonly SpriteRenderer?[] Renderers = new SpriteRenderer?[curves];
        public readonly SceneObject?[] Objects = new SceneObject?[curves];
        public readonly SpriteRenderer?[] SpriteTargets = new SpriteRenderer?[spriteTracks];
    }
}

/// <summary>Advances every enabled <see cref="Animator"/> of the world once per frame, after the late-frame hooks.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    public override int Order => 10;
    public LiveComponents<Animator> Animators { get; } = new();

    protected internal override void Animate(float deltaTime)
    {
        float unscaled = World.TimeState.UnscaledDeltaTime;
        // A slot can be empty, hence the null test. Compact waits until the loop is over, since
        // Advance runs event handlers that may enable or disable animators.
        for (int i = 0; i < Animators.SlotCount; i++)
            if (Animators[i] is { } a) a.Advance(deltaTime, unscaled);
        Animators.Compact();
    }
}
