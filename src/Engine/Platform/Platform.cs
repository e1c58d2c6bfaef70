using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Glimmet.Engine;

public enum VibrationKind
{
    Light,
    Sharp,
}

/// <summary>
/// What the game asks of the device: its language and culture, vibration, the web browser, relaunching itself,
/// and a few settings the window host reads (frame-rate cap, screen sleep).
/// </summary>
public static class Platform
{
    /// <summary>The language name for a language code that is not known.</summary>
    public const string UnknownLanguage = "Unknown";

    static string? version;
    static PlatformState State => HostContext.Current.Platform;
    static Dictionary<string, string>? languageNames;

    /// <summary>
    /// The English name of the device's language ("English", "Spanish", "Catalan", ...), from the neutral
    /// culture of the UI culture unless <c>--lang</c> or <c>--culture</c> said otherwise.
    /// "Unknown" when the device has no language (the invariant culture) or the code is not a known language.
    /// </summary>
    public static string SystemLanguage
    {
        get
        {
            PlatformState state = State;
            return state.LanguageOverride ?? LanguageOf(state.CultureOverride is not null
                ? CultureInfo.GetCultureInfo(state.CultureOverride) : CultureInfo.CurrentUICulture);
        }
    }

    /// <summary>The device's culture name, such as "es-MX" (empty for the invariant culture).</summary>
    public static string CultureName => State.CultureOverride ?? CultureInfo.CurrentUICulture.Name;

    /// <summary>The entry assembly's informational version, or "0.0.0".</summary>
    public static string Version => version ??= ReadVersion();

    /// <summary>Set by the host from <c>--dev</c>.</summary>
    public static bool IsDevBuild { get => State.IsDevBuild; set => State.IsDevBuild = value; }

    /// <summary>Whether the screen may not go to sleep while the game runs (read by the window host).</summary>
    public static bool KeepScreenAwake { get => State.KeepScreenAwake; set => State.KeepScreenAwake = value; }

