/*
 * Loads the basketball game's level table and the doll's animation table from JSON and checks both
 * before they are used. Each table sits behind a ContentCache whose loader finds the file, reads
 * its text and passes it to a Parse method. Parse turns the text into private shape classes, notes
 * the problems it finds, and builds the public records only for a file without any. The level
 * table is checked against the skill ladder from SkillsContent, so ladder and levels have to be
 * changed together. BasketSkills answers which skill belongs to a ladder level and whether the
 * player has it.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Basket;

/// <summary>Skill ownership of the basket level being played (its skill and those of the levels before it).</summary>
public static class BasketSkills
{
    /// <summary>
    /// Uses the running manager's settings when there is a manager, and otherwise the settings from
    /// the content, so skills can be looked up without one.
    /// </summary>
    public static SkillsSettings Settings => SkillsManager.Get?.Settings ?? SkillsContent.Settings;

    public static bool Has(BasketSkill.Basket skill) => Settings.BasketDataSkills.PlayerHasThisSkill(skill);

    /// <summary>The skill of ladder level <paramref name="level"/>; NONE past the list.</summary>
    public static BasketSkill.Basket SkillOf(int level)
    {
        var all = Settings.BasketDataSkills.AllBasketSkills;
        // The cast folds both bounds into one comparison: a level of -1 becomes 4294967295, which
        // is past any array length, so it gives NONE just as a level beyond the end does.
        return (uint)level < (uint)all.Length ? all[level].SkillType : BasketSkill.Basket.NONE;
    }
}

/// <summary>The basket levels: one record per ladder level, read from content/config/BasketLevels.json.</summary>
public sealed partial class LevelData
{
    public const string FileName = "BasketLevels.json";
    public const int LevelCount = SkillsManager.LevelCount;

    /// <summary>One level: the skill that selects it, match or not, speed, length, falling balls and its tiles.</summary>
    public readonly record struct Data(
        BasketSkill.Basket _minSkillRequired, bool _isAMatch, float _speed, float _durationLevel, bool _onlyPauseOnce,
        bool _pushyBallEnable, float _timeSpawnPushyBall, string[] _templatesLevel)
    {
        public BasketSkill.Basket GetSkillRequired => _minSkillRequired;
        public bool GetIsAMatch => _isAMatch;
        public float GetSpeedLevel => _speed;
        public float GetDurationLevel => _durationLevel;
        public bool OnlyPauseOnce => _onlyPauseOnce;
        public bool GetPushyBallEnable => _pushyBallEnable;
        public float GetTimeSpawnPushyBall => _timeSpawnPushyBall;
        /// <summary>The names of the level's track tiles (<see cref="BasketTiles"/>).</summary>
        public string[] GetTemplatesLevel => _templatesLevel ?? [];
        /// <summary>
        /// A placeholder with skill NONE and zero speed and length; Parse would refuse such a
        /// record.
        /// </summary>
        public static Data Empty => new(BasketSkill.Basket.NONE, false, 0f, 0f, false, false, 0f, []);
    }

    private static readonly ContentCache<LevelData> Cache = new(Load);

    /// <summary>
    /// After Parse, index i holds the record of ladder level i. A table handed to Use skips Parse
    /// and so has none of its checks.
    /// </summary>
    public Data[] _levelData { get; init; } = [];
    public Data[] GetLevelDatas => _levelData;

    public static LevelData Levels => Cache.Value;

    /// <summary>Uses the given table instead of the file; null reads the file again on next use.</summary>
    public static void Use(LevelData? data) => Cache.Use(data);

    /// <summary>The first record selected by <paramref name="skill"/>; null when none is.</summary>
    public Data? RecordFor(BasketSkill.Basket skill)
    {
        // Data is a struct, so the nullable result is what tells a miss apart from a record full
        // of zeros.
        foreach (var d in _levelData)
            if (d._minSkillRequired == skill) return d;
        return null;
    }

    private static LevelData Load()
    {
        var path = ContentFiles.Find("config", FileName, ".json")
                   ?? throw new InvalidDataException($"{FileName}: the file is missing from content/config.");
        // The ladder comes straight from the content's settings, not through
        // BasketSkills.Settings, so the check does not depend on a running manager.
        return Parse(File.ReadAllText(path), SkillsContent.Settings.BasketDataSkills.AllBasketSkills);
    }

    /// <summary>
    /// Reads and checks the table against the ladder's skills: 20 records in ladder order, matches only (and always)
    /// on the match skills and 60 to 90 s long, speeds from 7 to 11.5, normal runs from 40 to 75 s, falling balls
    /// every 7 s or more on the falling-ball and final levels only, and known tile names.
    /// </summary>
    public static LevelData Parse(string json, BasketSkill[] ladder)
    {
        // Gathers the problems instead of stopping at the first, so that one failure can list
        // everything to correct in the file.
        var problems = new ConfigProblems(FileName, [], static (_, _) => true);
        var file = problems.Deserialize(json, LevelShapes.Default.FileShape);
        var records = new List<Data>();
        // A file without a Levels key is treated as an empty list and reported by the count check.
        var list = file.Levels ?? [];
        if (list.Count != LevelCount) problems.Error("Levels", $"lists {list.Count} levels, not {LevelCount}.");
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var entry = $"Levels[{i}]";
            var skill = problems.Enum(s.Skill, entry, "Skill", BasketSkill.Basket.NONE);
            if (i < ladder.Length && skill != ladder[i].SkillType)
                problems.Error(entry, $"the skill is {skill}, the ladder's level {i} teaches {ladder[i].SkillType}.");
            // Derived from the skill, and compared with the file's own flag so that the two cannot
            // disagree.
            var match = skill is BasketSkill.Basket.MATCH_1 or BasketSkill.Basket.MATCH_2 or BasketSkill.Basket.MATCH_3 or BasketSkill.Basket.FINAL_MATCH;
            if (s.IsAMatch != match) problems.Error(entry, match ? "a match skill's level must be a match." : "only match skills' levels are matches.");
            // The negated range also catches a key left out of the JSON, which arrives as 0.
            if (!(s.Speed is >= 7f and <= 11.5f)) problems.Error(entry, $"Speed {s.Speed} is outside 7 to 11.5 units per second.");
            // The file's flag picks the range: 50 s suits a normal run only, 65 s suits both, and
            // 80 s suits a match only.
            if (s.IsAMatch ? !(s.Duration is >= 60f and <= 90f) : !(s.Duration is >= 40f and <= 75f))
                problems.Error(entry, $"Duration {s.Duration} s is outside {(s.IsAMatch ? "60 to 90" : "40 to 75")} s.");
            var balls = skill is BasketSkill.Basket.PUSHY_BALL or BasketSkill.Basket.FINAL_MATCH;
            if (s.PushyBall != balls) problems.Error(entry, balls ? "this level throws falling balls." : "only the falling-ball and final levels throw falling balls.");
            // The interval is checked only when falling balls are on; otherwise its value is
            // copied into the record unchecked.
            if (s.PushyBall && !(s.PushyBallEvery >= 7f)) problems.Error(entry, $"PushyBallEvery {s.PushyBallEvery} s is under 7 s.");
            var tiles = s.Tiles ?? [];
            if (tiles.Count == 0) problems.Error(entry, "lists no tiles.");
            foreach (var t in tiles)
                if (!BasketTiles.Exists(t)) problems.Error(entry, $"names the unknown tile \"{t}\".");
            // Records are added for faulty entries too. That does no harm, because the call after
            // the loop throws before any of them is returned.
            records.Add(new Data(skill, s.IsAMatch, s.Speed, s.Duration, s.OnlyPauseOnce, s.PushyBall, s.PushyBallEvery, [.. tiles]));
        }
        problems.ThrowIfAny();
        return new LevelData { _levelData = [.. records] };
    }

    /// <summary>
    /// The properties carry the names of the JSON keys. The serializer options below refuse unknown
    /// keys, so a misspelt one fails instead of being ignored, and a new key needs a property here
    /// first.
    /// </summary>
    private sealed class FileShape
    {
        public List<LevelShape>? Levels { get; set; }
    }

    /// <summary>
    /// Keys left out become null, false or 0, and Parse decides which of those it accepts.
    /// OnlyPauseOnce has no check, so leaving it out simply means false.
    /// </summary>
    private sealed class LevelShape
    {
        public string? Skill { get; set; }
        public bool IsAMatch { get; set; }
        public float Speed { get; set; }
        public float Duration { get; set; }
        public bool OnlyPauseOnce { get; set; }
        public bool PushyBall { get; set; }
        public float PushyBallEvery { get; set; }
        public List<string>? Tiles { get; set; }
    }

    [System.Text.Json.Serialization.JsonSourceGenerationOptions(
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [System.Text.Json.Serialization.JsonSerializable(typeof(FileShape))]
    private sealed partial class LevelShapes : System.Text.Json.Serialization.JsonSerializerContext;
}

/// <summary>The doll's animation table, read from content/config/BasketAnimations.json.</summary>
public static partial class BasketAnimationTable
{
    public const string FileName = "BasketAnimations.json";

    private static readonly ContentCache<AnimationsSettings[]> Cache = new(Load);

    public static AnimationsSettings[] Table => Cache.Value;

    private static AnimationsSettings[] Load()
    {
        var path = ContentFiles.Find("config", FileName, ".json")
                   ?? throw new InvalidDataException($"{FileName}: the file is missing from content/config.");
        return Parse(File.ReadAllText(path));
    }

    /// <summary>Reads the table; every state is listed once with at least one order, each with a name.</summary>
    public static AnimationsSettings[] Parse(string json)
    {
        // Works like the level table's Parse: problems are gathered over the whole file and thrown
        // together at the end.
        var problems = new ConfigProblems(FileName, [], static (_, _) => true);
        var file = problems.Deserialize(json, TableShapes.Default.FileShape);
        var result = new List<AnimationsSettings>();
        // Add returns false for a state that is already present, which is how a second listing is
        // found. Only states that occur in the file are looked at.
        var seen = new HashSet<PlayerAnimations.ACTION>();
        foreach (var s in file.States ?? [])
        {
            // The state's own text labels the problem, with a fixed label for an entry that has no
            // State.
            var state = problems.Enum(s.State, s.State ?? "States[?]", "State", PlayerAnimations.ACTION.IDLE);
            if (!seen.Add(state)) problems.Error(state.ToString(), "is listed twice.");
            var orders = new List<AnimationOrder>();
            foreach (var o in s.Orders ?? [])
            {
                if (string.IsNullOrWhiteSpace(o.Name)) problems.Error(state.ToString(), "an order has no name.");
                // An order without Dir counts as MID, so only the other directions have to be
                // written out.
                var dir = problems.Enum(o.Dir ?? "MID", state.ToString(), "Dir", PlayerAnimations.MovementDirection.MID);
                // The empty name only lets the loop carry on: a missing name has already been
                // reported, so this order never leaves Parse.
                orders.Add(new AnimationOrder { Dir = dir, NameAnim = o.Name ?? "", Loop = o.Loop, Priority = o.Priority });
            }
            if (orders.Count == 0) problems.Error(state.ToString(), "has no order.");
            result.Add(new AnimationsSettings { State = state, AnimationOrder = [.. orders] });
        }
        // Has to come before the return, since the list may hold faulty entries up to this point.
        problems.ThrowIfAny();
        return [.. result];
    }

    private sealed class FileShape
    {
        public List<StateShape>? States { get; set; }
    }

    private sealed class StateShape
    {
        public string? State { get; set; }
        public List<OrderShape>? Orders { get; set; }
    }

    /// <summary>
    /// Loop and Priority may be left out and are then false and 0; Name is required by Parse.
    /// </summary>
    private sealed class OrderShape
    {
        public string? Dir { get; set; }
        public string? Name { get; set; }
        public bool Loop { get; set; }
        public int Priority { get; set; }
    }

    [System.Text.Json.Serialization.JsonSourceGenerationOptions(
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [System.Text.Json.Serialization.JsonSerializable(typeof(FileShape))]
    private sealed partial class TableShapes : System.Text.Json.Serialization.JsonSerializerContext;
}
