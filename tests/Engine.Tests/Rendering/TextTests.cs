/*
 * Checks text from font choice to layout: which font file is located and what it covers, how size
 * tags split a string into visible characters with a size each, and how those sizes give line
 * heights, widths and alignment. Layout tests set properties on a TextRenderer and read its
 * measurements straight back, so each change has to show in the next read. FontLocator.Override is
 * static, and the test that sets it restores it.
 */
using Glimmet.Engine;
using Glimmet.Engine.Raylib;
using SkiaSharp;

namespace Glimmet.Engine.Tests.Rendering;

public class TextTests
{
    /// <summary>Every accented letter of English, French, German, Portuguese and (Latin-American) Spanish.</summary>
    public const string AccentedLetters =
        "àâæçéèêëîïôœùûüÿÀÂÆÇÉÈÊËÎÏÔŒÙÛÜŸ" + "äöüßÄÖÜ" + "ãõáíóúâêôàçÃÕÁÍÓÚÂÊÔÀÇ" + "ñÑ¿¡áéíóúüÁÉÍÓÚÜ";

    [Fact]
    public void Every_accented_letter_measures_non_empty()
    {
        using var f = new RenderingFixture();
        var t = new SceneObject("t").AddComponent<TextRenderer>();
        t.FontSize = 1f;
        foreach (var c in AccentedLetters)
        {
            t.Text = c.ToString();
            Assert.True(t.MeasureWidth() > 0f, $"'{c}' measured empty");
        }
        t.Text = "Schöne Grüße\nÇa va très bien, ¿señor?";
        Assert.Equal(2, t.Layout.LineWidths.Count);
        Assert.Equal(Math.Max(t.Layout.LineWidths[0], t.Layout.LineWidths[1]), t.MeasureWidth());
        // Two lines at size 1 give height 2, so a line takes exactly its font size with no extra
        // spacing.
        Assert.Equal(2f, t.Layout.Height, 4);
    }

    [Fact]
    public void The_located_font_has_every_letter_of_the_six_languages()
    {
        var file = FontLocator.Find();
        if (file == null) return; // no system font: the built-in font is used and only covers ASCII
        using var typeface = SKTypeface.FromFile(file);
        using var font = new SKFont(typeface);
        foreach (var c in AccentedLetters)
            Assert.True(font.ContainsGlyphs(c.ToString()), $"{Path.GetFileName(file)} has no glyph for '{c}'");
        var codepoints = FontLocator.Codepoints();
        // Having the glyph in the file is not enough; the letter must also be in the list of
        // codepoints. The cast works because each of these letters is a single UTF-16 unit.
        Assert.All(AccentedLetters, c => Assert.Contains((int)c, codepoints));
    }

    [Fact]
    public void Font_override_wins_and_a_missing_override_falls_back()
    {
        var before = FontLocator.Override;
        try
        {
            // This creates a real but empty file: an override only has to exist to win, as Find
            // does not check that it holds a font.
            var file = Path.GetTempFileName();
            FontLocator.Override = file;
            Assert.Equal(Path.GetFullPath(file), FontLocator.Find());
            FontLocator.Override = "/no/such/font.ttf";
            // The fallback depends on the machine and may be null, so only the missing path itself
            // is ruled out.
            Assert.NotEqual("/no/such/font.ttf", FontLocator.Find());
            File.Delete(file);
        }
        finally { FontLocator.Override = before; }
        Assert.Null(FontLocator.Match("No Such Family Xyzzy"));
    }

    /// <summary>
    /// With a base size of 0.3, a plain number is hundredths of a unit (50 gives 0.5) and 200%
    /// doubles the base to 0.6. Closing a tag returns to the enclosing size, so c is 0.6 again and
    /// d is 0.3. A stray closing tag vanishes, but a tag with a bad value stays as visible text,
    /// each character with its own size. Colour tags are removed without effect on size.
    /// </summary>
    [Theory]
    [InlineData("ab", "ab", new[] { 0.3f, 0.3f })]
    [InlineData("a<size=50>b</size>c", "abc", new[] { 0.3f, 0.5f, 0.3f })]
    [InlineData("<size=200%>a<size=10>b</size>c</size>d", "abcd", new[] { 0.6f, 0.1f, 0.6f, 0.3f })]
    [InlineData("<SIZE=\"100\">a", "a", new[] { 1f })]
    [InlineData("a</size>b", "ab", new[] { 0.3f, 0.3f })]
    [InlineData("<size=abc>x", "<size=abc>x", new[] { 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f })]
    [InlineData("<size=-5>x", "<size=-5>x", new[] { 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f })]
    [InlineData("1 < 2 <b>", "1 < 2 <b>", new[] { 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f })]
    [InlineData("<color=#FF0000>r</color>", "r", new[] { 0.3f })]
    public void Size_tags_are_parsed(string text, string visible, float[] sizes)
    {
        var (shown, actual) = TextLayout.ParseSizes(text, 0.3f);
        Assert.Equal(visible, shown);
        // Checked before the loop, which would otherwise miss surplus sizes.
        Assert.Equal(sizes.Length, actual.Length);
        for (var i = 0; i < sizes.Length; i++) Assert.Equal(sizes[i], actual[i], 4);
    }

    [Fact]
    public void A_line_is_as_tall_as_its_largest_size_and_alignment_moves_the_block()
    {
        using var f = new RenderingFixture();
        var t = new SceneObject("t").AddComponent<TextRenderer>();
        t.FontSize = 0.5f;
        t.Text = "small <size=100>BIG</size>\nnext";
        // The first line is as tall as BIG, 100 / 100 = 1, and the second adds the base 0.5.
        Assert.Equal(1.5f, t.Layout.Height, 4);
        // Measured once, since alignment moves only the block's left edge: 0, -w or -w / 2 from
        // the origin.
        var w = t.MeasureWidth();
        t.Alignment = TextAlignment.Left;
        Assert.Equal(0f, t.LocalRect.X, 4);
        t.Alignment = TextAlignment.Right;
        Assert.Equal(-w, t.LocalRect.X, 4);
        t.Alignment = TextAlignment.Center;
        Assert.Equal(-w / 2, t.LocalRect.X, 4);
    }
}
