/*
 * Covers what sprite drawing relies on besides geometry: the lookup with its placeholder, the
 * nine-slice borders read from SVG files, and the default values and checks of materials. The
 * lookup test changes the static Sprites.Source and the sprite cache, so it puts the source back
 * and empties the cache when it ends.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Engine.Raylib;

namespace Glimmet.Engine.Tests.Rendering;

public class SpriteLookupTests
{
    [Fact]
    public void Missing_sprite_is_an_error_once_and_draws_a_magenta_placeholder()
    {
        using var f = new RenderingFixture();
        // An entry cached earlier would be returned without a new error, and the count below would
        // be wrong.
        Sprites.ClearCache();
        var before = Sprites.Source;
        Sprites.Source = null;
        try
        {
            var warnings = 0;
            // The log is shared, so only errors that name this path are counted.
            void Count(LogLevel level, string msg) { if (level == LogLevel.Error && msg.Contains("test/missing_sprite")) warnings++; }
            Log.Logged += Count;
            var a = Sprites.Get("test/missing_sprite");
            var b = Sprites.Get("test/missing_sprite");
            Log.Logged -= Count;
            Assert.Same(a, b);
            Assert.True(a.IsPlaceholder);
            Assert.Equal(1, warnings);

            var r = f.Quad("placeholder");
            r.Sprite = a;
            r.Color = Color.White.WithAlpha(0.5f);
            var q = RenderQueue.Build(f.Host.World, f.Camera);
            q.BuildGeometry();
            Assert.Null(q.DrawList.Commands.Single().Texture);
            var v = q.DrawList.Vertices[0];
            // The white tint leaves magenta unchanged, and its alpha of 0.5 becomes 127.5, rounded
            // to 128.
            Assert.Equal((255, 0, 255, 128), (v.R, v.G, v.B, v.A));
        }
        finally
        {
            Sprites.Source = before;
            // Drops the placeholder, so later lookups ask the restored source.
            Sprites.ClearCache();
        }
    }

    [Fact]
    public void Nine_slice_borders_come_from_the_svg()
    {
        var dir = Directory.CreateTempSubdirectory("glimmet-slice").FullName;
        try
        {
            string Write(string name, string body)
            {
                var p = Path.Combine(dir, name);
                File.WriteAllText(p, body);
                return p;
            }
            // The four numbers fill X, Y, Z and W in the order written, which Sliced takes as
            // left, bottom, right, top.
            Assert.Equal(new Vector4(1, 2, 3, 4), RaylibSpriteSource.ReadBorder(Write("a.svg", "<svg data-slice=\"1 2 3 4\"/>")));
            // Without the attribute, a 9-slice note in an SVG comment sets all four sides alike.
            Assert.Equal(new Vector4(60), RaylibSpriteSource.ReadBorder(Write("b.svg", "<svg><!-- Pill. 9-slice: 60 px corners --></svg>")));
            Assert.Equal(Vector4.Zero, RaylibSpriteSource.ReadBorder(Write("c.svg", "<svg/>")));
            // An incomplete list is an error naming the file, not a silent zero border.
            var e = Assert.Throws<SpriteFormatException>(() => RaylibSpriteSource.ReadBorder(Write("d.svg", "<svg data-slice=\"1 2\"/>")));
            Assert.Contains("d.svg", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Materials_default_to_neutral_and_reject_bad_values()
    {
        var m = new Material();
        Assert.True(m.IsNeutral);
        Assert.Equal(1f, m.GetFloat(Material.Brightness));
        Assert.Equal(0f, m.GetFloat("_Custom"));
        m.SetFloat("_Custom", 3f);
        // A property the material does not know reads as 0 until set, and setting it does not end
        // neutrality.
        Assert.True(m.IsNeutral);
        Assert.Equal(3f, m.GetFloat("_Custom"));
        m.SetFloat(Material.OuterOutlineFade, 0.5f);
        Assert.False(m.IsNeutral);
        Assert.Throws<ArgumentException>(() => m.SetFloat(Material.Brightness, float.NaN));
        // The rejected NaN must leave the earlier value in place.
        Assert.Equal(1f, m.GetFloat(Material.Brightness));
    }
}
