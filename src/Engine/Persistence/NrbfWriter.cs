using System.Runtime.CompilerServices;
using System.Text;

namespace Glimmet.Engine;

/// <summary>
/// Writes a value graph in the binary object-graph format byte for byte as the standard binary formatter writes
/// the equivalent CLR graph: the same records, the same object and library ids, the same order (objects met
/// through references are queued and written after the current one, first in first out).
/// </summary>
/// <remarks>
/// The root is an <see cref="NrbfObject"/>, an <see cref="NrbfList"/>, a string, or a boxed primitive (written
/// as the system type's record with its one member <c>m_value</c>). Records and lists are shared by reference:
/// an object met twice is written once and referenced after. Strings are shared by reference too, as the
/// formatter does: the same string instance is written once; equal strings that are distinct instances are
/// written each time.
/// </remarks>
public static class NrbfWriter
{
    public static byte[] Write(object root)
    {
        using var stream = new MemoryStream();
        Write(stream, root);
        return stream.ToArray();
    }

    public static void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        CheckRoot(root);
        using var output = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        new GraphWriter(output).WriteGraph(root);
        output.Flush();
    }

    private static void CheckRoot(object root)
    {
        if (root is NrbfObject or NrbfList or string)
        {
            return;
        }

        Type type = root.GetType();
        foreach (NrbfPrimitiveType primitive in Enum.GetValues<NrbfPrimitiveType>())
        {
            if (NrbfType.ClrTypeOf(primitive) == type)
            {
                return;
            }
        }

        throw new ArgumentException($"A value of type {type.Name} cannot be the root of a save file.", nameof(root));
    }

    /// <summary>Stands for the backing array of a list, which has its own record and id.</summary>
    private sealed class ListArray(NrbfList list)
    {
        public NrbfList List { get; } = list;
    }

    /// <summary>The member layout first written under a type name, reused by later records of that type.</summary>
    private sealed record ClassMap(int Id, string[] Names, NrbfType[] Types);

    private readonly record struct MemberTypeInfo(byte BinaryType, NrbfPrimitiveType Primitive, string? Name, int LibraryId);

    private sealed class GraphWriter(BinaryWriter output)
    {
        private static readonly string[] ListMemberNames = ["_items", "_size", "_version"];
        private static readonly string[] BoxMemberNames = ["m_value"];
        private static readonly string[] EnumMemberNames = ["value__"];
        private static readonly NrbfType[]?[] EnumDeclared = new NrbfType[]?[(int)NrbfPrimitiveType.UInt64 + 1];

        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ClassMap> _maps = new(StringComparer.Ordinal);
        private readonly Dictionary<NrbfList, ListArray> _arrays = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<NrbfType, ListArray> _emptyArrays = new();
        private readonly Queue<object> _queue = new();
        private int _currentId = 1;
        private object? _previousObject;
        private int _previousId;
        private int _pendingNulls;
        private MemberTypeInfo[] _scratch = new MemberTypeInfo[16];
        private string? _lastLibrary;
        private int _lastLibraryId;

        public void WriteGraph(object root)
        {
            output.Write(NrbfCodes.SerializedStreamHeader);
            output.Write(1); // root id
            output.Write(-1); // header id
            output.Write(1); // major version
            output.Write(0); // minor version

            Schedule(root);
            while (_queue.Count > 0)
            {
                object next = _queue.Dequeue();
                int id = _ids[next];
                switch (next)
                {
                    case NrbfObject obj:
                        WriteObject(obj, id);
                        break;
                    case NrbfList list:
                        WriteList(list, id);
                        break;
                    case ListArray array:
                        WriteArray(array.List, id);
                        break;
                    case string text:
                        WriteStringRecord(id, text);
                        break;
                    default:
                        WriteBoxedPrimitive(next, id);
                        break;
                }
            }

            output.Write(NrbfCodes.MessageEnd);
        }

        // Ids come from one counter that every lookup advances, found or not (except a repeat of the
        // previous lookup); value types get a fresh negative id and are never shared.
        private int GetId(object value, bool valueType, out bool isNew)
        {
            isNew = false;
            if (ReferenceEquals(value, _previousObject))
            {
                return _previousId;
            }

            if (valueType)
            {
                return -_currentId++;
            }

            int candidate = _currentId++;
            if (!_ids.TryGetValue(value, out int id))
            {
                id = candidate;
                _ids.Add(value, id);
                isNew = true;
            }

            _previousObject = value;
            _previousId = id;
            return id;
        }

        private int Schedule(object value)
        {
            int id = GetId(value, valueType: false, out bool isNew);
            if (isNew)
            {
                _queue.Enqueue(value);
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
                id = GetId(new object(), valueType: false, out _);
                _libraries.Add(library, id);
                output.Write(NrbfCodes.BinaryLibrary);
                output.Write(id);
                output.Write(library);
            }

            return id;
        }

        private object ArrayOf(NrbfList list)
        {
            if (list.Capacity == 0)
            {
                // Every empty list of one element type shares the runtime's single empty array.
                if (!_emptyArrays.TryGetValue(list.ElementType, out ListArray? empty))
                {
                    empty = new ListArray(list);
                    _emptyArrays.Add(list.ElementType, empty);
                }

                return empty;
            }

            if (!_arrays.TryGetValue(list, out ListArray? array))
            {
                array = new ListArray(list);
                _arrays.Add(list, array);
            }

            return array;
        }

        private void WriteObject(NrbfObject obj, int id)
        {
            NrbfClassInfo info = obj.ClassInfo;
            int libraryId = LibraryId(info.Library);
            NrbfClassLayout layout = info.Layout;
            NrbfType[] declared = layout.Types;
            int count = declared.Length;
            Span<MemberTypeInfo> types = Scratch(count);
            for (int i = 0; i < count; i++)
            {
                types[i] = MemberTypeOf(declared[i], obj[i]);
            }

            WriteClassHeader(id, info.TypeName, libraryId, layout.Names, declared, types);
            for (int i = 0; i < count; i++)
            {
                WriteMemberValue(declared[i], obj[i]);
            }
        }

        // Member type infos live only while one class header is written, so one buffer serves every record.
        private Span<MemberTypeInfo> Scratch(int count)
        {
            if (_scratch.Length < count)
            {
                _scratch = new MemberTypeInfo[Math.Max(count, 2 * _scratch.Length)];
            }

            return _scratch.AsSpan(0, count);
        }

        private MemberTypeInfo MemberTypeOf(NrbfType type, object? value)
        {
            switch (type.Kind)
            {
                case NrbfTypeKind.Primitive:
                    return new MemberTypeInfo(NrbfCodes.TypePrimitive, type.Primitive, null, 0);
                case NrbfTypeKind.String:
                    return new MemberTypeInfo(NrbfCodes.TypeString, 0, null, 0);
                case NrbfTypeKind.Enum:
                    return ClassTypeInfo(type.TypeName, type.Library);
                case NrbfTypeKind.Class:
                    // The formatter names the type of the value held, or the declared type when it is null.
                    NrbfClassInfo actual = (value as NrbfObject)?.ClassInfo ?? type.ClassInfo!;
                    return ClassTypeInfo(actual.TypeName, actual.Library);
                case NrbfTypeKind.List:
                    return new MemberTypeInfo(NrbfCodes.TypeSystemClass, 0, type.TypeName, 0);
                default:
                    // A nullable value that is present is boxed as the bare primitive.
                    return new MemberTypeInfo(NrbfCodes.TypeSystemClass, 0, value is null ? type.TypeName : type.Element!.TypeName, 0);
            }
        }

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
            if (_maps.TryGetValue(typeName, out ClassMap? map) && SameLayout(map, names, declared))
            {
                output.Write(NrbfCodes.ClassWithId);
                output.Write(id);
                output.Write(map.Id);
                return;
            }

            output.Write(libraryId == 0 ? NrbfCodes.SystemClassWithMembersAndTypes : NrbfCodes.ClassWithMembersAndTypes);
            output.Write(id);
            output.Write(typeName);
            output.Write(names.Length);
            foreach (string name in names)
            {
                output.Write(name);
            }

            foreach (MemberTypeInfo type in types)
            {
                output.Write(type.BinaryType);
            }

            foreach (MemberTypeInfo type in types)
            {
                WriteAdditionalTypeInfo(type);
            }

            if (libraryId != 0)
            {
                output.Write(libraryId);
            }

            _maps.TryAdd(typeName, new ClassMap(id, names, declared));
        }

        // Records of one class hand in the same layout arrays, so the element comparison is mostly skipped.
        private static bool SameLayout(ClassMap map, string[] names, NrbfType[] declared) =>
            (ReferenceEquals(map.Names, names) || map.Names.AsSpan().SequenceEqual(names))
            && (ReferenceEquals(map.Types, declared) || map.Types.AsSpan().SequenceEqual(declared));

        private void WriteAdditionalTypeInfo(MemberTypeInfo type)
        {
            switch (type.BinaryType)
            {
                case NrbfCodes.TypePrimitive:
                case NrbfCodes.TypePrimitiveArray:
                    output.Write((byte)type.Primitive);
                    break;
                case NrbfCodes.TypeSystemClass:
                    output.Write(type.Name!);
                    break;
                case NrbfCodes.TypeClass:
                    output.Write(type.Name!);
                    output.Write(type.LibraryId);
                    break;
            }
        }

        private void WriteMemberValue(NrbfType type, object? value)
        {
            switch (type.Kind)
            {
                case NrbfTypeKind.Primitive:
                    WritePrimitive(type.Primitive, value!);
                    break;
                case NrbfTypeKind.Enum:
                    WriteEnum(type, value!);
                    break;
                case NrbfTypeKind.Nullable when value is not null:
                    output.Write(NrbfCodes.MemberPrimitiveTyped);
                    output.Write((byte)type.Primitive);
                    WritePrimitive(type.Primitive, value);
                    break;
                case NrbfTypeKind.String when value is string text:
                    WriteString(text);
                    break;
                case NrbfTypeKind.Class or NrbfTypeKind.List when value is not null:
                    output.Write(NrbfCodes.MemberReference);
                    output.Write(Schedule(value));
                    break;
                default:
                    output.Write(NrbfCodes.ObjectNull);
                    break;
            }
        }

        // An enumeration value is a nested record of the enumeration type with the one member value__.
        private void WriteEnum(NrbfType type, object value)
        {
            int id = GetId(value, valueType: true, out _);
            Span<MemberTypeInfo> types = Scratch(1);
            types[0] = new(NrbfCodes.TypePrimitive, type.Primitive, null, 0);
            WriteClassHeader(id, type.TypeName, LibraryId(type.Library), EnumMemberNames, OneMember(type.Primitive), types);
            WritePrimitive(type.Primitive, value);
        }

        // The declared member list of an enumeration record, one per primitive (never changed once made).
        private static NrbfType[] OneMember(NrbfPrimitiveType primitive) =>
            EnumDeclared[(int)primitive] ??= [NrbfType.Of(primitive)];

        private void WriteString(string text)
        {
            int id = GetId(text, valueType: false, out bool isNew);
            if (isNew)
            {
                WriteStringRecord(id, text);
            }
            else
            {
                output.Write(NrbfCodes.MemberReference);
                output.Write(id);
            }
        }

        private void WriteStringRecord(int id, string text)
        {
            output.Write(NrbfCodes.BinaryObjectString);
            output.Write(id);
            output.Write(text);
        }

        private void WriteBoxedPrimitive(object value, int id)
        {
            NrbfPrimitiveType primitive = Enum.GetValues<NrbfPrimitiveType>().First(p => NrbfType.ClrTypeOf(p) == value.GetType());
            NrbfType type = NrbfType.Of(primitive);
            WriteClassHeader(id, type.TypeName, 0, BoxMemberNames, [type], [new(NrbfCodes.TypePrimitive, primitive, null, 0)]);
            WritePrimitive(primitive, value);
        }

        private void WriteList(NrbfList list, int id)
        {
            NrbfType listType = NrbfType.ListOf(list.ElementType);
            Span<MemberTypeInfo> types = Scratch(3);
            types[0] = ArrayTypeInfo(list.ElementType);
            types[1] = new(NrbfCodes.TypePrimitive, NrbfPrimitiveType.Int32, null, 0);
            types[2] = types[1];
            WriteClassHeader(id, listType.TypeName, 0, ListMemberNames, [listType, NrbfType.Int32, NrbfType.Int32], types);
            output.Write(NrbfCodes.MemberReference);
            output.Write(Schedule(ArrayOf(list)));
            output.Write(list.Count);
            output.Write(list.Version);
        }

        private void WriteArray(NrbfList list, int id)
        {
            NrbfType element = list.ElementType;
            int length = list.Capacity;
            switch (element.Kind)
            {
                case NrbfTypeKind.Primitive:
                    output.Write(NrbfCodes.ArraySinglePrimitive);
                    output.Write(id);
                    output.Write(length);
                    output.Write((byte)element.Primitive);
                    object blank = element.Zero;
                    for (int i = 0; i < length; i++)
                    {
                        WritePrimitive(element.Primitive, i < list.Count ? list[i]! : blank);
                    }

                    return;
                case NrbfTypeKind.String:
                    output.Write(NrbfCodes.ArraySingleString);
                    output.Write(id);
                    output.Write(length);
                    break;
                default:
                    MemberTypeInfo type = ClassTypeInfo(element.TypeName, element.Library);
                    output.Write(NrbfCodes.BinaryArray);
                    output.Write(id);
                    output.Write(NrbfCodes.ArrayKindSingle);
                    output.Write(1); // rank
                    output.Write(length);
                    output.Write(type.BinaryType);
                    WriteAdditionalTypeInfo(type);
                    break;
            }

            object? zero = element.Kind == NrbfTypeKind.Enum ? element.Zero : null;
            for (int i = 0; i < length; i++)
            {
                object? item = i < list.Count ? list[i] : null;
                if (element.Kind == NrbfTypeKind.Enum)
                {
                    // Enumeration slots are never null: unused slots hold the zero value.
                    WriteEnum(element, item ?? zero!);
                    continue;
                }

                if (item is null)
                {
                    _pendingNulls++;
                    continue;
                }

                FlushNulls();
                if (item is string text)
                {
                    WriteString(text);
                }
                else
                {
                    output.Write(NrbfCodes.MemberReference);
                    output.Write(Schedule(item));
                }
            }

            FlushNulls();
        }

        private void FlushNulls()
        {
            if (_pendingNulls == 1)
            {
                output.Write(NrbfCodes.ObjectNull);
            }
            else if (_pendingNulls > 1 && _pendingNulls < 256)
            {
                output.Write(NrbfCodes.ObjectNullMultiple256);
                output.Write((byte)_pendingNulls);
            }
            else if (_pendingNulls >= 256)
            {
                output.Write(NrbfCodes.ObjectNullMultiple);
                output.Write(_pendingNulls);
            }

            _pendingNulls = 0;
        }

        private void WritePrimitive(NrbfPrimitiveType primitive, object value)
        {
            switch (primitive)
            {
                case NrbfPrimitiveType.Boolean: output.Write((bool)value); break;
                case NrbfPrimitiveType.Byte: output.Write((byte)value); break;
                case NrbfPrimitiveType.Char: output.Write((char)value); break;
                case NrbfPrimitiveType.Double: output.Write((double)value); break;
                case NrbfPrimitiveType.Int16: output.Write((short)value); break;
                case NrbfPrimitiveType.Int32: output.Write((int)value); break;
                case NrbfPrimitiveType.Int64: output.Write((long)value); break;
                case NrbfPrimitiveType.SByte: output.Write((sbyte)value); break;
                case NrbfPrimitiveType.Single: output.Write((float)value); break;
                case NrbfPrimitiveType.TimeSpan: output.Write(((TimeSpan)value).Ticks); break;
                case NrbfPrimitiveType.DateTime:
                    // The raw 64 bits: ticks plus the kind bits (including the ambiguous-daylight-time flag).
                    DateTime dateTime = (DateTime)value;
                    output.Write(Unsafe.As<DateTime, ulong>(ref dateTime));
                    break;
                case NrbfPrimitiveType.UInt16: output.Write((ushort)value); break;
                case NrbfPrimitiveType.UInt32: output.Write((uint)value); break;
                default: output.Write((ulong)value); break;
            }
        }
    }
}
