using System.Text.Json;
using System.Text.Json.Serialization;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The 35 easing curves of the animation library by <see cref="CodeAnimation.CurveType"/>, as the resource
/// "AnimCurves". They are read from content/config/AnimCurves.json: one entry per curve, in enum order, each named
/// after its curve type and holding keys as [time, value, inTangent, outTangent] (a tangent of "Infinity" holds the
/// left value over the segment, for stepped curves).
/// </summary>
public sealed partial class AnimationCurveHelper
{
    public const string ResourcePath = "AnimCurves";
    public const string FileName = "AnimCurves.json";

    private Curve[] animationCurves;

    public AnimationCurveHelper(Curve[] curves)
    {
        ArgumentNullException.ThrowIfNull(curves);
        if (curves.Length != CodeAnimation.CurveCount)
            throw new ArgumentException($"Expected {CodeAnimation.CurveCount} curves, got {curves.Length}", nameof(curves));
        animationCurves = curves;
    }

    public Curve[] GetCurves() => animationCurves;

    /// <summary>Registers the resource "AnimCurves", loaded from the curve file on first use.</summary>
    public static void Register() => Resources.RegisterLoader(ResourcePath, () => Load(FindFile()));

    /// <summary>
    /// The curve file in the game's content folder (content/config; see <see cref="ContentFiles.Folder"/>).
    /// </summary>
    public static string FindFile() =>
        ContentFiles.Find("config", FileName, ".json")
        ?? throw new FileNotFoundException($"{FileName}: the file is missing from {Path.Combine(ContentFiles.Folder ?? "content", "config")}");

    public static AnimationCurveHelper Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read the curve file {path}: {e.Message}", e);
        }
        return Parse(json, path);
    }

    /// <summary>Reads the curve file's text; a malformed file fails with a message naming the fault.</summary>
    public static AnimationCurveHelper Parse(string json, string source = FileName)
    {
        CurveFile? file;
        try { file = JsonSerializer.Deserialize(json, CurveShapes.Default.CurveFile); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not a valid curve file: {e.Message}", e); }
        if (file?.Curves == null) throw new InvalidDataException($"{source}: no \"curves\" list");

        var curves = new Curve[CodeAnimation.CurveCount];
        foreach (var entry in file.Curves)
        {
            if (!Enum.TryParse<CodeAnimation.CurveType>(entry.Name, false, out var type) || !Enum.IsDefined(type)
                || entry.Name != type.ToString())
                throw new InvalidDataException($"{source}: unknown curve \"{entry.Name}\"");
            if (curves[(int)type] != null) throw new InvalidDataException($"{source}: curve {entry.Name} appears twice");
            if (entry.Keys is not { Length: > 0 }) throw new InvalidDataException($"{source}: curve {entry.Name} has no keys");
            var keys = new Keyframe[entry.Keys.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                var k = entry.Keys[i];
                if (k is not { Length: 4 })
                    throw new InvalidDataException($"{source}: curve {entry.Name}, key {i}: expected [time, value, inTangent, outTangent]");
                if (!float.IsFinite(k[0]) || !float.IsFinite(k[1]) || float.IsNaN(k[2]) || float.IsNaN(k[3]))
                    throw new InvalidDataException($"{source}: curve {entry.Name}, key {i}: time and value must be finite numbers");
                keys[i] = new Keyframe(k[0], k[1], k[2], k[3]);
            }
            curves[(int)type] = new Curve(keys);
        }
        for (var i = 0; i < curves.Length; i++)
            if (curves[i] == null) throw new InvalidDataException($"{source}: curve {(CodeAnimation.CurveType)i} is missing");
        return new AnimationCurveHelper(curves);
    }

    /// <summary>Writes curves in the file's format (used by the generator of the shipped file).</summary>
    public static string Serialize(IReadOnlyList<Curve> curves)
    {
        if (curves.Count != CodeAnimation.CurveCount)
            throw new ArgumentException($"Expected {CodeAnimation.CurveCount} curves, got {curves.Count}", nameof(curves));
        var w = new System.Text.StringBuilder();
        w.Append("{\n  \"curves\": [\n");
        for (var i = 0; i < curves.Count; i++)
        {
            w.Append("    { \"name\": \"").Append((CodeAnimation.CurveType)i).Append("\", \"keys\": [");
            var keys = curves[i].Keys;
            for (var k = 0; k < keys.Count; k++)
            {
                var key = keys[k];
                w.Append(k == 0 ? "\n      [" : ",\n      [")
                    .Append(Num(key.Time)).Append(", ").Append(Num(key.Value)).Append(", ")
                    .Append(Num(key.InTangent)).Append(", ").Append(Num(key.OutTangent)).Append(']');
            }
            w.Append("\n    ] }").Append(i + 1 < curves.Count ? ",\n" : "\n");
        }
        w.Append("  ]\n}\n");
        return w.ToString();
    }

    private static string Num(float v) =>
        float.IsPositiveInfinity(v) ? "\"Infinity\"" : float.IsNegativeInfinity(v) ? "\"-Infinity\""
        : v.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Straight lines for every curve type, used when no curves could be loaded.</summary>
    internal static Curve[] LinearFallback()
    {
        var curves = new Curve[CodeAnimation.CurveCount];
        for (var i = 0; i < curves.Length; i++) curves[i] = Curve.Linear(0, 0, 1, 1);
        return curves;
    }

    private sealed class CurveFile
    {
        public List<CurveEntry>? Curves { get; set; }
    }

    private sealed class CurveEntry
    {
        public string Name { get; set; } = "";
        public float[][]? Keys { get; set; }
    }

    // Generated at build time: the start reads the file without building its reader by reflection.
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(CurveFile))]
    private sealed partial class CurveShapes : JsonSerializerContext;
}
