using System.Text.Json;
using System.Text.Json.Serialization;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>One configured currency: its name, the amount of a first run, its icon and its fly-in templates.</summary>
public sealed class GameCurrencyInfo
{
    public string Id { get; init; } = "";
    public int InitialAmount { get; init; }
    /// <summary>The icon's sprite path.</summary>
    public string? IconPath { get; init; }
    public Sprite? Icon => IconPath == null ? null : Sprites.Get(IconPath);
    /// <summary>The fly-in of payments seen in the world.</summary>
    public Prefab? VFX { get; init; }
    /// <summary>The fly-in of payments seen on interface layers.</summary>
    public Prefab? VFX_UI { get; init; }
}

/// <summary>The wallet's configuration: the currencies, in their saved order.</summary>
public sealed class CurrencySettings
{
    public List<GameCurrencyInfo> GameCurrencies { get; init; } = new();
}

/// <summary>The experience configuration: the cumulative points at which each level is left for the next.</summary>
public sealed class XPSettings
{
    public List<float> LevelXPThreshold { get; init; } = new();
    /// <summary>Kept with the thresholds; nothing reads it.</summary>
    public float XPGainMultiplier { get; init; } = 1f;
}

/// <summary>
/// The wallet's and the experience manager's configuration, read once from content/config/Currencies.json and
/// checked: a missing or unknown field, an empty or duplicate currency id, a negative starting amount, an unknown
/// particle template, a wallet without "Diamonds", or fewer than two thresholds or thresholds that go down fail
/// with <see cref="InvalidDataException"/> naming the file and the entry.
/// </summary>
public static partial class RewardsContent
{
    public const string FileName = "Currencies.json";
    public const string Diamonds = "Diamonds";

    private static readonly ContentCache<Tuple<CurrencySettings, XPSettings>> Cache = new(() =>
    {
        var (currencies, experience) = Load(DefaultPath);
        return Tuple.Create(currencies, experience);
    });

    public static string DefaultPath =>
        ContentFiles.Find("config", FileName, ".json") ?? Path.Combine(AppContext.BaseDirectory, "content", "config", FileName);

    /// <summary>The currencies; the file is read on first use.</summary>
    public static CurrencySettings Currencies => Cache.Value.Item1;

    /// <summary>The level thresholds; the file is read on first use.</summary>
    public static XPSettings Experience => Cache.Value.Item2;

    /// <summary>Uses the given settings instead of the file; when either is null, the file is read on next use.</summary>
    public static void Use(CurrencySettings? currencies, XPSettings? experience)
    {
        if (currencies is null && experience is null)
        {
            Cache.Use(null);
            return;
        }
        // Either one alone keeps the file's other half, as a test that only swaps the wallet expects.
        Cache.Use(null);
        Cache.Use(Tuple.Create(currencies ?? Cache.Value.Item1, experience ?? Cache.Value.Item2));
    }

    public static void Reset() => Cache.Reset();

    public static (CurrencySettings Currencies, XPSettings Experience) Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the currency settings cannot be read: {e.Message}", e);
        }
        return Parse(json, FileName);
    }

    /// <summary>Reads and checks the file's text; <paramref name="fileName"/> names the source in errors.</summary>
    public static (CurrencySettings Currencies, XPSettings Experience) Parse(string json, string fileName)
    {
        RewardsFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, RewardsShapes.Default.RewardsFile);
        }
        catch (JsonException e)
        {
            string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (field {e.Path.TrimStart('$', '.')})";
            throw new InvalidDataException($"{fileName}{field}: {e.Message}", e);
        }
        if (file is null) throw new InvalidDataException($"{fileName}: the file holds no settings object.");
        InvalidDataException Bad(string entry, string problem) => new($"{fileName}: {entry} {problem}");

        if (file.GameCurrencies is not { Count: > 0 } entries) throw Bad("GameCurrencies", "is missing or empty.");
        var currencies = new List<GameCurrencyInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i] ?? throw Bad($"GameCurrencies[{i}]", "is null.");
            string where = $"GameCurrencies[{i}]";
            if (string.IsNullOrWhiteSpace(e.Id)) throw Bad(where, "has no Id.");
            where = $"currency \"{e.Id}\"";
            if (!seen.Add(e.Id)) throw Bad(where, "is listed twice.");
            int initial = e.InitialAmount ?? throw Bad(where, "has no InitialAmount.");
            if (initial < 0) throw Bad(where, $"has a negative InitialAmount {initial}.");
            currencies.Add(new GameCurrencyInfo
            {
                Id = e.Id,
                InitialAmount = initial,
                IconPath = e.Icon,
                VFX = Template(e.VFX, where + " field VFX"),
                VFX_UI = Template(e.VFX_UI, where + " field VFX_UI"),
            });
        }
        if (!seen.Contains(Diamonds)) throw Bad("GameCurrencies", $"has no \"{Diamonds}\" entry, the currency the game pays in.");

        var xp = file.Experience ?? throw Bad("Experience", "is missing.");
        if (xp.LevelXPThreshold is not { Count: >= 2 } thresholds) throw Bad("Experience.LevelXPThreshold", "needs at least two entries.");
        for (int i = 0; i < thresholds.Count; i++)
        {
            if (!float.IsFinite(thresholds[i]) || thresholds[i] < 0f) throw Bad($"Experience.LevelXPThreshold[{i}]", $"must be a number of 0 or more, not {thresholds[i]}.");
            if (i > 0 && thresholds[i] < thresholds[i - 1]) throw Bad($"Experience.LevelXPThreshold[{i}]", $"({thresholds[i]}) is below the one before it ({thresholds[i - 1]}).");
        }

        Prefab? Template(string? name, string where)
        {
            if (name == null) return null;
            return FXTemplates.ByName.TryGetValue(name, out var prefab) ? prefab
                : throw Bad(where, $"names an unknown particle template \"{name}\" (known: {string.Join(", ", FXTemplates.ByName.Keys)}).");
        }

        return (new CurrencySettings { GameCurrencies = currencies },
            new XPSettings { LevelXPThreshold = [.. thresholds], XPGainMultiplier = xp.XPGainMultiplier ?? 1f });
    }


    private sealed class RewardsFile
    {
        public List<CurrencyEntry?>? GameCurrencies { get; set; }
        public ExperienceEntry? Experience { get; set; }
    }

    private sealed class CurrencyEntry
    {
        public string? Id { get; set; }
        public int? InitialAmount { get; set; }
        public string? Icon { get; set; }
        public string? VFX { get; set; }
        public string? VFX_UI { get; set; }
    }

    private sealed class ExperienceEntry
    {
        public List<float>? LevelXPThreshold { get; set; }
        public float? XPGainMultiplier { get; set; }
    }

    // Generated at build time: the start reads the file without building its reader by reflection.
    [JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(RewardsFile))]
    private sealed partial class RewardsShapes : JsonSerializerContext;
}
