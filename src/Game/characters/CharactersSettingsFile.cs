/*
 * Turns the JSON text of the character settings into checked game settings and gathers the
 * mistakes it finds in a ConfigProblems. Parse first reads the text into private shape classes
 * whose members may all be null, then builds the characters, the skins per game and the settings
 * object from them. Numbers are checked last, on the finished settings, so file values and
 * defaults are judged together. The mistakes checked for here do not stop the read: one pass can
 * report several of them, and the returned settings may still hold faulty entries that only the
 * problems object reveals.
 */
using System.Text.Json.Serialization;

namespace Glimmet.Game;

/// <summary>
/// Reads content/config/CharactersSettings.json into <see cref="CharactersSettings"/>. Enumerations are written by
/// name; UnlockMode as a list of bit names ([] for none). Fields left out take the settings' defaults.
/// </summary>
internal static partial class CharactersSettingsFile
{
    public const string FileName = "CharactersSettings.json";

    public static CharactersSettings Parse(string json, ConfigProblems problems)
    {
        // The type information comes from the generated context at the end of the class, so
        // FileShape and everything it refers to must stay reachable from there.
        FileShape file = problems.Deserialize(json, CharacterShapes.Default.FileShape);
        var defaults = new CharactersSettings();
        var characters = new List<CharacterInfo>();
        // IDs are compared ordinally: "Fox" and "fox" count as two characters, a second "Fox" as a
        // duplicate.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // A missing list counts as zero entries, so the loop is skipped and the check after it
        // does the reporting.
        for (int i = 0; i < (file.CharacterList?.Count ?? 0); i++)
        {
            CharacterShape shape = file.CharacterList![i];
            // Every message about this character carries this label. A blank ID cannot identify
            // it, so the position is used instead: the second entry without an ID becomes
            // CharacterList[1], counted from zero.
            string entry = string.IsNullOrWhiteSpace(shape.ID) ? $"CharacterList[{i}]" : $"character \"{shape.ID}\"";
            if (string.IsNullOrWhiteSpace(shape.ID))
            {
                problems.Error(entry, "ID is missing or empty.");
            }
            else if (!ids.Add(shape.ID))
            {
                problems.Error(entry, "the ID is used by an earlier character too.");
            }

            // The character is added even when its ID was reported, so its other fields are
            // checked in the same run and the list keeps the file's order and length.
            characters.Add(ReadCharacter(shape, entry, problems));
        }

        // Covers both a missing list and one written as [], because faulty entries are added too
        // and never leave the list empty by themselves.
        if (characters.Count == 0)
        {
            problems.Error("CharacterList", "lists no character.");
        }

        var skins = new List<SkinByGame>();
        // Holds the games already given a skin, since a game may have one entry at most.
        var games = new HashSet<GameId>();
        for (int i = 0; i < (file.CharacterSkinsByGame?.Count ?? 0); i++)
        {
            SkinShape shape = file.CharacterSkinsByGame![i];
            string entry = $"CharacterSkinsByGame[{i}]";
            GameId game = problems.Enum<GameId>(shape.GameID, entry, "GameID");
            if (string.IsNullOrWhiteSpace(shape.CharacterSkin))
            {
                problems.Error(entry, "CharacterSkin is missing or empty.");
            }

            // A missing GameID stays out of the set. Otherwise the fallback value in game would be
            // recorded, and two entries without a GameID would also be reported as duplicates of
            // each other.
            if (shape.GameID is not null && !games.Add(game))
            {
                problems.Error(entry, $"game {game} already has a skin.");
            }

            skins.Add(new SkinByGame(game, shape.CharacterSkin ?? ""));
        }

        // Each ?? takes the default only when the file gave no value (or null), so a written 0 or
        // false is kept. TimersDuration is different: without a value it becomes an empty list,
        // whatever the defaults hold.
        var settings = new CharactersSettings
        {
            CharacterList = characters,
            MaxCityMenuCharacters = file.MaxCityMenuCharacters ?? defaults.MaxCityMenuCharacters,
            MaxCharactersInsideBuildings = file.MaxCharactersInsideBuildings ?? defaults.MaxCharactersInsideBuildings,
            MaxRequestsPerBuilding = file.MaxRequestsPerBuilding ?? defaults.MaxRequestsPerBuilding,
            MinRequestsFrequency = file.MinRequestsFrequency ?? defaults.MinRequestsFrequency,
            MaxRequestsFrequency = file.MaxRequestsFrequency ?? defaults.MaxRequestsFrequency,
            RequestFrequencyMultiplierInBuilding = file.RequestFrequencyMultiplierInBuilding ?? defaults.RequestFrequencyMultiplierInBuilding,
            MaxSimultaneousRequests = file.MaxSimultaneousRequests ?? defaults.MaxSimultaneousRequests,
            InteractionTime = file.InteractionTime ?? defaults.InteractionTime,
            InteractionTimeVariation = file.InteractionTimeVariation ?? defaults.InteractionTimeVariation,
            SecondsUntilSad = file.SecondsUntilSad ?? defaults.SecondsUntilSad,
            AutoInteractionEnabled = file.AutoInteractionEnabled ?? defaults.AutoInteractionEnabled,
            AutoInteractionMinCooldown = file.AutoInteractionMinCooldown ?? defaults.AutoInteractionMinCooldown,
            AutoInteractionMaxCooldown = file.AutoInteractionMaxCooldown ?? defaults.AutoInteractionMaxCooldown,
            CurrencyPerCompletedRequest = file.CurrencyPerCompletedRequest ?? defaults.CurrencyPerCompletedRequest,
            CurrencyPerInteraction = file.CurrencyPerInteraction ?? defaults.CurrencyPerInteraction,
            NormalCharactersPrice = file.NormalCharactersPrice ?? defaults.NormalCharactersPrice,
            VipCharactersPrice = file.VipCharactersPrice ?? defaults.VipCharactersPrice,
            SuperVipCharactersPrice = file.SuperVipCharactersPrice ?? defaults.SuperVipCharactersPrice,
            CharacterUnlockTimersEnabled = file.CharacterUnlockTimersEnabled ?? defaults.CharacterUnlockTimersEnabled,
            TimersDuration = file.TimersDuration ?? [],
            TimersIncrement = file.TimersIncrement ?? defaults.TimersIncrement,
            _baseSkin = file._baseSkin,
            CharacterSkinsByGame = skins,
        };
        // Must follow the merge: a file that gives only MinRequestsFrequency has it compared with
        // the default MaxRequestsFrequency.
        CheckNumbers(settings, problems);
        // The base skin is optional, so null or empty skips the lookup. A skeleton that is not
        // found is only a warning, and its name stays in the settings.
        if (!string.IsNullOrEmpty(settings._baseSkin) && !problems.SafeExists("skeletons", settings._baseSkin, "_baseSkin", "_baseSkin"))
        {
            problems.Warning("_baseSkin", $"skeleton \"{settings._baseSkin}\" has no file yet.");
        }

        return settings;
    }

