/*
 * Exercises SpriteBaker from SVG text to pixels: canvas size, scaling, viewBox mapping, errors and
 * the parallel batch. Tests write small SVG files into the test folder, bake them and sample
 * single pixels with PixelAt, which packs red in the highest byte and alpha in the lowest. Bake
 * throws on bad input, while BakeAll stores the exception in that input's result, so one broken
 * file does not stop the others.
 */
using Glimmet.Engine.Raylib;

namespace Glimmet.Engine.Tests;

public sealed class SpriteBakerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so cases do not
    /// share this object.
    /// </summary>
    readonly SpriteTestFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Bake_gives_canvas_size_and_straight_colours()
    {
        var img = SpriteBaker.Bake(_dir.Write("a.svg", SpriteTestFolder.TwoHalves), 1f);
        Assert.Equal((20, 10, 20f, 10f), (img.Width, img.Height, img.CanvasWidth, img.CanvasHeight));
        Assert.Equal(20 * 10 * 4, img.Rgba.Length);
        Assert.Equal(0xFF0000FFu, img.PixelAt(2, 5));
        // Straight alpha: the colour channel stays full even though coverage is half.
        uint blue = img.PixelAt(15, 5);
        Assert.Equal(0x0000FFu, blue >> 8);
        // Half coverage is about 127.5 of 255, so the range leaves room for rounding either way.
        Assert.InRange((int)(blue & 0xFF), 126, 129);
    }

    [Fact]
    public void Scale_two_doubles_the_size_and_keeps_the_layout()
    {
        string file = _dir.Write("a.svg", SpriteTestFolder.TwoHalves);
        var img = SpriteBaker.Bake(file, 2f);
        Assert.Equal((40, 20, 20f, 10f), (img.Width, img.Height, img.CanvasWidth, img.CanvasHeight));
        // The two samples sit just either side of x = 20, the middle of the 40 pixel image, so the
        // colour boundary must have scaled along with the size.
        Assert.Equal(0xFF0000FFu, img.PixelAt(18, 10));
        Assert.Equal(0x0000FFu, img.PixelAt(22, 10) >> 8);
    }

    [Theory]
    // width/height win over the viewBox; a viewBox alone gives the size; percentages fall back to the viewBox.
    [InlineData("width='200' height='100' viewBox='0 0 20 10'", 1f, 200, 100)]
    [InlineData("viewBox='0 0 30 40'", 1f, 30, 40)]
    [InlineData("width='100%' height='50%' viewBox='0 0 30 40'", 1f, 30, 40)]
    [InlineData("width='1in' height='72pt'", 1f, 96, 96)]
    [InlineData("width='10.2' height='3'", 1f, 11, 3)]     // rounded up
    [InlineData("width='110' height='90'", 1.1f, 121, 99)] // no extra pixel from float noise
    [InlineData("width='3' height='3'", 0.01f, 1, 1)]      // never below 1x1
    public void Canvas_size_rules(string attributes, float scale, int w, int h)
    {
        // Size is the SVG size times scale, rounded up: 10.2 gives 11, and 3 at 0.01 gives 1. An
        // inch and 72pt are both 96 pixels. In double precision 110 times 1.1f lands slightly
        // above 121, so a plain ceiling could give 122 where 121 is expected.
        var img = SpriteBaker.Bake(_dir.Write("s.svg", $"<svg xmlns='http://www.w3.org/2000/svg' {attributes}/>"), scale);
        Assert.Equal((w, h), (img.Width, img.Height));
    }

    [Fact]
    public void ViewBox_content_is_mapped_onto_the_canvas()
    {
        string file = _dir.Write("vb.svg",
            "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 10 10'>" +
            "<rect x='5' y='5' width='5' height='5' fill='#00FF00'/></svg>");
        var img = SpriteBaker.Bake(file, 1f);
        // The 10 unit viewBox fills 100 pixels, so the rect covers 50 to 100 on both axes: 75 is
        // inside it and 25 is untouched, fully transparent canvas.
        Assert.Equal(0x00FF00FFu, img.PixelAt(75, 75));
        Assert.Equal(0u, img.PixelAt(25, 25));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect ")]
    [InlineData("this is not xml")]
    [InlineData("<html><body/></html>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='5' height='5'/></svg>")] // no size
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='0' height='10'/>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='100%' height='100%'/>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='20000' height='10'/>")] // too large to bake
    public void Malformed_svg_is_a_format_error_naming_the_file(string text)
    {
        string file = _dir.Write("broken_sprite.svg", text);
        var e = Assert.Throws<SpriteFormatException>(() => SpriteBaker.Bake(file, 1f));
        Assert.Contains(file, e.Message);
        Assert.Equal(file, e.File);
    }

    [Fact]
    public void Missing_file_and_bad_scale_are_clear_errors()
    {
        string missing = Path.Combine(_dir.Root, "nowhere", "ghost.svg");
        var e = Assert.Throws<FileNotFoundException>(() => SpriteBaker.Bake(missing, 1f));
        Assert.Contains(missing, e.Message);
        string file = _dir.Write("a.svg", SpriteTestFolder.TwoHalves);
        // NaN needs its own case because it compares false with everything, so a plain "scale <=
        // 0" check would let it through.
        foreach (float bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => SpriteBaker.Bake(file, bad));
    }

    [Fact]
    public void BakeAll_runs_in_parallel_keeps_order_and_reports_each_error()
    {
        var inputs = new List<(string, float)>();
        for (int i = 0; i < 40; i++)
        {
            // Inputs 3, 13, 23 and 33 are broken, which spreads failures among good files.
            bool bad = i % 10 == 3;
            // Each good file gets its own width, so results returned in the wrong order would be
            // noticed. The replacement relies on the fixture containing exactly width='20'.
            string text = bad ? "<svg" : SpriteTestFolder.TwoHalves.Replace("width='20'", $"width='{20 + i}'");
            inputs.Add((_dir.Write($"f{i}.svg", text), 1f + (i % 3)));
        }
        var results = SpriteBaker.BakeAll(inputs);
        Assert.Equal(inputs.Count, results.Count);
        for (int i = 0; i < inputs.Count; i++)
        {
            var r = results[i];
            Assert.Equal(inputs[i], (r.Path, r.Scale));
            if (i % 10 == 3)
            {
                Assert.False(r.Ok);
                Assert.Contains(r.Path, Assert.IsType<SpriteFormatException>(r.Error).Message);
            }
            else
            {
                Assert.True(r.Ok);
                // The same file baked alone gives the same pixels: no cross-talk between threads.
                var alone = SpriteBaker.Bake(r.Path, r.Scale);
                // For example, input 4 is 24 wide at scale 2, so its image is 48 wide.
                Assert.Equal((int)MathF.Ceiling((20 + i) * r.Scale), r.Image!.Width);
                Assert.Equal(alone.Rgba, r.Image.Rgba);
            }
        }
    }
}
