namespace Glimmet.Engine.Tests;

/// <summary>A throw-away folder for sprite files and cache entries.</summary>
public sealed class SpriteTestFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("glimmet-sprites-").FullName;

    public string Write(string name, string text)
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A 20x10 canvas: left half opaque red, right half 50 % transparent blue.</summary>
    public const string TwoHalves =
        "<svg xmlns='http://www.w3.org/2000/svg' width='20' height='10'>" +
        "<rect x='0' y='0' width='10' height='10' fill='#FF0000'/>" +
        "<rect x='10' y='0' width='10' height='10' fill='#0000FF' fill-opacity='0.5'/></svg>";

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
