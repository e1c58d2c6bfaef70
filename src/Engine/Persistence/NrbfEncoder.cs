using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Glimmet.Engine;

/// <summary>
/// Writes a graph of live objects, read through <see cref="NrbfShape"/>s, in the binary object-graph format byte
/// for byte as the standard binary formatter writes the equivalent CLR graph: the same records, the same object
/// and library ids, the same order (objects met through references are queued and written after the current one,
/// first in first out). Objects and lists are shared by reference: one met twice is written once and referenced
/// after; so are strings (the same instance is written once, equal strings that are distinct instances each time).
/// </summary>
/// <remarks>
/// One encoder is reused from write to write: its tables and its output buffer are kept, so once a graph of a
/// given size has been written, writing it again allocates nothing. <see cref="Written"/> holds the bytes of the
/// last write until the next one. Not thread-safe.
/// </remarks>
public sealed class NrbfEncoder
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly string[] ListMemberNames = ["_items", "_size", "_version"];
    private static readonly string[] BoxMemberNames = ["m_value"];
    private static readonly string[] EnumMemberNames = ["value__"];
    private static readonly NrbfType[]?[] OneMemberTypes = new NrbfType[]?[(int)NrbfPrimitiveType.UInt64 + 1];

    private readonly Dictionary<NodeKey, int> _ids = new(NodeKeyComparer.Instance);
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ClassMap> _maps = new(StringComparer.Ordinal);
    private readonly Dictionary<NrbfType, NrbfType> _emptyArrayKeys = new();
    private readonly Queue<Node> _queue = new();
    private MemberTypeInfo[] _types = new MemberTypeInfo[16];
    private NrbfValue[] _values = new NrbfValue[16];
    private byte[] _buffer = new byte[256];
    private int _length;
    private int _currentId;
    private NodeKey _previous;
    private int _previousId;
    private int _pendingNulls;
    private string? _lastLibrary;
    private int _lastLibraryId;

    /// <summary>The bytes of the last write.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>The size of the output buffer kept between writes.</summary>
    public int BufferCapacity => _buffer.Length;

    /// <summary>Gives up a large output buffer (after an unusually large write) for a small one.</summary>
    public void TrimBuffer(int keep)
    {
        if (_buffer.Length > keep)
        {
            _buffer = new byte[256];
            _length = 0;
        }
    }

    /// <summary>Writes a graph whose root is a class record or a list read through <paramref name="shape"/>.</summary>
    public ReadOnlySpan<byte> Write(object root, NrbfShape shape)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(shape);
        try
        {
            Begin();
            Schedule(root, shape);
            return End();
        }
        finally
        {
            Forget();
        }
    }

    /// <summary>Writes a graph that is one string.</summary>
    public ReadOnlySpan<byte> Write(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        try
        {
            Begin();
            Schedule(root, null);
            return End();
        }
        finally
        {
            Forget();
        }
    }

    /// <summary>Writes a graph that is one boxed primitive: the system type's record with its one member m_value.</summary>
    public ReadOnlySpan<byte> WritePrimitive(NrbfPrimitiveType primitive, NrbfValue value)
    {
        NrbfType type = NrbfType.Of(primitive);
        if (value.IsNull || value.Target is not null)
        {
            throw new ArgumentException($"The root {type.Describe()} needs a primitive value.", nameof(value));
        }

        try
        {
            Begin();
            GetId(new NodeKey(type, NodeKind.Boxed), valueType: false, out _);
            _queue.Enqueue(new Node(null, null, NodeKind.Boxed, type, value.Bits));
            return End();
        }
        finally
        {
            Forget();
        }
    }

    // After a write (whole or refused) the tables let go of the graph; their room is kept for the next write.
    private void Forget()
    {
        _ids.Clear();
        _libraries.Clear();
        _maps.Clear();
        _emptyArrayKeys.Clear();
        _queue.Clear();
        _values.AsSpan().Clear();
        _types.AsSpan().Clear();
        _previous = default;
        _lastLibrary = null;
    }

    private void Begin()
    {
        _length = 0;
        _currentId = 1;
        _previous = default;
        _previousId = 0;
        _pendingNulls = 0;
        _lastLibrary = null;
        _lastLibraryId = 0;

        WriteByte(NrbfCodes.SerializedStreamHeader);
        WriteInt32(1); // root id
        WriteInt32(-1); // header id
        WriteInt32(1); // major version
        WriteInt32(0); // minor version
    }

    private ReadOnlySpan<byte> End()
    {
        while (_queue.Count > 0)
        {
            Node next = _queue.Dequeue();
            int id = _ids[next.Key];
            switch (next.Kind)
            {
                case NodeKind.Object:
                    WriteObject(next.Target!, (NrbfClassShape)next.Shape!, id);
                    break;
                case NodeKind.List:
                    WriteList(next.Target!, (NrbfListShape)next.Shape!, id);
                    break;
                case NodeKind.Array:
                case NodeKind.EmptyArray:
                    WriteArray(next.Target!, (NrbfListShape)next.Shape!, id);
                    break;
                case NodeKind.String:
                    WriteStringRecord(id, (string)next.Target!);
                    break;
                default:
                    WriteBoxedPrimitive(next.BoxedType!, next.Bits, id);
                    break;
            }
        }

        WriteByte(NrbfCodes.MessageEnd);
        return Written;
    }

    // Ids come from one counter that every lookup advances, found or not (except a repeat of the previous
    // lookup); value types get a fresh negative id and are never shared.
    private int GetId(NodeKey key, bool valueType, out bool isNew)
    {
        isNew = false;
        if (key.Target is not null && NodeKeyComparer.Instance.Equals(key, _previous))
        {
            return _previousId;
        }

        if (valueType)
        {
            return -_currentId++;
        }

        int candidate = _currentId++;
        if (key.Target is null)
        {
            // A library: a fresh object that nothing looks up again.
            _previous = default;
            _previousId = candidate;
            return candidate;
        }

        if (!_ids.TryGetValue(key, out int id))
        {
            id = candidate;
            _ids.Add(key, id);
            isNew = true;
        }

        _previous = key;
        _previousId = id;
        return id;
    }

    private int Schedule(object target, NrbfShape? shape)
    {
        NodeKind kind = shape switch
        {
            null => NodeKind.String,
            NrbfClassShape => NodeKind.Object,
            _ => NodeKind.List,
        };
        NodeKey key = new(target, kind == NodeKind.List ? NodeKind.List : NodeKind.Object);
        int id = GetId(key, valueType: false, out bool isNew);
        if (isNew)
        {
            _queue.Enqueue(new Node(target, shape, kind, key));
        }

        return id;
    }

    // The backing array of a list has a record and an id of its own; every empty list of one element type shares
    // the runtime's single empty array.
    private int ScheduleArray(object list, NrbfListShape shape)
    {
        NodeKey key;
        if (shape.Capacity(list) == 0)
        {
            if (!_emptyArrayKeys.TryGetValue(shape.ElementType, out NrbfType? shared))
            {
                shared = shape.ElementType;
                _emptyArrayKeys.Add(shared, shared);
            }

            key = new NodeKey(shared, NodeKind.EmptyArray);
        }
        else
        {
            key = new NodeKey(list, NodeKind.Array);
        }

        int id = GetId(key, valueType: false, out bool isNew);
        if (isNew)
        {
            _queue.Enqueue(new Node(list, shape, key.Kind, key));
        }

        return id;
    }

    private int LibraryId(string library)
    {
        // Records name the same few library strings over and over; the last one is remembered by reference.
        if (ReferenceEquals(library, _lastLibrary))
        {
            return _lastLibraryId;
        }

        int id = LookUpLibrary(library);
        _lastLibrary = library;
        _lastLibraryId = id;
        return id;
    }

    private int LookUpLibrary(string library)
    {
        if (library == NrbfType.CoreLibrary)
        {
            return 0;
        }

        if (!_libraries.TryGetValue(library, out int id))
        {
            id = GetId(default, valueType: false, out _);
            _libraries.Add(library, id);
            WriteByte(NrbfCodes.BinaryLibrary);
            WriteInt32(id);
            WriteString(library);
        }

        return id;
    }

    private void WriteObject(object target, NrbfClassShape shape, int id)
    {
        NrbfClassInfo info = shape.ClassOf(target);
        int libraryId = LibraryId(info.Library);
        NrbfClassLayout layout = info.Layout;
        NrbfType[] declared = layout.Types;
        int count = declared.Length;
        if (_values.Length < count)
        {
            _values = new NrbfValue[Math.Max(count, 2 * _values.Length)];
        }

        // Members are written before the next record is read, so one buffer of values serves every record.
        Span<NrbfValue> values = _values.AsSpan(0, count);
        values.Clear();
        shape.GetMembers(target, values);
        Span<MemberTypeInfo> types = Scratch(count);
        for (int i = 0; i < count; i++)
        {
            types[i] = MemberTypeOf(declared[i], values[i], info, i);
        }

        WriteClassHeader(id, info.TypeName, libraryId, layout.Names, declared, types);
        for (int i = 0; i < count; i++)
        {
            WriteMemberValue(declared[i], values[i]);
        }
    }

    // Member type infos live only while one class header is written, so one buffer serves every record.
    private Span<MemberTypeInfo> Scratch(int count)
    {
        if (_types.Length < count)
        {
            _types = new MemberTypeInfo[Math.Max(count, 2 * _types.Length)];
        }

        return _types.AsSpan(0, count);
    }

    private MemberTypeInfo MemberTypeOf(NrbfType type, NrbfValue value, NrbfClassInfo owner, int member)
    {
        switch (type.Kind)
        {
            case NrbfTypeKind.Primitive:
                CheckPrimitive(value, owner, member);
                return new MemberTypeInfo(NrbfCodes.TypePrimitive, type.Primitive, null, 0);
            case NrbfTypeKind.String:
                if (!value.IsNull && value.Target is not string) throw Mismatch(owner, member, "a string");
                return new MemberTypeInfo(NrbfCodes.TypeString, 0, null, 0);
            case NrbfTypeKind.Enum:
                CheckPrimitive(value, owner, member);
                return ClassTypeInfo(type.TypeName, type.Library);
            case NrbfTypeKind.Class:
                if (!value.IsNull && value.Shape is not NrbfClassShape) throw Mismatch(owner, member, "a record");
                // The formatter names the type of the value held, or the declared type when it is null.
                NrbfClassInfo actual = value.IsNull ? type.ClassInfo! : ((NrbfClassShape)value.Shape!).ClassOf(value.Target!);
                return ClassTypeInfo(actual.TypeName, actual.Library);
            case NrbfTypeKind.List:
                if (!value.IsNull && value.Shape is not NrbfListShape) throw Mismatch(owner, member, "a list");
                return new MemberTypeInfo(NrbfCodes.TypeSystemClass, 0, type.TypeName, 0);
            default:
                if (!value.IsNull && value.Target is not null) throw Mismatch(owner, member, "a primitive or null");
                // A nullable value that is present is boxed as the bare primitive.
                return new MemberTypeInfo(NrbfCodes.TypeSystemClass, 0, value.IsNull ? type.TypeName : type.Element!.TypeName, 0);
        }
    }

    private static void CheckPrimitive(NrbfValue value, NrbfClassInfo owner, int member)
    {
        if (value.IsNull || value.Target is not null)
        {
            throw Mismatch(owner, member, "a primitive value");
        }
    }

    private static ArgumentException Mismatch(NrbfClassInfo owner, int member, string needed) =>
        new($"{owner.TypeName}.{owner.Members[member].Name} needs {needed}.");

    private MemberTypeInfo ClassTypeInfo(string typeName, string library)
    {
        int libraryId = LibraryId(library);
        return libraryId == 0
            ? new MemberTypeInfo(NrbfCodes.TypeSystemClass, 0, typeName, 0)
            : new MemberTypeInfo(NrbfCodes.TypeClass, 0, typeName, libraryId);
    }

    // The formatter names date-time and time-span arrays as system classes; other primitive arrays by code.
    private MemberTypeInfo ArrayTypeInfo(NrbfType element) => element.Kind switch
    {
        NrbfTypeKind.Primitive when element.Primitive is NrbfPrimitiveType.DateTime or NrbfPrimitiveType.TimeSpan =>
            new MemberTypeInfo(NrbfCodes.TypeSystemClass, 0, element.ArrayTypeName, 0),
        NrbfTypeKind.Primitive => new MemberTypeInfo(NrbfCodes.TypePrimitiveArray, element.Primitive, null, 0),
        NrbfTypeKind.String => new MemberTypeInfo(NrbfCodes.TypeStringArray, 0, null, 0),
        _ => ClassTypeInfo(element.ArrayTypeName, element.Library),
    };

    // Writes a full class record the first time a type name is met, and a ClassWithId pointing at that
    // first record when a later record has the same members.
    private void WriteClassHeader(int id, string typeName, int libraryId, string[] names, NrbfType[] declared, ReadOnlySpan<MemberTypeInfo> types)
    {
        if (_maps.TryGetValue(typeName, out ClassMap map) && map.SameLayout(names, declared))
        {
            WriteByte(NrbfCodes.ClassWithId);
            WriteInt32(id);
            WriteInt32(map.Id);
            return;
        }

        WriteByte(libraryId == 0 ? NrbfCodes.SystemClassWithMembersAndTypes : NrbfCodes.ClassWithMembersAndTypes);
        WriteInt32(id);
        WriteString(typeName);
        WriteInt32(names.Length);
        foreach (string name in names)
        {
            WriteString(name);
        }

        foreach (MemberTypeInfo type in types)
        {
            WriteByte(type.BinaryType);
        }

        foreach (MemberTypeInfo type in types)
        {
            WriteAdditionalTypeInfo(type);
        }

        if (libraryId != 0)
        {
            WriteInt32(libraryId);
        }

        _maps.TryAdd(typeName, new ClassMap(id, names, declared));
    }

    private void WriteAdditionalTypeInfo(MemberTypeInfo type)
    {
        switch (type.BinaryType)
        {
            case NrbfCodes.TypePrimitive:
            case NrbfCodes.TypePrimitiveArray:
                WriteByte((byte)type.Primitive);
                break;
            case NrbfCodes.TypeSystemClass:
                WriteString(type.Name!);
                break;
            case NrbfCodes.TypeClass:
                WriteString(type.Name!);
                WriteInt32(type.LibraryId);
                break;
        }
    }

    private void WriteMemberValue(NrbfType type, NrbfValue value)
    {
        switch (type.Kind)
        {
            case NrbfTypeKind.Primitive:
                WritePrimitive(type.Primitive, value.Bits);
                break;
            case NrbfTypeKind.Enum:
                WriteEnum(type, value.Bits);
                break;
            case NrbfTypeKind.Nullable when !value.IsNull:
                WriteByte(NrbfCodes.MemberPrimitiveTyped);
                WriteByte((byte)type.Primitive);
                WritePrimitive(type.Primitive, value.Bits);
                break;
            case NrbfTypeKind.String when value.Target is string text:
                WriteStringMember(text);
                break;
            case NrbfTypeKind.Class or NrbfTypeKind.List when !value.IsNull:
                WriteByte(NrbfCodes.MemberReference);
                WriteInt32(Schedule(value.Target!, value.Shape));
                break;
            default:
                WriteByte(NrbfCodes.ObjectNull);
                break;
        }
    }

    // An enumeration value is a nested record of the enumeration type with the one member value__.
    private void WriteEnum(NrbfType type, long bits)
    {
        int id = GetId(default, valueType: true, out _);
        Span<MemberTypeInfo> types = Scratch(1);
        types[0] = new(NrbfCodes.TypePrimitive, type.Primitive, null, 0);
        WriteClassHeader(id, type.TypeName, LibraryId(type.Library), EnumMemberNames, OneMember(type.Primitive), types);
        WritePrimitive(type.Primitive, bits);
    }

    // The declared member list of an enumeration or boxed record, one per primitive (never changed once made).
    private static NrbfType[] OneMember(NrbfPrimitiveType primitive) =>
        OneMemberTypes[(int)primitive] ??= [NrbfType.Of(primitive)];

    private void WriteStringMember(string text)
    {
        int id = GetId(new NodeKey(text, NodeKind.Object), valueType: false, out bool isNew);
        if (isNew)
        {
            WriteStringRecord(id, text);
        }
        else
        {
            WriteByte(NrbfCodes.MemberReference);
            WriteInt32(id);
        }
    }

    private void WriteStringRecord(int id, string text)
    {
        WriteByte(NrbfCodes.BinaryObjectString);
        WriteInt32(id);
        WriteString(text);
    }

    private void WriteBoxedPrimitive(NrbfType type, long bits, int id)
    {
        Span<MemberTypeInfo> types = Scratch(1);
        types[0] = new(NrbfCodes.TypePrimitive, type.Primitive, null, 0);
        WriteClassHeader(id, type.TypeName, 0, BoxMemberNames, OneMember(type.Primitive), types);
        WritePrimitive(type.Primitive, bits);
    }

    private void WriteList(object list, NrbfListShape shape, int id)
    {
        Span<MemberTypeInfo> types = Scratch(3);
        types[0] = ArrayTypeInfo(shape.ElementType);
        types[1] = new(NrbfCodes.TypePrimitive, NrbfPrimitiveType.Int32, null, 0);
        types[2] = types[1];
        NrbfType listType = shape.ListType;
        WriteClassHeader(id, listType.TypeName, 0, ListMemberNames, listType.ListMemberTypes, types);
        WriteByte(NrbfCodes.MemberReference);
        WriteInt32(ScheduleArray(list, shape));
        WriteInt32(shape.Count(list));
        WriteInt32(shape.Version(list));
    }

    private void WriteArray(object list, NrbfListShape shape, int id)
    {
        NrbfType element = shape.ElementType;
        int length = shape.Capacity(list);
        int count = shape.Count(list);
        switch (element.Kind)
        {
            case NrbfTypeKind.Primitive:
                WriteByte(NrbfCodes.ArraySinglePrimitive);
                WriteInt32(id);
                WriteInt32(length);
                WriteByte((byte)element.Primitive);
                for (int i = 0; i < length; i++)
                {
                    WritePrimitive(element.Primitive, i < count ? PrimitiveItem(shape, list, i) : 0L);
                }

                return;
            case NrbfTypeKind.String:
                WriteByte(NrbfCodes.ArraySingleString);
                WriteInt32(id);
                WriteInt32(length);
                break;
            default:
                MemberTypeInfo type = ClassTypeInfo(element.TypeName, element.Library);
                WriteByte(NrbfCodes.BinaryArray);
                WriteInt32(id);
                WriteByte(NrbfCodes.ArrayKindSingle);
                WriteInt32(1); // rank
                WriteInt32(length);
                WriteByte(type.BinaryType);
                WriteAdditionalTypeInfo(type);
                break;
        }

        for (int i = 0; i < length; i++)
        {
            if (element.Kind == NrbfTypeKind.Enum)
            {
                // Enumeration slots are never null: unused slots hold the zero value.
                WriteEnum(element, i < count ? PrimitiveItem(shape, list, i) : 0L);
                continue;
            }

            NrbfValue item = i < count ? shape.Item(list, i) : default;
            if (item.IsNull)
            {
                _pendingNulls++;
                continue;
            }

            FlushNulls();
            if (element.Kind == NrbfTypeKind.String)
            {
                if (item.Target is not string text) throw new ArgumentException($"A list of {element.Describe()} holds a value that is not one.");
                WriteStringMember(text);
            }
            else
            {
                if (item.Shape is not NrbfClassShape) throw new ArgumentException($"A list of {element.Describe()} holds a value that is not a record.");
                WriteByte(NrbfCodes.MemberReference);
                WriteInt32(Schedule(item.Target!, item.Shape));
            }
        }

        FlushNulls();
    }

    private static long PrimitiveItem(NrbfListShape shape, object list, int index)
    {
        NrbfValue item = shape.Item(list, index);
        if (item.IsNull || item.Target is not null)
        {
            throw new ArgumentException($"A list of {shape.ElementType.Describe()} holds a value that is not one.");
        }

        return item.Bits;
    }

    private void FlushNulls()
    {
        if (_pendingNulls == 1)
        {
            WriteByte(NrbfCodes.ObjectNull);
        }
        else if (_pendingNulls > 1 && _pendingNulls < 256)
        {
            WriteByte(NrbfCodes.ObjectNullMultiple256);
            WriteByte((byte)_pendingNulls);
        }
        else if (_pendingNulls >= 256)
        {
            WriteByte(NrbfCodes.ObjectNullMultiple);
            WriteInt32(_pendingNulls);
        }

        _pendingNulls = 0;
    }

    private void WritePrimitive(NrbfPrimitiveType primitive, long bits)
    {
        switch (primitive)
        {
            case NrbfPrimitiveType.Boolean: WriteByte(bits != 0 ? (byte)1 : (byte)0); break;
            case NrbfPrimitiveType.Byte:
            case NrbfPrimitiveType.SByte: WriteByte((byte)bits); break;
            case NrbfPrimitiveType.Char: WriteChar((char)bits); break;
            case NrbfPrimitiveType.Int16:
            case NrbfPrimitiveType.UInt16: BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), (short)bits); break;
            case NrbfPrimitiveType.Int32:
            case NrbfPrimitiveType.UInt32:
            case NrbfPrimitiveType.Single: WriteInt32((int)bits); break;
            // Double, Int64, UInt64, TimeSpan (ticks), DateTime (the raw 64 bits: ticks plus the kind bits).
            default: BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), bits); break;
        }
    }

    private void WriteChar(char c)
    {
        // As a binary writer writes one character: its UTF-8 bytes; a lone surrogate cannot be written.
        if (!Rune.TryCreate(c, out Rune rune))
        {
            throw new ArgumentException("A lone surrogate cannot be written as a character.");
        }

        Span<byte> bytes = stackalloc byte[4];
        int written = rune.EncodeToUtf8(bytes);
        bytes[..written].CopyTo(Reserve(written));
    }

    private void WriteByte(byte value) => Reserve(1)[0] = value;

    private void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    // A length-prefixed UTF-8 string, as a binary writer writes it (the length in 7-bit groups).
    private void WriteString(string text)
    {
        int byteCount = Utf8.GetByteCount(text);
        uint length = (uint)byteCount;
        while (length >= 0x80)
        {
            WriteByte((byte)(length | 0x80));
            length >>= 7;
        }

        WriteByte((byte)length);
        Utf8.GetBytes(text, Reserve(byteCount));
    }

    private Span<byte> Reserve(int count)
    {
        if (_buffer.Length - _length < count)
        {
            Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, Math.Max(_length + (long)count, 2L * _buffer.Length)));
        }

        Span<byte> span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    private enum NodeKind : byte
    {
        Object,
        List,
        Array,
        EmptyArray,
        String,
        Boxed,
    }

    /// <summary>What an id stands for: an object by reference, the backing array of a list, a shared empty array.</summary>
    private readonly record struct NodeKey(object? Target, NodeKind Kind);

    private sealed class NodeKeyComparer : IEqualityComparer<NodeKey>
    {
        public static readonly NodeKeyComparer Instance = new();

        public bool Equals(NodeKey x, NodeKey y) => ReferenceEquals(x.Target, y.Target) && x.Kind == y.Kind;

        public int GetHashCode(NodeKey key) => RuntimeHelpers.GetHashCode(key.Target) * 31 + (int)key.Kind;
    }

    /// <summary>An object waiting to be written, with the key its id is kept under.</summary>
    private readonly struct Node
    {
        public Node(object? target, NrbfShape? shape, NodeKind kind, NodeKey key)
        {
            Target = target;
            Shape = shape;
            Kind = kind;
            Key = key;
        }

        public Node(object? target, NrbfShape? shape, NodeKind kind, NrbfType boxedType, long bits)
            : this(target, shape, kind, new NodeKey(boxedType, NodeKind.Boxed))
        {
            BoxedType = boxedType;
            Bits = bits;
        }

        public object? Target { get; }
        public NrbfShape? Shape { get; }
        public NodeKind Kind { get; }
        public NodeKey Key { get; }
        public NrbfType? BoxedType { get; }
        public long Bits { get; }
    }

    /// <summary>The member layout first written under a type name, reused by later records of that type.</summary>
    private readonly struct ClassMap(int id, string[] names, NrbfType[] types)
    {
        public int Id { get; } = id;

        // Records of one class hand in the same layout arrays, so the element comparison is mostly skipped.
        public bool SameLayout(string[] names2, NrbfType[] declared) =>
            (ReferenceEquals(names, names2) || names.AsSpan().SequenceEqual(names2))
            && (ReferenceEquals(types, declared) || types.AsSpan().SequenceEqual(declared));
    }

    private readonly record struct MemberTypeInfo(byte BinaryType, NrbfPrimitiveType Primitive, string? Name, int LibraryId);
}
