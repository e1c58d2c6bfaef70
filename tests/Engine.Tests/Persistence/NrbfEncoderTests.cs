/*
 * Checks the bytes NrbfEncoder writes directly from objects against the standard formatter and
 * against NrbfWriter, which writes from the value model. The encoder learns about an object
 * through a shape: a class shape fills in the member values in the order of its NrbfClassInfo, and
 * a list shape gives count and items. NodeShape does this by hand for the small Node tree,
 * ClrShapes by reflection for look-alike graphs. Further tests cover what stays behind in a reused
 * encoder: allocations, references to the graph and the state after a refused write.
 */
using System.Collections;
using System.Reflection;

namespace Glimmet.Engine.Tests.Persistence;

/// <summary>Live objects written through shapes, with one encoder reused from write to write.</summary>
public class NrbfEncoderTests
{
    [Fact]
    public void OneEncoderWritesEveryOracleGraphStraightFromTheObjectsAsTheFormatterDoes()
    {
        var encoder = new NrbfEncoder();
        var shapes = new ClrShapes();
        // Twice over, so that what one write leaves in the encoder's tables is seen not to reach the next.
        string[] names = [.. NrbfOracleTests.Names, .. NrbfOracleTests.Names];
        foreach (string name in names)
        {
            object graph = NrbfOracleTests.Make(name);
            // A bare string or int has no shape and goes through its own entry point; other graphs
            // use the shape of their runtime type. ToArray copies the result before the encoder is
            // used again.
            byte[] ours = graph switch
            {
                string text => encoder.Write(text).ToArray(),
                int number => encoder.WritePrimitive(NrbfPrimitiveType.Int32, NrbfValue.Of(number)).ToArray(),
                _ => encoder.Write(graph, shapes.Of(graph.GetType())).ToArray(),
            };
            // Passing the name as the message tells which graph differs.
            Assert.True(Convert.ToHexString(NrbfOracleTests.FormatterBytes(graph)) == Convert.ToHexString(ours), name);
        }
    }

    [Fact]
    public void WritingTheSameGraphAgainAllocatesNothing()
    {
        var shape = new NodeShape(NodeInfo());
        // The sizes decide about the date: nodes 2 and 4 have one, 1 and 3 have null, so both
        // cases are written. One name has a character outside ASCII.
        var root = new Node("root", 1, [new Node("ä-child", 2, []), new Node("child", 3, [new Node("grandchild", 4, [])])]);
        var encoder = new NrbfEncoder();
        // This first write also lets the encoder's buffers and tables grow, so the measured writes
        // can reuse them.
        byte[] first = encoder.Write(root, shape).ToArray();

        Assert.Equal(0, Allocations.Least(() => encoder.Write(root, shape)));
        Assert.Equal(first, encoder.Write(root, shape).ToArray());
        // The same graph through the value model gives the same bytes.
        Assert.Equal(first, NrbfWriter.Write(shape.Model(root)));
    }

    [Fact]
    public void AWrittenGraphIsNotKeptAliveByTheEncoder()
    {
        var shape = new NodeShape(NodeInfo());
        var encoder = new NrbfEncoder();
        WeakReference written = WriteOnce(encoder, shape);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(written.IsAlive);
        // Only the graph is let go; the bytes written from it can still be read.
        Assert.NotEmpty(encoder.Written.ToArray());
    }

    /// <summary>
    /// The graph is created in a method that must not be inlined. Otherwise a leftover local in the
    /// calling test could keep the root alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WriteOnce(NrbfEncoder encoder, NrbfClassShape shape)
    {
        var root = new Node("root", 1, [new Node("child", 2, [])]);
        encoder.Write(root, shape);
        return new WeakReference(root);
    }

    [Fact]
    public void ValuesThatDoNotFitTheDeclaredMemberAreRefused()
    {
        var info = new NrbfClassInfo("Node", "Lib").Add("Name", NrbfType.String).Add("Size", NrbfType.Int32)
            .Add("When", NrbfType.NullableOf(NrbfType.DateTime)).Add("Children", NrbfType.ListOf(NrbfType.String));
        var encoder = new NrbfEncoder();
        // FixedShape gives Name a fitting string, so Size is the first member to fail: an Int32
        // that is not nullable gets null. The message has to name class and member.
        Assert.Contains("Node.Size", Assert.Throws<ArgumentException>(() => encoder.Write(new object(), new FixedShape(info, NrbfValue.Null))).Message);
        Assert.Throws<ArgumentException>(() => encoder.Write(new object(), new FixedShape(info, NrbfValue.Of("text"))));
        // The text "3" is not parsed into a number.
        Assert.Throws<ArgumentException>(() => encoder.WritePrimitive(NrbfPrimitiveType.Int32, NrbfValue.Of("3")));
        // The encoder is whole again after a refused write.
        Assert.Equal(NrbfWriter.Write(5), encoder.WritePrimitive(NrbfPrimitiveType.Int32, NrbfValue.Of(5)).ToArray());
    }

    private sealed record Node(string Name, int Size, List<Node> Children);

    private static NrbfClassInfo NodeInfo()
    {
        var info = new NrbfClassInfo("Node", "Lib, Version=1.0.0.0").Add("Name", NrbfType.String).Add("Size", NrbfType.Int32)
            .Add("When", NrbfType.NullableOf(NrbfType.DateTime));
        // Children can only be added now, since its element type is the very class being
        // described. Add changes info in place, so the element type sees this member as well.
        return info.Add("Children", NrbfType.ListOf(NrbfType.Class(info)));
    }