    /// <summary>
    /// Builds one record from its shape. It returns a record even after errors, with a null
    /// template or an empty ID where the file gave nothing usable.
    /// </summary>
    private static CharacterInfo ReadCharacter(CharacterShape shape, string entry, ConfigProblems problems)
    {
        CharacterType type = problems.Enum<CharacterType>(shape.CharacterType, entry, "CharacterType");
        // The tier is the one enumeration that may be left out: null means Normal and never
        // reaches the name lookup.
        CharacterTier tier = shape.CharacterTier is null ? CharacterTier.Normal : problems.Enum<CharacterTier>(shape.CharacterTier, entry, "CharacterTier");
        ProgressState state = problems.Enum<ProgressState>(shape.InitialState, entry, "InitialState");
        UnlockMode mode = UnlockMode.None;
        // Leaving the list out is an error, while [] is a valid way to say None, so the file has
        // to state the choice.
        if (shape.UnlockMode is null)
        {
            problems.Error(entry, "UnlockMode is missing (a list of Games and Currency, [] for neither).");
        }
        else
        {
            foreach (string bit in shape.UnlockMode)
            {
                // The names are combined as bits: ["Games", "Currency"] sets both, and a repeated
                // name changes nothing.
                mode |= problems.Enum<UnlockMode>(bit, entry, "UnlockMode");
            }
        }

        CharacterTemplate? template = null;
        if (shape.CharacterTemplate is { } t)
        {
            if (string.IsNullOrWhiteSpace(t.Skeleton) || string.IsNullOrWhiteSpace(t.Skin))
            {
                problems.Error(entry, "CharacterTemplate needs a Skeleton and a Skin.");
            }
            else
            {
                template = new CharacterTemplate(t.Skeleton, t.Skin);
                // A template with both names is kept even if its skeleton is not found; that gives
                // a warning, not an error.
                if (!problems.SafeExists("skeletons", t.Skeleton, entry, "CharacterTemplate.Skeleton"))
                {
                    problems.Warning(entry, $"skeleton \"{t.Skeleton}\" has no file yet.");
                }
            }
        }
        else
        {
            problems.Error(entry, "CharacterTemplate is missing.");
        }

        // Pets need their own record class because only that one carries a SubType, so the type
        // must be read before the record is created.
        if (type == CharacterType.Pet)
        {
            CharacterSubtype subtype = problems.Enum<CharacterSubtype>(shape.SubType, entry, "SubType");
            // Only a SubType that was written gets this message; a missing one is left to the
            // lookup just before.
            if (shape.SubType is not null && subtype == CharacterSubtype.None)
            {
                problems.Error(entry, "a pet needs a SubType other than None (Dog, Cat or Bunny).");
            }

            return new CharacterPetInfo
            {
                ID = shape.ID ?? "", CharacterTemplate = template, InitialState = state, CharacterType = type,
                CharacterTier = tier, UnlockMode = mode, SubType = subtype,
            };
        }

        // Any written SubType is refused here, even "None". The record is still built, without it.
        if (shape.SubType is not null)
        {
            problems.Error(entry, $"SubType is only for pets, and this is a {type} character.");
        }

        return new CharacterInfo
        {
            ID = shape.ID ?? "", CharacterTemplate = template, InitialState = state, CharacterType = type,
            CharacterTier = tier, UnlockMode = mode,
        };
    }

