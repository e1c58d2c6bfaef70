using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The ladder configuration, read once from content/config/SkillsSettings.json and checked as a whole: an unknown
/// field or skill name, a basket or skate list that does not hold one skill per level, a missing game scene, an
/// empty animation name, a skill without an icon or with an icon that names no sprite file, or an unlock duration
/// list that is too short or negative fails with <see cref="InvalidDataException"/> naming the file and the entry.
/// </summary>
public static class SkillsContent
{
    public const string FileName = "SkillsSettings.json";

    private static readonly ContentCache<Tuple<SkillsSettings, IReadOnlyList<string>>> Cache = new(() =>
    {
        var (settings, warnings) = Load();
        if (warnings.Count > 0) Log.Warning($"The ladder configuration refers to {warnings.Count} art files that do not exist yet, first: {warnings[0]}");
        return Tuple.Create(settings, (IReadOnlyList<string>)warnings);
    });

    /// <summary>The configuration; read (and checked) on first use.</summary>
    public static SkillsSettings Settings => Cache.Value.Item1;

    /// <summary>What the read found missing but usable.</summary>
    public static IReadOnlyList<string> Warnings => Cache.Value.Item2;

    /// <summary>Uses the given settings instead of the file; null reads the file on next use.</summary>
    public static void Use(SkillsSettings? settings) =>
        Cache.Use(settings is null ? null : Tuple.Create(settings, (IReadOnlyList<string>)Array.Empty<string>()));

    public static void Reset() => Cache.Reset();

    /// <summary>Reads content/config/SkillsSettings.json.</summary>
    public static (SkillsSettings Settings, List<string> Warnings) Load()
    {
        string path = ContentFiles.Find("config", FileName, ".json")
            ?? throw new InvalidDataException($"{FileName}: the file is missing from content/config.");
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{FileName}: the file cannot be read: {e.Message}", e);
        }
        return Parse(json);
    }

    /// <summary>
    /// Reads and checks the file's text. <paramref name="assetExists"/> answers whether content/&lt;folder&gt; holds a
    /// name; by default the content folder is asked.
    /// </summary>
    public static (SkillsSettings Settings, List<string> Warnings) Parse(string json, Func<string, string, bool>? assetExists = null)
    {
        var warnings = new List<string>();
        var problems = new ConfigProblems(FileName, warnings, assetExists ?? ContentExists);
        SkillsSettings settings = SkillsSettingsFile.Parse(json, problems);
        problems.ThrowIfAny();
        return (settings, warnings);
    }

    private static bool ContentExists(string folder, string name) =>
        ContentFiles.Find(folder, name, folder == "sprites" ? ".svg" : ".json") is not null;
}
