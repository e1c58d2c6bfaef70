using System.Runtime.CompilerServices;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A saved record type: its class record in the files and how it turns into the C# record and back.</summary>
internal interface IRecordMap
{
    Type RecordType { get; }
    NrbfType Type { get; }

    /// <summary>Reads the C# record for the encoder.</summary>
    NrbfClassShape Shape { get; }

    /// <summary>Reads a <c>List&lt;record&gt;</c> for the encoder.</summary>
    NrbfListShape ListShape { get; }

    object Decode(NrbfObject value, SaveDecoder decoder);

    object DecodeList(NrbfList value, SaveDecoder decoder);
}

/// <summary>
/// The explicit mapping table of one saved record type: one entry per saved member, in saved order, each
/// naming the member, its type in the files, and how to read it from and store it into the C# record.
/// Members are added after construction so that records can refer to each other. As the encoder's shape of the
/// record it hands each member over as it stands, with no copy of the record in between.
/// </summary>
internal sealed class RecordMap<T> : NrbfClassShape, IRecordMap
    where T : class
{
    private readonly Func<T> _create;
    private readonly List<Entry> _entries = [];
    private RecordList<T>? _rootList;

    private readonly record struct Entry(Func<T, NrbfValue> Write, Action<T, object?, SaveDecoder> Read);

    public RecordMap(string typeName, string library, Func<T> create)
    {
        Info = new NrbfClassInfo(typeName, library);
        Type = NrbfType.Class(Info);
        _create = create;
    }

    public NrbfClassInfo Info { get; }
    public NrbfType Type { get; }
    public Type RecordType => typeof(T);
    public NrbfClassShape Shape => this;
    public NrbfListShape ListShape => RootList;

    private RecordList<T> RootList => _rootList ??= new RecordList<T>(this, "List<" + Info.TypeName + ">");

    public RecordMap<T> Int(string name, Func<T, int> get, Action<T, int> set) =>
        Add(name, NrbfType.Int32, r => NrbfValue.Of(get(r)), (r, v, _) => set(r, (int)v!));

    public RecordMap<T> Float(string name, Func<T, float> get, Action<T, float> set) =>
        Add(name, NrbfType.Single, r => NrbfValue.Of(get(r)), (r, v, _) => set(r, (float)v!));

    public RecordMap<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) =>
        Add(name, NrbfType.Boolean, r => NrbfValue.Of(get(r)), (r, v, _) => set(r, (bool)v!));

    public RecordMap<T> DateTime(string name, Func<T, DateTime> get, Action<T, DateTime> set) =>
        Add(name, NrbfType.DateTime, r => NrbfValue.Of(get(r)), (r, v, _) => set(r, (DateTime)v!));

    public RecordMap<T> NullableDateTime(string name, Func<T, DateTime?> get, Action<T, DateTime?> set) =>
        Add(name, NrbfType.NullableOf(NrbfType.DateTime), r => NrbfValue.Of(get(r)), (r, v, _) => set(r, (DateTime?)v));

    /// <summary>A string that must not be null.</summary>
    public RecordMap<T> String(string name, Func<T, string> get, Action<T, string> set) =>
        Add(name, NrbfType.String, r => NrbfValue.Of(Required(get(r), name)), (r, v, _) => set(r, (string)Present(v, name)));

    /// <summary>A string that may be null.</summary>
    public RecordMap<T> OptionalString(string name, Func<T, string?> get, Action<T, string?> set) =>
        Add(name, NrbfType.String, r => NrbfValue.Of(get(r)), (r, v, _) => set(r, (string?)v));

    /// <summary>An enumeration of the game library, held as its integer value; undefined values are refused on reading.</summary>
    public RecordMap<T> Enum<TEnum>(string name, Func<T, TEnum> get, Action<T, TEnum> set)
        where TEnum : struct, Enum =>
        Add(name, SaveSchema.EnumType<TEnum>(), r => NrbfValue.Of(EnumValues<TEnum>.ToInt(get(r))), (r, v, _) =>
        {
            int raw = (int)v!;
            if (!EnumValues<TEnum>.IsDefined(raw))
            {
                throw new SaveFormatException($"{Info.TypeName}.{name}: {raw} is not a value of {typeof(TEnum).Name}.");
            }

            set(r, EnumValues<TEnum>.FromInt(raw));
        });

    /// <summary>A reference to another record that must not be null.</summary>
    public RecordMap<T> Record<TRecord>(string name, RecordMap<TRecord> map, Func<T, TRecord> get, Action<T, TRecord> set)
        where TRecord : class =>
        Add(name, map.Type, r => NrbfValue.Of(Required(get(r), name), map),
            (r, v, d) => set(r, d.Record((NrbfObject)Present(v, name), map)));

    /// <summary>A list of records that must not be null (nor hold null elements).</summary>
    public RecordMap<T> List<TRecord>(string name, RecordMap<TRecord> map, Func<T, List<TRecord>> get, Action<T, List<TRecord>> set)
        where TRecord : class
    {
        string where = Where(name);
        var shape = new RecordList<TRecord>(map, where);
        return Add(name, shape.ListType, r => NrbfValue.Of(Required(get(r), name), shape),
            (r, v, d) => set(r, d.List((NrbfList)Present(v, name), map, where)));
    }

    /// <summary>A list of 32-bit integers that must not be null.</summary>
    public RecordMap<T> IntList(string name, Func<T, List<int>> get, Action<T, List<int>> set) =>
        Add(name, IntListShape.Instance.ListType, r => NrbfValue.Of(Required(get(r), name), IntListShape.Instance),
            (r, v, d) => set(r, d.IntList((NrbfList)Present(v, name))));

    public object Decode(NrbfObject value, SaveDecoder decoder) => decoder.Record(value, this);

    public object DecodeList(NrbfList value, SaveDecoder decoder) => decoder.List(value, this, RootList.Where);

    public override NrbfClassInfo ClassOf(object target) => Info;

    /// <summary>The members of the C# record, in saved order.</summary>
    public override void GetMembers(object target, Span<NrbfValue> members)
    {
        var record = (T)target;
        for (int i = 0; i < _entries.Count; i++)
        {
            members[i] = _entries[i].Write(record);
        }
    }

    internal T Create() => _create();

    /// <summary>Fills a new C# record from the class record.</summary>
    internal void Fill(T target, NrbfObject value, SaveDecoder decoder)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            _entries[i].Read(target, value[i], decoder);
        }
    }

    private RecordMap<T> Add(string name, NrbfType type, Func<T, NrbfValue> write, Action<T, object?, SaveDecoder> read)
    {
        Info.Add(name, type);
        _entries.Add(new Entry(write, read));
        return this;
    }

    private string Where(string name) => Info.TypeName + "." + name;

    private TValue Required<TValue>(TValue? value, string name)
        where TValue : class =>
        value ?? throw new ArgumentException($"{Where(name)} is null; a saved record needs a value there.");

    private object Present(object? value, string name) =>
        value ?? throw new SaveFormatException($"{Where(name)}: the file holds nothing where a value is required.");
}