    /// <summary>
    /// Checks ranges and the order of minimum and maximum pairs on the merged settings. It only
    /// reports and changes no value.
    /// </summary>
    private static void CheckNumbers(CharactersSettings s, ConfigProblems problems)
    {
        const string Entry = "settings";
        // Each value is paired with its property name, so the message follows a rename. Zero
        // passes and -1 is reported. A new whole-number setting is checked only once it is listed
        // here.
        foreach ((int value, string field) in new[]
        {
            (s.MaxCityMenuCharacters, nameof(s.MaxCityMenuCharacters)), (s.MaxCharactersInsideBuildings, nameof(s.MaxCharactersInsideBuildings)),
            (s.MaxRequestsPerBuilding, nameof(s.MaxRequestsPerBuilding)), (s.MaxSimultaneousRequests, nameof(s.MaxSimultaneousRequests)),
            (s.CurrencyPerCompletedRequest, nameof(s.CurrencyPerCompletedRequest)), (s.CurrencyPerInteraction, nameof(s.CurrencyPerInteraction)),
            (s.NormalCharactersPrice, nameof(s.NormalCharactersPrice)), (s.VipCharactersPrice, nameof(s.VipCharactersPrice)),
            (s.SuperVipCharactersPrice, nameof(s.SuperVipCharactersPrice)),
        })
        {
            if (value < 0)
            {
                problems.Error(Entry, $"{field} must not be negative, not {value}.");
            }
        }

        problems.Positive(s.MinRequestsFrequency, Entry, nameof(s.MinRequestsFrequency));
        problems.Positive(s.MaxRequestsFrequency, Entry, nameof(s.MaxRequestsFrequency));
        // The multiplier is the one value here passed with allowZero: false.
        problems.Positive(s.RequestFrequencyMultiplierInBuilding, Entry, nameof(s.RequestFrequencyMultiplierInBuilding), allowZero: false);
        problems.Positive(s.InteractionTime, Entry, nameof(s.InteractionTime));
        problems.Positive(s.InteractionTimeVariation, Entry, nameof(s.InteractionTimeVariation));
        problems.Positive(s.AutoInteractionMinCooldown, Entry, nameof(s.AutoInteractionMinCooldown));
        problems.Positive(s.AutoInteractionMaxCooldown, Entry, nameof(s.AutoInteractionMaxCooldown));
        // Equal bounds pass, giving a fixed frequency; 20 with a maximum of 10 is reported.
        if (s.MinRequestsFrequency > s.MaxRequestsFrequency)
        {
            problems.Error(Entry, $"MinRequestsFrequency ({s.MinRequestsFrequency}) is above MaxRequestsFrequency ({s.MaxRequestsFrequency}).");
        }

        if (s.AutoInteractionMinCooldown > s.AutoInteractionMaxCooldown)
        {
            problems.Error(Entry, $"AutoInteractionMinCooldown ({s.AutoInteractionMinCooldown}) is above AutoInteractionMaxCooldown ({s.AutoInteractionMaxCooldown}).");
        }
    }

