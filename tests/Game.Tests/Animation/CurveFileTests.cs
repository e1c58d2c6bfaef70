/*
 * Checks the shipped curve file against the formulas in EasingShapes, and the parser against
 * malformed input. The file is loaded once into Shipped, and the tests pick curves from it by the
 * number of their CurveType. One test doubles as the generator: with GLIMMET_WRITE_CURVES set to 1
 * it rewrites the file in the source tree.
 */
using Glimmet.Engine;
using Glimmet.Game;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Tests.Animation;

public class CurveFileTests
{
    /// <summary>
    /// Loaded by the static initializer, so a missing or unreadable file fails all tests of the
    /// class, not just those that use it.
    /// </summary>
    private static readonly Curve[] Shipped = AnimationCurveHelper.Load(AnimationCurveHelper.FindFile()).GetCurves();

    /// <summary>
    /// Built from the enum, so a newly added curve type is tested without touching this class.
    /// </summary>
    public static TheoryData<CurveType> AllTypes()
    {
        var data = new TheoryData<CurveType>();
        foreach (var t in Enum.GetValues<CurveType>()) data.Add(t);
        return data;
    }

    [Fact]
    public void ShippedFileIsWhatTheGeneratorMakes()
    {
        var generated = AnimationCurveHelper.Serialize(EasingShapes.BuildAll());
        var path = AnimationCurveHelper.FindFile();
        if (Environment.GetEnvironmentVariable("GLIMMET_WRITE_CURVES") == "1")
        {
            // Write the source tree's copy, not the one next to the test binaries.
            var source = Path.Combine(FindRepoContent(), "config", AnimationCurveHelper.FileName);
            File.WriteAllText(source, generated);
            // A writing run compares nothing; it passes once the file is written.
            return;
        }
        Assert.Equal(generated, File.ReadAllText(path));
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds the solution file, and throws if it
    /// reaches the drive's root first.
    /// </summary>
    private static string FindRepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GlimmetCity.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void CurveStartsAtZeroEndsAtItsEndValueAndFollowsItsShape(CurveType type)
    {
        var c = Shipped[(int)type];
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(EasingShapes.EndValue(type), c.Evaluate(1f));
        var prev = float.NegativeInfinity;
        for (var i = 0; i <= 400; i++)
        {
            var t = i / 400f;
            var v = c.Evaluate(t);
            // The limit is slightly wider than the 0.002 the generator refines to, because these
            // 401 points are not the ones it sampled.
            if (type != CurveType.STEP)
                Assert.True(Math.Abs(v - EasingShapes.Shape(type, t)) < 0.003, $"{type} at {t}: {v} vs {EasingShapes.Shape(type, t)}");
            if (EasingShapes.IsMonotonic(type)) Assert.True(v >= prev - 1e-6f, $"{type} falls at {t}");
            prev = v;
        }
    }

    [Fact]
    public void CustomShapesDoWhatCallersExpect()
    {
        var step = Shipped[(int)CurveType.STEP];
        Assert.Equal(0f, step.Evaluate(0.49f));
        Assert.Equal(1f, step.Evaluate(0.5f));
        Assert.Equal(1f, Shipped[(int)CurveType.SOFT_LOOP].Evaluate(0.5f), 3);
        Assert.Equal(1f, Shipped[(int)CurveType.BOOMERANG_LOOP].Evaluate(0.5f), 3);
        // The formulas give about 1.10, 1.25 and -0.08 at these times, so the limits confirm the
        // overshoot with some margin.
        Assert.True(Shipped[(int)CurveType.OUT_BACK].Evaluate(0.6f) > 1.05f);
        Assert.True(Shipped[(int)CurveType.OUT_ELASTIC].Evaluate(0.1f) > 1.2f);
        Assert.True(Shipped[(int)CurveType.IN_BACK].Evaluate(0.3f) < -0.05f);
    }

    /// <summary>
    /// From top to bottom the inputs get further through the parser before failing. The fourth has
    /// three numbers in a key that needs four; the last is well formed but holds LINEAR alone, so
    /// the next type is reported missing.
    /// </summary>
    [Theory]
    [InlineData("not json", "not a valid curve file")]
    [InlineData("{}", "no \"curves\" list")]
    [InlineData("{\"curves\":[{\"name\":\"WOBBLE\",\"keys\":[[0,0,0,0]]}]}", "unknown curve \"WOBBLE\"")]
    [InlineData("{\"curves\":[{\"name\":\"LINEAR\",\"keys\":[[0,0,0]]}]}", "key 0: expected")]
    [InlineData("{\"curves\":[{\"name\":\"LINEAR\",\"keys\":[]}]}", "LINEAR has no keys")]
    [InlineData("{\"curves\":[{\"name\":\"LINEAR\",\"keys\":[[0,0,0,0]]}]}", "IN_QUAD is missing")]
    public void MalformedFileFailsWithItsFault(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationCurveHelper.Parse(json));
        Assert.Contains(fault, e.Message);
    }
}
