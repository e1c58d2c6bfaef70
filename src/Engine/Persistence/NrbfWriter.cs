namespace Glimmet.Engine;

/// <summary>
/// Writes a value graph (<see cref="NrbfObject"/>, <see cref="NrbfList"/>) in the binary object-graph format byte
/// for byte as the standard binary formatter writes the equivalent CLR graph (see <see cref="NrbfEncoder"/>).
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
    public static byte[] Write(object root) => Encode(root).ToArray();

    public static void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(Encode(root));
    }

    private static ReadOnlySpan<byte> Encode(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var encoder = new NrbfEncoder();
        switch (root)
        {
            case NrbfObject obj:
                return encoder.Write(obj, ModelObject.Instance);
            case NrbfList list:
                return encoder.Write(list, ModelList.Of(list.ElementType));
            case string text:
                return encoder.Write(text);
        }

        Type type = root.GetType();
        foreach (NrbfPrimitiveType primitive in Enum.GetValues<NrbfPrimitiveType>())
        {
            if (NrbfType.ClrTypeOf(primitive) == type)
            {
                return encoder.WritePrimitive(primitive, NrbfValue.FromBoxed(root));
            }
        }

        throw new ArgumentException($"A value of type {type.Name} cannot be the root of a save file.", nameof(root));
    }

    /// <summary>A member or element of the value model as the encoder takes it.</summary>
    private static NrbfValue ValueOf(object? value) => value switch
    {
        NrbfObject obj => NrbfValue.Of(obj, ModelObject.Instance),
        NrbfList list => NrbfValue.Of(list, ModelList.Of(list.ElementType)),
        string text => NrbfValue.Of(text),
        _ => NrbfValue.FromBoxed(value),
    };

    private sealed class ModelObject : NrbfClassShape
    {
        public static readonly ModelObject Instance = new();

        public override NrbfClassInfo ClassOf(object target) => ((NrbfObject)target).ClassInfo;

        public override void GetMembers(object target, Span<NrbfValue> members)
        {
            var obj = (NrbfObject)target;
            for (int i = 0; i < members.Length; i++)
            {
                members[i] = ValueOf(obj[i]);
            }
        }
    }

    /// <summary>A model list as it stands: its own backing-array capacity and change counter.</summary>
    private sealed class ModelList(NrbfType elementType) : NrbfListShape(elementType)
    {
        public static ModelList Of(NrbfType elementType) => new(elementType);

        public override int Count(object list) => ((NrbfList)list).Count;

        public override NrbfValue Item(object list, int index) => ValueOf(((NrbfList)list)[index]);

        public override int Capacity(object list) => ((NrbfList)list).Capacity;

        public override int Version(object list) => ((NrbfList)list).Version;
    }
}
