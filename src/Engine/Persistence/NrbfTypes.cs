namespace Glimmet.Engine;

/// <summary>Primitive type codes of the binary object-graph format (the values are the codes in the stream).</summary>
public enum NrbfPrimitiveType : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}

/// <summary>What a member or list element holds.</summary>
public enum NrbfTypeKind
{
    /// <summary>A primitive value stored inline (bool, int, float, DateTime, ...).</summary>
    Primitive,

    /// <summary>A string or null.</summary>
    String,

    /// <summary>An enumeration value, held as its underlying integer.</summary>
    Enum,

    /// <summary>A reference to a class record (<see cref="NrbfObject"/>) or null.</summary>
    Class,

    /// <summary>A generic list of the system library (<see cref="NrbfList"/>) or null.</summary>
    List,

    /// <summary>A nullable primitive: null or the boxed primitive.</summary>
    Nullable,
}

/// <summary>
/// Describes the declared type of a member or list element. Values are held as follows: primitives and
/// enumerations as the boxed CLR value of the primitive (an enumeration as its underlying integer), strings
/// as <see cref="string"/>, classes as <see cref="NrbfObject"/>, lists as <see cref="NrbfList"/>.
/// </summary>
public sealed class NrbfType : IEquatable<NrbfType>
{
    /// <summary>The core library the standard formatter names for system types.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private NrbfType(NrbfTypeKind kind, NrbfPrimitiveType primitive, string? name, string? library, NrbfClassInfo? classInfo, NrbfType? element)
    {
        Kind = kind;
        Primitive = primitive;
        EnumTypeName = name;
        EnumLibrary = library;
        ClassInfo = classInfo;
        Element = element;
    }

    // One instance per primitive code (types are immutable); declared before the properties that use it.
    private static readonly NrbfType?[] Primitives = new NrbfType?[(int)NrbfPrimitiveType.UInt64 + 1];

    public static NrbfType Boolean { get; } = Of(NrbfPrimitiveType.Boolean);
    public static NrbfType Int32 { get; } = Of(NrbfPrimitiveType.Int32);
    public static NrbfType Int64 { get; } = Of(NrbfPrimitiveType.Int64);
    public static NrbfType Single { get; } = Of(NrbfPrimitiveType.Single);
    public static NrbfType Double { get; } = Of(NrbfPrimitiveType.Double);
    public static NrbfType DateTime { get; } = Of(NrbfPrimitiveType.DateTime);
    public static NrbfType String { get; } = new(NrbfTypeKind.String, 0, null, null, null, null);

    public NrbfTypeKind Kind { get; }

    /// <summary>The primitive of a primitive, the underlying primitive of an enumeration or nullable value.</summary>
    public NrbfPrimitiveType Primitive { get; }

    public string? EnumTypeName { get; }
    public string? EnumLibrary { get; }

    /// <summary>The declared class of a class member.</summary>
    public NrbfClassInfo? ClassInfo { get; }

    /// <summary>The element type of a list, the underlying type of a nullable value.</summary>
    public NrbfType? Element { get; }

    /// <summary>Whether values of this type are records with an identity (written once, referenced after).</summary>
    internal bool IsReference => Kind is NrbfTypeKind.Class or NrbfTypeKind.List;

    /// <summary>The full type name the format writes for this type.</summary>
    public string TypeName => _typeName ??= ComposeTypeName();

    // Names and derived types are computed once: every part of a type is fixed when it is made.
    private string? _typeName;
    private global::System.Reflection.Metadata.TypeName? _parsedName;
    private NrbfType? _listOf;
    private object? _zero;

    /// <summary>The assembly-qualified name, parsed once, for comparing with the names a stream holds.</summary>
    internal global::System.Reflection.Metadata.TypeName ParsedName => _parsedName ??= global::System.Reflection.Metadata.TypeName.Parse((TypeName + ", " + Library).AsSpan());

    /// <summary>The boxed zero of a primitive or enumeration (boxes are immutable, so one is shared).</summary>
    internal object Zero => _zero ??= Activator.CreateInstance(ClrTypeOf(Primitive))!;

    /// <summary>The name of an array of this type ("T[]").</summary>
    internal string ArrayTypeName => _arrayTypeName ??= TypeName + "[]";

    private string? _arrayTypeName;

    /// <summary>The declared members of a list record: the backing array, the count and the change counter.</summary>
    internal NrbfType[] ListMemberTypes => _listMemberTypes ??= [this, Int32, Int32];

