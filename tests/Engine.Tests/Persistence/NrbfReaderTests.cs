/*
 * Tests how NrbfReader treats files that do not fit the expected schema or are damaged. The valid
 * input comes from NrbfWriter, either as the small XpFile or as the Buildings graph, and the tests
 * then vary the schema or the bytes. A mismatch must raise SaveFormatException with a message that
 * locates the difference, and damage must end in that same exception. The mutation test widens
 * this to 4000 random variants, with a time limit to catch hangs and runaway reads.
 */
using System.Diagnostics;
using static Glimmet.Engine.Tests.Persistence.LookAlikes;

namespace Glimmet.Engine.Tests.Persistence;

public class NrbfReaderTests
{
    /// <summary>
    /// With no arguments this is the schema XpFile was written with. An argument changes just the
    /// second member's name or type, or the library, so a mismatch case differs from the file in
    /// that one respect.
    /// </summary>
    private static NrbfClassInfo Xp(string level = "CurrentLevel", NrbfType? levelType = null, string library = FrameworkLibrary) =>
        new NrbfClassInfo("XPManager+XPData", library).Add("CurrentXP", NrbfType.Single).Add(level, levelType ?? NrbfType.Int32);

    private static readonly byte[] XpFile = NrbfWriter.Write(new NrbfObject(Xp()).With("CurrentXP", 2.5f).With("CurrentLevel", 4));

    /// <summary>
    /// The schema is returned with the bytes because both must come from the same converter run;
    /// callers walk or alter it to build their expectations.
    /// </summary>
    private static byte[] BuildingsFile(out NrbfType schema)
    {
        var model = new ClrToModel();
        object graph = NrbfOracleTestsGraphs.Buildings();
        schema = model.TypeOf(graph.GetType());
        return NrbfWriter.Write(model.Root(graph));
    }

