namespace Glimmet.Engine;

/// <summary>
/// What one host owns for the game it runs: the data folder, the preferences, the log, the wall clock, the
/// platform services and the sprite, text and content sources. The static facades (<see cref="DataFolder"/>,
/// <see cref="Prefs"/>, <see cref="Log"/>, <see cref="WallClock"/>, <see cref="Platform"/>, <see cref="Sprites"/>,
/// <see cref="TextMetrics"/>, <see cref="ContentFiles"/>) read the context of the calling flow of control: the one
/// a host entered (a running world enters its host's context whenever it becomes current), which flows into the
/// work that flow starts, else the process's (the window host's), else a fresh one. Two hosts in two flows
/// (tests on parallel threads) therefore never share a file, a preference or a log line.
/// </summary>
public sealed class HostContext
{
    private static readonly AsyncLocal<HostContext?> s_entered = new();
    private static HostContext? s_process;

    public HostContext()
    {
        DataFolder = new DataFolderState();
        Prefs = new PreferenceStore(this);
        Log = new LogWriter(this);
        Platform = new PlatformState();
        Sprites = new SpriteCatalog();
        Text = new TextMetricsState();
    }

    /// <summary>The context the calling flow works in (made on first use when there is none).</summary>
    public static HostContext Current => s_entered.Value ?? s_process ?? EnterNew();

    private static HostContext EnterNew()
    {
        var made = new HostContext();
        s_entered.Value = made;
        return made;
    }

    /// <summary>
    /// Makes this context the calling flow's (a host does so before it builds its world). A current world of
    /// another host is left behind, so nothing it owns is reached by mistake.
    /// </summary>
    public void Enter()
    {
        EnterFor(this);
        World.LeaveIfHostedElsewhere(this);
    }

    /// <summary>A world that becomes current brings its host's context with it.</summary>
    internal static void EnterFor(HostContext host)
    {
        if (!ReferenceEquals(s_entered.Value, host)) s_entered.Value = host;
    }

    /// <summary>Makes this context the one of flows that entered none (the window host: background work logs there).</summary>
    public void MakeProcessDefault() => s_process = this;

    public DataFolderState DataFolder { get; }
    public PreferenceStore Prefs { get; }
    public LogWriter Log { get; }
    public PlatformState Platform { get; }
    public SpriteCatalog Sprites { get; }
    public TextMetricsState Text { get; }

    /// <summary>How the saves and the preferences of this host reach their files (tests swap it to inject faults).</summary>
    public HostFiles Files { get; set => field = value ?? throw new ArgumentNullException(nameof(value)); } = HostFiles.System;

    /// <summary>The replaced clock (UTC), or null for the system clock.</summary>
    public Func<DateTime>? Clock { get; set; }

    /// <summary>A content folder to use instead of the game's own; null uses the game's own.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>A font file to draw text with (<c>--font</c>); null looks one up on the system.</summary>
    public string? FontFile { get; set; }

    /// <summary>Where the mixer's warnings go (the audio system points it at the log).</summary>
    public Action<string>? AudioWarning { get; set; }

    /// <summary>Where the skeleton loader's warnings go (the audio system points it at the log).</summary>
    public Action<string>? SkeletonWarning { get; set; }

    /// <summary>Anything else a backend keeps per host.</summary>
    public ServiceRegistry Items { get; } = new();

    internal DateTime LocalNow => WallClock.ToUtc(Clock).ToLocalTime();
}

/// <summary>One host's data folder: the override, or the user's data folder.</summary>
public sealed class DataFolderState
{
    private string? _overridden;
    private string? _defaultPath;

    public string Path => _overridden ?? (_defaultPath ??= Engine.DataFolder.DefaultPath());

    public void Override(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("The data folder path is empty.", nameof(path));
        _overridden = System.IO.Path.GetFullPath(path);
    }

    internal string EnsureExists()
    {
        string path = Path;
        Directory.CreateDirectory(path);
        return path;
    }

    internal void Reset()
    {
        _overridden = null;
        _defaultPath = null;
    }
}

/// <summary>One host's platform services and settings (see <see cref="Engine.Platform"/>).</summary>
public sealed class PlatformState
{
    internal string? LanguageOverride;
    internal string? CultureOverride;

    public bool IsDevBuild { get; set; }
    public bool KeepScreenAwake { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public Func<string, bool>? UrlOpener { get; set; }
    public Action? RelaunchHook { get; set; }
    public Action? QuitHandler { get; set; }
    /// <summary>Runs before a relaunch starts the new process: writes still under way finish here.</summary>
    public event Action? BeforeRelaunch;
    internal void RunBeforeRelaunch() => BeforeRelaunch?.Invoke();
    internal Action<VibrationKind>? Vibrated;
}

/// <summary>One host's text measuring (the window backend installs its font here).</summary>
public sealed class TextMetricsState
{
    internal ITextMeasurer? Measurer;
    internal int Version;
}
