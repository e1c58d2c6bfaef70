namespace Glimmet.Engine.Tests;

/// <summary>Which folder is the game's own content folder, for a game installed in "game/bin".</summary>
public sealed class ContentFilesTests : IDisposable
{
    private readonly SpriteTestFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Theory]
    // Beside the executable wins, even inside a checkout.
    [InlineData(new[] { "game/bin/content/config/a.json", "game/App.sln", "game/content/config/a.json" }, "game/bin/content")]
    // A development run reads the checkout's content, found by its solution file.
    [InlineData(new[] { "game/App.sln", "game/content/config/a.json" }, "game/content")]
    [InlineData(new[] { "App.slnx", "content/config/a.json" }, "content")]
    // A content folder above the game that is not beside a solution file is someone else's.
    [InlineData(new[] { "content/config/a.json" }, null)]
    [InlineData(new[] { "game/App.sln", "content/config/a.json" }, null)]
    public void The_own_folder_is_beside_the_executable_or_the_checkouts(string[] files, string? expected)
    {
        foreach (var file in files) _dir.Write(file, "");
        var bin = Path.Combine(_dir.Root, "game", "bin");
        Directory.CreateDirectory(bin);

        var found = ContentFiles.OwnFolderOf(bin);

        Assert.Equal(expected == null ? null : Path.Combine(_dir.Root, expected), found);
    }
}