    /// <summary>
    /// The last column is text the error message must contain: the expected type's name or the
    /// member at fault. The list, int and string rows ask for a different kind of root than the
    /// class the file holds.
    /// </summary>
    public static TheoryData<string, NrbfType, string> Mismatches() => new()
    {
        { "other class", NrbfType.Class(new NrbfClassInfo("UserSettings", FrameworkLibrary).Add("CurrentXP", NrbfType.Single)), "UserSettings" },
        { "other library", NrbfType.Class(Xp(library: GameLibrary)), "XPManager+XPData" },
        { "renamed member", NrbfType.Class(Xp(level: "Level")), "Level" },
        { "extra member", NrbfType.Class(Xp().Add("Extra", NrbfType.Boolean)), "Extra" },
        { "other member type", NrbfType.Class(Xp(levelType: NrbfType.Int64)), "CurrentLevel: expected Int64" },
        { "enum for int", NrbfType.Class(Xp(levelType: NrbfType.Enum("Level", GameLibrary))), "CurrentLevel: expected enum Level" },
        { "list root", NrbfType.ListOf(NrbfType.Int32), "List`1" },
        { "int root", NrbfType.Int32, "System.Int32" },
        { "string root", NrbfType.String, "String" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void ShapeMismatchNamesWhatDiffers(string _, NrbfType expected, string inMessage)
    {
        var error = Assert.Throws<SaveFormatException>(() => NrbfReader.Read(XpFile, expected));
        Assert.Contains(inMessage, error.Message);
    }

    [Fact]
    public void LibraryVersionIsNotCompared()
    {
        // The library string here spells out a version, and the read still succeeds. The "other
        // library" case shows that the library is not ignored altogether.
        var obj = (NrbfObject)NrbfReader.Read(XpFile, NrbfType.Class(Xp(library: "Orvendel.VelunorFramework, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null")));
        Assert.Equal(4, obj["CurrentLevel"]);
    }

    [Fact]
    public void NestedMismatchNamesThePath()
    {
        byte[] file = BuildingsFile(out NrbfType schema);
        NrbfClassInfo root = schema.ClassInfo!;
        // These indexes rely on member order in the look-alike classes: BuildingsData comes first
        // in the root and _furnitureList third in a building.
        NrbfClassInfo building = root.Members[0].Type.Element!.ClassInfo!;
        NrbfClassInfo furniture = building.Members[2].Type.Element!.ClassInfo!;
        var wrongFurniture = new NrbfClassInfo(furniture.TypeName, furniture.Library);
        foreach (NrbfMember m in furniture.Members)
        {
            // Only State changes, to a different enum; the other members are copied in order so
            // that nothing else can cause the error. The altered class then has to be wrapped
            // again at the building and root levels, from the inside out.
            wrongFurniture.Add(m.Name, m.Name == "State" ? NrbfType.Enum("ProgressState", GameLibrary) : m.Type);
        }

        var wrongBuilding = new NrbfClassInfo(building.TypeName, building.Library);
        foreach (NrbfMember m in building.Members)
        {
            wrongBuilding.Add(m.Name, m.Name == "_furnitureList" ? NrbfType.ListOf(NrbfType.Class(wrongFurniture)) : m.Type);
        }

        var wrongRoot = new NrbfClassInfo(root.TypeName, root.Library).Add("BuildingsData", NrbfType.ListOf(NrbfType.Class(wrongBuilding)))
            .Add("CurrentUnlockingBuilding", NrbfType.Int32).Add("DesiredFurnitureID", NrbfType.String);

        // The list's type name already names its element class, so the mismatch shows in the list's elements.
        var error = Assert.Throws<SaveFormatException>(() => NrbfReader.Read(file, NrbfType.Class(wrongRoot)));
        Assert.Contains("BuildingsProgressionData.BuildingsData[0]._furnitureList[0].State: expected enum ProgressState", error.Message);
    }

    [Fact]
    public void SharedRecordsStayShared()
    {
        byte[] file = BuildingsFile(out NrbfType schema);
        var root = (NrbfObject)NrbfReader.Read(file, schema);
        var house = (NrbfObject)((NrbfList)root["BuildingsData"]!)[0]!;
        var requests = (NrbfList)house["ActiveRequests"]!;
        // Reference identity is what matters: an equal copy of the house would break the cycle
        // that the graph was built with.
        Assert.Same(house, ((NrbfObject)requests[0]!)["RelatedBuilding"]);
        Assert.Same(house, ((NrbfObject)requests[1]!)["RelatedBuilding"]);
        var firstPiece = (NrbfObject)((NrbfList)house["_furnitureList"]!)[0]!;
        Assert.Equal(DateTimeKind.Local, ((DateTime)firstPiece["UnlockTimerInitTime"]!).Kind);
    }

    /// <summary>
    /// The first 17 bytes are the stream header: one record type byte and four 32-bit integers.
    /// Rows that start from XpFile[..17] therefore fail on what follows the header, such as 0x0A
    /// for a null root, and dropping the last byte removes the end record 0x0B.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "empty", [] },
        { "not a stream", "hello world"u8.ToArray() },
        { "header only", XpFile[..17] },
        { "cut in a record", XpFile[..(XpFile.Length / 2)] },
        { "no end record", XpFile[..^1] },
        { "unknown record type", [.. XpFile[..17], 0x55, 0x0B] },
        { "null root", [.. XpFile[..17], 0x0A, 0x0B] },
        { "trailing bytes", [.. XpFile, 0x0B] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFilesFailWithSaveFormatException(string _, byte[] file)
    {
        // The same bytes go through both the array and the stream overload, since either could let
        // a different exception out on short input.
        Assert.Throws<SaveFormatException>(() => NrbfReader.Read(file, NrbfType.Class(Xp())));
        Assert.Throws<SaveFormatException>(() => NrbfReader.Read(new MemoryStream(file), NrbfType.Class(Xp())));
    }

    [Fact]
    public async Task MutatedAndTruncatedFilesReadOrFailCleanlyWithinTimeBound()
    {
        var model = new ClrToModel();
        var seeds = new List<(byte[] File, NrbfType Schema)>();
        // The three seeds are a cyclic graph, a graph with many member kinds, and a bare int. The
        // loop takes them in turn by n % 3.
        foreach (object graph in new[] { NrbfOracleTestsGraphs.Buildings(), NrbfOracleTestsGraphs.Sampler(), 7 })
        {
            seeds.Add((NrbfWriter.Write(model.Root(graph)), model.TypeOf(graph.GetType())));
        }

        // A fixed seed gives the same mutations on a given runtime, so a failing case number can
        // be run again.
        var random = new Random(20240611);
        var slowest = TimeSpan.Zero;
        int parsed = 0;
        for (int n = 0; n < 4000; n++)
        {
            (byte[] seed, NrbfType schema) = seeds[n % seeds.Count];
            byte[] file = Mutate(seed, random);
            // Each read runs on a thread of its own and times itself, so a thread pool busy with other tests
            // neither delays its start nor counts against it.
            var took = TimeSpan.Zero;
            Task<Exception?> read = Task.Factory.StartNew(() =>
            {
                var clock = Stopwatch.StartNew();
                try
                {
                    NrbfReader.Read(file, schema);
                    // Counted on the reading thread, and only when the read returns normally.
                    Interlocked.Increment(ref parsed);
                    return null;
                }
                catch (Exception e)
                {
                    // The exception is handed back as the task's result, so the loop can tell the
                    // accepted kind from others without the await throwing.
                    return e;
                }
                finally
                {
                    // Set in the finally block so that failed reads are timed too. The value is in
                    // place before the task completes, so the loop may use it after the await.
                    took = clock.Elapsed;
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            // Racing the read against a delay turns an endless loop in the reader into a failed
            // assertion with the file's bytes, instead of a test run that hangs.
            Task first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(5)));
            Assert.True(first == read, $"case {n} did not finish in time: {Convert.ToHexString(file)}");
            if (await read is { } error and not SaveFormatException)
            {
                Assert.Fail($"case {n} threw {error.GetType().Name}: {error.Message}\n{Convert.ToHexString(file)}");
            }

            slowest = took > slowest ? took : slowest;
        }

        Assert.True(slowest < TimeSpan.FromSeconds(2), $"slowest read took {slowest}");
        // Both ends matter: no successes would mean the mutations only test early rejection, and
        // 4000 would mean that no damage was ever noticed.
        Assert.InRange(parsed, 1, 3999); // some mutants still parse (e.g. changed values), most do not
    }

    private static byte[] Mutate(byte[] seed, Random random)
    {
        // The seed is used again in later rounds, so the changes go into a copy.
        byte[] file = (byte[])seed.Clone();
        switch (random.Next(4))
        {
            case 0:
                // Next excludes its upper bound, so the result is at least one byte shorter than
                // the seed and may be empty.
                return file[..random.Next(file.Length)];
            case 1:
                for (int flips = random.Next(1, 4); flips > 0; flips--)
                {
                    file[random.Next(file.Length)] ^= (byte)(1 << random.Next(8));
                }

                return file;
            case 2:
                for (int changes = random.Next(1, 3); changes > 0; changes--)
                {
                    file[random.Next(file.Length)] = (byte)random.Next(256);
                }

                return file;
            default:
                // A length or id field set to an extreme value.
                int at = random.Next(file.Length - 4);
                // The offset is at most length - 5, so the four bytes fit. The value is
                // int.MaxValue or something from -999 to -1, which probes huge allocations and
                // negative counts.
                BitConverter.TryWriteBytes(file.AsSpan(at), random.Next(2) == 0 ? int.MaxValue : -random.Next(1, 1000));
                return file;
        }
    }
}
