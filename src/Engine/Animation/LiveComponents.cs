namespace Glimmet.Engine;

/// <summary>
/// The enabled components a system updates each frame. Removal during an update leaves a hole that
/// <see cref="Compact"/> closes afterwards, so the list can change while it is walked.
/// </summary>
public sealed class LiveComponents<T> where T : Component
{
    private readonly List<T?> _items = new();
    private bool _holes;

    /// <summary>Slots, holes included; use with <see cref="this[int]"/>.</summary>
    public int SlotCount => _items.Count;
    /// <summary>The component in a slot, or null for a hole.</summary>
    public T? this[int slot] => _items[slot];

    internal void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    internal void Remove(T item)
    {
        int i = _items.IndexOf(item);
        if (i < 0) return;
        _items[i] = null;
        _holes = true;
    }

    internal void Compact()
    {
        if (!_holes) return;
        _items.RemoveAll(static x => x is null);
        _holes = false;
    }

    public Enumerator GetEnumerator() => new(_items);

    /// <summary>Walks the live components, skipping holes, without allocating.</summary>
    public struct Enumerator
    {
        private readonly List<T?> _list;
        private int _index;

        internal Enumerator(List<T?> list) { _list = list; _index = -1; }

        public readonly T Current => _list[_index]!;

        public bool MoveNext()
        {
            while (++_index < _list.Count)
                if (_list[_index] is not null) return true;
            return false;
        }
    }
}
