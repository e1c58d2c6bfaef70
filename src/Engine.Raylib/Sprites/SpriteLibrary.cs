namespace Glimmet.Engine.Raylib;

/// <summary>
/// Maps sprite paths such as "ui/button" to their SVG files under <c>&lt;contentRoot&gt;/sprites</c>.
/// Sprite paths use '/' between folders, have no extension and never leave the sprites folder.
/// </summary>
public sealed class SpriteLibrary
{
    public const string Extension = ".svg";

    /// <summary>The content folder (the one holding <c>sprites/</c>).</summary>
    public string ContentRoot { get; }

    public string SpritesRoot { get; }

    /// <param name="contentRoot">The content folder; null uses the game's own (see <see cref="ContentFiles.Folder"/>).</param>
    public SpriteLibrary(string? contentRoot = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot ?? ContentFiles.Folder ?? FindContentRoot(AppContext.BaseDirectory));
        SpritesRoot = Path.Combine(ContentRoot, "sprites");
        if (!Directory.Exists(SpritesRoot))
            throw new DirectoryNotFoundException($"Content folder '{ContentRoot}' has no 'sprites' folder.");
    }

    /// <summary>
    /// The content folder of a game installed in <paramref name="startDirectory"/> (see
    /// <see cref="ContentFiles.OwnFolderOf"/>); a clear error when it has none.
    /// </summary>
    public static string FindContentRoot(string startDirectory)
    {
        ArgumentNullException.ThrowIfNull(startDirectory);
        return ContentFiles.OwnFolderOf(Path.GetFullPath(startDirectory)) ?? throw new DirectoryNotFoundException(
            $"No 'content' folder in '{startDirectory}', nor a checkout (a solution file beside 'content') above it.");
    }

    /// <summary>The SVG file of a sprite path, or null when no such sprite exists.</summary>
    /// <exception cref="ArgumentException">The sprite path is malformed (empty, rooted, '..', backslashes, extension).</exception>
    public string? Resolve(string spritePath)
    {
        CheckSpritePath(spritePath);
        string file = Path.Combine(SpritesRoot, spritePath.Replace('/', Path.DirectorySeparatorChar) + Extension);
        return File.Exists(file) ? file : null;
    }

    /// <summary>Every sprite path in the library, sorted ordinally.</summary>
    public IEnumerable<string> All()
    {
        var paths = new List<string>();
        foreach (string file in Directory.EnumerateFiles(SpritesRoot, "*" + Extension, SearchOption.AllDirectories))
        {
            if (!file.EndsWith(Extension, StringComparison.Ordinal)) continue; // the pattern also matches ".svgz"
            string relative = Path.GetRelativePath(SpritesRoot, file);
            paths.Add(relative[..^Extension.Length].Replace(Path.DirectorySeparatorChar, '/'));
        }
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    static void CheckSpritePath(string spritePath)
    {
        ArgumentNullException.ThrowIfNull(spritePath);
        string? problem = null;
        if (spritePath.Length == 0) problem = "it is empty";
        else if (spritePath.Contains('\\')) problem = "use '/' between folders";
        else if (spritePath.StartsWith('/') || Path.IsPathRooted(spritePath)) problem = "it must be relative";
        else if (spritePath.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) problem = "leave out the extension";
        else if (spritePath.Split('/').Any(p => p is "" or "." or "..")) problem = "it has an empty, '.' or '..' segment";
        if (problem != null)
            throw new ArgumentException($"Sprite path '{spritePath}' is malformed: {problem}.", nameof(spritePath));
    }
}
