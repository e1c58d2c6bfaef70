/*
 * Checks language choice, opening web addresses, relaunching, vibration, default settings, the
 * replaceable clock and the data folder. These services keep static state, so the tests rely on
 * the base class to reset it around every test and to point the data folder at a fresh temporary
 * path. No browser or second game is started: a test replaces a delegate and records its calls, or
 * inspects the process start that a Build method returns. The UI culture and XDG_DATA_HOME lie
 * outside that reset, so the tests that change them restore them in a finally block.
 */
using System.Globalization;

namespace Glimmet.Engine.Tests;

public sealed class PlatformServiceTests : PlatformTestBase
{
    /// <summary>
    /// A null cultureName means that the override leaves the culture name alone. Codes match in any
    /// letter case ("CA" is Catalan), and a culture given alone decides the language too: "pt-br"
    /// gives Portuguese and comes back as "pt-BR".
    /// </summary>
    [Theory]
    [InlineData("es", null, "Spanish", null)]
    [InlineData("CA", null, "Catalan", null)]
    [InlineData("eu", null, "Basque", null)]
    [InlineData("gl", null, "Galician", null)]
    [InlineData("ja", null, "Japanese", null)]
    [InlineData("en", null, "English", null)]
    [InlineData("xx", null, "Unknown", null)]
    [InlineData(null, "es-MX", "Spanish", "es-MX")]
    [InlineData(null, "eu-ES", "Basque", "eu-ES")]
    [InlineData(null, "zh-Hant-TW", "Chinese", "zh-Hant-TW")]
    [InlineData(null, "pt-br", "Portuguese", "pt-BR")]
    [InlineData("en", "es-ES", "English", "es-ES")] // both given: each wins its own part
    public void Language_override(string? code, string? culture, string language, string? cultureName)
    {
        Platform.OverrideLanguage(code, culture);
        Assert.Equal(language, Platform.SystemLanguage);
        // A code alone does not touch the culture name, so the expected name is read from the
        // running machine.
        Assert.Equal(cultureName ?? CultureInfo.CurrentUICulture.Name, Platform.CultureName);
    }

