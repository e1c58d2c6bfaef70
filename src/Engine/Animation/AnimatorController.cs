namespace Glimmet.Engine;

public enum AnimatorParameterType { Trigger, Bool, Int, Float }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name; Type = type; DefaultValue = defaultValue; Index = index;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Bools and triggers: 1 is set. Ints hold whole numbers.</summary>
    public float DefaultValue { get; }
    internal int Index { get; }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>
/// A test on a parameter. Triggers and bools use <see cref="ConditionMode.If"/> / <see cref="ConditionMode.IfNot"/>;
/// ints and floats compare with <see cref="Threshold"/>.
/// </summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition Trigger(string name) => new(name, ConditionMode.If);
    public static AnimatorCondition IsTrue(string name) => new(name, ConditionMode.If);
    public static AnimatorCondition IsFalse(string name) => new(name, ConditionMode.IfNot);
    public static AnimatorCondition Greater(string name, float value) => new(name, ConditionMode.Greater, value);
    public static AnimatorCondition Less(string name, float value) => new(name, ConditionMode.Less, value);
    public static AnimatorCondition EqualTo(string name, float value) => new(name, ConditionMode.Equals, value);
    public static AnimatorCondition NotEqualTo(string name, float value) => new(name, ConditionMode.NotEqual, value);
}

/// <summary>
/// A change of state: taken when every condition holds and, with an exit time, once the source state's normalized
/// time passes <see cref="ExitTime"/> (each cycle when it is below 1 on a looping clip). <see cref="Duration"/> seconds
/// of crossfade. Triggers in its conditions are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? source, AnimatorState destination, AnimatorCondition[] conditions)
    {
        Source = source;
        Destination = destination;
        Conditions = conditions;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    public bool HasExitTime { get; set; }
    /// <summary>Normalized time of the source state.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Crossfade seconds.</summary>
    public float Duration { get; set; }
    /// <summary>For any-state transitions: whether it may restart the state it leads to. Off by default.</summary>
    public bool CanTransitionToSelf { get; set; }
    internal int[] ParameterIndices = [];
}

public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> TransitionList = new();

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, int index)
    {
        Layer = layer; Name = name; Clip = clip; Index = index;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    /// <summary>Null for an empty state that holds whatever pose it was left in.</summary>
    public AnimationClip? Clip { get; }
    public float Speed { get; set; } = 1f;
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;
    internal int Index { get; }
    public float Length => Clip?.Length ?? 0f;
    public bool Loop => Clip?.Loop ?? false;

    /// <summary>Adds a transition to <paramref name="destination"/> (same layer).</summary>
    public AnimatorTransition AddTransition(AnimatorState destination, params AnimatorCondition[] conditions) =>
        Layer.Controller.MakeTransition(this, destination, conditions, TransitionList);

    /// <summary>A transition taken when this state's normalized time reaches <paramref name="exitTime"/>.</summary>
    public AnimatorTransition AddExitTransition(AnimatorState destination, float exitTime = 1f, float duration = 0f,
        params AnimatorCondition[] conditions)
    {
        var t = AddTransition(destination, conditions);
        t.HasExitTime = true;
        t.ExitTime = exitTime;
        t.Duration = duration;
        return t;
    }

    public override string ToString() => Name;
}

public sealed class AnimatorLayer
{
    internal readonly List<AnimatorState> StateList = new();
    internal readonly List<AnimatorTransition> AnyList = new();

    internal AnimatorLayer(AnimatorController controller, string name, int index)
    {
        Controller = controller; Name = name; Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    /// <summary>Blend weight over the layers below it (the first layer always counts fully).</summary>
    public float DefaultWeight { get; set; } = 1f;
    /// <summary>The state entered at start; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => StateList;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyList;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"Layer \"{Name}\" already has a state \"{name}\"", nameof(name));
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state speed is finite");
        var s = new AnimatorState(this, name, clip, StateList.Count) { Speed = speed };
        StateList.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in StateList)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition from whichever state is current.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, params AnimatorCondition[] conditions) =>
        Controller.MakeTransition(null, destination, conditions, AnyList);
}

/// <summary>
/// A state machine description built in code: parameters and layers of states with transitions. One controller can
/// drive many animators; each animator keeps its own parameter values and playback.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _layers.Add(new AnimatorLayer(this, "Base Layer", 0));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    /// <summary>Adds a state to the base layer.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f) => BaseLayer.AddState(name, clip, speed);

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, params AnimatorCondition[] conditions) =>
        destination.Layer.AddAnyStateTransition(destination, conditions);

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layer = new AnimatorLayer(this, name, _layers.Count) { DefaultWeight = weight };
        _layers.Add(layer);
        return layer;
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) != null) throw new ArgumentException($"Controller \"{Name}\" already has a parameter \"{name}\"", nameof(name));
        if (type == AnimatorParameterType.Int) defaultValue = MathF.Truncate(defaultValue);
        if (type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) defaultValue = defaultValue != 0 ? 1 : 0;
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        return p;
    }

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);
    public AnimatorParameter AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public AnimatorParameter AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);
    public AnimatorParameter AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The first clip called <paramref name="name"/> used by any state.</summary>
    public AnimationClip? FindClip(string name)
    {
        foreach (var l in _layers)
            foreach (var s in l.StateList)
                if (s.Clip?.Name == name) return s.Clip;
        return null;
    }

    internal AnimatorTransition MakeTransition(AnimatorState? source, AnimatorState destination, AnimatorCondition[] conditions,
        List<AnimatorTransition> into)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer.Controller != this) throw new ArgumentException("The destination state belongs to another controller", nameof(destination));
        if (source != null && source.Layer != destination.Layer)
            throw new ArgumentException($"States \"{source.Name}\" and \"{destination.Name}\" are on different layers", nameof(destination));
        var indices = new int[conditions.Length];
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var p = FindParameter(c.Parameter) ?? throw new ArgumentException(
                $"Transition to \"{destination.Name}\" tests the unknown parameter \"{c.Parameter}\"", nameof(conditions));
            bool flag = p.Type is AnimatorParameterType.Trigger or AnimatorParameterType.Bool;
            bool flagMode = c.Mode is ConditionMode.If or ConditionMode.IfNot;
            if (flag != flagMode || (p.Type == AnimatorParameterType.Trigger && c.Mode != ConditionMode.If))
                throw new ArgumentException($"Condition {c.Mode} does not fit the {p.Type} parameter \"{p.Name}\"", nameof(conditions));
            indices[i] = p.Index;
        }
        var t = new AnimatorTransition(source, destination, (AnimatorCondition[])conditions.Clone()) { ParameterIndices = indices };
        into.Add(t);
        return t;
    }
}
