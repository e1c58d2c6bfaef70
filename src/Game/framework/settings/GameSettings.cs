using System.Text.Json;
using System.Text.Json.Serialization;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The app's fixed configuration, read from content/config/GameSettings.json. A file that is missing, is not
/// valid JSON, has an unknown or missing field or a value out of range fails with
/// <see cref="InvalidDataException"/> naming the file and the field.
/// </summary>
public sealed partial class GameSettings : ITransitionSettings
{
    public const string FileName = "GameSettings.json";

    public string GameName { get; init; } = "";
    public bool CrossPromoEnabled { get; init; }

    /// <summary>Written by the developer panel; nothing else reads it.</summary>
    public bool AdsEnabled { get; set; }

    /// <summary>Whether the first-run tutorial runs.</summary>
    public bool TutorialEnabled { get; init; }

    /// <summary>The colour of the plain fading scene transition.</summary>
    public Color SceneTransitionColor { get; init; } = Color.White;

    /// <summary>Seconds a scene transition lasts at least.</summary>
    public float MinLoadTime { get; init; } = 1f;

    /// <summary>The privacy policy page the parental gate opens (an absolute https address).</summary>
    public string PrivacyPolicyUrl { get; init; } = "";

    /// <summary>The file shipped beside the game.</summary>
    public static string DefaultPath =>
        ContentFiles.Find("config", FileName, ".json") ?? Path.Combine(AppContext.BaseDirectory, "content", "config", FileName);

    public static GameSettings Load() => Load(DefaultPath);

    private static readonly ContentCache<GameSettings> Read = new(Load);

    /// <summary>
    /// The shipped file's settings, read and checked once per content folder (the start's content check reads
    /// them first): a copy of its own for each caller, as the developer panel changes <see cref="AdsEnabled"/>.
    /// </summary>
    public static GameSettings Shipped() => (GameSettings)Read.Value.MemberwiseClone();

    public static GameSettings Load(string path)
    {
        string json;
        try
        {
            json = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the game settings cannot be read: {e.Message}", e);
        }

        return Parse(json, path);
    }

    /// <summary>Reads and checks the settings; <paramref name="fileName"/> names the source in errors.</summary>
    public static GameSettings Parse(string json, string fileName)
    {
        SettingsFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, SettingsShapes.Default.SettingsFile);
        }
        catch (JsonException e)
        {
            string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (field {e.Path.TrimStart('$', '.')})";
            throw new InvalidDataException($"{fileName}{field}: {e.Message}", e);
        }

        if (file is null)
        {
            throw new InvalidDataException($"{fileName}: the file holds no settings object.");
        }

        InvalidDataException Bad(string field, string problem) => new($"{fileName}: field {field} {problem}");
        T Required<T>(T? value, string field)
            where T : struct => value ?? throw Bad(field, "is missing.");

        if (string.IsNullOrWhiteSpace(file.GameName))
        {
            throw Bad(nameof(GameName), "is missing or empty.");
        }

        if (!Color.TryParseHex(file.SceneTransitionColor, out Color color))
        {
            throw Bad(nameof(SceneTransitionColor), $"must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"{file.SceneTransitionColor}\".");
        }

        float minLoadTime = Required(file.MinLoadTime, nameof(MinLoadTime));
        if (!float.IsFinite(minLoadTime) || minLoadTime < 0f || minLoadTime > 60f)
        {
            throw Bad(nameof(MinLoadTime), $"must be a number of seconds from 0 to 60, not {minLoadTime}.");
        }

        if (!Uri.TryCreate(file.PrivacyPolicyUrl, UriKind.Absolute, out Uri? url) || url.Scheme != Uri.UriSchemeHttps)
        {
            throw Bad(nameof(PrivacyPolicyUrl), $"must be an absolute https address, not \"{file.PrivacyPolicyUrl}\".");
        }

        return new GameSettings
        {
            GameName = file.GameName,
            CrossPromoEnabled = Required(file.CrossPromoEnabled, nameof(CrossPromoEnabled)),
            AdsEnabled = Required(file.AdsEnabled, nameof(AdsEnabled)),
            TutorialEnabled = Required(file.TutorialEnabled, nameof(TutorialEnabled)),
            SceneTransitionColor = color,
            MinLoadTime = minLoadTime,
            PrivacyPolicyUrl = file.PrivacyPolicyUrl!,
        };
    }


    /// <summary>The file's shape: every field nullable, so a missing one is told apart from a default.</summary>
    private sealed class SettingsFile
    {
        public string? GameName { get; set; }
        public bool? CrossPromoEnabled { get; set; }
        public bool? AdsEnabled { get; set; }
        public bool? TutorialEnabled { get; set; }
        public string? SceneTransitionColor { get; set; }
        public float? MinLoadTime { get; set; }
        public string? PrivacyPolicyUrl { get; set; }
    }

    // Generated at build time: the start reads the file without building its reader by reflection.
    [JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(SettingsFile))]
    private sealed partial class SettingsShapes : JsonSerializerContext;
}
