using System.Collections;

namespace Glimmet.Engine;

/// <summary>Something attached to a <see cref="SceneObject"/>. A destroyed component compares equal to null.</summary>
public abstract class Component
{
    private SceneObject? _owner;
    internal bool Destroyed;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsDestroyed => Destroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    // The text made for the owner's name it was made with: log lines name their behaviour again and again.
    private string? _text, _textName;

    public override string ToString()
    {
        if (_owner == null) return GetType().Name;
        var name = _owner.Name;
        if (_text == null || !ReferenceEquals(name, _textName))
        {
            _text = $"{name} ({GetType().Name})";
            _textName = name;
        }
        return _text!;
    }

    public static bool operator ==(Component? a, Component? b)
    {
        var an = a is null || a.Destroyed;
        var bn = b is null || b.Destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

/// <summary>
/// A component with hooks. Hooks in slot order: <see cref="OnCreate"/>, <see cref="OnEnable"/>, <see cref="OnStart"/>,
/// <see cref="OnFrame"/>, <see cref="OnLateFrame"/>, <see cref="OnPhysicsStep"/>, the trigger and collision hooks,
/// the pointer hooks, <see cref="OnApplicationQuit"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Live;       // OnEnable ran and OnDisable has not
    internal bool Started;
    internal bool StartQueued;
    internal int FrameSlot = -1, LateSlot = -1, PhysicsSlot = -1;
    internal List<Sequence>? Sequences;
    internal readonly BehaviourTraits Traits;

    protected Behaviour()
    {
        Traits = BehaviourTraits.Of(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed) return;
            var lc = SceneObject.World.Lifecycle;
            if (value) lc.TryEnable(this);
            else lc.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerDrag() { }
    protected internal virtual void OnPointerUp() { }
    protected internal virtual void OnTap() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ----- step sequences -----

    /// <summary>
    /// Starts a step sequence hosted by this behaviour. It runs at once up to its first wait. It dies silently when
    /// the host object is deactivated or destroyed.
    /// </summary>
    public SequenceHandle StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (Destroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Sequence not started: {SceneObject.Name} is inactive", this);
            return SequenceHandle.Finished;
        }
        return SceneObject.World.SequenceRunner.Start(this, routine);
    }

    /// <summary>
    /// Starts a step sequence exactly as <see cref="StartSequence"/> does, but on bookkeeping the world reuses once
    /// a sequence has ended, so a warm start allocates nothing. The token answers for this run only; a sequence
    /// whose token was turned into a handle, or that waited for another sequence, is not reused.
    /// </summary>
    public SequenceToken StartPooledSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (Destroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Sequence not started: {SceneObject.Name} is inactive", this);
            return default;
        }
        return SceneObject.World.SequenceRunner.StartPooled(this, routine);
    }

    public void StopSequence(SequenceHandle? handle) => handle?.Stop();

    public void StopAllSequences()
    {
        if (Sequences == null) return;
        for (var i = Sequences.Count - 1; i >= 0; i--) Sequences[i].Kill();
        Sequences.Clear();
    }
}

/// <summary>Which frame hooks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> Cache = new();
    public bool HasFrame, HasLateFrame, HasPhysics;

    public static BehaviourTraits Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var traits)) return traits;
            traits = new BehaviourTraits
            {
                HasFrame = Overrides(t, nameof(Behaviour.OnFrame)),
                HasLateFrame = Overrides(t, nameof(Behaviour.OnLateFrame)),
                HasPhysics = Overrides(t, nameof(Behaviour.OnPhysicsStep)),
            };
            Cache[t] = traits;
            return traits;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                  System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
