namespace Glimmet.Engine;

/// <summary>
/// The persistent data folder of the game: preferences, saves and the log live here.
/// Readers never create it; writers call <see cref="EnsureExists"/> first.
/// </summary>
public static class DataFolder
{
    /// <summary>The full path of the current host's data folder (the override, or the user's data folder).</summary>
    public static string Path => HostContext.Current.DataFolder.Path;

    /// <summary>Points the current host's data folder somewhere else (<c>--data-dir</c>, temporary folders in tests).</summary>
    public static void Override(string path) => HostContext.Current.DataFolder.Override(path);

    /// <summary>A path inside the data folder.</summary>
    public static string Combine(params string[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        string result = Path;
        foreach (string part in parts)
        {
            ArgumentNullException.ThrowIfNull(part, nameof(parts));
            if (System.IO.Path.IsPathRooted(part))
                throw new ArgumentException($"'{part}' is an absolute path; only relative parts can be combined with the data folder.", nameof(parts));
            result = System.IO.Path.Combine(result, part);
        }
        return result;
    }

    /// <summary>Creates the data folder if needed and returns its path. Throws the IO error when it cannot.</summary>
    internal static string EnsureExists() => HostContext.Current.DataFolder.EnsureExists();

    internal static void ResetForTests() => HostContext.Current.DataFolder.Reset();

    internal static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        string root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(root, AppIdentity.FolderName));
    }
}
