using System.Diagnostics;
using Raylib_cs;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// Finds the font file to draw text with: <see cref="Override"/> (the --font option) if set, else the first
/// of Quicksand, Andika, Nunito and DejaVu Sans that fontconfig knows; null means the built-in font.
/// </summary>
public static class FontLocator
{
    public static readonly string[] Families = { "Quicksand", "Andika", "Nunito", "DejaVu Sans" };

    /// <summary>A font file to use instead of the system lookup.</summary>
    public static string? Override { get => HostContext.Current.FontFile; set => HostContext.Current.FontFile = value; }

    public static string? Find()
    {
        if (!string.IsNullOrEmpty(Override))
        {
            if (File.Exists(Override)) return Path.GetFullPath(Override);
            Log.Warning($"Font file \"{Override}\" does not exist; looking up a system font");
        }
        foreach (var family in Families)
        {
            var file = Match(family);
            if (file != null) return file;
        }
        return null;
    }

    /// <summary>The bold face (else the nearest face) of a family through fc-match, or null when fontconfig has no such family.</summary>
    public static string? Match(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{family}\n%{file}");
            psi.ArgumentList.Add(family + ":style=Bold");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return ParseMatch(output, family);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>
    /// Reads fc-match's "families\nfile" answer. fc-match always answers with something; the answer counts only
    /// when the family is the one asked for and the file exists.
    /// </summary>
    internal static string? ParseMatch(string output, string family)
    {
        var lines = output.Split('\n');
        if (lines.Length < 2) return null;
        var families = lines[0].Split(',');
        if (!families.Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase))) return null;
        var file = lines[1].Trim();
        return file.Length > 0 && File.Exists(file) ? file : null;
    }

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A: every letter of the game's languages.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.Add(0x20AC); // euro sign
        list.Add(0x2013); // en dash
        list.Add(0x2014); // em dash
        list.Add(0x2026); // ellipsis
        list.Add(0x2019); // right single quote
        list.Add(0x201C);
        list.Add(0x201D);
        return list.ToArray();
    }
}

/// <summary>A raylib font as the text measurer: glyph advances and atlas rectangles in fractions of the size.</summary>
public sealed unsafe class RaylibFont : ITextMeasurer, IDisposable
{
    private readonly Dictionary<char, int> _index = new();
    private readonly float[] _asciiAdvance = new float[128];
    private readonly bool _owned;
    private Font _font;

    public RaylibFont(string? file, int pixelSize = 96)
    {
        if (file != null)
        {
            var cps = FontLocator.Codepoints();
            _font = Raylib_cs.Raylib.LoadFontEx(file, pixelSize, cps, cps.Length);
            _owned = Raylib_cs.Raylib.IsFontValid(_font) && _font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id;
            if (!_owned) Log.Warning($"Font \"{file}\" could not be loaded; using the built-in font");
            else File = file;
        }
        if (!_owned) _font = Raylib_cs.Raylib.GetFontDefault();
        Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        Atlas = new GpuTexture(_font.Texture);
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var cp = _font.Glyphs[i].Value;
            if (cp is >= 0 and <= 0xFFFF) _index[(char)cp] = i;
        }
        for (var c = 0; c < 128; c++) _asciiAdvance[c] = ComputeAdvance((char)c);
    }

    /// <summary>The font file in use (null: the built-in font).</summary>
    public string? File { get; }
    public object? Atlas { get; }
    public Font Font => _font;

    public bool Has(char c) => _index.ContainsKey(c);

    public float Advance(char c) => c < 128 ? _asciiAdvance[c] : ComputeAdvance(c);

    private float ComputeAdvance(char c)
    {
        if (char.IsControl(c)) return 0f;
        if (!_index.TryGetValue(c, out var i) && !_index.TryGetValue('?', out i)) return 0.5f;
        var g = _font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        var spacing = _owned ? 0f : 1f; // the built-in font is drawn with one pixel between letters
        return (adv + spacing) / _font.BaseSize;
    }

    public bool TryGetGlyph(char c, out TextGlyph glyph)
    {
        glyph = default;
        if (c == ' ' || char.IsControl(c)) return false;
        if (!_index.TryGetValue(c, out var i) && !_index.TryGetValue('?', out i)) return false;
        var g = _font.Glyphs[i];
        var r = _font.Recs[i];
        if (r.Width <= 0 || r.Height <= 0) return false;
        float s = _font.BaseSize, tw = _font.Texture.Width, th = _font.Texture.Height, pad = _font.GlyphPadding;
        glyph = new TextGlyph((g.OffsetX - pad) / s, (g.OffsetY - pad) / s, (r.Width + 2 * pad) / s, (r.Height + 2 * pad) / s,
            new Rect((r.X - pad) / tw, (r.Y - pad) / th, (r.Width + 2 * pad) / tw, (r.Height + 2 * pad) / th));
        return true;
    }

    public void Dispose()
    {
        if (_owned) Raylib_cs.Raylib.UnloadFont(_font);
        _font = default;
    }
}
