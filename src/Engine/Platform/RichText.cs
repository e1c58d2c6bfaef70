using System.Text;

namespace Glimmet.Engine;

/// <summary>
/// The rich-text tags of log lines: <c>&lt;color=NAME&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA),
/// <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;/b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;/i&gt;</c>,
/// <c>&lt;size=N&gt;</c>, <c>&lt;/size&gt;</c>. They are either stripped or turned into ANSI escapes.
/// Anything that is not one of these tags (a lone '&lt;', an unknown tag, an unknown colour) stays as text.
/// </summary>
internal static class RichText
{
    const string Esc = "\u001b[";

    static readonly Dictionary<string, (byte R, byte G, byte B)> NamedColors =
        new(StringComparer.OrdinalIgnoreCase)
        {
            ["aqua"] = (0x00, 0xFF, 0xFF), ["black"] = (0x00, 0x00, 0x00), ["blue"] = (0x00, 0x00, 0xFF),
            ["brown"] = (0xA5, 0x2A, 0x2A), ["cyan"] = (0x00, 0xFF, 0xFF), ["darkblue"] = (0x00, 0x00, 0xA0),
            ["fuchsia"] = (0xFF, 0x00, 0xFF), ["green"] = (0x00, 0x80, 0x00), ["grey"] = (0x80, 0x80, 0x80),
            ["gray"] = (0x80, 0x80, 0x80), ["lightblue"] = (0xAD, 0xD8, 0xE6), ["lime"] = (0x00, 0xFF, 0x00),
            ["magenta"] = (0xFF, 0x00, 0xFF), ["maroon"] = (0x80, 0x00, 0x00), ["navy"] = (0x00, 0x00, 0x80),
            ["olive"] = (0x80, 0x80, 0x00), ["orange"] = (0xFF, 0xA5, 0x00), ["purple"] = (0x80, 0x00, 0x80),
            ["red"] = (0xFF, 0x00, 0x00), ["silver"] = (0xC0, 0xC0, 0xC0), ["teal"] = (0x00, 0x80, 0x80),
            ["white"] = (0xFF, 0xFF, 0xFF), ["yellow"] = (0xFF, 0xFF, 0x00),
        };

    [ThreadStatic]
    static StringBuilder? t_builder;

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text) => Render(text, ansi: false);

    /// <summary>The text with recognised tags turned into ANSI SGR escapes; ends with a reset if anything was styled.</summary>
    public static string ToAnsi(string text) => Render(text, ansi: true);

    static string Render(string text, bool ansi)
    {
        if (text.IndexOf('<') < 0) return text;

        // One builder per thread serves every line; stripping keeps no colour stack and makes no escapes.
        StringBuilder sb = t_builder ??= new StringBuilder(256);
        sb.Clear();
        List<string>? colors = ansi ? [] : null; // escape sequences of the open colour tags, innermost last
        int bold = 0, italic = 0;
        bool styled = false;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                sb.Append(c);
                i++;
                continue;
            }

            ReadOnlySpan<char> tag = text.AsSpan(i + 1, close - i - 1);
            string? escape = null;
            bool known = true;
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                if (bold++ == 0) escape = Esc + "1m";
            }
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                if (bold > 0 && --bold == 0) escape = Esc + "22m";
            }
            else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
            {
                if (italic++ == 0) escape = Esc + "3m";
            }
            else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
            {
                if (italic > 0 && --italic == 0) escape = Esc + "23m";
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                if (colors is { Count: > 0 })
                {
                    colors.RemoveAt(colors.Count - 1);
                    escape = colors.Count > 0 ? colors[^1] : Esc + "39m";
                }
            }
            else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                // A terminal has one text size: the tag only goes away.
            }
            else if (TryValue(tag, "size", out ReadOnlySpan<char> size))
            {
                known = IsSize(size);
            }
            else if (TryValue(tag, "color", out ReadOnlySpan<char> color) && TryColor(color, out var rgb))
            {
                if (colors is not null)
                {
                    escape = $"{Esc}38;2;{rgb.R};{rgb.G};{rgb.B}m";
                    colors.Add(escape);
                }
            }
            else
            {
                known = false;
            }

            if (!known)
            {
                sb.Append(c);
                i++;
                continue;
            }
            if (ansi && escape is not null)
            {
                sb.Append(escape);
                styled = true;
            }
            i = close + 1;
        }
        if (ansi && styled) sb.Append(Esc).Append("0m");
        string result = sb.ToString();
        if (sb.Capacity > 4096) t_builder = null; // a very long line does not keep its buffer
        return result;
    }

    static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || tag[name.Length] != '='
            || !tag[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase))
            return false;
        value = tag[(name.Length + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            value = value[1..^1];
        return value.Length > 0;
    }

    static bool IsSize(ReadOnlySpan<char> value)
    {
        if (value.EndsWith("%")) value = value[..^1];
        return float.TryParse(value, System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out float n) && n > 0 && float.IsFinite(n);
    }

    static bool TryColor(ReadOnlySpan<char> value, out (byte R, byte G, byte B) rgb)
    {
        rgb = default;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false; // an alpha byte is accepted and ignored
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier,
                    System.Globalization.CultureInfo.InvariantCulture, out uint v))
                return false;
            if (hex.Length == 8) v >>= 8;
            rgb = ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        var lookup = NamedColors.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out rgb);
    }
}
