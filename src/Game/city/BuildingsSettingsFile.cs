/*
 * Turns the JSON text of the city configuration into the settings object that the buildings
 * manager works from. Parse first deserializes into private shape classes whose members are all
 * nullable, then walks buildings and, through ReadBuilding and ReadFurniture, their pieces,
 * filling defaults and checking values on the way. Findings go to the shared ConfigProblems
 * collector with a label naming the entry, and the checks are written to carry on after one. The
 * characters settings must be read beforehand, because a building's resident doll is resolved
 * against them.
 */
using System.Text.Json.Serialization;

namespace Glimmet.Game;

/// <summary>
/// Reads content/config/BuildingsSettings.json into <see cref="BuildingsSettings"/>. Enumerations are written by
/// name; a building's LinkedCharacter names a character of the characters settings.
/// </summary>
internal static partial class BuildingsSettingsFile
{
    public const string FileName = "BuildingsSettings.json";

    /// <summary>
    /// Builds the settings in file order, which matters later: the first saved record takes its
    /// buildings in this order, and UnlockNextBuilding moves through them by position.
    /// </summary>
    public static BuildingsSettings Parse(string json, CharactersSettings characters, ConfigProblems problems)
    {
        FileShape file = problems.Deserialize(json, BuildingShapes.Default.FileShape);
        var buildings = new List<BuildingInfo>();
        var ids = new HashSet<BuildingID>();
        // A missing list counts as 0 entries, so the body runs only when the list exists; that is
        // what makes the null-forgiving access below valid.
        for (int i = 0; i < (file.BuildingsInfo?.Count ?? 0); i++)
        {
            BuildingShape shape = file.BuildingsInfo![i];
            // The label falls back to the zero-based position, so the third building without an ID
            // is reported as BuildingsInfo[2].
            string entry = shape.ID is null ? $"BuildingsInfo[{i}]" : $"building {shape.ID}";
            BuildingID id = problems.Enum<BuildingID>(shape.ID, entry, "ID", BuildingID.None);
            // The text must be exactly the name of a defined value. A number such as "1" fails
            // because ToString gives the name instead, and a missing ID fails too. Only known IDs
            // reach the checks below, so several unreadable IDs are not also reported as
            // duplicates of one another.
            bool known = shape.ID is not null && Enum.IsDefined(id) && id.ToString() == shape.ID;
            if (known && id is BuildingID.None or BuildingID.CITY)
            {
                problems.Error(entry, $"{id} names no building.");
            }
            else if (known && !ids.Add(id))
            {
                // Find returns the first building with an ID, so a second one with the same ID
                // could not be reached through it.
                problems.Error(entry, "the ID is used by an earlier building too.");
            }

            // No branch above skips the entry, so a building with a reported ID still has its
            // pieces checked and keeps its place in the list.
            buildings.Add(ReadBuilding(shape, id, entry, characters, problems));
        }

        if (buildings.Count == 0)
        {
            problems.Error("BuildingsInfo", "lists no building.");
        }

        // Only an absent list is reported here. An empty one passes, and
        // GetUnlockingBuildingProgress then answers 1 from the start.
        List<int> thresholds = file.ItemsToUnlockNextBuilding ?? [];
        if (file.ItemsToUnlockNextBuilding is null)
        {
            problems.Error("ItemsToUnlockNextBuilding", "is missing.");
        }

        // Counts are cumulative, so they may stay level but not fall: 3, 8, 8 passes, while 3, 8,
        // 6 reports entry 2. Level neighbours are allowed for by the progress calculation, which
        // returns 0 for them rather than dividing by zero.
        for (int i = 0; i < thresholds.Count; i++)
        {
            if (thresholds[i] < 0 || (i > 0 && thresholds[i] < thresholds[i - 1]))
            {
                problems.Error("ItemsToUnlockNextBuilding", $"entry {i} ({thresholds[i]}) must be a count no lower than the entry before it.");
            }
        }

        // A null does not match this pattern, so leaving the value out is no error and the default
        // below applies.
        if (file.InteractionAdsFrequency is < 0)
        {
            problems.Error("InteractionAdsFrequency", $"must not be negative, not {file.InteractionAdsFrequency}.");
        }

        // These fallbacks decide the value when a key is absent. BuildingsSettings has
        // initializers of its own, but they are overwritten here, so a changed default has to be
        // changed in both places.
        return new BuildingsSettings
        {
            BuildingsInfo = buildings,
            ItemsToUnlockNextBuilding = thresholds,
            FurnitureTimersEnabled = file.FurnitureTimersEnabled ?? true,
            InteractionAdsFrequency = file.InteractionAdsFrequency ?? 10,
        };
    }

