namespace Glimmet.Engine;

/// <summary>
/// A start-up failure the user can mend: a bad command-line value, a broken content file, no display. Its message
/// is complete as it stands (it names the option, or the file and the entry): the host logs that one message, with
/// no stack trace, and ends with <see cref="ExitCode"/>.
/// </summary>
public sealed class StartupException : Exception
{
    /// <summary>The exit code of a bad command line or bad content.</summary>
    public const int BadInput = 2;

    public StartupException(string message, int exitCode = BadInput, Exception? inner = null)
        : base(message, inner) => ExitCode = exitCode;

    public int ExitCode { get; }
}
