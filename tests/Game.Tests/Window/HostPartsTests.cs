/*
 * Calls the window host's key, pointer and font helpers directly with fixed input and compares
 * their answers. Only the last font test touches shared state, the static FontLocator.Override and
 * Log.Logged, and it restores both.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Engine.Raylib;
using Raylib_cs;

namespace Glimmet.Game.Tests;

/// <summary>The window host's translations that need no window: keys, pointer positions, font lookup answers.</summary>
public sealed class HostPartsTests
{
    [Fact]
    public void EveryKeyMapsToItsOwnRaylibKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = keys.Select(RaylibInput.ToRaylib).ToArray();

        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        // Equal counts mean that no two keys share a Raylib key; a newly added Key without a
        // mapping of its own fails here or on the line above.
        Assert.Equal(keys.Length, mapped.Distinct().Count());
        Assert.Equal(KeyboardKey.Escape, RaylibInput.ToRaylib(Key.Escape));
        Assert.Equal(KeyboardKey.Z, RaylibInput.ToRaylib(Key.Z));
        Assert.Equal(KeyboardKey.Nine, RaylibInput.ToRaylib(Key.D9));
        Assert.Equal(KeyboardKey.F12, RaylibInput.ToRaylib(Key.F12));
    }

    /// <summary>
    /// X is kept and Y is measured from the other edge of a window 720 high: 720 - 200 = 520.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 720f)]
    [InlineData(10f, 720f, 0f)]
    [InlineData(640f, 200f, 520f)]
    public void WindowPointsTurnIntoLowerLeftScreenPoints(float x, float windowY, float screenY) =>
        Assert.Equal(new Vector2(x, screenY), RaylibInput.ToScreenPoint(new Vector2(x, windowY), 720));

    [Fact]
    public void FontAnswerCountsOnlyWhenFontconfigFoundTheFamilyAskedFor()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("Quicksand-Bold.ttf");
        File.WriteAllBytes(file, [0]);

        // The text holds the family names, separated by commas, on its first line and the path on
        // its second. The path is returned only if the wanted family is among the names and the
        // file exists; a substitute family, a missing file or empty text gives null.
        Assert.Equal(file, FontLocator.ParseMatch($"Quicksand\n{file}", "Quicksand"));
        Assert.Equal(file, FontLocator.ParseMatch($"DejaVu Sans,DejaVu Sans Bold\n{file}\n", "DejaVu Sans"));
        Assert.Null(FontLocator.ParseMatch($"DejaVu Sans\n{file}", "Andika"));
        Assert.Null(FontLocator.ParseMatch($"Quicksand\n{tmp.File("missing.ttf")}", "Quicksand"));
        Assert.Null(FontLocator.ParseMatch("", "Quicksand"));
    }

    [Fact]
    public void MissingFontFileFallsBackToASystemFontWithAWarning()
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        Log.Logged += Listen;
        try
        {
            FontLocator.Override = "/no/such/font.ttf";
            var found = FontLocator.Find();
            Assert.NotEqual("/no/such/font.ttf", found);
            Assert.Contains(warnings, w => w.Contains("/no/such/font.ttf"));
        }
        finally
        {
            // Done in finally so that a failed assertion does not leave the bad path or the
            // listener in place for other tests.
            FontLocator.Override = null;
            Log.Logged -= Listen;
        }
    }
}