    private NrbfType[]? _listMemberTypes;

    private string ComposeTypeName() => Kind switch
    {
        NrbfTypeKind.Primitive => "System." + Primitive,
        NrbfTypeKind.String => "System.String",
        NrbfTypeKind.Enum => EnumTypeName!,
        NrbfTypeKind.Class => ClassInfo!.TypeName,
        NrbfTypeKind.List => "System.Collections.Generic.List`1[[" + Element!.TypeName + ", " + Element.Library + "]]",
        _ => "System.Nullable`1[[" + Element!.TypeName + ", " + Element.Library + "]]",
    };

    /// <summary>The library that holds this type.</summary>
    public string Library => Kind switch
    {
        NrbfTypeKind.Enum => EnumLibrary!,
        NrbfTypeKind.Class => ClassInfo!.Library,
        _ => CoreLibrary,
    };

    public static NrbfType Of(NrbfPrimitiveType primitive)
    {
        if (!global::System.Enum.IsDefined(primitive))
        {
            throw new ArgumentOutOfRangeException(nameof(primitive), primitive, "Not a supported primitive type.");
        }

        return Primitives[(int)primitive] ??= new NrbfType(NrbfTypeKind.Primitive, primitive, null, null, null, null);
    }

    /// <summary>An enumeration type; its values are held as the underlying integer.</summary>
    public static NrbfType Enum(string typeName, string library, NrbfPrimitiveType underlying = NrbfPrimitiveType.Int32)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentException.ThrowIfNullOrEmpty(library);
        if (underlying is not (NrbfPrimitiveType.Byte or NrbfPrimitiveType.SByte or NrbfPrimitiveType.Int16 or NrbfPrimitiveType.UInt16
            or NrbfPrimitiveType.Int32 or NrbfPrimitiveType.UInt32 or NrbfPrimitiveType.Int64 or NrbfPrimitiveType.UInt64))
        {
            throw new ArgumentOutOfRangeException(nameof(underlying), underlying, "An enumeration's underlying type must be an integer type.");
        }

        return new NrbfType(NrbfTypeKind.Enum, underlying, typeName, library, null, null);
    }

    public static NrbfType Class(NrbfClassInfo classInfo)
    {
        ArgumentNullException.ThrowIfNull(classInfo);
        return new NrbfType(NrbfTypeKind.Class, 0, null, null, classInfo, null);
    }

    /// <summary><c>System.Collections.Generic.List`1</c> of primitives, strings, enumerations or classes.</summary>
    public static NrbfType ListOf(NrbfType element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.Kind is NrbfTypeKind.List or NrbfTypeKind.Nullable)
        {
            throw new ArgumentException("List elements must be primitives, strings, enumerations or classes.", nameof(element));
        }

        return element._listOf ??= new NrbfType(NrbfTypeKind.List, 0, null, null, null, element);
    }

    /// <summary><c>System.Nullable`1</c> of a primitive.</summary>
    public static NrbfType NullableOf(NrbfType underlying)
    {
        ArgumentNullException.ThrowIfNull(underlying);
        if (underlying.Kind != NrbfTypeKind.Primitive)
        {
            throw new ArgumentException("Only primitive values can be nullable.", nameof(underlying));
        }

        return new NrbfType(NrbfTypeKind.Nullable, underlying.Primitive, null, null, null, underlying);
    }

    /// <summary>The CLR type that holds a primitive of this code.</summary>
    public static Type ClrTypeOf(NrbfPrimitiveType primitive) => primitive switch
    {
        NrbfPrimitiveType.Boolean => typeof(bool),
        NrbfPrimitiveType.Byte => typeof(byte),
        NrbfPrimitiveType.Char => typeof(char),
        NrbfPrimitiveType.Double => typeof(double),
        NrbfPrimitiveType.Int16 => typeof(short),
        NrbfPrimitiveType.Int32 => typeof(int),
        NrbfPrimitiveType.Int64 => typeof(long),
        NrbfPrimitiveType.SByte => typeof(sbyte),
        NrbfPrimitiveType.Single => typeof(float),
        NrbfPrimitiveType.TimeSpan => typeof(TimeSpan),
        NrbfPrimitiveType.DateTime => typeof(global::System.DateTime),
        NrbfPrimitiveType.UInt16 => typeof(ushort),
        NrbfPrimitiveType.UInt32 => typeof(uint),
        NrbfPrimitiveType.UInt64 => typeof(ulong),
        _ => throw new ArgumentOutOfRangeException(nameof(primitive), primitive, "Not a supported primitive type."),
    };

    /// <summary>Throws <see cref="ArgumentException"/> when <paramref name="value"/> cannot be held by this type.</summary>
    public void CheckValue(object? value, string where)
    {
        if (!Accepts(value))
        {
            throw Refusal(value, where);
        }
    }

    /// <summary>Whether <paramref name="value"/> can be held by this type (see <see cref="CheckValue"/>).</summary>
    internal bool Accepts(object? value) => Kind switch
    {
            NrbfTypeKind.Primitive or NrbfTypeKind.Enum => value is not null && value.GetType() == ClrTypeOf(Primitive)
                && !(value is char c && char.IsSurrogate(c)),
            NrbfTypeKind.Nullable => value is null || value.GetType() == ClrTypeOf(Primitive),
            NrbfTypeKind.String => value is null or string,
            NrbfTypeKind.Class => value is null or NrbfObject,
            _ => value is null || (value is NrbfList list && list.ElementType.Equals(Element)),
    };

    internal ArgumentException Refusal(object? value, string where) =>
        new($"{where}: a value of type {value?.GetType().Name ?? "null"} cannot be held by {Describe()}.");

    /// <summary>A short description for messages.</summary>
    public string Describe() => Kind switch
    {
        NrbfTypeKind.Primitive => Primitive.ToString(),
        NrbfTypeKind.String => "String",
        NrbfTypeKind.Enum => "enum " + EnumTypeName,
        NrbfTypeKind.Class => "class " + ClassInfo!.TypeName,
        NrbfTypeKind.List => "List<" + Element!.Describe() + ">",
        _ => Element!.Describe() + "?",
    };

    public bool Equals(NrbfType? other) =>
        ReferenceEquals(this, other) || other is not null && Kind == other.Kind && Primitive == other.Primitive && TypeName == other.TypeName && Library == other.Library;

    public override bool Equals(object? obj) => Equals(obj as NrbfType);

    public override int GetHashCode() => HashCode.Combine(Kind, Primitive, TypeName);

    public override string ToString() => Describe();
}

