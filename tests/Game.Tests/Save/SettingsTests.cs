/*
 * Covers two kinds of settings. The user's settings go through UserSettingsManager in a headless
 * game whose boot scene holds just that component, with the device language forced through
 * Platform and the results read back from the slot, the file and the log. The game's own settings
 * go through GameSettings, once as shipped and then as JSON texts that are each spoiled in one
 * way. The folder, file paths and captured log lines come from SaveFixture.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Save;

public class SettingsTests : SaveFixture
{
    /// <summary>
    /// Rows hold the system language, the culture name and the expected code. The culture can split
    /// one language: Spanish gives "la" for es-MX but "es" for es-ES or a bare "es". It can also
    /// rule a language out: Galician gives "es" for gl-ES, yet gl-PT ends at "en", as Japanese
    /// does.
    /// </summary>
    public static TheoryData<string, string, string> DeviceLanguages() => new()
    {
        { "English", "en-GB", "en" },
        { "French", "fr-CA", "fr" },
        { "German", "de-AT", "de" },
        { "Portuguese", "pt-BR", "pt" },
        { "Spanish", "es-MX", "la" },
        { "Spanish", "es-AR", "la" },
        { "Spanish", "es-US", "la" },
        { "Spanish", "es-VE", "la" },
        { "Spanish", "es-ES", "es" },
        { "Spanish", "es", "es" },
        { "Spanish", "es-mx", "es" }, // culture names compare exactly
        { "Catalan", "ca-ES", "es" },
        { "Basque", "eu-ES", "es" },
        { "Galician", "gl-ES", "es" },
        { "Galician", "gl", "es" },
        { "Galician", "gl-PT", "en" },
        { "Quechua", "quz-PE", "la" },
        { "Quechua", "quz-BO", "la" },
        { "Japanese", "ja-JP", "en" },
        { "Unknown", "", "en" },
    };

    [Theory]
    [MemberData(nameof(DeviceLanguages))]
    public void DeviceLanguageTable(string systemLanguage, string culture, string expected) =>
        Assert.Equal(expected, UserSettingsManager.LanguageOf(systemLanguage, culture));

    /// <summary>
    /// The caller owns the host and must dispose it before starting another run on the same folder.
    /// Nothing else is in the boot scene, so a test that needs the first-run setup calls Initialize
    /// itself.
    /// </summary>
    private HeadlessHost StartGame()
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            DataFolder = Folder,
            Catalog = new SceneCatalog().Add("Boot", _ => new SceneObject("Main").AddComponent<UserSettingsManager>()),
        });
        host.Boot();
        return host;
    }

    [Fact]
    public void FirstRunStoresTheDeviceLanguageAndLaterRunsLoadIt()
    {
        Platform.OverrideLanguage(null, "es-MX");
        using (HeadlessHost _ = StartGame())
        {
            UserSettingsManager manager = UserSettingsManager.Get!;
            manager.Initialize();
            Assert.Equal("la", manager.GetUserSettings().Language);
            Assert.True(DataManager.IsThereStoredData(DataPath.UserInfo));

            manager.ChangeLanguage("pt");
            Assert.Contains(Logs(LogLevel.Info), l => l.StartsWith("Changing language from la to pt.", StringComparison.Ordinal));
            // ChangeLanguage has already saved by now and nothing saves afterwards, so this value
            // must be gone in the second run.
            manager.GetUserSettings().Muted = true; // changed in memory only
        }

        // The device now speaks another language, so "pt" below can only come from the stored
        // record; a fresh choice would not give it.
        Platform.OverrideLanguage(null, "de-DE");
        using (HeadlessHost _ = StartGame())
        {
            UserSettings settings = UserSettingsManager.Get!.GetUserSettings();
            Assert.Equal("pt", settings.Language);
            Assert.False(settings.Muted);
        }
    }

    [Fact]
    public void ChangingToTheSameOrAnUnknownLanguageSavesNothing()
    {
        using HeadlessHost _ = StartGame();
        UserSettingsManager manager = UserSettingsManager.Get!;
        manager.ChangeLanguage("fr");
        // With the file gone, any save made by the next two calls would show up as a new file.
        File.Delete(FileOf("UserInfo"));

        manager.ChangeLanguage("fr");
        manager.ChangeLanguage("xx");

        Assert.Equal("fr", manager.GetUserSettings().Language);
        Assert.False(File.Exists(FileOf("UserInfo")));
        Assert.Contains(Logs(LogLevel.Error), l => l.Contains("\"xx\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Initialize meets a file it cannot read, keeps its bytes under the ".damaged" name, and
    /// stores new settings in the device language. The copy is compared byte for byte, so the
    /// player's old data must be moved and not rewritten.
    /// </summary>
    [Fact]
    public void ADamagedSettingsFileIsMovedAsideAndReplacedOnTheNextStart()
    {
        Directory.CreateDirectory(SavesFolder);
        byte[] garbage = "this is not a settings file"u8.ToArray();
        File.WriteAllBytes(FileOf("UserInfo"), garbage);
        Platform.OverrideLanguage("de", null);

        using HeadlessHost _ = StartGame();
        UserSettingsManager.Get!.Initialize();

        Assert.Equal("de", UserSettingsManager.Get!.GetUserSettings().Language);
        Assert.Equal(garbage, File.ReadAllBytes(FileOf("UserInfo") + ".damaged"));
        Assert.Equal("de", DataManager.LoadData<UserSettings>(DataPath.UserInfo)!.Language);
        Assert.Contains(Logs(LogLevel.Error), l => l.Contains("UserInfo", StringComparison.Ordinal));
    }

    [Fact]
    public void ShippedGameSettingsLoad()
    {
        GameSettings settings = GameSettings.Load();
        Assert.Equal(1f, settings.MinLoadTime);
        Assert.True(settings.TutorialEnabled);
        Assert.StartsWith("https://", settings.PrivacyPolicyUrl, StringComparison.Ordinal);
    }

    /// <summary>
    /// The valid text from which most bad cases are made by replacing one piece. A piece that is no
    /// longer found leaves the text valid, and its case then fails because nothing is thrown;
    /// change both together.
    /// </summary>
    private const string Good =
        """{"GameName":"G","CrossPromoEnabled":false,"AdsEnabled":false,"TutorialEnabled":true,"SceneTransitionColor":"#FFFFFF","MinLoadTime":1,"PrivacyPolicyUrl":"https://example.com/p"}""";

    /// <summary>
    /// Each row pairs a text with what the error must mention. A field can be out of range, of the
    /// wrong type, missing, malformed, empty or unknown. The last two rows have no field to blame,
    /// an array and a cut-off object, so they expect just the file name.
    /// </summary>
    public static TheoryData<string, string> BadGameSettings() => new()
    {
        { Good.Replace("\"MinLoadTime\":1", "\"MinLoadTime\":-1"), "MinLoadTime" },
        { Good.Replace("\"MinLoadTime\":1", "\"MinLoadTime\":\"soon\""), "MinLoadTime" },
        { Good.Replace(",\"TutorialEnabled\":true", ""), "TutorialEnabled" },
        { Good.Replace("#FFFFFF", "white"), "SceneTransitionColor" },
        { Good.Replace("https://example.com/p", "http://example.com/p"), "PrivacyPolicyUrl" },
        { Good.Replace("https://example.com/p", "privacy.html"), "PrivacyPolicyUrl" },
        { Good.Replace("\"GameName\":\"G\"", "\"GameName\":\"\""), "GameName" },
        { Good.Replace("}", ",\"Volume\":3}"), "Volume" },
        { "[1, 2]", "GameSettings.json" },
        { "{", "GameSettings.json" },
    };

    [Theory]
    [MemberData(nameof(BadGameSettings))]
    public void BadGameSettingsFailNamingTheFileAndTheField(string json, string field)
    {
        // Shows that the unspoiled text parses, so the failure below comes from the row's change.
        Assert.NotNull(GameSettings.Parse(Good, "GameSettings.json"));
        // Assert.Throws wants this exact type, so a JSON parser's own exception must not get
        // through, even for "{".
        var error = Assert.Throws<InvalidDataException>(() => GameSettings.Parse(json, "GameSettings.json"));
        Assert.StartsWith("GameSettings.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(field, error.Message);
    }
}
