using System.Runtime.CompilerServices;

namespace Glimmet.Engine;

/// <summary>
/// One member or list element as <see cref="NrbfEncoder"/> takes it, without boxing: a primitive's bits, a string,
/// a live object with the <see cref="NrbfShape"/> that reads it, or null. Enumerations are given as their
/// underlying integer; which primitive the bits stand for is the declared type's.
/// </summary>
public readonly struct NrbfValue
{
    private readonly object? _target;
    private readonly NrbfShape? _shape;
    private readonly long _bits;
    private readonly bool _present;

    private NrbfValue(long bits)
    {
        _bits = bits;
        _present = true;
    }

    private NrbfValue(object target, NrbfShape? shape)
    {
        _target = target;
        _shape = shape;
        _present = true;
    }

    /// <summary>Null: an absent string, record, list or nullable value.</summary>
    public static NrbfValue Null => default;

    public static NrbfValue Of(bool value) => new(value ? 1L : 0L);

    public static NrbfValue Of(int value) => new(value);

    public static NrbfValue Of(long value) => new(value);

    public static NrbfValue Of(float value) => new(BitConverter.SingleToInt32Bits(value));

    public static NrbfValue Of(double value) => new(BitConverter.DoubleToInt64Bits(value));

    /// <summary>A date-time as its raw 64 bits (ticks and kind).</summary>
    public static NrbfValue Of(DateTime value) => new(Unsafe.As<DateTime, long>(ref value));

    public static NrbfValue Of(DateTime? value) => value is { } present ? Of(present) : default;

    public static NrbfValue Of(string? value) => value is null ? default : new NrbfValue(value, null);

    /// <summary>A record or a list read through <paramref name="shape"/>; null when <paramref name="target"/> is.</summary>
    public static NrbfValue Of(object? target, NrbfShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        return target is null ? default : new NrbfValue(target, shape);
    }

    /// <summary>A primitive given by its bits as the encoder writes them (the model's boxed values go through here).</summary>
    internal static NrbfValue FromBits(long bits) => new(bits);

    internal static NrbfValue FromBoxed(object? value) => value switch
    {
        null => default,
        bool b => Of(b),
        byte b => new(b),
        char c => new(c),
        double d => Of(d),
        short s => new(s),
        int i => new(i),
        long l => new(l),
        sbyte s => new(s),
        float f => Of(f),
        TimeSpan t => new(t.Ticks),
        DateTime d => Of(d),
        ushort u => new(u),
        uint u => new(u),
        ulong u => new((long)u),
        _ => throw new ArgumentException($"A value of type {value.GetType().Name} is not a primitive of the format.", nameof(value)),
    };

    public bool IsNull => !_present;

    internal long Bits => _bits;

    internal object? Target => _target;

    internal NrbfShape? Shape => _shape;
}

/// <summary>How <see cref="NrbfEncoder"/> reads one kind of live object: a class record or a generic list.</summary>
public abstract class NrbfShape
{
    private protected NrbfShape()
    {
    }
}

/// <summary>Reads the members of live objects of one class, in the class's member order.</summary>
public abstract class NrbfClassShape : NrbfShape
{
    /// <summary>The class written for <paramref name="target"/>.</summary>
    public abstract NrbfClassInfo ClassOf(object target);

    /// <summary>Puts one value per member of <see cref="ClassOf"/> into <paramref name="members"/>, in member order.</summary>
    public abstract void GetMembers(object target, Span<NrbfValue> members);
}

/// <summary>
/// Reads the elements of live lists of one element type. By default a list is written as adding its elements one
/// by one to a new list stores it: a backing array of 0, 4, 8, 16... slots and one change per element.
/// </summary>
public abstract class NrbfListShape : NrbfShape
{
    protected NrbfListShape(NrbfType elementType)
    {
        ArgumentNullException.ThrowIfNull(elementType);
        ListType = NrbfType.ListOf(elementType);
        ElementType = elementType;
    }

    public NrbfType ElementType { get; }

    /// <summary>The list type itself.</summary>
    public NrbfType ListType { get; }

    public abstract int Count(object list);

    public abstract NrbfValue Item(object list, int index);

    /// <summary>The length of the backing array written.</summary>
    public virtual int Capacity(object list) => AddedCapacity(Count(list));

    /// <summary>The change counter written.</summary>
    public virtual int Version(object list) => Count(list);

    /// <summary>The backing array's length after <paramref name="count"/> adds to a new list.</summary>
    public static int AddedCapacity(int count)
    {
        int capacity = 0;
        while (capacity < count)
        {
            capacity = capacity == 0 ? 4 : (int)Math.Min(2L * capacity, Array.MaxLength);
        }

        return capacity;
    }
}