/// <summary>One declared member of a class record.</summary>
public sealed record NrbfMember(string Name, NrbfType Type);

/// <summary>
/// The shape of one class record: its full type name (nested types joined with "+"), the library string that
/// holds it, and its members in declaration order. Members are added after construction so that classes can
/// refer to each other.
/// </summary>
public sealed class NrbfClassInfo
{
    private readonly List<NrbfMember> _members = [];
    private readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);

    public NrbfClassInfo(string typeName, string library)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentException.ThrowIfNullOrEmpty(library);
        TypeName = typeName;
        Library = library;
    }

    public string TypeName { get; }
    public string Library { get; }
    public IReadOnlyList<NrbfMember> Members => _members;

    /// <summary>Appends a member; returns this for chaining.</summary>
    public NrbfClassInfo Add(string name, NrbfType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!_indexByName.TryAdd(name, _members.Count))
        {
            throw new ArgumentException($"{TypeName} already has a member named {name}.", nameof(name));
        }

        _members.Add(new NrbfMember(name, type));
        _layout = null;
        return this;
    }

    private NrbfClassLayout? _layout;

    /// <summary>The members as arrays, made once after the last <see cref="Add"/>.</summary>
    internal NrbfClassLayout Layout => _layout ??= new NrbfClassLayout(_members);

    /// <summary>The index of the member named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name) => _indexByName.GetValueOrDefault(name, -1);

    public override string ToString() => TypeName;
}

/// <summary>The members of a class as flat arrays, for the writer and reader loops.</summary>
internal sealed class NrbfClassLayout
{
    public NrbfClassLayout(List<NrbfMember> members)
    {
        int count = members.Count;
        Names = new string[count];
        Types = new NrbfType[count];
        Defaults = new object?[count];
        for (int i = 0; i < count; i++)
        {
            NrbfType type = members[i].Type;
            Names[i] = members[i].Name;
            Types[i] = type;
            Defaults[i] = type.Kind is NrbfTypeKind.Primitive or NrbfTypeKind.Enum ? type.Zero : null;
        }
    }

    public string[] Names { get; }
    public NrbfType[] Types { get; }

    /// <summary>The value of each member in a new record: the shared boxed zero, or null.</summary>
    public object?[] Defaults { get; }
}