/// <summary>A <c>List&lt;record&gt;</c> for the encoder, written as adding its elements one by one to a new list stores it.</summary>
internal sealed class RecordList<T>(RecordMap<T> map, string where) : NrbfListShape(map.Type)
    where T : class
{
    /// <summary>The list's place in the records, for messages.</summary>
    public string Where { get; } = where;

    public override int Count(object list) => ((List<T>)list).Count;

    public override NrbfValue Item(object list, int index) =>
        NrbfValue.Of(((List<T>)list)[index] ?? throw new ArgumentException($"{Where} holds a null element."), map);
}

/// <summary>A <c>List&lt;int&gt;</c> for the encoder, written as adding its elements one by one to a new list stores it.</summary>
internal sealed class IntListShape() : NrbfListShape(NrbfType.Int32)
{
    public static readonly IntListShape Instance = new();

    public override int Count(object list) => ((List<int>)list).Count;

    public override NrbfValue Item(object list, int index) => NrbfValue.Of(((List<int>)list)[index]);
}

/// <summary>Turns the class records of one file into C# records, one C# object per class record.</summary>
internal sealed class SaveDecoder
{
    private readonly Dictionary<object, object> _done = new(ReferenceEqualityComparer.Instance);

    public T Record<T>(NrbfObject value, RecordMap<T> map)
        where T : class
    {
        if (_done.TryGetValue(value, out object? known))
        {
            return (T)known;
        }

        T target = map.Create();
        _done.Add(value, target); // before the members, so a record that refers back to this one finds it
        map.Fill(target, value, this);
        return target;
    }

    public List<T> List<T>(NrbfList value, RecordMap<T> map, string where)
        where T : class
    {
        if (_done.TryGetValue(value, out object? known))
        {
            return (List<T>)known;
        }

        var target = new List<T>(value.Count);
        _done.Add(value, target);
        for (int i = 0; i < value.Count; i++)
        {
            target.Add(Record(value[i] as NrbfObject ?? throw new SaveFormatException($"{where} holds a null element."), map));
        }

        return target;
    }

    public List<int> IntList(NrbfList value)
    {
        if (_done.TryGetValue(value, out object? known))
        {
            return (List<int>)known;
        }

        var target = new List<int>(value.Count);
        _done.Add(value, target);
        for (int i = 0; i < value.Count; i++)
        {
            target.Add((int)value[i]!);
        }

        return target;
    }
}

/// <summary>
/// A saved enumeration's values as the integers the files hold, without boxing or reflection per value. The
/// game's saved enumerations are <see cref="int"/>-based; another underlying type takes the general path.
/// </summary>
internal static class EnumValues<TEnum>
    where TEnum : struct, Enum
{
    private static readonly bool IsInt = System.Enum.GetUnderlyingType(typeof(TEnum)) == typeof(int);
    private static readonly HashSet<int> Defined = IntValues();

    public static int ToInt(TEnum value) => IsInt ? Unsafe.As<TEnum, int>(ref value) : Convert.ToInt32(value);

    public static bool IsDefined(int raw) => IsInt ? Defined.Contains(raw) : System.Enum.IsDefined(typeof(TEnum), raw);

    public static TEnum FromInt(int raw) => IsInt ? Unsafe.As<int, TEnum>(ref raw) : (TEnum)System.Enum.ToObject(typeof(TEnum), raw);

    private static HashSet<int> IntValues()
    {
        var values = new HashSet<int>();
        if (IsInt)
        {
            foreach (TEnum value in System.Enum.GetValues<TEnum>())
            {
                TEnum copy = value;
                values.Add(Unsafe.As<TEnum, int>(ref copy));
            }
        }

        return values;
    }
}
