/*
 * Checks the in-memory save model on its own: lists, class descriptions, objects and the roots the
 * writer accepts. The growth test runs beside a real List<int>, because capacity and version are
 * part of a list's state here and have to agree with the runtime's. The refusal tests show that a
 * bad value fails at the assignment instead of surfacing later in the writer. The tests share no
 * state, so they can run in any order.
 */
namespace Glimmet.Engine.Tests.Persistence;

public class NrbfModelTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 16)]
    [InlineData(33, 64)]
    public void AddGrowsCapacityAndVersionLikeTheRuntimeList(int adds, int capacity)
    {
        var runtime = new List<int>();
        // Five adds take the capacity from 0 to 4 to 8, and 33 end at 64. The version goes up by
        // one per add, so it equals the count here.
        NrbfList list = NrbfList.FromAdds(NrbfType.Int32, Enumerable.Range(0, adds).Select(i => (object?)i));
        for (int i = 0; i < adds; i++)
        {
            runtime.Add(i);
        }

        Assert.Equal(capacity, list.Capacity);
        Assert.Equal(runtime.Capacity, list.Capacity);
        Assert.Equal(adds, list.Version);
        Assert.Equal(adds, list.Count);
    }

    [Fact]
    public void ValuesOfTheWrongKindAreRefusedWhereTheyAreSet()
    {
        var info = new NrbfClassInfo("Rec", "Lib").Add("Count", NrbfType.Int32).Add("Kind", NrbfType.Enum("Kind", "Lib"))
            .Add("When", NrbfType.NullableOf(NrbfType.DateTime)).Add("Names", NrbfType.ListOf(NrbfType.String));
        var obj = new NrbfObject(info);
        Assert.Equal(0, obj["Count"]);
        Assert.Null(obj["When"]);

        // A long is refused although 1 would fit an int, and the message has to name both class
        // and member.
        Assert.Contains("Rec.Count", Assert.Throws<ArgumentException>(() => obj["Count"] = 1L).Message);
        Assert.Throws<ArgumentException>(() => obj["Count"] = null);
        Assert.Throws<ArgumentException>(() => obj["Kind"] = "A");
        Assert.Throws<ArgumentException>(() => obj["When"] = 3);
        Assert.Throws<ArgumentException>(() => obj["Names"] = new NrbfList(NrbfType.Int32));
        Assert.Throws<KeyNotFoundException>(() => obj["Missing"]);
        Assert.Throws<ArgumentException>(() => new NrbfList(NrbfType.String).Add(1));
        Assert.Throws<ArgumentException>(() => info.Add("Count", NrbfType.Int32));
        Assert.Throws<ArgumentException>(() => NrbfType.ListOf(NrbfType.ListOf(NrbfType.Int32)));
        Assert.Throws<ArgumentException>(() => NrbfType.NullableOf(NrbfType.String));
        // Two items cannot fit a capacity of 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NrbfList(NrbfType.Int32, [1, 2], capacity: 1, version: 2));

        obj["When"] = new DateTime(2024, 1, 1);
        obj["Names"] = NrbfList.FromAdds(NrbfType.String, ["a", null]);
        Assert.NotEmpty(NrbfWriter.Write(obj));
    }

    [Fact]
    public void WriterRefusesRootsItCannotWrite()
    {
        Assert.Throws<ArgumentNullException>(() => NrbfWriter.Write(null!));
        Assert.Throws<ArgumentException>(() => NrbfWriter.Write(new object()));
        Assert.Throws<ArgumentException>(() => NrbfWriter.Write(12.5m));
    }
}
