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

    public RaylibFont(string? file, int pixelSize = 96) : this(file, null, pixelSize)
    {
    }

    /// <summary>The font of <paramref name="prepared"/>: its glyphs are already drawn, only the atlas is uploaded here.</summary>
    public RaylibFont(PreparedFont prepared) : this(prepared.File, prepared, prepared.PixelSize)
    {
    }

    private RaylibFont(string? file, PreparedFont? prepared, int pixelSize)
    {
        if (file != null)
        {
            if (prepared?.TakeFont() is { } ready) _font = ready;
            else
            {
                var cps = FontLocator.Codepoints();
                _font = Raylib_cs.Raylib.LoadFontEx(file, pixelSize, cps, cps.Length);
            }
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

/// <summary>
/// A font found and drawn into its glyph atlas off the window's thread (neither needs the window), so that the
/// window's thread only uploads the atlas. Made before the window opens, taken by one <see cref="RaylibFont"/>;
/// a font file raylib reads other than TrueType or OpenType is left to the font's own load.
/// </summary>
public sealed unsafe class PreparedFont : IDisposable
{
    private const int GlyphPadding = 4; // raylib's padding around each glyph of a TrueType font

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private int _count;

    private PreparedFont(string? file, int pixelSize)
    {
        File = file;
        PixelSize = pixelSize;
    }

    /// <summary>The font file (null: none was found; the built-in font is used).</summary>
    public string? File { get; }
    public int PixelSize { get; }

    /// <summary>Finds the font (<see cref="FontLocator.Find"/>) and draws its glyphs; safe on any thread.</summary>
    public static PreparedFont Find(int pixelSize = 96)
    {
        var prepared = new PreparedFont(FontLocator.Find(), pixelSize);
        if (prepared.File is { } file && Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf")
            prepared.Draw(file);
        return prepared;
    }

    private void Draw(string file)
    {
        byte[] data;
        try { data = System.IO.File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var cps = FontLocator.Codepoints();
        fixed (byte* bytes = data)
        fixed (int* codepoints = cps)
            _glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, PixelSize, codepoints, cps.Length, FontType.Default);
        if (_glyphs == null) return;
        _count = cps.Length;
        Rectangle* recs = null;
        _atlas = Raylib_cs.Raylib.GenImageFontAtlas(_glyphs, &recs, _count, PixelSize, GlyphPadding, 0);
        _recs = recs;
        // As raylib's own load leaves them: each glyph's image cut from the atlas.
        for (var i = 0; i < _count; i++)
        {
            Raylib_cs.Raylib.UnloadImage(_glyphs[i].Image);
            _glyphs[i].Image = Raylib_cs.Raylib.ImageFromImage(_atlas, _recs[i]);
        }
    }

    /// <summary>On the window's thread: the font with its atlas uploaded, or null when nothing was drawn. Once.</summary>
    internal Font? TakeFont()
    {
        if (_glyphs == null || _recs == null || _atlas.Data == null) return null;
        var font = new Font
        {
            BaseSize = PixelSize, GlyphCount = _count, GlyphPadding = GlyphPadding,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(_atlas), Recs = _recs, Glyphs = _glyphs,
        };
        Raylib_cs.Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Frees what no font took.</summary>
    public void Dispose()
    {
        if (_atlas.Data != null) Raylib_cs.Raylib.UnloadImage(_atlas);
        if (_glyphs != null) Raylib_cs.Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib_cs.Raylib.MemFree(_recs);
        _atlas = default;
        _glyphs = null;
        _recs = null;
    }
}