    /// <summary>The frame-rate cap the window host applies; zero or less means no cap.</summary>
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }

    /// <summary>Raised by <see cref="Vibrate"/> (the desktop host nudges the camera).</summary>
    public static event Action<VibrationKind>? Vibrated
    {
        add => State.Vibrated += value;
        remove => State.Vibrated -= value;
    }

    /// <summary>Replaces the system browser: gets the checked URL, returns whether it was opened.</summary>
    public static Func<string, bool>? UrlOpener { get => State.UrlOpener; set => State.UrlOpener = value; }

    /// <summary>Replaces starting a new process in <see cref="Relaunch"/> (headless hosts record it).</summary>
    public static Action? RelaunchHook { get => State.RelaunchHook; set => State.RelaunchHook = value; }

    /// <summary>Set by the host: ends the game in an orderly way (saves run). Called by <see cref="Relaunch"/>.</summary>
    public static Action? QuitHandler { get => State.QuitHandler; set => State.QuitHandler = value; }

    /// <summary>
    /// Overrides the device language (<c>--lang CODE</c>, a language code such as "es") and culture
    /// (<c>--culture NAME</c>, such as "es-MX"). With only a culture, the language follows the culture;
    /// with only a language, the culture name stays the device's. Nulls for both go back to the device.
    /// </summary>
    public static void OverrideLanguage(string? code, string? culture)
    {
        string? cultureName = null;
        if (culture is not null)
            cultureName = CheckCulture(culture, "culture").Name;
        string? language = null;
        if (code is not null)
        {
            if (string.IsNullOrWhiteSpace(code))
                throw new ArgumentException("The language code is empty.", nameof(code));
            language = LanguageOfCode(code.Trim());
        }
        State.LanguageOverride = language;
        State.CultureOverride = cultureName;
    }

    /// <summary>
    /// The <see cref="SystemLanguage"/> and <see cref="CultureName"/> that <see cref="OverrideLanguage"/> with these
    /// values would give, without overriding anything.
    /// </summary>
    public static (string Language, string CultureName) LanguageAndCultureOf(string? code, string? culture)
    {
        CultureInfo c = culture is null ? CultureInfo.CurrentUICulture : CheckCulture(culture, "culture");
        string language = code is null ? LanguageOf(c) : LanguageOfCode(code.Trim());
        return (language, c.Name);
    }

    /// <summary>A short vibration pulse: logged, then <see cref="Vibrated"/> is raised.</summary>
    public static void Vibrate(VibrationKind kind)
    {
        // The line of each kind is made once: a pulse comes with every hit of a minigame.
        string line = kind switch
        {
            VibrationKind.Light => "Vibrate: Light pulse (20 ms)",
            VibrationKind.Sharp => "Vibrate: Sharp pulse (50 ms)",
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a vibration kind."),
        };
        Log.Info(line);
        State.Vibrated?.Invoke(kind);
    }

    /// <summary>
    /// Opens an absolute http or https address in the system browser (or hands it to <see cref="UrlOpener"/>).
    /// Any other address is refused with an error line.
    /// </summary>
    public static void OpenUrl(string url)
    {
        if (!TryWebUrl(url, out Uri? uri))
        {
            Log.Error($"OpenUrl: refused \"{url}\": only absolute http and https addresses are opened.");
            return;
        }
        string address = uri.AbsoluteUri;
        try
        {
            Func<string, bool>? opener = UrlOpener;
            bool opened;
            if (opener is not null)
            {
                opened = opener(address);
            }
            else
            {
                using Process? process = Process.Start(BuildOpenUrlStart(address));
                opened = process is not null;
            }
            if (opened) Log.Info($"OpenUrl: {address}");
            else Log.Warning($"OpenUrl: {address} was not opened.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"OpenUrl: cannot open {address} ({e.Message}).");
        }
    }

    /// <summary>
    /// Starts this program again with the same arguments, then quits through <see cref="QuitHandler"/>.
    /// Pending preferences and the writes of <see cref="PlatformState.BeforeRelaunch"/> are done first so the new
    /// process reads them. When the start fails, the game
    /// goes on (nothing is lost) and the failure is logged.
    /// </summary>
    public static void Relaunch()
    {
        Prefs.FlushIfDirty();
        State.RunBeforeRelaunch();
        Action? hook = RelaunchHook;
        if (hook is not null)
        {
            hook();
        }
        else
        {
            string? processPath = Environment.ProcessPath;
            if (processPath is null)
            {
                Log.Error("Relaunch: the path of this program is unknown; the game goes on.");
                return;
            }
            try
            {
                ProcessStartInfo start = BuildRelaunchStart(processPath, Environment.GetCommandLineArgs(),
                    Assembly.GetEntryAssembly()?.Location);
                using Process? process = Process.Start(start);
                if (process is null) throw new InvalidOperationException("no process was started");
                Log.Info($"Relaunch: started {start.FileName}");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                Log.Error($"Relaunch: cannot start {processPath} ({e.Message}); the game goes on.");
                return;
            }
        }
        QuitHandler?.Invoke();
    }

    /// <summary>The browser start: xdg-open with the address as its one argument, no shell.</summary>
    internal static ProcessStartInfo BuildOpenUrlStart(string url)
    {
        if (!TryWebUrl(url, out Uri? uri))
            throw new ArgumentException($"\"{url}\" is not an absolute http or https address.", nameof(url));
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }

    /// <summary>
    /// The start of a new copy of this program: <paramref name="processPath"/> with the command-line arguments
    /// after argv0; under the dotnet host the entry assembly comes first.
    /// </summary>
    internal static ProcessStartInfo BuildRelaunchStart(string processPath, IReadOnlyList<string> commandLineArgs, string? entryAssemblyPath)
    {
        var start = new ProcessStartInfo(processPath) { UseShellExecute = false };
        string exe = System.IO.Path.GetFileNameWithoutExtension(processPath);
        if (string.Equals(exe, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(entryAssemblyPath))
                throw new InvalidOperationException("running under the dotnet host but the entry assembly path is unknown");
            start.ArgumentList.Add(entryAssemblyPath);
        }
        for (int i = 1; i < commandLineArgs.Count; i++) start.ArgumentList.Add(commandLineArgs[i]);
        return start;
    }

    internal static bool TryWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The culture of that name, or an ArgumentException naming <paramref name="what"/>.</summary>
    internal static CultureInfo CheckCulture(string name, string what)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException($"The {what} name is empty.", what);
        try
        {
            CultureInfo c = CultureInfo.GetCultureInfo(name.Trim());
            if (c.Equals(CultureInfo.InvariantCulture))
                throw new ArgumentException($"\"{name}\" is not a culture name (such as \"es-MX\").", what);
            return c;
        }
        catch (CultureNotFoundException)
        {
            throw new ArgumentException($"\"{name}\" is not a culture name (such as \"es-MX\").", what);
        }
    }

    /// <summary>The English name of a language code ("es" gives "Spanish"); "Unknown" for codes not known.</summary>
    internal static string LanguageOfCode(string code) =>
        LanguageNames().TryGetValue(code, out string? name) ? name : UnknownLanguage;

    /// <summary>The English name of the language of a culture: its outermost neutral culture below the invariant one.</summary>
    internal static string LanguageOf(CultureInfo culture)
    {
        CultureInfo c = culture;
        while (!c.Parent.Equals(CultureInfo.InvariantCulture) && !c.Parent.Equals(c)) c = c.Parent;
        if (c.Equals(CultureInfo.InvariantCulture)) return UnknownLanguage;
        return LanguageOfCode(c.Name);
    }

    static Dictionary<string, string> LanguageNames()
    {
        if (languageNames is not null) return languageNames;
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (CultureInfo c in CultureInfo.GetCultures(CultureTypes.NeutralCultures))
        {
            // Only plain languages ("es", "eu", "ast"), not script variants such as "zh-Hant".
            if (c.Name.Length == 0 || c.Name.Contains('-')) continue;
            names.TryAdd(c.Name, c.EnglishName);
        }
        return languageNames = names;
    }

    static string ReadVersion()
    {
        string? v = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrWhiteSpace(v) ? "0.0.0" : v;
    }

    internal static void ResetForTests()
    {
        State.LanguageOverride = null;
        State.CultureOverride = null;
        IsDevBuild = false;
        KeepScreenAwake = false;
        TargetFrameRate = 60;
        State.Vibrated = null;
        UrlOpener = null;
        RelaunchHook = null;
        QuitHandler = null;
    }
}
