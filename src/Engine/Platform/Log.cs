using System.Text;

namespace Glimmet.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log. Each line goes to the console (info to stdout, warnings and errors to stderr, rich-text tags
/// as ANSI colours on a terminal), to <c>&lt;data&gt;/game.log</c> (tags stripped, truncated at the first line
/// of a run) and to <see cref="Logged"/> and <see cref="Recent"/>. Logging never throws.
/// </summary>
public sealed class LogWriter
{
    /// <summary>How many lines <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = 500;

    const string FileName = "game.log";

    private readonly HostContext _host;
    readonly object gate = new();

    internal LogWriter(HostContext host) => _host = host;

    // The recent lines as a ring of (level, plain text): the prefix is put on when Recent is read.
    readonly (LogLevel Level, string Text)[] recent = new (LogLevel, string)[RecentCapacity];
    int recentFirst, recentCount;

    // Where a console or file line is put together before it is written in one go (under the gate).
    char[] lineBuffer = new char[256];
    const int KeptBufferLength = 4096; // a very long line does not keep its buffer
    readonly HashSet<string> startedFiles = new(StringComparer.Ordinal);

    StreamWriter? file;
    string? filePath;      // the path 'file' writes to, or the path that failed
    string? pathFolder, pathOfFolder; // the data folder the log file's path was last made for, and that path
    bool fileFailed;
    bool? colorOut, colorErr;

    [ThreadStatic] static int raising;

    /// <summary>
    /// Raised for every line with its level and its plain text (tags stripped, the context in brackets,
    /// no level prefix). A line logged from inside a listener is not raised again.
    /// </summary>
    public event Action<LogLevel, string>? Logged;

    /// <summary>Silences the console; the file, the event and <see cref="Recent"/> still work.</summary>
    public bool Quiet { get; set; }

    /// <summary>Where this log's info lines go instead of the process's standard output (never coloured).</summary>
    public TextWriter? ConsoleOut { get; set; }

    /// <summary>Where this log's warnings and errors go instead of the process's standard error (never coloured).</summary>
    public TextWriter? ConsoleError { get; set; }

    /// <summary>The last lines (at most <see cref="RecentCapacity"/>) in plain text with their level prefix.</summary>
    public IReadOnlyList<string> Recent
    {
        get
        {
            lock (gate)
            {
                var lines = new string[recentCount];
                for (int i = 0; i < recentCount; i++)
                {
                    var (level, text) = recent[(recentFirst + i) % RecentCapacity];
                    lines[i] = Prefix(level) + text;
                }
                return lines;
            }
        }
    }

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Forgets the <see cref="Recent"/> lines (the log file is left alone).</summary>
    public void Clear()
    {
        lock (gate) ForgetRecent();
    }

    void ForgetRecent()
    {
        Array.Clear(recent);
        recentFirst = recentCount = 0;
    }

    void AddRecent(LogLevel level, string text)
    {
        if (recentCount < RecentCapacity)
        {
            recent[(recentFirst + recentCount++) % RecentCapacity] = (level, text);
            return;
        }
        recent[recentFirst] = (level, text);
        recentFirst = (recentFirst + 1) % RecentCapacity;
    }

    /// <summary>The text with its rich-text tags removed.</summary>
    public static string StripTags(string text) => text is null ? string.Empty : RichText.Strip(text);

    /// <summary>The prefix that starts a line of the given level.</summary>
    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning: ",
        LogLevel.Error => "Error: ",
        _ => "Info: ",
    };

    /// <summary>Closes the log file (at quit; a later line reopens it in append mode).</summary>
    internal void CloseFile()
    {
        lock (gate)
        {
            try { file?.Dispose(); } catch (Exception) { /* nothing left to do with it */ }
            file = null;
            filePath = null;
            fileFailed = false;
        }
    }

    internal void ResetForTests()
    {
        CloseFile();
        lock (gate)
        {
            startedFiles.Clear();
            ForgetRecent();
            colorOut = colorErr = null;
        }
        Logged = null;
        Quiet = false;
    }

    internal void Write(LogLevel level, string message, object? context)
    {
        try
        {
            string rich = message ?? string.Empty;
            string? ctx = ContextText(context);
            if (ctx is not null) rich = $"{rich} [{ctx}]";
            string plain = RichText.Strip(rich); // the same string when there are no tags

            lock (gate)
            {
                AddRecent(level, plain);
                if (!Quiet) WriteConsole(level, rich, plain);
                WriteFile(level, plain);
            }

            Action<LogLevel, string>? listeners = Logged;
            if (listeners is not null && raising == 0)
            {
                raising++;
                try { listeners(level, plain); }
                catch (Exception e) { WriteConsoleNote($"Log: a Logged listener threw {e.GetType().Name}: {e.Message}"); }
                finally { raising--; }
            }
        }
        catch (Exception)
        {
            // Logging must never take the game down.
        }
    }

    static string? ContextText(object? context)
    {
        if (context is null) return null;
        try
        {
            return context.ToString() ?? context.GetType().Name;
        }
        catch (Exception e)
        {
            return $"{context.GetType().Name}: ToString threw {e.GetType().Name}";
        }
    }

    void WriteConsole(LogLevel level, string rich, string plain)
    {
        try
        {
            bool toErr = level != LogLevel.Info;
            TextWriter? own = toErr ? ConsoleError : ConsoleOut;
            bool color = own is null && (toErr ? (colorErr ??= UseColor(Console.IsErrorRedirected)) : (colorOut ??= UseColor(Console.IsOutputRedirected)));
            var line = new LineBuilder(this);
            if (color)
            {
                line.Append(LevelColor(level));
                line.Append(Prefix(level));
                line.Append("\u001b[0m");
                line.Append(RichText.ToAnsi(rich));
            }
            else
            {
                line.Append(Prefix(level));
                line.Append(plain);
            }
            (own ?? (toErr ? Console.Error : Console.Out)).WriteLine(line.Text);
            line.Done();
        }
        catch (Exception)
        {
            // A closed console is no reason to stop.
        }
    }

    void WriteConsoleNote(string note)
    {
        if (Quiet) return;
        try { (ConsoleError ?? Console.Error).WriteLine(note); } catch (Exception) { }
    }

    /// <summary>A line put together in the writer's buffer (callers hold the gate), grown when a line needs it.</summary>
    struct LineBuilder(LogWriter owner)
    {
        int length;

        public readonly ReadOnlySpan<char> Text => owner.lineBuffer.AsSpan(0, length);

        public void Append(ReadOnlySpan<char> part)
        {
            char[] buffer = owner.lineBuffer;
            if (length + part.Length > buffer.Length)
            {
                var grown = new char[Math.Max(buffer.Length * 2, length + part.Length)];
                buffer.AsSpan(0, length).CopyTo(grown);
                owner.lineBuffer = buffer = grown;
            }
            part.CopyTo(buffer.AsSpan(length));
            length += part.Length;
        }

        public readonly void Done()
        {
            if (owner.lineBuffer.Length > KeptBufferLength) owner.lineBuffer = new char[256];
        }
    }

    static string LevelColor(LogLevel level) => level switch
    {
        LogLevel.Warning => "\u001b[33m",
        LogLevel.Error => "\u001b[31m",
        _ => "\u001b[2m",
    };

    static bool UseColor(bool redirected)
    {
        if (redirected) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))) return false;
        return Environment.GetEnvironmentVariable("TERM") != "dumb";
    }

    void WriteFile(LogLevel level, string plain)
    {
        string path;
        try
        {
            // The file's path is made again only when the data folder changes.
            string folder = _host.DataFolder.Path;
            if (!ReferenceEquals(folder, pathFolder))
            {
                pathOfFolder = System.IO.Path.Combine(folder, FileName);
                pathFolder = folder;
            }
            path = pathOfFolder!;
        }
        catch (Exception)
        {
            return;
        }

        if (!string.Equals(path, filePath, StringComparison.Ordinal))
        {
            // The data folder moved (for instance --data-dir was applied after an early line): follow it.
            try { file?.Dispose(); } catch (Exception) { }
            file = null;
            fileFailed = false;
            filePath = path;
        }
        if (fileFailed) return;

        try
        {
            if (file is null)
            {
                _host.DataFolder.EnsureExists();
                // One file per run: the first line of this run truncates, later reopenings append.
                FileMode mode = startedFiles.Add(path) ? FileMode.Create : FileMode.Append;
                var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            Span<char> stamp = stackalloc char[16];
            _host.LocalNow.TryFormat(stamp, out int stampLength, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            var line = new LineBuilder(this);
            line.Append(stamp[..stampLength]);
            line.Append(" ");
            line.Append(Prefix(level));
            line.Append(plain);
            file.WriteLine(line.Text);
            line.Done();
        }
        catch (Exception e)
        {
            fileFailed = true;
            try { file?.Dispose(); } catch (Exception) { }
            file = null;
            WriteConsoleNote($"Log: cannot write the log file {path} ({e.Message}); lines go to the console only.");
        }
    }
}

/// <summary>
/// The game's log: each line goes to the console, to <c>&lt;data&gt;/game.log</c> of the current host and to
/// <see cref="Logged"/> and <see cref="Recent"/> (see <see cref="LogWriter"/>). Logging never throws.
/// </summary>
public static class Log
{
    /// <summary>How many lines <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = LogWriter.RecentCapacity;

    private static LogWriter Writer => HostContext.Current.Log;

    /// <summary>Raised for every line of the current host with its level and its plain text.</summary>
    public static event Action<LogLevel, string>? Logged
    {
        add => Writer.Logged += value;
        remove => Writer.Logged -= value;
    }

    /// <summary>Silences the console; the file, the event and <see cref="Recent"/> still work.</summary>
    public static bool Quiet { get => Writer.Quiet; set => Writer.Quiet = value; }

    /// <summary>The last lines (at most <see cref="RecentCapacity"/>) in plain text with their level prefix.</summary>
    public static IReadOnlyList<string> Recent => Writer.Recent;

    public static void Info(string message, object? context = null) => Writer.Write(LogLevel.Info, message, context);

    public static void Warning(string message, object? context = null) => Writer.Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Writer.Write(LogLevel.Error, message, context);

    /// <summary>Forgets the <see cref="Recent"/> lines (the log file is left alone).</summary>
    public static void Clear() => Writer.Clear();

    /// <summary>The text with its rich-text tags removed.</summary>
    public static string StripTags(string text) => LogWriter.StripTags(text);

    internal static string Prefix(LogLevel level) => LogWriter.Prefix(level);

    internal static void CloseFile() => Writer.CloseFile();

    internal static void ResetForTests() => Writer.ResetForTests();
}