    [Fact]
    public void Without_an_override_the_device_culture_decides_and_bad_overrides_are_refused()
    {
        CultureInfo saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("gl-ES");
            Assert.Equal(("Galician", "gl-ES"), (Platform.SystemLanguage, Platform.CultureName));
            // The invariant culture has an empty name: the language must become "Unknown" and the
            // name stay empty, not null.
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            Assert.Equal(("Unknown", ""), (Platform.SystemLanguage, Platform.CultureName));

            // Set a language other than the "Unknown" of the current culture, so the check after
            // both throws can tell a kept override from a cleared one.
            Platform.OverrideLanguage("ja", null);
            Assert.Throws<ArgumentException>(() => Platform.OverrideLanguage(" ", null));
            Assert.Throws<ArgumentException>(() => Platform.OverrideLanguage(null, "not a culture!"));
            Assert.Equal("Japanese", Platform.SystemLanguage); // a refused override changes nothing

            // Two nulls are not refused: they clear the override, and the invariant culture
            // decides again.
            Platform.OverrideLanguage(null, null);
            Assert.Equal("Unknown", Platform.SystemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    /// <summary>
    /// Being absolute is not enough: on Unix .NET parses "/relative/page" as an absolute file
    /// address, so the scheme has to be checked as well.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("/relative/page")]
    [InlineData("www.example.com")]
    [InlineData("")]
    [InlineData("http://")]
    [InlineData("--help")]
    public void OpenUrl_refuses_what_is_not_an_absolute_web_address(string url)
    {
        var opened = new List<string>();
        // The opener reports success, so the logged error can only come from the refusal.
        Platform.UrlOpener = u => { opened.Add(u); return true; };

        Platform.OpenUrl(url);

        Assert.Empty(opened);
        Assert.StartsWith("Error: OpenUrl: refused", Assert.Single(Log.Recent));
        // The same address that OpenUrl logs and drops makes the builder throw.
        Assert.Throws<ArgumentException>(() => Platform.BuildOpenUrlStart(url));
    }

    [Fact]
    public void OpenUrl_passes_the_address_as_one_argument_without_a_shell()
    {
        // Spaces, quotes, "&", ";" and "$(" would each mean something to a shell; here they must
        // stay plain text.
        const string url = "https://example.com/privacy?a=1&b=$(rm -rf ~);x 'y'";
        var start = Platform.BuildOpenUrlStart(url);

        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // ArgumentList passes each entry whole, while Arguments would be split at spaces.
        // Process.Start refuses a start that fills both.
        Assert.Equal("", start.Arguments);
        string arg = Assert.Single(start.ArgumentList);
        Assert.Equal(new Uri(url).AbsoluteUri, arg);
        Assert.StartsWith("https://example.com/privacy?a=1&b=", arg);

        var opened = new List<string>();
        Platform.UrlOpener = u => { opened.Add(u); return false; };
        // Uri lower-cases the scheme and host, so the opener gets the normalised address and not
        // the caller's text.
        Platform.OpenUrl("HTTP://Example.com/p");
        Assert.Equal(["http://example.com/p"], opened);
        Assert.StartsWith("Warning: OpenUrl:", Assert.Single(Log.Recent)); // the opener said it did not open
    }

    /// <summary>
    /// A native program finds itself in argv[0], which FileName already names, so it is dropped.
    /// Under the dotnet host argv[0] is the dll, which the host needs as its first argument. "a b"
    /// must stay one argument.
    /// </summary>
    [Theory]
    [InlineData("/opt/glimmet/GlimmetCity", new[] { "/opt/glimmet/GlimmetCity", "--dev", "--size", "1024x768" }, null,
        new[] { "--dev", "--size", "1024x768" })]
    [InlineData("/usr/share/dotnet/dotnet", new[] { "/app/Glimmet.Game.dll", "--lang", "a b" }, "/app/Glimmet.Game.dll",
        new[] { "/app/Glimmet.Game.dll", "--lang", "a b" })]
    [InlineData("/usr/bin/dotnet", new[] { "/app/Glimmet.Game.dll" }, "/app/Glimmet.Game.dll",
        new[] { "/app/Glimmet.Game.dll" })]
    public void Relaunch_starts_the_same_program_with_the_same_arguments(string processPath, string[] argv, string? entry, string[] expected)
    {
        var start = Platform.BuildRelaunchStart(processPath, argv, entry);
        Assert.Equal(processPath, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(expected, start.ArgumentList);
    }

    [Fact]
    public void Relaunch_writes_pending_prefs_then_runs_the_hook_and_quits()
    {
        var order = new List<string>();
        // Only set, not saved. The hook looks for the file at the moment it runs, so
        // "relaunch:True" proves that the write came first; otherwise the new process could read
        // old values.
        Prefs.SetInt("k", 1);
        Platform.RelaunchHook = () => order.Add("relaunch:" + File.Exists(DataFile("prefs.json")));
        Platform.QuitHandler = () => order.Add("quit");

        Platform.Relaunch();

        Assert.Equal(["relaunch:True", "quit"], order);
    }

    [Fact]
    public void Vibrate_logs_a_pulse_and_raises_the_event()
    {
        var kinds = new List<VibrationKind>();
        // The later -= builds a new delegate, yet removes this one, because delegates with the
        // same target and method are equal.
        Platform.Vibrated += kinds.Add;

        Platform.Vibrate(VibrationKind.Light);
        Platform.Vibrate(VibrationKind.Sharp);

        Assert.Equal([VibrationKind.Light, VibrationKind.Sharp], kinds);
        Assert.Equal(["Info: Vibrate: Light pulse (20 ms)", "Info: Vibrate: Sharp pulse (50 ms)"], Log.Recent);
        Assert.Throws<ArgumentOutOfRangeException>(() => Platform.Vibrate((VibrationKind)9));

        // A pulse comes with every hit of a minigame: with no one listening, it makes nothing.
        Platform.Vibrated -= kinds.Add;
        Assert.Equal(0, Allocations.Least(() => Platform.Vibrate(VibrationKind.Light)));
    }

    [Fact]
    public void Settings_have_their_defaults_and_version_is_never_empty()
    {
        Assert.Equal(60, Platform.TargetFrameRate);
        Assert.False(Platform.KeepScreenAwake);
        Assert.False(Platform.IsDevBuild);
        Assert.False(string.IsNullOrWhiteSpace(Platform.Version));
    }

    [Fact]
    public void WallClock_can_be_faked_and_reset()
    {
        var t = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        WallClock.Set(() => t);
        Assert.Equal(t, WallClock.UtcNow);
        Assert.Equal(t.ToLocalTime(), WallClock.Now);

        // A time of unspecified kind is taken as UTC without shifting its hours. DateTime equality
        // ignores Kind, hence the separate check of it.
        WallClock.Set(() => new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Unspecified));
        Assert.Equal(DateTimeKind.Utc, WallClock.UtcNow.Kind);
        Assert.Equal(t, WallClock.UtcNow);

        WallClock.Reset();
        Assert.InRange(WallClock.UtcNow, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        Assert.Throws<ArgumentNullException>(() => WallClock.Set(null!));
    }

    [Fact]
    public void DataFolder_defaults_to_the_xdg_folder_and_combines_relative_parts()
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Drop the base class's override, so that the path comes from the environment.
            DataFolder.ResetForTests();
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data/home");
            Assert.Equal("/data/home/" + AppIdentity.FolderName, DataFolder.Path);

            DataFolder.ResetForTests();
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative"); // invalid by the XDG rules
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", AppIdentity.FolderName), DataFolder.Path);
        }
        finally
        {
            // If the variable was not set before, saved is null and this removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }

        DataFolder.Override(Dir);
        Assert.Equal(Path.Combine(Dir, "Saves", "Buildings.binary"), DataFolder.Combine("Saves", "Buildings.binary"));
        // Path.Combine would drop the folder in front of a rooted part, so such a part must be
        // refused.
        Assert.Throws<ArgumentException>(() => DataFolder.Combine("/etc/passwd"));
        Assert.Throws<ArgumentException>(() => DataFolder.Override(""));
        // Working out paths creates nothing on disk.
        Assert.False(Directory.Exists(Dir));
    }
}
