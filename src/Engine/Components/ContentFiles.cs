namespace Glimmet.Engine;

/// <summary>
/// Finds data files under the game's content folder: first <c>AppContext.BaseDirectory/content</c>, then each folder
/// above it (a run from the build output finds the repository's <c>content/</c>). <see cref="Root"/> overrides both.
/// </summary>
public static class ContentFiles
{
    /// <summary>A content folder to use instead of searching; null searches.</summary>
    public static string? Root { get => HostContext.Current.ContentRoot; set => HostContext.Current.ContentRoot = value; }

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
        if (Root != null)
        {
            string file = Path.Combine(Root, relative);
            return File.Exists(file) ? file : null;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string file = Path.Combine(dir.FullName, "content", relative);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    private static void CheckName(string name, string folder)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Contains('\\') || Path.IsPathRooted(name) || name.StartsWith('/') ||
            name.Split('/').Any(part => part is "" or "." or ".."))
            throw new ArgumentException($"\"{name}\" is not a valid name under content/{folder}: use names like \"area/name\".", nameof(name));
    }
}
