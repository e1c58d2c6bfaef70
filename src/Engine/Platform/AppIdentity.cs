using System.Reflection;

namespace Glimmet.Engine;

/// <summary>
/// The name of the program the engine runs: the folder name of its data and caches and the title of its window.
/// The game sets both at start; they default to the entry assembly's name.
/// </summary>
public static class AppIdentity
{
    private static string? _folderName;
    private static string? _title;

    /// <summary>The folder name under the user's data and cache folders, such as "MyGame".</summary>
    public static string FolderName
    {
        get => _folderName ??= Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";
        set => _folderName = Check(value);
    }

    /// <summary>The window title.</summary>
    public static string Title
    {
        get => _title ?? FolderName;
        set => _title = Check(value);
    }

    private static string Check(string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value);
        return value;
    }
}
