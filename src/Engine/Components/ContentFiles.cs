namespace Glimmet.Engine;

/// <summary>
/// Finds data files in the game's own content folder: <c>content/</c> beside the executable, or, in a development
/// run from the build output, the <c>content/</c> of the checkout (the folder that holds the solution file beside
/// it). No other folder is searched. <see cref="Root"/> overrides both.
/// </summary>
public static class ContentFiles
{
    /// <summary>A content folder to use instead of the game's own; null uses the game's own.</summary>
    public static string? Root { get => HostContext.Current.ContentRoot; set => HostContext.Current.ContentRoot = value; }

    private static readonly Lazy<string?> s_ownFolder = new(() => OwnFolderOf(AppContext.BaseDirectory));

    /// <summary>The content folder files are read from: <see cref="Root"/>, else the game's own; null when there is none.</summary>
    public static string? Folder => Root ?? s_ownFolder.Value;

    /// <summary>
    /// The content folder of a game installed in <paramref name="baseDirectory"/>: its <c>content/</c>, else the
    /// <c>content/</c> beside the solution file of the nearest checkout above it; null when neither exists.
    /// </summary>
    public static string? OwnFolderOf(string baseDirectory)
    {
        ArgumentNullException.ThrowIfNull(baseDirectory);
        var beside = Path.Combine(baseDirectory, "content");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(baseDirectory).Parent; dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(content) && dir.EnumerateFiles("*.sln*").Any()) return content;
        }
        return null;
    }

    /// <summary>
    /// The file <c>content/&lt;folder&gt;/&lt;name&gt;&lt;extension&gt;</c>, or null when none exists. Names use '/'
    /// between folders; a given extension is accepted and not doubled.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, rooted, climbs with "..", or uses backslashes.</exception>
    public static string? Find(string folder, string name, string extension)
    {
        CheckName(name, folder);
        if (name.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) name = name[..^extension.Length];
        string relative = Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar) + extension);
        if (Folder is not { } folderPath) return null;
        string file = Path.Combine(folderPath, relative);
        return File.Exists(file) ? file : null;
    }

    private static void CheckName(string name, string folder)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Contains('\\') || Path.IsPathRooted(name) || name.StartsWith('/') ||
            name.Split('/').Any(part => part is "" or "." or ".."))
            throw new ArgumentException($"\"{name}\" is not a valid name under content/{folder}: use names like \"area/name\".", nameof(name));
    }
}
