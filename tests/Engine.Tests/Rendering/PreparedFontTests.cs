using Glimmet.Engine.Raylib;

namespace Glimmet.Engine.Tests.Rendering;

[Collection(WindowTests.OneAtATime)]
public class PreparedFontTests
{
    /// <summary>
    /// A font drawn off the window's thread before the window exists measures and maps every glyph exactly as
    /// the same font loaded in the window does.
    /// </summary>
    [WindowFact]
    public void A_font_drawn_before_the_window_opens_matches_the_one_loaded_in_it()
    {
        var prepared = Task.Run(() => PreparedFont.Find()).GetAwaiter().GetResult();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(64, 64, "prepared font");
        try
        {
            using (prepared)
            using (var early = new RaylibFont(prepared))
            using (var loaded = new RaylibFont(prepared.File))
            {
                Assert.Equal(loaded.File, early.File);
                Assert.Equal(loaded.Font.BaseSize, early.Font.BaseSize);
                Assert.Equal(loaded.Font.GlyphCount, early.Font.GlyphCount);
                Assert.Equal(loaded.Font.GlyphPadding, early.Font.GlyphPadding);
                Assert.Equal((loaded.Font.Texture.Width, loaded.Font.Texture.Height), (early.Font.Texture.Width, early.Font.Texture.Height));
                Assert.NotEqual(loaded.Font.Texture.Id, early.Font.Texture.Id);
                foreach (var c in "Aa gjQ?é€ÑŒß" + TextTests.AccentedLetters)
                {
                    Assert.Equal(loaded.Has(c), early.Has(c));
                    Assert.Equal(loaded.Advance(c), early.Advance(c));
                    Assert.Equal(loaded.TryGetGlyph(c, out var a), early.TryGetGlyph(c, out var b));
                    Assert.Equal(a, b);
                }
            }
            // Taken once: a second font from it loads the file itself.
            using var again = new RaylibFont(prepared);
            Assert.Equal(prepared.File, again.File);
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }
}