    private static BuildingInfo ReadBuilding(BuildingShape shape, BuildingID id, string entry, CharactersSettings characters, ConfigProblems problems)
    {
        ProgressState state = problems.Enum<ProgressState>(shape.InitialState, entry, "InitialState");
        CharacterInfo? linked = null;
        if (!string.IsNullOrEmpty(shape.LinkedCharacter))
        {
            // The link is stored as the character object itself, not its name; an absent or empty
            // name simply leaves the building without a resident.
            linked = characters.Find(shape.LinkedCharacter);
            if (linked is null)
            {
                problems.Error(entry, $"LinkedCharacter \"{shape.LinkedCharacter}\" is not a character of {CharactersSettingsFile.FileName}.");
            }
            else if (linked.CharacterType != CharacterType.Quirra)
            {
                problems.Error(entry, $"LinkedCharacter \"{shape.LinkedCharacter}\" is a {linked.CharacterType} character; a building's resident doll is a Quirra doll.");
            }
        }

        problems.CheckSprite(shape.BuildingTemplate, entry, "BuildingTemplate");
        problems.CheckSprite(shape.SimplifiedFramedIcon, entry, "SimplifiedFramedIcon");
        problems.CheckSprite(shape.SimplifiedIcon, entry, "SimplifiedIcon");
        var furniture = new List<FurnitureInfo>();
        // A fresh set for each building: two buildings may both have a piece with the same ID. The
        // comparison is case-sensitive, like the lookup in GetFurniInfo, so "sofa" and "Sofa" are
        // different pieces.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < (shape.FurnitureInfo?.Count ?? 0); i++)
        {
            FurnitureShape piece = shape.FurnitureInfo![i];
            string pieceEntry = string.IsNullOrWhiteSpace(piece.ID) ? $"{entry}, FurnitureInfo[{i}]" : $"{entry}, furniture \"{piece.ID}\"";
            if (string.IsNullOrWhiteSpace(piece.ID))
            {
                problems.Error(pieceEntry, "ID is missing or empty.");
            }
            else if (!ids.Add(piece.ID))
            {
                problems.Error(pieceEntry, "the ID is used by an earlier piece of this building too.");
            }

            furniture.Add(ReadFurniture(piece, pieceEntry, problems));
        }

        return new BuildingInfo
        {
            ID = id,
            InitialState = state,
            BuildingTemplate = shape.BuildingTemplate,
            SimplifiedFramedIcon = shape.SimplifiedFramedIcon,
            SimplifiedIcon = shape.SimplifiedIcon,
            BuildingScene = shape.BuildingScene ?? "",
            FurnitureInfo = furniture,
            LinkedCharacter = linked,
        };
    }

