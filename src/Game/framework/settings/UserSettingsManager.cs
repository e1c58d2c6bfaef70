using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Owns the user settings record: loads it, creates it on the first run with the device language, saves it.</summary>
public class UserSettingsManager : Behaviour
{
    /// <summary>The language codes the game offers.</summary>
    public static readonly IReadOnlyList<string> Languages = ["en", "fr", "de", "pt", "es", "la"];

    private static readonly HashSet<string> LatinAmericanSpanish = new(StringComparer.Ordinal)
    {
        "es-AR", "es-BO", "es-CL", "es-CO", "es-CR", "es-DO", "es-EC", "es-GT", "es-HN", "es-MX",
        "es-NI", "es-PA", "es-PE", "es-PR", "es-PY", "es-SV", "es-US", "es-UY", "es-VE",
    };

    private UserSettings? _userSettings;

    /// <summary>The registered instance, else the first one found in the loaded scenes (then stored).</summary>
    public static UserSettingsManager? Get => Registry.GetOrAdopt<UserSettingsManager>();

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.World.Services.Add(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SceneObject.World.Services.Remove(this);
    }

    /// <summary>
    /// Loads the stored record, or creates one when there is none. A settings file that cannot be read is
    /// moved aside (logged) and replaced by a new record, so the game still starts.
    /// </summary>
    public void Initialize()
    {
        _userSettings = DataManager.IsThereStoredData(DataPath.UserInfo)
            ? DataManager.LoadOrRecover(DataPath.UserInfo, NewUser)
            : CreateUser();
    }

    /// <summary>A new record with the defaults and the device language, saved at once.</summary>
    public UserSettings CreateUser()
    {
        _userSettings = NewUser();
        SaveData();
        return _userSettings;
    }

    /// <summary>The record, initialising first when there is none yet.</summary>
    public UserSettings GetUserSettings()
    {
        if (_userSettings is null)
        {
            Initialize();
        }

        return _userSettings!;
    }

    /// <summary>Saves the record under UserInfo.</summary>
    public void SaveData() => DataManager.SaveData(DataPath.UserInfo, GetUserSettings());

    /// <summary>Sets and saves a new language; the current one changes nothing, an unknown code is refused.</summary>
    public void ChangeLanguage(string lang)
    {
        UserSettings settings = GetUserSettings();
        if (string.Equals(lang, settings.Language, StringComparison.Ordinal))
        {
            return;
        }

        if (lang is null || !Languages.Contains(lang))
        {
            Log.Error($"Unknown language code \"{lang}\"; the language stays {settings.Language}.", this);
            return;
        }

        Log.Info("Changing language from " + settings.Language + " to " + lang + ".", this);
        settings.Language = lang;
        SaveData();
        AudioCoreManager.Get?.SetNarrationLanguage(lang);
    }

    /// <summary>The device's language code, from the system language and the culture name.</summary>
    public static string GetUserLanguage() => LanguageOf(Platform.SystemLanguage, Platform.CultureName);

    /// <summary>The language code for a system language name and a culture name (compared exactly).</summary>
    public static string LanguageOf(string systemLanguage, string cultureName) =>
        PlayedLanguageOf(systemLanguage, cultureName) ?? "en";

    /// <summary>The language code the game plays for a system language and a culture name; null for none.</summary>
    public static string? PlayedLanguageOf(string systemLanguage, string cultureName) => systemLanguage switch
    {
        "English" => "en",
        "French" => "fr",
        "German" => "de",
        "Portuguese" => "pt",
        "Spanish" => LatinAmericanSpanish.Contains(cultureName) ? "la" : "es",
        "Basque" or "Catalan" => "es",
        _ => cultureName switch
        {
            "gl" or "gl-ES" => "es",
            "quz-BO" or "quz-EC" or "quz-PE" => "la",
            _ => null,
        },
    };

    private static UserSettings NewUser() => new() { Language = GetUserLanguage() };
}
