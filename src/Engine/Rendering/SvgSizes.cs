using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Glimmet.Engine;

/// <summary>
/// What an SVG sprite file declares about itself without drawing it: its canvas size in pixels (the root's
/// absolute width and height where given, else its viewBox) and its nine-slice border.
/// </summary>
public static partial class SvgSpriteFile
{
    /// <summary>The canvas size of the SVG text, or null when its root element declares none.</summary>
    public static Vector2? ReadCanvasSize(string svgText)
    {
        var root = RootTag().Match(svgText);
        if (!root.Success) return null;
        var tag = root.Value;
        var w = Pixels(Attribute(tag, "width"));
        var h = Pixels(Attribute(tag, "height"));
        if (w is > 0 && h is > 0) return new Vector2(w.Value, h.Value);
        var box = Attribute(tag, "viewBox")?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (box is { Length: 4 } && Number(box[2]) is { } bw and > 0 && Number(box[3]) is { } bh and > 0)
            return new Vector2(w is > 0 ? w.Value : bw, h is > 0 ? h.Value : bh);
        return null;
    }

    /// <summary>
    /// The nine-slice border (left, bottom, right, top in canvas pixels) the SVG declares with data-slice="l b r t",
    /// or with a "9-slice: N px" note (all four N), or zero.
    /// </summary>
    /// <exception cref="FormatException">data-slice is not four numbers.</exception>
    public static Vector4 ReadBorder(string svgText)
    {
        var m = SliceAttribute().Match(svgText);
        if (m.Success)
        {
            var parts = m.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var v = parts.Select(Number).ToArray();
            if (v.Length == 4 && v.All(n => n.HasValue)) return new Vector4(v[0]!.Value, v[1]!.Value, v[2]!.Value, v[3]!.Value);
            throw new FormatException($"data-slice needs four numbers (left bottom right top), got \"{m.Groups[1].Value}\"");
        }
        m = SliceNote().Match(svgText);
        return m.Success && Number(m.Groups[1].Value) is { } n ? new Vector4(n) : default;
    }

    private static string? Attribute(string tag, string name)
    {
        var m = Regex.Match(tag, @"\s" + name + "\\s*=\\s*[\"']([^\"']*)[\"']");
        return m.Success ? m.Groups[1].Value.Trim() : null;
    }

    // Absolute lengths only: a percentage or a relative unit leaves the size to the viewBox.
    private static float? Pixels(string? value)
    {
        if (value == null) return null;
        if (value.EndsWith("px", StringComparison.Ordinal)) value = value[..^2];
        return Number(value);
    }

    private static float? Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    [GeneratedRegex(@"<svg\b[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex RootTag();

    [GeneratedRegex("data-slice=\"([^\"]*)\"")]
    private static partial Regex SliceAttribute();

    [GeneratedRegex(@"9-slice:\s*([0-9.]+)\s*px")]
    private static partial Regex SliceNote();
}

/// <summary>
/// The sprites of a host that draws nothing: each is sized as its SVG under content/sprites declares, with no
/// texture, so layouts, colliders and bounds match the window's; a missing file is a missing sprite.
/// </summary>
public sealed class SvgSizeSource : ISpriteSource
{
    public Sprite? Load(string path)
    {
        var file = ContentFiles.Find("sprites", path, ".svg");
        if (file == null) return null;
        var text = File.ReadAllText(file);
        var size = SvgSpriteFile.ReadCanvasSize(text)
            ?? throw new FormatException($"{file}: the canvas has no size: give the <svg> element a positive width and height or a viewBox.");
        // The baker rounds the canvas up to whole pixels.
        return new Sprite(path, MathF.Ceiling(size.X), MathF.Ceiling(size.Y)) { Border = SvgSpriteFile.ReadBorder(text) };
    }
}
