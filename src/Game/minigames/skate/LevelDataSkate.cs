using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>The skate levels: one record per ladder level, read from content/config/SkateLevels.json.</summary>
public sealed partial class LevelDataSkate
{
    public const string FileName = "SkateLevels.json";
    public const int LevelCount = SkillsManager.LevelCount;
    public const int MaxOrders = 4;
    public const float MinDuration = 40f, MaxDuration = 80f;
    /// <summary>Never below the trick's speed, which a resume keeps.</summary>
    public const float MinSpeed = 5f, MaxSpeed = 8f;

    /// <summary>One level: the skill that selects it, the orders asked per trick area, length, speed, button icon and tiles.</summary>
    public readonly record struct Data(
        SkateSkill.Skate _minSkillRequired, int _howManyOrdersByObstacle, float _getDurationLevel, float SpeedLevel,
        string ButtonSprite, string[] _templatesLevel)
    {
        /// <summary>The names of the level's track tiles (<see cref="SkateTiles"/>).</summary>
        public string[] GetTemplatesLevel => _templatesLevel ?? [];
        public SkateSkill.Skate GetSkillRequired => _minSkillRequired;
        public int GetHowManyOrders => _howManyOrdersByObstacle;
        public float GetDurationLevel => _getDurationLevel;
        /// <summary>The all-zero record: no tiles, no length, no speed, no orders.</summary>
        public static Data Empty => new(SkateSkill.Skate.T1, 0, 0f, 0f, "", []);
        /// <summary>A record that can be played: a length and a speed.</summary>
        public bool Playable => _getDurationLevel > 0f && SpeedLevel > 0f;
    }

    private static readonly ContentCache<LevelDataSkate> Cache = new(Load);

    public Data[] _levelData { get; init; } = [];
    public Data[] GetLevelDatas => _levelData;

    public static LevelDataSkate Levels => Cache.Value;

    /// <summary>Uses the given table instead of the file; null reads the file again on next use.</summary>
    public static void Use(LevelDataSkate? data) => Cache.Use(data);

    /// <summary>The first record selected by <paramref name="skill"/>; null when none is.</summary>
    public Data? RecordFor(SkateSkill.Skate skill)
    {
        foreach (var d in _levelData)
            if (d._minSkillRequired == skill) return d;
        return null;
    }

    private static LevelDataSkate Load()
    {
        var path = ContentFiles.Find("config", FileName, ".json")
                   ?? throw new InvalidDataException($"{FileName}: the file is missing from content/config.");
        return Parse(File.ReadAllText(path), SkillsContent.Settings.SkateDataSkills.AllSkateSkills);
    }

    /// <summary>
    /// Reads and checks the table against the ladder's skills: 20 records in ladder order, 1 to 4 orders per trick
    /// area, runs of 40 to 80 s, speeds of 5 to 8 units per second, and known tile names.
    /// </summary>
    public static LevelDataSkate Parse(string json, SkateSkill[] ladder)
    {
        var problems = new ConfigProblems(FileName, [], static (_, _) => true);
        var file = problems.Deserialize(json, SkateLevelShapes.Default.SkateFileShape);
        var records = new List<Data>();
        var list = file.Levels ?? [];
        if (list.Count != LevelCount) problems.Error("Levels", $"lists {list.Count} levels, not {LevelCount}.");
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var entry = $"Levels[{i}]";
            var skill = problems.Enum(s.Skill, entry, "Skill", SkateSkill.Skate.T1);
            if (i < ladder.Length && skill != ladder[i].SkillType)
                problems.Error(entry, $"the skill is {skill}, the ladder's level {i} teaches {ladder[i].SkillType}.");
            if (s.Orders is < 1 or > MaxOrders) problems.Error(entry, $"Orders {s.Orders} is outside 1 to {MaxOrders} (the slots of an order box).");
            if (!(s.Duration is >= MinDuration and <= MaxDuration)) problems.Error(entry, $"Duration {s.Duration} s is outside {MinDuration} to {MaxDuration} s.");
            if (!(s.Speed is >= MinSpeed and <= MaxSpeed)) problems.Error(entry, $"Speed {s.Speed} is outside {MinSpeed} to {MaxSpeed} units per second.");
            var tiles = s.Tiles ?? [];
            if (tiles.Count == 0) problems.Error(entry, "lists no tiles.");
            foreach (var t in tiles)
                if (!SkateTiles.Exists(t)) problems.Error(entry, $"names the unknown tile \"{t}\".");
            records.Add(new Data(skill, s.Orders, s.Duration, s.Speed, s.ButtonSprite ?? "", [.. tiles]));
        }
        problems.ThrowIfAny();
        return new LevelDataSkate { _levelData = [.. records] };
    }

    private sealed class SkateFileShape
    {
        public List<SkateLevelShape>? Levels { get; set; }
    }

    private sealed class SkateLevelShape
    {
        public string? Skill { get; set; }
        public int Orders { get; set; }
        public float Duration { get; set; }
        public float Speed { get; set; }
        public string? ButtonSprite { get; set; }
        public List<string>? Tiles { get; set; }
    }

    [System.Text.Json.Serialization.JsonSourceGenerationOptions(
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [System.Text.Json.Serialization.JsonSerializable(typeof(SkateFileShape))]
    private sealed partial class SkateLevelShapes : System.Text.Json.Serialization.JsonSerializerContext;
}