    private static FurnitureInfo ReadFurniture(FurnitureShape shape, string entry, ConfigProblems problems)
    {
        FurnitureState state = problems.Enum<FurnitureState>(shape.InitialState, entry, "InitialState");
        var skins = new List<FurnitureSkin>();
        // Blank entries are reported and dropped, so later skins move down: with a blank in second
        // place, the third sprite becomes skin 1. The label uses skins.Count because that is the
        // index the sprite is about to get.
        foreach (string? sprite in shape.Skins ?? [])
        {
            if (string.IsNullOrWhiteSpace(sprite))
            {
                problems.Error(entry, "a skin has no sprite.");
                continue;
            }

            problems.CheckSprite(sprite, entry, $"skin {skins.Count}");
            skins.Add(new FurnitureSkin(sprite));
        }

        // Counts usable looks, so a list holding only blanks is reported here as well as entry by
        // entry.
        if (skins.Count == 0)
        {
            problems.Error(entry, "Skins lists no look; skin 0 is the piece's default look.");
        }

        problems.CheckSprite(shape.LockedSprite, entry, "LockedSprite");
        var targets = new List<CharacterType>();
        foreach (string type in shape.TargetCharacterTypes ?? [])
        {
            targets.Add(problems.Enum<CharacterType>(type, entry, "TargetCharacterTypes"));
        }

        // The action animation is what makes a piece eligible for requests, so it needs somebody
        // able to play it. Targets without an animation are accepted; such a piece is just never
        // requested.
        if (!string.IsNullOrEmpty(shape.ActionAnimation) && targets.Count == 0)
        {
            problems.Error(entry, "has an ActionAnimation but no TargetCharacterTypes: no character could use it.");
        }

        // The lead-in and follow-up only make sense around a main animation, so either one alone
        // is reported.
        if (string.IsNullOrEmpty(shape.ActionAnimation) && (!string.IsNullOrEmpty(shape.PreActionAnimation) || !string.IsNullOrEmpty(shape.PostActionAnimation)))
        {
            problems.Error(entry, "has a PreActionAnimation or PostActionAnimation but no ActionAnimation.");
        }

        float extra = shape.ExtraAnimationLoopTime ?? 0f;
        problems.Positive(extra, entry, "ExtraAnimationLoopTime");
        return new FurnitureInfo
        {
            ID = shape.ID ?? "",
            InitialState = state,
            Skins = skins,
            LockedSprite = shape.LockedSprite,
            PreActionAnimation = shape.PreActionAnimation,
            ActionAnimation = shape.ActionAnimation,
            PostActionAnimation = shape.PostActionAnimation,
            TargetCharacterTypes = targets,
            ShowInEditor = shape.ShowInEditor ?? true,
            ExtraAnimationLoopTime = extra,
        };
    }

    /// <summary>
    /// Property names here are the JSON keys, and unmapped keys are disallowed, so renaming a
    /// property makes existing files fail to deserialize. Nullable types keep an absent key apart
    /// from a written value: FurnitureTimersEnabled set to false stays false, while leaving it out
    /// gives true.
    /// </summary>
    private sealed class FileShape
    {
        public List<BuildingShape>? BuildingsInfo { get; set; }
        public List<int>? ItemsToUnlockNextBuilding { get; set; }
        public bool? FurnitureTimersEnabled { get; set; }
        public int? InteractionAdsFrequency { get; set; }
    }

    private sealed class BuildingShape
    {
        public string? ID { get; set; }
        public string? InitialState { get; set; }
        public string? BuildingTemplate { get; set; }
        public string? SimplifiedFramedIcon { get; set; }
        public string? SimplifiedIcon { get; set; }
        public string? BuildingScene { get; set; }
        public List<FurnitureShape>? FurnitureInfo { get; set; }
        public string? LinkedCharacter { get; set; }
    }

    private sealed class FurnitureShape
    {
        public string? ID { get; set; }
        public string? InitialState { get; set; }
        /// <summary>
        /// Elements are nullable so that a null in the array reaches the blank-sprite check and is
        /// reported with its piece.
        /// </summary>
        public List<string?>? Skins { get; set; }
        public string? LockedSprite { get; set; }
        public string? PreActionAnimation { get; set; }
        public string? ActionAnimation { get; set; }
        public string? PostActionAnimation { get; set; }
        public List<string>? TargetCharacterTypes { get; set; }
        public bool? ShowInEditor { get; set; }
        public float? ExtraAnimationLoopTime { get; set; }
    }

    // Generated at build time: the start reads the file without building its readers by reflection.
    [JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(FileShape))]
    private sealed partial class BuildingShapes : JsonSerializerContext;
}