    private sealed class NodeShape : NrbfClassShape
    {
        private readonly NrbfClassInfo _info;
        private readonly Children _children;

        public NodeShape(NrbfClassInfo info)
        {
            _info = info;
            // The two shapes refer to each other: a node hands its list to _children, which hands
            // each item back to the node shape. One pair thus serves a tree of any depth.
            _children = new Children(this, NrbfType.Class(info));
        }

        public override NrbfClassInfo ClassOf(object target) => _info;

        /// <summary>
        /// The positions must follow the order in which NodeInfo adds the members: Name, Size,
        /// When, Children.
        /// </summary>
        public override void GetMembers(object target, Span<NrbfValue> members)
        {
            var node = (Node)target;
            members[0] = NrbfValue.Of(node.Name);
            members[1] = NrbfValue.Of(node.Size);
            // The size doubles as the day of January, so an even size has to lie between 2 and 30;
            // 0 would make the constructor throw. Model repeats this rule, and the two must stay
            // alike for the bytes to match.
            members[2] = NrbfValue.Of(node.Size % 2 == 0 ? new DateTime(2024, 1, node.Size, 0, 0, 0, DateTimeKind.Local) : (DateTime?)null);
            members[3] = NrbfValue.Of(node.Children, _children);
        }

        public NrbfObject Model(Node node) => new NrbfObject(_info).With("Name", node.Name).With("Size", node.Size)
            .With("When", node.Size % 2 == 0 ? new DateTime(2024, 1, node.Size, 0, 0, 0, DateTimeKind.Local) : null)
            .With("Children", NrbfList.FromAdds(NrbfType.Class(_info), node.Children.Select(c => (object?)Model(c))));

        /// <summary>
        /// Capacity and Version are left to the base class. The comparison with Model expects them
        /// to agree with what NrbfList.FromAdds gives.
        /// </summary>
        private sealed class Children(NodeShape nodes, NrbfType element) : NrbfListShape(element)
        {
            public override int Count(object list) => ((List<Node>)list).Count;

            public override NrbfValue Item(object list, int index) => NrbfValue.Of(((List<Node>)list)[index], nodes);
        }
    }

    /// <summary>Every member gets the same value.</summary>
    private sealed class FixedShape(NrbfClassInfo info, NrbfValue value) : NrbfClassShape
    {
        public override NrbfClassInfo ClassOf(object target) => info;

        public override void GetMembers(object target, Span<NrbfValue> members)
        {
            // The first member is always valid, so that the value under test meets the members
            // after it.
            members[0] = NrbfValue.Of("name");
            for (int i = 1; i < members.Length; i++) members[i] = value;
        }
    }

    /// <summary>Shapes that read look-alike objects by reflection, lists with their own capacity and change counter.</summary>
    private sealed class ClrShapes
    {
        /// <summary>
        /// Serves only to describe types here; no object is converted to the model.
        /// </summary>
        private readonly ClrToModel _types = new();
        private readonly Dictionary<Type, NrbfShape> _shapes = [];

        public NrbfShape Of(Type type)
        {
            if (_shapes.TryGetValue(type, out NrbfShape? shape)) return shape;
            NrbfType described = _types.TypeOf(type);
            // Building a shape asks for no other shape. Those of the members are looked up in
            // ValueOf when a value turns up, so types that refer to each other cause no endless
            // recursion, and caching after construction is enough.
            shape = described.Kind == NrbfTypeKind.List ? new ClrList(this, described.Element!, type.GetGenericArguments()[0]) : new ClrClass(this, _types.ClassOf(type), type);
            _shapes.Add(type, shape);
            return shape;
        }

        public NrbfValue ValueOf(object? value, Type declared)
        {
            if (value is null) return NrbfValue.Null;
            if (value is string text) return NrbfValue.Of(text);
            Type type = value.GetType();
            if (type.IsEnum) return NrbfValue.FromBoxed(System.Convert.ChangeType(value, Enum.GetUnderlyingType(type)));
            // DateTime and TimeSpan are not primitive to the CLR, so they are named here;
            // otherwise they would be taken for classes and get a shape.
            if (type.IsPrimitive || value is DateTime or TimeSpan) return NrbfValue.FromBoxed(value);
            return NrbfValue.Of(value, Of(type));
        }

        private sealed class ClrClass(ClrShapes shapes, NrbfClassInfo info, Type type) : NrbfClassShape
        {
            /// <summary>
            /// Looked up once per shape and kept in the order of info.Members, so that index i
            /// means the same member here and in the span.
            /// </summary>
            private readonly FieldInfo[] _fields = info.Members
                .Select(m => type.GetField(m.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!).ToArray();

            public override NrbfClassInfo ClassOf(object target) => info;

            public override void GetMembers(object target, Span<NrbfValue> members)
            {
                for (int i = 0; i < members.Length; i++) members[i] = shapes.ValueOf(_fields[i].GetValue(target), _fields[i].FieldType);
            }
        }

        private sealed class ClrList(ClrShapes shapes, NrbfType element, Type elementType) : NrbfListShape(element)
        {
            public override int Count(object list) => ((IList)list).Count;

            public override NrbfValue Item(object list, int index) => shapes.ValueOf(((IList)list)[index], elementType);

            /// <summary>
            /// The formatter writes a list's whole inner array and its change counter, so the real
            /// capacity and version are needed for equal bytes: five items added singly mean 8 and
            /// 5.
            /// </summary>
            public override int Capacity(object list) => ((Array)LookAlikes.Get(list, "_items")!).Length;

            public override int Version(object list) => (int)LookAlikes.Get(list, "_version")!;
        }
    }
}
