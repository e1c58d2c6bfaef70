namespace Glimmet.Engine;

/// <summary>One class record: its class and a value per member (see <see cref="NrbfType"/> for how values are held).</summary>
public sealed class NrbfObject
{
    private readonly object?[] _values;

    /// <summary>A record with every member at its default: false/0 for primitives and enumerations, null otherwise.</summary>
    public NrbfObject(NrbfClassInfo classInfo)
    {
        ArgumentNullException.ThrowIfNull(classInfo);
        ClassInfo = classInfo;
        _values = (object?[])classInfo.Layout.Defaults.Clone();
    }

    public NrbfClassInfo ClassInfo { get; }

    /// <summary>The number of members (fixed when the record is created).</summary>
    public int Count => _values.Length;

    public object? this[int index]
    {
        get => _values[index];
        set
        {
            NrbfType type = ClassInfo.Members[index].Type;
            if (!type.Accepts(value))
            {
                throw type.Refusal(value, ClassInfo.TypeName + "." + ClassInfo.Members[index].Name);
            }

            _values[index] = value;
        }
    }

    public object? this[string name]
    {
        get => _values[IndexOfExisting(name)];
        set => this[IndexOfExisting(name)] = value;
    }

    /// <summary>Sets a member and returns this, for building records in one expression.</summary>
    public NrbfObject With(string name, object? value)
    {
        this[name] = value;
        return this;
    }

    public T Get<T>(string name) => (T)this[name]!;

    private int IndexOfExisting(string name)
    {
        int index = ClassInfo.IndexOf(name);
        return index >= 0 ? index : throw new KeyNotFoundException($"{ClassInfo.TypeName} has no member named {name}.");
    }

    public override string ToString() => ClassInfo.TypeName;
}

/// <summary>
/// A <c>System.Collections.Generic.List`1</c> as the format stores it: the backing array (<c>_items</c>, of
/// <see cref="Capacity"/> slots), the element count (<c>_size</c>) and the change counter (<c>_version</c>).
/// <see cref="Add"/> grows the capacity and counter exactly as the runtime list does when elements are added one by one.
/// Lists of capacity 0 of the same element type share the runtime's one empty array, and are written so.
/// </summary>
public sealed class NrbfList
{
    private readonly List<object?> _items = [];

    public NrbfList(NrbfType elementType)
    {
        ArgumentNullException.ThrowIfNull(elementType);
        NrbfType.ListOf(elementType); // validates the element kind
        ElementType = elementType;
    }

    /// <summary>A list with explicit backing-array capacity and change counter (as read from a file).</summary>
    public NrbfList(NrbfType elementType, IEnumerable<object?> items, int capacity, int version)
        : this(elementType)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items is object?[] array)
        {
            _items.Capacity = array.Length;
            foreach (object? item in array)
            {
                AddChecked(item);
            }
        }
        else
        {
            foreach (object? item in items)
            {
                AddChecked(item);
            }
        }

        if (capacity < _items.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, $"Capacity is below the element count {_items.Count}.");
        }

        Capacity = capacity;
        Version = version;
    }

    public NrbfType ElementType { get; }
    public IReadOnlyList<object?> Items => _items;
    public int Count => _items.Count;

    /// <summary>The length of the backing array.</summary>
    public int Capacity { get; private set; }

    /// <summary>The change counter the runtime list keeps (one per add).</summary>
    public int Version { get; private set; }

    public object? this[int index] => _items[index];

    /// <summary>Builds a list by adding <paramref name="items"/> one by one to a new list.</summary>
    public static NrbfList FromAdds(NrbfType elementType, IEnumerable<object?> items)
    {
        var list = new NrbfList(elementType);
        foreach (object? item in items)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>Adds one element, growing the backing array 0, 4, 8, 16, ... and counting the change.</summary>
    public NrbfList Add(object? item)
    {
        Check(item);
        if (_items.Count == Capacity)
        {
            Capacity = Capacity == 0 ? 4 : (int)Math.Min(2L * Capacity, Array.MaxLength);
        }

        _items.Add(item);
        Version++;
        return this;
    }

    public override string ToString() => $"List<{ElementType}>[{Count}]";

    private void AddChecked(object? item)
    {
        Check(item);
        _items.Add(item);
    }

    private void Check(object? item)
    {
        if (!ElementType.Accepts(item))
        {
            throw ElementType.Refusal(item, "List element");
        }
    }
}
