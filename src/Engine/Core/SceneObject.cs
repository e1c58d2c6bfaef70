namespace Glimmet.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a tag, one <see cref="Transform"/> and components.
/// A destroyed object compares equal to null.
/// </summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal readonly List<Component> ComponentList = new();
    internal bool Destroyed;
    internal bool DestroyScheduled;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public World World { get; }

    /// <summary>Creates an object in the scene being built, else in the active scene; optionally under a parent.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        World = World.Current;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        if (parent != null && !parent.SceneObject.Destroyed)
        {
            Scene = parent.SceneObject.Scene;
            Layer = parent.SceneObject.Layer;
            parent.ChildList.Add(Transform);
            Transform.InitParentCore(parent);
            _activeInHierarchy = parent.SceneObject._activeInHierarchy;
        }
        else
        {
            Scene = World.Scenes.TargetSceneForNewObjects;
            Scene.RootList.Add(this);
        }
        World.Lifecycle.OnObjectCreated(this);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !Destroyed;
    public bool IsDestroyed => Destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActivityChanged(was);
    }

    internal void OnHierarchyActivityChanged(bool wasActive)
    {
        var parentActive = Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy;
        UpdateActiveCache(parentActive);
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) World.Lifecycle.ActivateTree(this);
        else World.Lifecycle.DeactivateTree(this);
    }

    private void UpdateActiveCache(bool parentActive)
    {
        _activeInHierarchy = parentActive && _activeSelf;
        foreach (var c in Transform.ChildList) c.SceneObject.UpdateActiveCache(_activeInHierarchy);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.SceneObject.SetSceneRecursive(scene);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}");
        c.Attach(this);
        ComponentList.Add(c);
        World.Lifecycle.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component of a type when the object has none yet, else returns the one it has.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IReadOnlyList<Component> Components => ComponentList;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    /// <summary>The first component of a type on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of a type on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
            if (includeInactive || t.SceneObject.ActiveInHierarchy) t.SceneObject.GetComponents(list);
        return list;
    }

    // ----- destruction -----

    /// <summary>Destroys an object (with its children) at the end of the frame, or after a delay in seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.Destroyed) return;
        obj.World.Lifecycle.ScheduleDestroy(obj, delay);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.Destroyed) return;
        if (component is Transform) { Destroy(component.SceneObject, delay); return; }
        component.SceneObject.World.Lifecycle.ScheduleDestroy(component, delay);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy(SceneObject?, float)"/> inside frame hooks.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.Destroyed) return;
        obj.World.Lifecycle.DestroyNow(obj);
    }

    /// <summary>Builds a prefab's tree under a parent (or at the scene root); hooks run once the tree is complete.</summary>
    public static SceneObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);

    public override string ToString() => Name;

    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        var an = a is null || a.Destroyed;
        var bn = b is null || b.Destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
