/*
 * Turns save bytes into NrbfObject, NrbfList, string or boxed primitive values in two stages: the
 * decoder builds a graph of records, then a GraphReader walks it against the expected NrbfType.
 * The public overloads all lead to the private Read, which runs both stages. During the walk lists
 * are read at once, while class instances are created empty, remembered by record and queued, and
 * ReadRoot fills them until the queue is empty. The remembered records, the queue and the slot
 * budget span the whole walk, so each read makes its own GraphReader. Where values travel along to
 * name the failing place in messages.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Text;

namespace Glimmet.Engine;

/// <summary>
/// Reads a save file into the value model of <see cref="NrbfWriter"/>, checking it against the expected shape.
/// The stream is parsed by <see cref="NrbfDecoder"/>; no type named in the stream is ever loaded or created.
/// Anything damaged, truncated or not of the expected shape fails with <see cref="SaveFormatException"/>, which
/// is the only exception a read throws for bad data.
/// </summary>
/// <remarks>
/// Type names must match exactly; of a library name only the simple name is compared (so a new version
/// string still reads old files), and system types are accepted from whichever core library the stream names.
/// </remarks>
public static class NrbfReader
{
    /// <summary>The most list slots a file may hold in all, which bounds the work for any input.</summary>
    public const int MaxListSlots = 1 << 22;

    /// <summary>Reads a root of type <paramref name="expected"/>: a class, a list, a string or a primitive.</summary>
    public static object Read(ReadOnlySpan<byte> data, NrbfType expected) => Read(data.ToArray(), expected);

    /// <summary>Reads a root of type <paramref name="expected"/> straight from <paramref name="data"/>, which is not copied.</summary>
    public static object Read(byte[] data, NrbfType expected)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Read(data, data.Length, expected);
    }

    /// <summary>
    /// The length is separate from the array because the stream overload passes a buffer that can
    /// be longer than its content; bytes past the length must never be looked at. Argument errors
    /// are thrown before either try block, so they keep their own exception types.
    /// </summary>
    private static object Read(byte[] data, int length, NrbfType expected)
    {
        ArgumentNullException.ThrowIfNull(expected);
        // ReadRoot relies on this check: its last switch arm takes every kind that is not a class,
        // list or string to be a primitive.
        if (expected.Kind is NrbfTypeKind.Enum or NrbfTypeKind.Nullable)
        {
            throw new ArgumentException("A save file's root is a class, a list, a string or a primitive.", nameof(expected));
        }

        if (length == 0)
        {
            throw new SaveFormatException("The save file is empty.");
        }

        if (!NrbfDecoder.StartsWithPayloadHeader(data.AsSpan(0, length)))
        {
            throw new SaveFormatException("The save file does not start with a binary object stream header.");
        }

        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(data, 0, length, writable: false);
            // The stream stays open because its position is compared with its length right after
            // decoding; a disposed MemoryStream would throw there.
            root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
            // Decoding stops at the end record, so leftover bytes show up only as a position short
            // of the length. With 120 bytes given and 100 consumed, the message reports 20 bytes.
            if (stream.Position != stream.Length)
            {
                throw new SaveFormatException($"The save file continues after its end record ({stream.Length - stream.Position} bytes).");
            }
        }
        catch (SaveFormatException)
        {
            // Rethrown as it is, so the trailing-bytes message above is not wrapped a second time
            // by the general handler below.
            throw;
        }
        catch (Exception e)
        {
            throw new SaveFormatException("The save file is damaged: " + e.Message, e);
        }

        try
        {
            // The walk needs its own guard, because library calls made during it, such as
            // materialising an array, can also throw on bad data.
            return new GraphReader().ReadRoot(root, expected);
        }
        catch (SaveFormatException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new SaveFormatException("The save file is damaged: " + e.Message, e);
        }
    }

    /// <summary>
    /// Reads from the stream's current position to its end and leaves the stream open for the
    /// caller. The expected type is only checked after the stream has been drained.
    /// </summary>
    public static object Read(Stream stream, NrbfType expected)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // A failure of the stream itself is not damage of the data: it comes out as it is.
        using var copy = new MemoryStream();
        stream.CopyTo(copy);

        // GetBuffer avoids a second copy but returns the whole internal buffer: 300 bytes of
        // content may sit in an array of 512, hence the explicit length. The cast cannot overflow,
        // since a MemoryStream holds no more than int.MaxValue bytes.
        return Read(copy.GetBuffer(), (int)copy.Length, expected);
    }

    private sealed class GraphReader
    {
        /// <summary>
        /// Names in the exact order CheckMembers demands. These arrays are static because
        /// _memberChecks recognises an expected list by its identity, so a new array per call would
        /// never hit the cache.
        /// </summary>
        private static readonly string[] ListMembers = ["_items", "_size", "_version"];
        private static readonly string[] EnumMembers = ["value__"];
        private static readonly string[] BoxMembers = ["m_value"];

        /// <summary>
        /// Maps each class or list record to the value made for it. Two references to one record
        /// therefore give the same object, and a cycle ends at the value already made.
        /// </summary>
        private readonly Dictionary<SerializationRecord, object> _done = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Keeps the materialised array for each array record, so several lists that point at one
        /// array record do not build it again.
        /// </summary>
        private readonly Dictionary<SerializationRecord, SerializationRecord?[]> _objectArrays = new(ReferenceEqualityComparer.Instance);
        private readonly Queue<(ClassRecord Record, NrbfObject Target, Where Where)> _pending = new();
        /// <summary>
        /// Slots left for this read. It goes down by each list's capacity and is never refilled.
        /// </summary>
        private long _slotBudget = MaxListSlots;

        // Records that share their class metadata share the decoder's type name and member-name objects, so the
        // checks of a shape against an expected type are done once per pair of objects.
        private readonly Dictionary<(object, object), bool> _typeChecks = new(PairComparer.Instance);
        private readonly HashSet<(object, object)> _memberChecks = new(PairComparer.Instance);

        /// <summary>
        /// The result may still have unset members when the switch returns it; it is complete only
        /// once the queue below has been emptied.
        /// </summary>
        public object ReadRoot(SerializationRecord root, NrbfType expected)
        {
            Where where = Where.Root(expected.TypeName);
            object result = expected.Kind switch
            {
                NrbfTypeKind.Class or NrbfTypeKind.List => ReadReference(root, expected, where)!,
                NrbfTypeKind.String => root is PrimitiveTypeRecord { Value: string text } ? text : throw Mismatch(where, expected, root),
                _ => ReadBoxedPrimitive(root, expected, where),
            };

            // Records met through references are filled here, breadth first, so deep or cyclic graphs need no recursion.
            while (_pending.TryDequeue(out var next))
            {
                Fill(next.Record, next.Target, next.Where);
            }

            return result;
        }

        /// <summary>
        /// Accepts a root primitive in two forms: a primitive record holding the exact CLR type, or
        /// a class record of the expected type whose single member is m_value.
        /// </summary>
        private object ReadBoxedPrimitive(SerializationRecord root, NrbfType expected, Where where)
        {
            if (root is PrimitiveTypeRecord primitive && primitive.Value?.GetType() == NrbfType.ClrTypeOf(expected.Primitive))
            {
                return primitive.Value;
            }

            if (root is ClassRecord record && IsType(record, expected))
            {
                CheckMembers(record, BoxMembers, where);
                return Primitive(record, "m_value", expected, where);
            }

            throw Mismatch(where, expected, root);
        }

        /// <summary>
        /// Returns null for a null reference, the known value for a record met before, and
        /// otherwise a new list or a new, still empty object. Recursion happens only for lists
        /// within lists, so its depth is bounded by the nesting of the expected type, not by the
        /// data.
        /// </summary>
        private object? ReadReference(SerializationRecord? record, NrbfType expected, Where where)
        {
            if (record is null)
            {
                return null;
            }

            if (_done.TryGetValue(record, out object? known))
            {
                // A known record skips the type check further down, so the value made earlier is
                // compared with what this reference expects. Without this, a record first read as
                // one class could be stored in a member of another.
                bool same = expected.Kind == NrbfTypeKind.Class
                    ? known is NrbfObject obj && obj.ClassInfo == expected.ClassInfo
                    : known is NrbfList list && list.ElementType.Equals(expected.Element);
                return same ? known : throw new SaveFormatException($"{where}: one record is used both as {Describe(known)} and as {expected.Describe()}.");
            }

            if (record is not ClassRecord classRecord || !IsType(classRecord, expected))
            {
                throw Mismatch(where, expected, record);
            }

            if (expected.Kind == NrbfTypeKind.List)
            {
                NrbfList list = ReadList(classRecord, expected, where);
                // Registering after reading is enough for lists. A list can reach itself only
                // through a class instance, whose members wait in the queue; a list placed
                // directly in itself fails the type check, as its element type differs from its
                // own.
                _done.Add(record, list);
                return list;
            }

            NrbfClassInfo info = expected.ClassInfo!;
            // Checked before the object is queued, so Fill can ask for each member by name knowing
            // that it exists.
            CheckMembers(classRecord, info.Layout.Names, where);
            var target = new NrbfObject(info);
            // Must come before the members are read: an object that refers back to itself then
            // finds this target instead of creating another.
            _done.Add(record, target);
            _pending.Enqueue((classRecord, target, where.Fixed()));
            return target;
        }

        /// <summary>
        /// Names and Types of the layout run in parallel, and the same index addresses the target's
        /// slot.
        /// </summary>
        private void Fill(ClassRecord record, NrbfObject target, Where where)
        {
            NrbfClassLayout layout = target.ClassInfo.Layout;
            for (int i = 0; i < layout.Names.Length; i++)
            {
                string name = layout.Names[i];
                target[i] = Member(record, name, layout.Types[i], where.Member(name));
            }
        }

        /// <summary>
        /// Class, list, string and nullable members may be null; a null primitive or enum is a
        /// mismatch.
        /// </summary>
        private object? Member(ClassRecord record, string name, NrbfType type, Where where) => type.Kind switch
        {
            NrbfTypeKind.Primitive => Primitive(record, name, type, where),
            NrbfTypeKind.Nullable => record.GetRawValue(name) is { } value ? Primitive(record, name, type, where) : null,
            NrbfTypeKind.String => record.GetRawValue(name) switch
            {
                null => null,
                string text => text,
                var other => throw Mismatch(where, type, other),
            },
            NrbfTypeKind.Enum => Enum(Record(record, name, type, where), type, where),
            _ => ReadReference(Record(record, name, type, where), type, where),
        };

        // The member's record, or null; an inline primitive or Where where a record is expected is a mismatch.
        private static SerializationRecord? Record(ClassRecord record, string name, NrbfType type, Where where) =>
            record.GetRawValue(name) switch
            {
                null => null,
                SerializationRecord value => value,
                var other => throw Mismatch(where, type, other),
            };

        /// <summary>
        /// The CLR type must match exactly and nothing is widened: an Int32 in the stream where
        /// Int64 is expected is a mismatch, as is null. Callers may therefore unbox the result
        /// directly.
        /// </summary>
        private static object Primitive(ClassRecord record, string name, NrbfType type, Where where)
        {
            object? value = record.GetRawValue(name);
            return value is not null && value.GetType() == NrbfType.ClrTypeOf(type.Primitive) ? value : throw Mismatch(where, type, value);
        }

        /// <summary>
        /// An enum is stored as a class record with the one member value__. The result is the boxed
        /// underlying primitive, not an enum value, and a null record is a mismatch.
        /// </summary>
        private object Enum(SerializationRecord? record, NrbfType type, Where where)
        {
            if (record is not ClassRecord classRecord || !IsType(classRecord, type))
            {
                throw Mismatch(where, type, record);
            }

            CheckMembers(classRecord, EnumMembers, where);
            return Primitive(classRecord, "value__", type, where);
        }

        /// <summary>
        /// Rebuilds a list from its three stored fields, keeping the capacity and version next to
        /// the elements. The place is fixed first, so that all elements share one parent Location.
        /// </summary>
        private NrbfList ReadList(ClassRecord record, NrbfType listType, Where where)
        {
            where = where.Fixed();
            CheckMembers(record, ListMembers, where);
            NrbfType element = listType.Element!;
            int size = (int)Primitive(record, "_size", NrbfType.Int32, where.Member("_size"));
            int version = (int)Primitive(record, "_version", NrbfType.Int32, where.Member("_version"));
            SerializationRecord? itemsRecord = record.GetSerializationRecord("_items");
            // A null _items also fails this pattern, so Lengths[0] below is read only from a real
            // one-dimensional array.
            if (itemsRecord is not ArrayRecord array || array.Rank != 1)
            {
                throw new SaveFormatException($"{where}._items: expected a one-dimensional array.");
            }

            int capacity = array.Lengths[0];
            // An array of 8 slots with a size of 5 is accepted and gives 5 items with capacity 8;
            // a size of 9 or -1 is refused before anything is allocated for it.
            if (size < 0 || size > capacity)
            {
                throw new SaveFormatException($"{where}: the element count {size} does not fit the array of {capacity}.");
            }

            // Charges the capacity rather than the size, because the whole array is materialised,
            // and does so before that happens. The limit is 4,194,304: after a list of 3,000,000
            // slots 1,194,304 remain, so a second one that large fails, while using up exactly the
            // limit passes.
            _slotBudget -= capacity;
            if (_slotBudget < 0)
            {
                throw new SaveFormatException($"{where}: the save file holds more than {MaxListSlots} list slots.");
            }

            var items = new object?[size];
            if (element.Kind is NrbfTypeKind.Primitive or NrbfTypeKind.String)
            {
                Array values = ValueArray(array, element) ?? throw new SaveFormatException($"{where}._items: expected an array of {element.Describe()}.");
                // Array.Copy boxes value types into the object array. Only the first size entries
                // are taken; the spare slots behind them are dropped.
                Array.Copy(values, items, size);
            }
            else
            {
                SerializationRecord?[] records = ObjectArray(array, where);
                // Slots past the size are not looked at, so their content is neither checked nor
                // turned into objects.
                for (int i = 0; i < size; i++)
                {
                    Where at = where.Element(i);
                    items[i] = element.Kind == NrbfTypeKind.Enum ? Enum(records[i], element, at) : ReadReference(records[i], element, at);
                }
            }

            return new NrbfList(element, items, capacity, version);
        }

        /// <summary>
        /// The returned array is cached and may be handed to several lists, so callers must only
        /// read it. Null entries are allowed here and judged later by the element's kind.
        /// </summary>
        private SerializationRecord?[] ObjectArray(ArrayRecord array, Where where)
        {
            if (array is not SZArrayRecord<SerializationRecord> records)
            {
                throw new SaveFormatException($"{where}._items: expected an array of records.");
            }

            if (!_objectArrays.TryGetValue(array, out SerializationRecord?[]? values))
            {
                values = records.GetArray(allowNulls: true);
                _objectArrays.Add(array, values);
            }

            return values;
        }

        /// <summary>
        /// Returns null when the array's element type is not the expected one, which the caller
        /// reports as a mismatch. The last arm takes every primitive not listed above it as ulong,
        /// so a new primitive type needs its own arm.
        /// </summary>
        private static Array? ValueArray(ArrayRecord array, NrbfType element) => element.Kind == NrbfTypeKind.String
            ? (array as SZArrayRecord<string?>)?.GetArray(allowNulls: true)
            : element.Primitive switch
            {
                NrbfPrimitiveType.Boolean => (array as SZArrayRecord<bool>)?.GetArray(),
                NrbfPrimitiveType.Byte => (array as SZArrayRecord<byte>)?.GetArray(),
                NrbfPrimitiveType.Char => (array as SZArrayRecord<char>)?.GetArray(),
                NrbfPrimitiveType.Double => (array as SZArrayRecord<double>)?.GetArray(),
                NrbfPrimitiveType.Int16 => (array as SZArrayRecord<short>)?.GetArray(),
                NrbfPrimitiveType.Int32 => (array as SZArrayRecord<int>)?.GetArray(),
                NrbfPrimitiveType.Int64 => (array as SZArrayRecord<long>)?.GetArray(),
                NrbfPrimitiveType.SByte => (array as SZArrayRecord<sbyte>)?.GetArray(),
                NrbfPrimitiveType.Single => (array as SZArrayRecord<float>)?.GetArray(),
                NrbfPrimitiveType.TimeSpan => (array as SZArrayRecord<TimeSpan>)?.GetArray(),
                NrbfPrimitiveType.DateTime => (array as SZArrayRecord<DateTime>)?.GetArray(),
                NrbfPrimitiveType.UInt16 => (array as SZArrayRecord<ushort>)?.GetArray(),
                NrbfPrimitiveType.UInt32 => (array as SZArrayRecord<uint>)?.GetArray(),
                _ => (array as SZArrayRecord<ulong>)?.GetArray(),
            };

        /// <summary>
        /// The names must agree in number, order and case, so the same members in another order are
        /// refused. Only successful checks are remembered, since a failed one ends the read.
        /// </summary>
        private void CheckMembers(ClassRecord record, string[] expected, Where where)
        {
            IEnumerable<string> found = record.MemberNames;
            if (_memberChecks.Contains((found, expected)))
            {
                return;
            }

            if (!found.SequenceEqual(expected, StringComparer.Ordinal))
            {
                throw new SaveFormatException(
                    $"{where}: expected the members [{string.Join(", ", expected)}] of {record.TypeName.FullName} but found [{string.Join(", ", record.MemberNames)}].");
            }

            _memberChecks.Add((found, expected));
        }

        /// <summary>
        /// Remembers both outcomes per pair of type name and expected type, so records sharing a
        /// type name cost one full comparison.
        /// </summary>
        private bool IsType(ClassRecord record, NrbfType expected)
        {
            TypeName actual = record.TypeName;
            if (!_typeChecks.TryGetValue((actual, expected), out bool same))
            {
                same = SameType(actual, expected.ParsedName);
                _typeChecks.Add((actual, expected), same);
            }

            return same;
        }

        private static bool SameType(TypeName actual, TypeName expected)
        {
            if (actual.IsConstructedGenericType != expected.IsConstructedGenericType)
            {
                return false;
            }

            if (actual.IsConstructedGenericType)
            {
                var actualArgs = actual.GetGenericArguments();
                var expectedArgs = expected.GetGenericArguments();
                if (actualArgs.Length != expectedArgs.Length || !SameType(actual.GetGenericTypeDefinition(), expected.GetGenericTypeDefinition()))
                {
                    return false;
                }

                for (int i = 0; i < actualArgs.Length; i++)
                {
                    if (!SameType(actualArgs[i], expectedArgs[i]))
                    {
                        return false;
                    }
                }

                return true;
            }

            // For a type expected in the core library the stream's assembly name is ignored; for
            // any other type the simple assembly names must be equal.
            return actual.FullName == expected.FullName
                && (expected.AssemblyName?.FullName == NrbfType.CoreLibrary || actual.AssemblyName?.Name == expected.AssemblyName?.Name);
        }

        /// <summary>
        /// Takes finished values as well as raw records, since messages mention both. For a plain
        /// value it gives only the type name, such as Int32, and not the value itself.
        /// </summary>
        private static string Describe(object? value) => value switch
        {
            null => "null",
            NrbfObject obj => "class " + obj.ClassInfo.TypeName,
            NrbfList list => "List<" + list.ElementType.Describe() + ">",
            ClassRecord record => record.TypeName.FullName,
            SerializationRecord record => record.RecordType.ToString(),
            _ => value.GetType().Name,
        };

        private static SaveFormatException Mismatch(Where where, NrbfType expected, object? found) =>
            new($"{where}: expected {expected.Describe()} ({expected.TypeName}) but found {Describe(found)}.");
    }

    /// <summary>
    /// Compares both halves of a pair by identity. Default tuple equality would call the items' own
    /// Equals, and the hash must come from identity too so that it agrees with this Equals.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((object, object) obj) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(obj.Item1), RuntimeHelpers.GetHashCode(obj.Item2));
    }

    /// <summary>
    /// Where in the graph a value is read, for messages: "Root.member[index].member". The text is only made
    /// when a message needs it; a member or element below a fixed place costs no allocation.
    /// </summary>
    private readonly struct Where
    {
        /// <summary>
        /// A place is the parent plus at most one further step: either a member name or an index of
        /// 0 or more. An absent step is null and -1.
        /// </summary>
        private readonly Location _parent;
        private readonly string? _member;
        private readonly int _index;

        /// <summary>
        /// Private, so that places are made only by the methods below, which never set both a
        /// member and an index.
        /// </summary>
        private Where(Location parent, string? member, int index)
        {
            _parent = parent;
            _member = member;
            _index = index;
        }

        public static Where Root(string name) => new(new Location(null, name, -1), null, -1);

        /// <summary>
        /// Fixing first turns a pending step into a Location, so no step is lost.
        /// Root("Save").Member("items").Element(3) makes a Location for Save and one for items,
        /// keeps 3 in the struct, and prints as Save.items[3].
        /// </summary>
        public Where Member(string name) => new(Fixed()._parent, name, -1);

        public Where Element(int index) => new(Fixed()._parent, null, index);

        /// <summary>The same place as one shared object, to keep in a queue or to go below.</summary>
        public Where Fixed() => _member is null && _index < 0 ? this : new(new Location(_parent, _member, _index), null, -1);

        public override string ToString() => Location.Describe(_parent, _member, _index);
    }

    /// <summary>
    /// An immutable link towards the root. Many places can share one chain, because steps are only
    /// ever added below it.
    /// </summary>
    private sealed class Location(Location? parent, string? member, int index)
    {
        public Location? Parent { get; } = parent;
        public string? Member { get; } = member;
        public int Index { get; } = index;

        // Built without recursion, since a chain is as long as the graph is deep.
        public static string Describe(Location last, string? member, int index)
        {
            // Collects the chain from the innermost place up to the root, then writes it in
            // reverse. For Save.items[3] the list is items, Save; the text starts with Save, gains
            // .items, and the final step adds [3].
            var parts = new List<Location>();
            for (Location? at = last; at is not null; at = at.Parent)
            {
                parts.Add(at);
            }

            // The last part is the root, whose name is written without a leading dot. The list is
            // never empty, since it starts from a non-null location.
            var text = new StringBuilder(parts[^1].Member);
            for (int i = parts.Count - 2; i >= 0; i--)
            {
                Append(text, parts[i].Member, parts[i].Index);
            }

            Append(text, member, index);
            return text.ToString();
        }

        /// <summary>
        /// Writes nothing when there is neither a member nor an index, which is the case for the
        /// open step of a fixed place.
        /// </summary>
        private static void Append(StringBuilder text, string? member, int index)
        {
            if (member is not null)
            {
                text.Append('.').Append(member);
            }
            else if (index >= 0)
            {
                text.Append('[').Append(index).Append(']');
            }
        }
    }
}
