using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The configuration of the buildings, their furniture and the characters, read once from
/// content/config/CharactersSettings.json and content/config/BuildingsSettings.json and checked as a whole: an
/// unknown name, a duplicate ID or a dangling reference fails with <see cref="InvalidDataException"/> naming the
/// file and the entry; art that does not exist yet is only reported in <see cref="Warnings"/>.
/// </summary>
public static class RecordsContent
{
    private sealed record Records(BuildingsSettings Buildings, CharactersSettings Characters, IReadOnlyList<string> Warnings);

    private static readonly ContentCache<Records> Cache = new(LoadAndReport);

    /// <summary>The buildings configuration; read (and checked) on first use.</summary>
    public static BuildingsSettings Buildings => Cache.Value.Buildings;

    /// <summary>The characters configuration; read (and checked) on first use.</summary>
    public static CharactersSettings Characters => Cache.Value.Characters;

    /// <summary>What the read found missing but usable (art paths without files, for instance).</summary>
    public static IReadOnlyList<string> Warnings => Cache.Value.Warnings;

    /// <summary>Reads and checks both files at start, so a broken configuration stops the game with a clear message.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _ = Cache.Value;
    }

    /// <summary>Uses the given settings instead of the files; when either is null, both files are read on next use.</summary>
    public static void Use(BuildingsSettings? buildings, CharactersSettings? characters) =>
        Cache.Use(buildings is null || characters is null ? null : new Records(buildings, characters, []));

    /// <summary>Forgets what was read, so the next use reads the files again.</summary>
    public static void Reset() => Cache.Reset();

    /// <summary>Reads both files from content/config.</summary>
    public static (BuildingsSettings Buildings, CharactersSettings Characters, List<string> Warnings) Load()
    {
        string charactersJson = Read(CharactersSettingsFile.FileName);
        string buildingsJson = Read(BuildingsSettingsFile.FileName);
        return Parse(charactersJson, buildingsJson, ContentExists);
    }

    /// <summary>
    /// Reads and checks the two files' texts. <paramref name="assetExists"/> answers whether content/&lt;folder&gt;
    /// holds a name ("sprites", "furniture/bed"); by default the content folder is asked.
    /// </summary>
    public static (BuildingsSettings Buildings, CharactersSettings Characters, List<string> Warnings) Parse(
        string charactersJson, string buildingsJson, Func<string, string, bool>? assetExists = null)
    {
        var warnings = new List<string>();
        assetExists ??= ContentExists;
        var characterProblems = new ConfigProblems(CharactersSettingsFile.FileName, warnings, assetExists);
        CharactersSettings characters = CharactersSettingsFile.Parse(charactersJson, characterProblems);
        characterProblems.ThrowIfAny();
        var buildingProblems = new ConfigProblems(BuildingsSettingsFile.FileName, warnings, assetExists);
        BuildingsSettings buildings = BuildingsSettingsFile.Parse(buildingsJson, characters, buildingProblems);
        buildingProblems.ThrowIfAny();
        return (buildings, characters, warnings);
    }

    private static Records LoadAndReport()
    {
        (BuildingsSettings buildings, CharactersSettings characters, List<string> warnings) = Load();
        if (warnings.Count > 0)
        {
            Log.Warning($"The city configuration refers to {warnings.Count} art files that do not exist yet, first: {warnings[0]}");
        }
        return new Records(buildings, characters, warnings);
    }

    internal static string Read(string fileName)
    {
        string? path = ContentFiles.Find("config", fileName, ".json")
            ?? throw new InvalidDataException($"{fileName}: the file is missing from content/config.");
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{fileName}: the file cannot be read: {e.Message}", e);
        }
    }

    internal static bool ContentExists(string folder, string name) =>
        ContentFiles.Find(folder, name, folder == "sprites" ? ".svg" : ".json") is not null;
}
