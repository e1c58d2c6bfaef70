/*
 * Covers PngWriter and PngReader together: pixels saved and loaded again must match byte for byte,
 * and bad input must throw a specific exception.
 */
using Glimmet.Engine.Raylib;

namespace Glimmet.Engine.Tests;

public sealed class PngTests : IDisposable
{
    readonly SpriteTestFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Save_then_load_round_trips_straight_rgba_exactly()
    {
        var rgba = new byte[3 * 2 * 4];
        // The cast wraps at 256, and since 37 is odd all 24 bytes differ, so a swapped channel,
        // pixel or row would show.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        rgba[3] = 0; rgba[7] = 1; // transparent and nearly transparent pixels keep their colour bytes
        var img = new BakedImage(3, 2, rgba, 3, 2);
        string file = Path.Combine(_dir.Root, "shots", "a.png");
        PngWriter.Save(file, img);
        var back = PngReader.Load(file);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
    }

    [Fact]
    public void Bad_input_is_a_clear_error()
    {
        string junk = _dir.Write("junk.png", "not a png");
        Assert.Contains(junk, Assert.Throws<InvalidDataException>(() => PngReader.Load(junk)).Message);
        Assert.Throws<FileNotFoundException>(() => PngReader.Load(Path.Combine(_dir.Root, "none.png")));
        // A 2x2 image needs 16 bytes but gets 3; the refusal must also leave no file behind.
        Assert.Throws<ArgumentException>(() => PngWriter.Save(Path.Combine(_dir.Root, "x.png"), new BakedImage(2, 2, new byte[3], 2, 2)));
        Assert.False(File.Exists(Path.Combine(_dir.Root, "x.png")));
    }
}
