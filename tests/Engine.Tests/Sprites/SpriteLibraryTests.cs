/*
 * Tests how SpriteLibrary maps names such as "ui/button" to SVG files and finds the content folder
 * by walking up from a start directory. Each test builds its own small tree. A well-formed name
 * with no file resolves to null, a malformed name throws, and a missing content folder throws as
 * well.
 */
using Glimmet.Engine.Raylib;

namespace Glimmet.Engine.Tests;

public sealed class SpriteLibraryTests : IDisposable
{
    readonly SpriteTestFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Resolves_paths_lists_all_and_finds_the_content_root_upwards()
    {
        string content = Path.Combine(_dir.Root, "game", "content");
        string button = _dir.Write("game/content/sprites/ui/button.svg", SpriteTestFolder.TwoHalves);
        _dir.Write("game/content/sprites/furniture/beds/bed_pink.svg", SpriteTestFolder.TwoHalves);
        _dir.Write("game/content/sprites/ui/notes.txt", "not a sprite");
        // The solution file beside content is what lets the upward search accept that folder.
        _dir.Write("game/Game.sln", "");
        string deep = Path.Combine(_dir.Root, "game", "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);

        Assert.Equal(content, SpriteLibrary.FindContentRoot(deep));
        var lib = new SpriteLibrary(SpriteLibrary.FindContentRoot(deep));
        Assert.Equal(button, lib.Resolve("ui/button"));
        Assert.Null(lib.Resolve("ui/missing"));
        // Names come back sorted, without extension and with forward slashes; notes.txt is left
        // out.
        Assert.Equal(["furniture/beds/bed_pink", "ui/button"], lib.All());
    }

    [Theory]
    [InlineData("")]
    [InlineData("/ui/button")]
    [InlineData("ui/../../secret")]
    [InlineData("ui//button")]
    [InlineData("ui\\button")]
    [InlineData("ui/button.svg")]
    public void Malformed_sprite_paths_are_rejected(string path)
    {
        // The button file exists, so names like "ui//button" and "ui/button.svg" must be refused
        // for their form, not because nothing was found.
        _dir.Write("content/sprites/ui/button.svg", SpriteTestFolder.TwoHalves);
        var lib = new SpriteLibrary(Path.Combine(_dir.Root, "content"));
        var e = Assert.Throws<ArgumentException>(() => lib.Resolve(path));
        Assert.Contains($"'{path}'", e.Message);
    }

    [Fact]
    public void Missing_content_folders_are_clear_errors()
    {
        Assert.Throws<DirectoryNotFoundException>(() => new SpriteLibrary(_dir.Root));
        // The temp root sits outside any checkout, so nothing above it has content/sprites.
        Assert.Throws<DirectoryNotFoundException>(() => SpriteLibrary.FindContentRoot(_dir.Root));
        // A content folder above the game that is not beside a solution file is not the game's.
        _dir.Write("content/sprites/ui/button.svg", SpriteTestFolder.TwoHalves);
        // The search from here passes the test root, which now holds content/sprites but no
        // solution file, so it must go on and fail.
        string deep = Path.Combine(_dir.Root, "elsewhere", "bin");
        Directory.CreateDirectory(deep);
        Assert.Throws<DirectoryNotFoundException>(() => SpriteLibrary.FindContentRoot(deep));
    }
}
