/*
 * Turns the settings JSON into a SkillsSettings in two steps: the text is deserialized into
 * nullable shape classes, then Parse checks these and builds the settings objects from them. Info
 * handles the part that the games' sections share, and Skills converts a game's own list into
 * typed entries. Errors are collected in the ConfigProblems passed in and the work goes on, so one
 * run can report several. A result is therefore built even from faulty values, and it is only
 * meaningful if no problem was reported.
 */
using System.Text.Json.Serialization;

namespace Glimmet.Game;

/// <summary>
/// Reads content/config/SkillsSettings.json into <see cref="SkillsSettings"/>. Skill types are written by name;
/// each game lists only its own kind of skills (basket: AllBasketSkills, dance: AllGuitarSkills, skate:
/// AllSkateSkills).
/// </summary>
internal static partial class SkillsSettingsFile
{
    public static SkillsSettings Parse(string json, ConfigProblems problems)
    {
        FileShape file = problems.Deserialize(json, SkillShapes.Default.FileShape);
        // The list name passed here is the only skill list Info accepts in that section; null
        // means that any skill list is an error. Fashion alone may leave out its scene.
        var basket = Info(file.BasketDataSkills, nameof(file.BasketDataSkills), needsScene: true, "AllBasketSkills", problems);
        var guitar = Info(file.GuitarDataSkills, nameof(file.GuitarDataSkills), needsScene: true, "AllGuitarSkills", problems);
        var skate = Info(file.SkateDataSkills, nameof(file.SkateDataSkills), needsScene: true, "AllSkateSkills", problems);
        var paint = Info(file.PaintDataSkills, nameof(file.PaintDataSkills), needsScene: true, null, problems);
        var fashion = Info(file.FashionDataSkills, nameof(file.FashionDataSkills), needsScene: false, null, problems);

        // Info returns a plain SkillInfo, so its values are copied by hand into the three derived
        // types; a property added to SkillInfo must be copied in each of them. Paint and fashion
        // use Info's object as it is.
        var settings = new SkillsSettings
        {
            BasketDataSkills = new SkillsSettings.BasketSkillInfo
            {
                StartingLevel = basket.StartingLevel, GameScene = basket.GameScene, AnimationsBySkillLevel = basket.AnimationsBySkillLevel,
                AllBasketSkills = Skills<BasketSkill.Basket, BasketSkill>(file.BasketDataSkills?.AllBasketSkills, "BasketDataSkills.AllBasketSkills",
                    exactlyOnePerLevel: true, problems, static (t, icon) => new BasketSkill { SkillType = t, IconPath = icon }),
            },
            GuitarDataSkills = new SkillsSettings.GuitarSkillInfo
            {
                StartingLevel = guitar.StartingLevel, GameScene = guitar.GameScene, AnimationsBySkillLevel = guitar.AnimationsBySkillLevel,
                AllGuitarSkills = Skills<GuitarSkill.Guitar, GuitarSkill>(file.GuitarDataSkills?.AllGuitarSkills, "GuitarDataSkills.AllGuitarSkills",
                    exactlyOnePerLevel: false, problems, static (t, icon) => new GuitarSkill { SkillType = t, IconPath = icon }),
            },
            SkateDataSkills = new SkillsSettings.SkateSkillInfo
            {
                StartingLevel = skate.StartingLevel, GameScene = skate.GameScene, AnimationsBySkillLevel = skate.AnimationsBySkillLevel,
                AllSkateSkills = Skills<SkateSkill.Skate, SkateSkill>(file.SkateDataSkills?.AllSkateSkills, "SkateDataSkills.AllSkateSkills",
                    exactlyOnePerLevel: true, problems, static (t, icon) => new SkateSkill { SkillType = t, IconPath = icon }),
            },
            PaintDataSkills = paint,
            FashionDataSkills = fashion,
            TimeToUnlockLevel = file.TimeToUnlockLevel ?? [],
            LevelTimersEnabled = file.LevelTimersEnabled ?? true,
        };

        List<int> times = settings.TimeToUnlockLevel;
        // A list left out of the file became empty above, so it is reported here as 0 entries.
        // Extra entries are accepted.
        if (times.Count < SkillsManager.LevelCount)
        {
            problems.Error("TimeToUnlockLevel", $"needs an entry for each of the {SkillsManager.LevelCount} levels (entry 0 is not used), not {times.Count}.");
        }

        // Entry 0 is checked too, although it is not used. Zero is allowed.
        for (int i = 0; i < times.Count; i++)
        {
            if (times[i] < 0) problems.Error($"TimeToUnlockLevel[{i}]", $"must not be negative, not {times[i]}.");
        }

        return settings;
    }

