using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Where diamonds lie out and how they come back: one entry per place that has a spawn manager.</summary>
public sealed class MenuRewardsSettings
{
    public List<DiamondSpawnConfig> SpawnConfigs { get; init; } = [];

    /// <summary>The first entry for <paramref name="id"/>, or null.</summary>
    public DiamondSpawnConfig? ConfigOf(BuildingID id)
    {
        foreach (var config in SpawnConfigs)
            if (config.BuildingScene == id) return config;
        return null;
    }
}

/// <summary>The diamonds of one place: its save slot, the wait after a batch is picked clean and the batch size.</summary>
public sealed class DiamondSpawnConfig
{
    public BuildingID BuildingScene { get; init; }

    /// <summary>The save-slot key; the slot's file is named after it.</summary>
    public string DataPath { get; init; } = "";

    public float RespawnTimeInMinutes { get; init; } = 15f;

    public int RespawnAmount { get; init; } = 5;

    /// <summary>A batch is <see cref="RespawnAmount"/> plus a whole number in [-variation, variation).</summary>
    public int RespawnAmountVariation { get; init; } = 2;

    /// <summary>The largest batch this entry can roll.</summary>
    public int LargestBatch => RespawnAmount + Math.Max(0, RespawnAmountVariation - 1);
}

/// <summary>
/// Reads content/config/MenuRewardsSettings.json once and checks it: known places named once each, save keys that
/// are plain file names and unique, a positive wait and batches that cannot be negative.
/// </summary>
public static partial class MenuRewardsContent
{
    public const string FileName = "MenuRewardsSettings.json";

    private static readonly ContentCache<MenuRewardsSettings> Cache = new(Load);

    public static MenuRewardsSettings Settings => Cache.Value;

    /// <summary>Uses the given settings instead of the file; null reads the file again on next use.</summary>
    public static void Use(MenuRewardsSettings? settings) => Cache.Use(settings);

    /// <summary>Makes a delete of all saved data take every place's diamond record with it.</summary>
    public static void DeleteSavesWithAllData() => DataManager.OnDeleteAllData += DeleteSaves;

    private static void DeleteSaves()
    {
        foreach (var config in Settings.SpawnConfigs) DataManager.DeleteData(config.DataPath);
    }

    private static MenuRewardsSettings Load()
    {
        var path = ContentFiles.Find("config", FileName, ".json")
                   ?? throw new InvalidDataException($"{FileName}: the file is missing from content/config.");
        return Parse(File.ReadAllText(path));
    }

    /// <summary>Reads and checks the file's text; every problem is named in one <see cref="InvalidDataException"/>.</summary>
    public static MenuRewardsSettings Parse(string json)
    {
        var problems = new ConfigProblems(FileName, [], static (_, _) => true);
        var file = problems.Deserialize(json, RewardShapes.Default.FileShape);
        var configs = new List<DiamondSpawnConfig>();
        var places = new HashSet<BuildingID>();
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < (file.SpawnConfigs?.Count ?? 0); i++)
        {
            var shape = file.SpawnConfigs![i];
            var entry = shape.BuildingScene is null ? $"SpawnConfigs[{i}]" : $"place {shape.BuildingScene}";
            var id = problems.Enum(shape.BuildingScene, entry, "BuildingScene", BuildingID.None);
            if (shape.BuildingScene is not null && id == BuildingID.None) problems.Error(entry, "None names no place.");
            else if (!places.Add(id)) problems.Error(entry, "the place has an earlier entry too.");
            if (!DataManager.IsPlainKey(shape.DataPath))
                problems.Error(entry, $"DataPath \"{shape.DataPath}\" is not a plain file name (letters, digits, '_' and '-').");
            else if (!keys.Add(shape.DataPath!)) problems.Error(entry, $"DataPath \"{shape.DataPath}\" is used by an earlier entry too.");
            else if (Enum.TryParse<DataPath>(shape.DataPath, true, out _))
                problems.Error(entry, $"DataPath \"{shape.DataPath}\" is the slot of other saved data.");
            var config = new DiamondSpawnConfig
            {
                BuildingScene = id,
                DataPath = shape.DataPath ?? "",
                RespawnTimeInMinutes = shape.RespawnTimeInMinutes ?? 15f,
                RespawnAmount = shape.RespawnAmount ?? 5,
                RespawnAmountVariation = shape.RespawnAmountVariation ?? 2,
            };
            if (!(config.RespawnTimeInMinutes > 0f)) problems.Error(entry, $"RespawnTimeInMinutes must be above 0, not {config.RespawnTimeInMinutes}.");
            if (config.RespawnAmountVariation < 0) problems.Error(entry, $"RespawnAmountVariation must not be negative, not {config.RespawnAmountVariation}.");
            else if (config.RespawnAmount - config.RespawnAmountVariation < 0)
                problems.Error(entry, $"RespawnAmount {config.RespawnAmount} less its variation {config.RespawnAmountVariation} rolls negative batches.");
            configs.Add(config);
        }
        if (configs.Count == 0) problems.Error("SpawnConfigs", "lists no place.");
        problems.ThrowIfAny();
        return new MenuRewardsSettings { SpawnConfigs = configs };
    }

    private sealed class FileShape
    {
        public List<ConfigShape>? SpawnConfigs { get; set; }
    }

    private sealed class ConfigShape
    {
        public string? BuildingScene { get; set; }
        public string? DataPath { get; set; }
        public float? RespawnTimeInMinutes { get; set; }
        public int? RespawnAmount { get; set; }
        public int? RespawnAmountVariation { get; set; }
    }

    // Generated at build time: the file is read without building its readers by reflection.
    [System.Text.Json.Serialization.JsonSourceGenerationOptions(
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [System.Text.Json.Serialization.JsonSerializable(typeof(FileShape))]
    private sealed partial class RewardShapes : System.Text.Json.Serialization.JsonSerializerContext;
}
