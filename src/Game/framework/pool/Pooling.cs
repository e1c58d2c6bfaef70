using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Ready-made copies of one or several templates. A copy is free while its scene object is inactive: the user
/// activates a copy it takes and deactivates it to give it back. The pool only grows, by a fixed batch when it
/// runs dry (when dynamic); it never destroys copies, which live as long as their parent.
/// Templates are prefabs whose root object carries a <typeparamref name="T"/>.
/// </summary>
public class Pooling<T> where T : Component
{
    protected readonly List<T> _list = new();
    protected readonly Transform? _parent;
    protected readonly Prefab? _template;
    protected readonly Prefab[] _templates = Array.Empty<Prefab>();
    protected readonly bool _dynamic;
    protected readonly bool _random;
    protected readonly int _quantityPool;

    /// <summary>A single-template pool with <paramref name="initialStock"/> copies.</summary>
    public Pooling(Prefab template, int initialStock, Transform? parent, bool dynamic = true, int quantityPool = 30)
    {
        ArgumentNullException.ThrowIfNull(template);
        CheckCounts(initialStock, dynamic, quantityPool);
        _template = template;
        _parent = parent;
        _dynamic = dynamic;
        _quantityPool = quantityPool;
        CreatePool(initialStock);
    }

    /// <summary>A multi-template pool: copies cycle through the templates in order, or pick them at random.</summary>
    public Pooling(Prefab[] templates, int initialStock, Transform? parent, bool random = false, bool dynamic = false,
        int quantityPool = 30)
    {
        ArgumentNullException.ThrowIfNull(templates);
        if (templates.Length == 0) throw new ArgumentException("A pool needs at least one template", nameof(templates));
        if (Array.IndexOf(templates, null) >= 0) throw new ArgumentException("A pool template is missing", nameof(templates));
        CheckCounts(initialStock, dynamic, quantityPool);
        _templates = (Prefab[])templates.Clone();
        _parent = parent;
        _random = random;
        _dynamic = dynamic;
        _quantityPool = quantityPool;
        CreateArrayPool(initialStock);
    }

    /// <summary>Every copy made, in creation order.</summary>
    public List<T> GetList => _list;

    /// <summary>Appends <paramref name="stock"/> inactive copies of the single template.</summary>
    public virtual void CreatePool(int stock)
    {
        if (_template == null) return;
        for (var i = 0; i < stock; i++)
        {
            var copy = Copy(_template);
            copy.SceneObject.SetActive(false);
            _list.Add(copy);
        }
    }

    /// <summary>
    /// Appends <paramref name="stock"/> inactive copies, template i modulo the count (starting at 0 on every call)
    /// or a random one; each copy becomes the first of its siblings.
    /// </summary>
    public virtual void CreateArrayPool(int stock)
    {
        if (_templates.Length == 0) return;
        for (var i = 0; i < stock; i++)
        {
            var index = _random ? Rng.Range(0, _templates.Length) : i % _templates.Length;
            var copy = Copy(_templates[index]);
            copy.Transform.SetAsFirstSibling();
            copy.SceneObject.SetActive(false);
            _list.Add(copy);
        }
    }

    /// <summary>The first free copy; when none is free a dynamic pool grows and returns its first new copy.</summary>
    public virtual T? GetObjectPooling()
    {
        var free = FirstFree(null);
        if (free != null || !_dynamic) return free;
        Grow();
        return FirstFree(null);
    }

    /// <summary>
    /// The first free copy that satisfies <paramref name="match"/>. When there is none a dynamic pool grows and
    /// returns the first free copy that satisfies it, or none when even the new copies do not.
    /// </summary>
    public virtual T? GetObjectPooling(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var free = FirstFree(match);
        if (free != null || !_dynamic) return free;
        Grow();
        return FirstFree(match);
    }

    private void Grow()
    {
        if (_templates.Length > 0) CreateArrayPool(_quantityPool);
        else CreatePool(_quantityPool);
    }

    private T? FirstFree(Predicate<T>? match)
    {
        foreach (var copy in _list)
        {
            // A copy destroyed by its owner is neither free nor in use.
            if (copy == null || copy.SceneObject.ActiveSelf) continue;
            if (match == null || match(copy)) return copy;
        }
        return null;
    }

    private T Copy(Prefab template)
    {
        var root = template.Instantiate(Vector3.Zero, Quaternion.Identity, _parent);
        var copy = root.GetComponent<T>();
        if (copy != null) return copy;
        SceneObject.Destroy(root);
        throw new InvalidOperationException($"Pool template {template.Name} has no {typeof(T).Name} on its root object");
    }

    private static void CheckCounts(int initialStock, bool dynamic, int quantityPool)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialStock);
        if (dynamic) ArgumentOutOfRangeException.ThrowIfLessThan(quantityPool, 1);
        else ArgumentOutOfRangeException.ThrowIfNegative(quantityPool);
    }
}
