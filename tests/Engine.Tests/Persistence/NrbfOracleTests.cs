/*
 * Uses the runtime's BinaryFormatter as the oracle for the writer and reader. A named factory
 * builds a graph of look-alike objects, the formatter turns it into the expected bytes, and
 * ClrToModel turns the same graph into the model that NrbfWriter writes. The bytes must be
 * identical, must load in the formatter, and must survive a trip through NrbfReader. The larger
 * graphs sit in a helper class because the reader tests build their damaged and mismatched files
 * from them.
 */
using System.Runtime.Serialization.Formatters.Binary;
using static Glimmet.Engine.Tests.Persistence.LookAlikes;

namespace Glimmet.Engine.Tests.Persistence;

public class NrbfOracleTests
{
    internal static byte[] FormatterBytes(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    private static object FormatterRead(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return new BinaryFormatter { Binder = new Binder() }.Deserialize(stream);
    }

    /// <summary>
    /// Only names go to the theory; the test builds the graph itself, so a case shows up under a
    /// readable name and shares no objects with another run.
    /// </summary>
    public static TheoryData<string> Graphs() => [.. GraphsByName.Keys];

    /// <summary>A fresh graph of the named case.</summary>
    internal static object Make(string name) => GraphsByName[name]();

    internal static IEnumerable<string> Names => GraphsByName.Keys;

    /// <summary>
    /// The values are factories, not graphs, so a lookup followed by a call gives new objects. The
    /// small cases isolate one thing at a time: a primitive or string root, an empty list, a null
    /// date in a list's first element, or dates of Local and Utc kind.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> GraphsByName = new()
    {
        ["boxed int"] = () => 3,
        ["string root"] = () => "hello",
        ["user settings"] = () => New("UserSettings", ("Language", "en"), ("FirstTime", true), ("Advertisement", true)),
        ["xp data"] = () => New("XPManager+XPData", ("CurrentXP", 12.5f), ("CurrentLevel", 3)),
        ["wallet"] = () => List("GameCurrencyData", New("GameCurrencyData", ("Id", "Diamonds"), ("Amount", 40))),
        ["empty wallet"] = () => List("GameCurrencyData"),
        ["buildings"] = NrbfOracleTestsGraphs.Buildings,
        ["levels"] = () => List("LevelData",
            New("LevelData", ("Index", 0), ("UnlockDateTime", new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Local)), ("Bonus", 7)),
            New("LevelData", ("Index", 1), ("State", E("ProgressState", 2))),
            New("LevelData", ("Index", 2), ("UnlockDateTime", new DateTime(2023, 6, 1, 0, 0, 0, DateTimeKind.Utc)))),
        ["null first level"] = () => List("LevelData", New("LevelData"), New("LevelData", ("Bonus", -1))),
        ["sampler"] = NrbfOracleTestsGraphs.Sampler,
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void WriterMatchesFormatterAndReaderRoundTrips(string name)
    {
        object graph = GraphsByName[name]();
        byte[] expected = FormatterBytes(graph);
        // One converter serves both the root and the later TypeOf call, so the schema given to the
        // reader comes from the same class descriptions as the written model.
        var model = new ClrToModel();
        object root = model.Root(graph);

        byte[] ours = NrbfWriter.Write(root);
        // Comparing hex text makes a failure show the differing bytes in a readable form.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(ours));

        // The formatter reads our bytes back into a graph that it writes again identically.
        Assert.Equal(expected, FormatterBytes(FormatterRead(ours)));

        // Our reader reads the formatter's bytes into a model that writes back the same bytes.
        object read = NrbfReader.Read(expected, model.TypeOf(graph.GetType()));
        Assert.Equal(expected, NrbfWriter.Write(read));
    }
}

/// <summary>The larger look-alike graphs, shared by the oracle and reader tests.</summary>
internal static class NrbfOracleTestsGraphs
{
    public static object Buildings()
    {
        // The same string instance is used for several members. The format writes a repeated
        // object as a reference to its first record, so sharing it tests object identity, not just
        // equal text.
        string bed = "bed";
        object house = New("BuildingData", ("ID", E("BuildingID", 1)), ("State", E("ProgressState", 2)));
        object school = New("BuildingData", ("ID", E("BuildingID", 2)), ("_furnitureList", List("FurnitureData")),
            ("ActiveRequests", List("CharacterRequest")));
        object park = New("BuildingData", ("_furnitureList", List("FurnitureData")), ("ActiveRequests", List("CharacterRequest")));
        // The house is filled in after it is created because its requests point back to it through
        // RelatedBuilding. That cycle cannot be built in one expression.
        Set(house,
            ("_furnitureList", List("FurnitureData",
                New("FurnitureData", ("ID", bed), ("UnlockedSkinIndexes", List(typeof(int), 0)),
                    ("UnlockTimerInitTime", new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local))),
                New("FurnitureData", ("ID", "lamp"), ("State", E("FurnitureState", 1)), ("UnlockedSkinIndexes", List(typeof(int), 0, 2, 1, 3, 4))),
                New("FurnitureData", ("ID", bed), ("UnlockedSkinIndexes", List(typeof(int)))))),
            ("ActiveRequests", List("CharacterRequest",
                New("CharacterRequest", ("FunitureID", bed), ("RelatedBuilding", house), ("RequestTargetType", E("CharacterType", 1))),
                New("CharacterRequest", ("FunitureID", "lamp"), ("State", E("RequestState", 1)), ("RelatedBuilding", house)))));
        return New("BuildingsProgressionData", ("BuildingsData", List("BuildingData", house, school, park)),
            ("CurrentUnlockingBuilding", 2), ("DesiredFurnitureID", bed));
    }

    public static object Sampler()
    {
        string a = "a";
        object wallet = New("GameCurrencyData", ("Id", a), ("Amount", 1));
        var many = new object?[300];
        many[299] = true;
        // Covers the primitive kinds along with sharing and null runs. The wallet is reachable
        // through two members and must be written once. Levels holds 299 nulls before its only
        // object, which is more than a one-byte run count can hold, while Names has single nulls
        // in the middle and at the end.
        return New("Sampler",
            ("Names", List(typeof(string), a, a, "b", null, a, "c", "d", "e", null)),
            ("Kinds", List("CharacterType", E("CharacterType", 1), E("CharacterType", 0), E("CharacterType", 1))),
            ("Ratio", -2.25), ("Big", long.MinValue), ("Letter", 'é'), ("Small", (byte)200), ("Short", (short)-3), ("Unsigned", 7u),
            ("Huge", ulong.MaxValue), ("Span", TimeSpan.FromMinutes(90)), ("Wallet", wallet), ("Facing", E("Orientation", 1)),
            ("Other", wallet), ("Levels", List("LevelData", Enumerable.Range(0, 300).Select(i => i == 299 ? New("LevelData") : null).ToArray())),
            ("Stamps", List(typeof(DateTime), DateTime.MinValue, DateTime.MaxValue)), ("Flags", List(typeof(bool), true, false)),
            ("Label", a));
    }
}