    /// <summary>
    /// Checks one game's section and extracts the shared values. A missing section gives a single
    /// error and an empty SkillInfo, which spares the checks below from a null shape.
    /// </summary>
    private static SkillInfo Info(InfoShape? shape, string entry, bool needsScene, string? ownList, ConfigProblems problems)
    {
        if (shape is null)
        {
            problems.Error(entry, "is missing.");
            return new SkillInfo();
        }

        if (needsScene && string.IsNullOrWhiteSpace(shape.GameScene)) problems.Error(entry, "GameScene is missing or empty.");
        // An omitted StartingLevel is null, which matches neither pattern, so it passes and
        // becomes 0 in the return below.
        if (shape.StartingLevel is < 0 or >= SkillsManager.LevelCount)
        {
            problems.Error(entry, $"StartingLevel must be 0 to {SkillsManager.LevelCount - 1}, not {shape.StartingLevel}.");
        }

        // A list counts as present even when it is empty, so "AllSkateSkills": [] in the basket
        // section is still an error.
        foreach ((string list, bool present) in new[]
        {
            ("AllBasketSkills", shape.AllBasketSkills is not null), ("AllGuitarSkills", shape.AllGuitarSkills is not null),
            ("AllSkateSkills", shape.AllSkateSkills is not null),
        })
        {
            if (present && list != ownList) problems.Error(entry, $"{list} belongs to another game" + (ownList is null ? "; this game has no skill list." : $"; this game lists {ownList}."));
        }

        // Reports only when the section has no list at all. If it holds just another game's list,
        // the loop above has already reported that.
        if (ownList is not null && shape.AllBasketSkills is null && shape.AllGuitarSkills is null && shape.AllSkateSkills is null)
        {
            problems.Error(entry, $"{ownList} is missing.");
        }

        string[] animations = shape.AnimationsBySkillLevel?.ToArray() ?? [];
        for (int i = 0; i < animations.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(animations[i])) problems.Error($"{entry}.AnimationsBySkillLevel[{i}]", "is empty.");
        }

        return new SkillInfo { StartingLevel = shape.StartingLevel ?? 0, GameScene = shape.GameScene, AnimationsBySkillLevel = animations };
    }

    /// <summary>
    /// Keeps the order of the file, because the index in the result is the level that SkillAt looks
    /// up: the third entry belongs to level 2.
    /// </summary>
    private static TSkill[] Skills<TType, TSkill>(List<SkillShape?>? shapes, string entry, bool exactlyOnePerLevel, ConfigProblems problems,
        Func<TType, string?, TSkill> make)
        where TType : struct, Enum
    {
        // Info has already reported each case that leads to null here, so no second error is
        // added.
        if (shapes is null) return [];
        // A list that may be shorter leaves its last levels without a skill, and SkillAt returns
        // null for them.
        if (exactlyOnePerLevel ? shapes.Count != SkillsManager.LevelCount : shapes.Count > SkillsManager.LevelCount)
        {
            problems.Error(entry, $"must list {(exactlyOnePerLevel ? "exactly" : "at most")} one skill per level ({SkillsManager.LevelCount}), not {shapes.Count}.");
        }

        var skills = new TSkill[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
        {
            string where = $"{entry}[{i}]";
            if (shapes[i] is not { } shape)
            {
                problems.Error(where, "is null.");
                // Fills the slot so that later entries keep their level. The default type is the
                // enum's zero value, for example SIDE_MOVE for basket, so only the reported error
                // tells it from a real entry.
                skills[i] = make(default, null);
                continue;
            }

            // Every skill shows its icon on its level button: an icon that is missing or names no file stops the start.
            if (string.IsNullOrWhiteSpace(shape.Icon)) problems.Error(where, "Icon is missing (each skill shows one on its level button).");
            else if (!problems.SafeExists("sprites", shape.Icon, where, "Icon")) problems.Error(where, $"Icon sprite \"{shape.Icon}\" has no file under content/sprites.");
            skills[i] = make(problems.Enum<TType>(shape.SkillType, where, "SkillType"), shape.Icon);
        }

        return skills;
    }

    /// <summary>
    /// Property names here are the JSON keys, and unknown keys are rejected, so renaming one
    /// changes which files are accepted.
    /// </summary>
    private sealed class FileShape
    {
        public InfoShape? BasketDataSkills { get; set; }
        public InfoShape? GuitarDataSkills { get; set; }
        public InfoShape? SkateDataSkills { get; set; }
        public InfoShape? PaintDataSkills { get; set; }
        public InfoShape? FashionDataSkills { get; set; }
        public List<int>? TimeToUnlockLevel { get; set; }
        /// <summary>
        /// Nullable so that an absent key can become true in Parse; a plain bool would read as
        /// false and switch the timers off.
        /// </summary>
        public bool? LevelTimersEnabled { get; set; }
    }

    /// <summary>
    /// Declares all three lists for every game, so that a misplaced list reaches Info and gets its
    /// specific message instead of failing as an unknown key.
    /// </summary>
    private sealed class InfoShape
    {
        public int? StartingLevel { get; set; }
        public string? GameScene { get; set; }
        public List<string>? AnimationsBySkillLevel { get; set; }
        public List<SkillShape?>? AllBasketSkills { get; set; }
        public List<SkillShape?>? AllGuitarSkills { get; set; }
        public List<SkillShape?>? AllSkateSkills { get; set; }
    }

    private sealed class SkillShape
    {
        /// <summary>
        /// Read as text so that Skills can convert it with the entry's position at hand for the
        /// error.
        /// </summary>
        public string? SkillType { get; set; }
        public string? Icon { get; set; }
    }

    // Generated at build time: the start reads the file without building its readers by reflection.
    [JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(FileShape))]
    private sealed partial class SkillShapes : JsonSerializerContext;
}