    /// <summary>
    /// Mirrors the top level of the JSON. Members are nullable so that an absent value can be told
    /// from a written 0 or false. Property names are the JSON keys, case included, and unknown keys
    /// are refused, so renaming one breaks existing files. A new setting needs a property here and
    /// a line in Parse.
    /// </summary>
    private sealed class FileShape
    {
        public List<CharacterShape>? CharacterList { get; set; }
        public int? MaxCityMenuCharacters { get; set; }
        public int? MaxCharactersInsideBuildings { get; set; }
        public int? MaxRequestsPerBuilding { get; set; }
        public float? MinRequestsFrequency { get; set; }
        public float? MaxRequestsFrequency { get; set; }
        public float? RequestFrequencyMultiplierInBuilding { get; set; }
        public int? MaxSimultaneousRequests { get; set; }
        public float? InteractionTime { get; set; }
        public float? InteractionTimeVariation { get; set; }
        public float? SecondsUntilSad { get; set; }
        public bool? AutoInteractionEnabled { get; set; }
        public float? AutoInteractionMinCooldown { get; set; }
        public float? AutoInteractionMaxCooldown { get; set; }
        public int? CurrencyPerCompletedRequest { get; set; }
        public int? CurrencyPerInteraction { get; set; }
        public int? NormalCharactersPrice { get; set; }
        public int? VipCharactersPrice { get; set; }
        public int? SuperVipCharactersPrice { get; set; }
        public bool? CharacterUnlockTimersEnabled { get; set; }
        public List<float>? TimersDuration { get; set; }
        public float? TimersIncrement { get; set; }
        public string? _baseSkin { get; set; }
        public List<SkinShape>? CharacterSkinsByGame { get; set; }
    }

    /// <summary>
    /// Enumerations stay as text here so that ReadCharacter can convert them and report a wrong
    /// name under the character's own label.
    /// </summary>
    private sealed class CharacterShape
    {
        public string? ID { get; set; }
        public string? CharacterType { get; set; }
        public string? CharacterTier { get; set; }
        public List<string>? UnlockMode { get; set; }
        public string? InitialState { get; set; }
        public TemplateShape? CharacterTemplate { get; set; }
        public string? SubType { get; set; }
    }

    /// <summary>
    /// Both names are needed; if either is blank, ReadCharacter reports it and leaves the template
    /// null.
    /// </summary>
    private sealed class TemplateShape
    {
        public string? Skeleton { get; set; }
        public string? Skin { get; set; }
    }

    private sealed class SkinShape
    {
        public string? GameID { get; set; }
        public string? CharacterSkin { get; set; }
    }

    // Generated at build time: the start reads the file without building its readers by reflection.
    [JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(FileShape))]
    private sealed partial class CharacterShapes : JsonSerializerContext;
}
