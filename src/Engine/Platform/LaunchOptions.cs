/*
 * Turns the command line into an immutable options record, failing on the first bad argument with
 * an ArgumentException that says what is wrong. Parse walks the arguments once: it splits off an
 * inline value, rejects repeats, handles the plain switches, then finds a value for the rest and
 * passes it to a checking helper where the option needs one. Each accepted option replaces the
 * record with a changed copy, so options not given keep their defaults. A new option that takes a
 * value needs an entry in ValueOptions, an arm in Parse's second switch and a line in Usage.
 */
using System.Globalization;

namespace Glimmet.Engine;

/// <summary>The command line of the game, parsed by <see cref="Parse"/>.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>
    /// Usage spells out this limit and the default size as plain text, so a change here has to be
    /// repeated there.
    /// </summary>
    public const int MaxSize = 8192;

    /// <summary><c>--data-dir DIR</c>: the data folder; null for the user's data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary><c>--size WxH</c>: the window size in pixels.</summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary><c>--lang CODE</c>: the device language override, a language code such as "es".</summary>
    public string? Lang { get; init; }

    /// <summary><c>--culture NAME</c>: the device culture override, such as "es-MX".</summary>
    public string? Culture { get; init; }

    /// <summary><c>--seed N</c>: the seed of the random source; null for a seed of its own.</summary>
    public int? Seed { get; init; }

    /// <summary><c>--scene NAME</c>: the scene the boot scene goes to instead of the usual one (developer use).</summary>
    public string? Scene { get; init; }

    /// <summary><c>--dev</c>: developer build features.</summary>
    public bool Dev { get; init; }

    /// <summary><c>--frames N</c>: run this many frames, then quit.</summary>
    public int? Frames { get; init; }

    /// <summary><c>--screenshot FILE</c>: save the last frame as a PNG file.</summary>
    public string? Screenshot { get; init; }

    /// <summary><c>--font FILE</c>: the font file to use instead of the system lookup.</summary>
    public string? Font { get; init; }

    /// <summary><c>--headless</c>: run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary><c>--help</c>: print <see cref="Usage"/> and quit.</summary>
    public bool Help { get; init; }

    /// <summary>
    /// Built on each read, so it shows the folder name in force at that moment.
    /// </summary>
    public static string Usage =>
        $"""
        Usage: {AppIdentity.FolderName} [options]
          --data-dir DIR       folder for preferences, saves and the log (default: ~/.local/share/{AppIdentity.FolderName})
          --size WxH           window size in pixels, each side 1 to 8192 (default: 1280x720)
          --lang CODE          device language override, a language code such as es
          --culture NAME       device culture override, such as es-MX (the language follows it)
          --seed N             seed of the random source
          --scene NAME         start in the named scene, after the boot scene (developer use)
          --dev                developer build: developer panel and shortcuts
          --frames N           run N frames, then quit
          --screenshot FILE    save the last frame as a PNG file
          --font FILE          font file to use for text
          --headless           run without a window
          --help               show this text
        Values may also be given as --option=value.
        """;

    /// <summary>Parses the command line; an unknown option or a bad value throws an ArgumentException naming it.</summary>
    public static LaunchOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new LaunchOptions();
        // Names are compared exactly, so case matters and --Dev is an unknown option.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            // Counts from one in the message: a null at index 0 is reported as argument 1.
            string arg = args[i] ?? throw new ArgumentException($"Argument {i + 1} is null.", nameof(args));
            // Also refuses single-dash options and a bare "--".
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new ArgumentException($"Unexpected argument \"{arg}\"; options start with --.\n{Usage}", nameof(args));

            string name = arg;
            string? inline = null;
            // Only the first equals sign splits, so --scene=a=b gives the value "a=b". With no
            // sign inline stays null, while "--scene=" makes it empty; the checks below rely on
            // that difference.
            int eq = arg.IndexOf('=');
            if (eq >= 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Runs after the split, so "--seed 1 --seed=2" counts as a repeat.
            if (!seen.Add(name))
                throw new ArgumentException($"{name} is given more than once.", nameof(args));

            switch (name)
            {
                // The continue moves on to the next argument, past the value handling below.
                case "--dev": NoValue(name, inline); o = o with { Dev = true }; continue;
                case "--headless": NoValue(name, inline); o = o with { Headless = true }; continue;
                // Does not end the parsing: a bad option after --help still throws.
                case "--help": NoValue(name, inline); o = o with { Help = true }; continue;
            }
            // Tested before a value is looked for, so a mistyped name is reported as unknown and
            // not as lacking a value.
            if (!ValueOptions.Contains(name))
                throw new ArgumentException($"Unknown option {name}.\n{Usage}", nameof(args));

            // An inline value wins; otherwise the next argument is consumed by advancing i. A next
            // argument starting with "--" is not taken, so such a value must use the = form, while
            // "--seed -5" works.
            string value = inline ?? (i + 1 < args.Length && !IsOption(args[i + 1])
                ? args[++i]
                : throw new ArgumentException($"{name} needs a value.", nameof(args)));
            if (string.IsNullOrWhiteSpace(value))
                throw new ArgumentException($"{name} needs a value; it is empty.", nameof(args));

            // The last arm is reached only when a name is in ValueOptions but has no arm here. The
            // seed passes int.MinValue and so has no lower limit.
            o = name switch
            {
                "--data-dir" => o with { DataDir = value },
                "--size" => ParseSize(value, o),
                "--lang" => o with { Lang = ParseLanguageCode(value) },
                "--culture" => o with { Culture = Named(name, () => Platform.CheckCulture(value, "culture").Name) },
                "--seed" => o with { Seed = ParseInt(name, value, int.MinValue) },
                "--scene" => o with { Scene = value },
                "--frames" => o with { Frames = ParseInt(name, value, 1) },
                "--screenshot" => o with { Screenshot = value },
                "--font" => o with { Font = value },
                _ => throw new ArgumentException($"Unknown option {name}.\n{Usage}", nameof(args)),
            };
        }
        return o;
    }

    static readonly string[] ValueOptions =
        ["--data-dir", "--size", "--lang", "--culture", "--seed", "--scene", "--frames", "--screenshot", "--font"];

    static bool IsOption(string? arg) => arg is not null && arg.StartsWith("--", StringComparison.Ordinal);

    static void NoValue(string name, string? inline)
    {
        // Tests for null and not for empty, so "--dev=" is refused too.
        if (inline is not null)
            throw new ArgumentException($"{name} takes no value (got \"{inline}\").", "args");
    }

    /// <summary>
    /// Runs a check made elsewhere and puts the option's name in front of its message, keeping the
    /// first exception as the inner one. Exceptions of other types pass through unchanged.
    /// </summary>
    static T Named<T>(string name, Func<T> check)
    {
        try
        {
            return check();
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"{name}: {e.Message}", "args", e);
        }
    }

    static int ParseInt(string name, string value, int min)
    {
        // Allows a leading sign but no spaces, separators or decimals. A number too big for an
        // int, such as 3000000000, fails here as well.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException($"{name}: \"{value}\" is not a whole number.", "args");
        // For --frames the minimum is 1, so 0 parses and is then refused.
        if (n < min)
            throw new ArgumentException($"{name}: {n} is too small; it must be at least {min}.", "args");
        return n;
    }

    static LaunchOptions ParseSize(string value, LaunchOptions o)
    {
        // For "1280x720" the index is 4: the width is read from the characters before it and the
        // height from those after.
        int x = value.IndexOfAny(['x', 'X']);
        // An index of 0 or less covers a missing width or no x at all, and the last position a
        // missing height. Signs and spaces are refused, and "1x2x3" fails because "2x3" is no
        // number.
        if (x <= 0 || x == value.Length - 1
            || !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new ArgumentException($"--size: \"{value}\" is not WIDTHxHEIGHT, such as 1280x720.", "args");
        // Zero gets this far, so "0x720" is reported as out of range and not as badly formed.
        if (w < 1 || h < 1 || w > MaxSize || h > MaxSize)
            throw new ArgumentException($"--size: {w}x{h} is out of range; each side must be 1 to {MaxSize}.", "args");
        return o with { Width = w, Height = h };
    }

    static string ParseLanguageCode(string value)
    {
        string code = value.Trim();
        // Checks only the form, two or three ASCII letters after trimming: " ES " becomes "es",
        // while "es-MX" is refused.
        if (code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetter))
            throw new ArgumentException($"--lang: \"{value}\" is not a language code such as es or en.", "args");
        return code.ToLowerInvariant();
    }
}
