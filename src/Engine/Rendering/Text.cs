using System.Globalization;
using System.Numerics;

namespace Glimmet.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>A glyph's box and atlas UVs. Box: offset from the pen at the line's top, in fractions of the font size (y down).</summary>
public readonly record struct TextGlyph(float X, float Y, float Width, float Height, Rect Uv);

/// <summary>Glyph metrics of the font in use: the window's font, or a fixed metric headless.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a character in fractions of the font size.</summary>
    float Advance(char c);
    /// <summary>The glyph's box and UVs in <see cref="Atlas"/>; false when the character draws nothing.</summary>
    bool TryGetGlyph(char c, out TextGlyph glyph);
    /// <summary>The backend texture holding the glyphs (null: nothing to draw).</summary>
    object? Atlas { get; }
}

/// <summary>A deterministic metric with no glyphs: narrow letters 0.3, wide 0.8, space 0.3, others 0.55 of the size.</summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public static readonly FallbackTextMeasurer Instance = new();

    public float Advance(char c) => c switch
    {
        ' ' or '\u00A0' => 0.3f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or '\'' or '!' or ':' or ';' or '|' or 'í' or 'ì' or 'î' or 'ï' or 'Í' or 'Ì' or 'Î' or 'Ï' => 0.3f,
        'm' or 'w' or 'M' or 'W' or 'Æ' or 'æ' or 'Œ' or 'œ' => 0.8f,
        _ => char.IsControl(c) ? 0f : 0.55f,
    };

    public bool TryGetGlyph(char c, out TextGlyph glyph)
    {
        glyph = default;
        return false;
    }

    public object? Atlas => null;
}

public static class TextMetrics
{
    private static TextMetricsState State => HostContext.Current.Text;

    /// <summary>The measurer the current host's text uses; the window backend installs its font here.</summary>
    public static ITextMeasurer Measurer
    {
        get => State.Measurer ?? FallbackTextMeasurer.Instance;
        set => State.Measurer = value;
    }

    /// <summary>Bumped when the measurer changes, so cached layouts are redone.</summary>
    public static int Version => State.Version;

    public static void SetMeasurer(ITextMeasurer? m)
    {
        TextMetricsState state = State;
        state.Measurer = m;
        state.Version++;
    }
}

/// <summary>One character placed by <see cref="TextLayout"/>: pen position (top-left of its line box) and size.</summary>
public readonly record struct PlacedChar(char Char, float X, float Top, float Size, Color Color, int Line);

/// <summary>
/// Lays text out in lines: '\n' breaks a line; <c>&lt;size=N&gt;</c> sets the size to N/100 world units
/// (N canvas pixels) or <c>&lt;size=N%&gt;</c> to a fraction of the base size, <c>&lt;/size&gt;</c> goes back;
/// <c>&lt;color=#RRGGBB[AA]&gt;</c> ... <c>&lt;/color&gt;</c> colours. Anything else stays as text.
/// A line is as tall as its largest size.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedChar> _chars = new();
    private readonly List<float> _lineWidths = new();
    private readonly List<float> _lineHeights = new();
    private readonly Stack<float> _sizes = new();
    private readonly Stack<Color> _colors = new();

    public IReadOnlyList<PlacedChar> Chars => _chars;
    public IReadOnlyList<float> LineWidths => _lineWidths;
    public IReadOnlyList<float> LineHeights => _lineHeights;
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Parses the size tags only (for tests and tools): the visible text and each character's size.</summary>
    public static (string Text, float[] Sizes) ParseSizes(string text, float baseSize)
    {
        var l = new TextLayout();
        l.Layout(text, baseSize, Color.White, FallbackTextMeasurer.Instance);
        var chars = l._chars.Where(c => c.Char != '\n').ToArray();
        return (new string(chars.Select(c => c.Char).ToArray()), chars.Select(c => c.Size).ToArray());
    }

    public void Layout(string text, float baseSize, Color color, ITextMeasurer m)
    {
        _chars.Clear();
        _lineWidths.Clear();
        _lineHeights.Clear();
        _sizes.Clear();
        _colors.Clear();
        var size = baseSize;
        var col = color;
        float x = 0, lineMax = 0;
        var line = 0;
        var lineStart = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '<' && TryTag(text, ref i, baseSize, ref size, ref col)) continue;
            if (c == '\r') continue;
            if (c == '\n')
            {
                EndLine(ref x, ref lineMax, ref line, ref lineStart, size);
                continue;
            }
            _chars.Add(new PlacedChar(c, x, 0, size, col, line));
            x += m.Advance(c) * size;
            lineMax = MathF.Max(lineMax, size);
        }
        EndLine(ref x, ref lineMax, ref line, ref lineStart, size);
        // Line tops from the block's top down.
        float top = 0;
        var li = 0;
        for (var i = 0; i < _chars.Count; i++)
        {
            var ch = _chars[i];
            while (li < ch.Line) top += _lineHeights[li++];
            // Characters sit on a shared baseline: smaller ones are pushed down within a taller line.
            _chars[i] = ch with { Top = top + (_lineHeights[ch.Line] - ch.Size) * 0.8f };
        }
        Width = 0;
        Height = 0;
        foreach (var w in _lineWidths) Width = MathF.Max(Width, w);
        foreach (var h in _lineHeights) Height += h;
    }

    private void EndLine(ref float x, ref float lineMax, ref int line, ref int lineStart, float size)
    {
        _lineWidths.Add(x);
        _lineHeights.Add(lineMax > 0 ? lineMax : size);
        x = 0;
        lineMax = 0;
        line++;
        lineStart = _chars.Count;
    }

    private bool TryTag(string text, ref int i, float baseSize, ref float size, ref Color col)
    {
        var close = text.IndexOf('>', i + 1);
        if (close < 0) return false;
        var tag = text.AsSpan(i + 1, close - i - 1);
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[5..].Trim().Trim('"');
            var percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n) || n < 0) return false;
            _sizes.Push(size);
            size = percent ? baseSize * n / 100f : n / Sprite.PixelsPerUnit;
        }
        else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            size = _sizes.Count > 0 ? _sizes.Pop() : baseSize;
        else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParseHex(tag[6..].Trim().Trim('"').ToString(), out var c)) return false;
            _colors.Push(col);
            col = c;
        }
        else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (_colors.Count > 0) col = _colors.Pop();
        }
        else return false;
        i = close;
        return true;
    }
}

/// <summary>
/// A label in world space (on the UI camera when its object is on the "UI" layer): lines, size and colour
/// tags (see <see cref="TextLayout"/>), aligned left, centre or right of the object, centred vertically.
/// </summary>
public sealed partial class TextRenderer : Renderer
{
    private readonly TextLayout _layout = new();
    private string? _laidText;
    private float _laidSize;
    private Color _laidColor;
    private int _laidVersion = -1;
    private ITextMeasurer? _laidMeasurer;

    public string Text { get; set; } = "";
    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>The current layout (redone only when the text, size, colour or font changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var m = TextMetrics.Measurer;
            if (!ReferenceEquals(_laidText, Text) || _laidSize != FontSize || _laidColor != Color || _laidVersion != TextMetrics.Version || _laidMeasurer != m)
            {
                _layout.Layout(Text ?? "", FontSize, Color, m);
                (_laidText, _laidSize, _laidColor, _laidVersion, _laidMeasurer) = (Text, FontSize, Color, TextMetrics.Version, m);
            }
            return _layout;
        }
    }

    /// <summary>The width of the widest line in local world units (the preferred width).</summary>
    public float MeasureWidth() => Layout.Width;
    public float PreferredWidth => MeasureWidth();

    /// <summary>The text block in local space.</summary>
    public Rect LocalRect
    {
        get
        {
            var l = Layout;
            var x = Alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => -l.Width, _ => -l.Width / 2f };
            return new Rect(x, -l.Height / 2f, l.Width, l.Height);
        }
    }

    public override Bounds Bounds => SpriteRenderer.RectBounds(Transform.LocalToWorldMatrix, LocalRect);

    internal override void BuildGeometry(DrawList list, Camera camera)
    {
        var l = Layout;
        var m = TextMetrics.Measurer;
        if (m.Atlas == null || l.Chars.Count == 0) return;
        var top = l.Height / 2f;
        var matrix = Transform.LocalToWorldMatrix;
        list.Begin(this, m.Atlas, Primitive.Quads, BlendMode.Alpha, HasMaterial ? Material : null);
        var chars = l.Chars;
        for (var i = 0; i < chars.Count; i++) // indexed: an enumerator over the interface would be boxed every frame
        {
            var ch = chars[i];
            if (!m.TryGetGlyph(ch.Char, out var g)) continue;
            var lw = l.LineWidths[ch.Line];
            var x0 = Alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => -lw, _ => -lw / 2f } + ch.X + g.X * ch.Size;
            var y0 = top - ch.Top - g.Y * ch.Size;
            var x1 = x0 + g.Width * ch.Size;
            var y1 = y0 - g.Height * ch.Size;
            var uv = g.Uv;
            list.Vertex(Vector3.Transform(new Vector3(x0, y1, 0), matrix), new Vector2(uv.XMin, uv.YMax), ch.Color);
            list.Vertex(Vector3.Transform(new Vector3(x1, y1, 0), matrix), new Vector2(uv.XMax, uv.YMax), ch.Color);
            list.Vertex(Vector3.Transform(new Vector3(x1, y0, 0), matrix), new Vector2(uv.XMax, uv.YMin), ch.Color);
            list.Vertex(Vector3.Transform(new Vector3(x0, y0, 0), matrix), new Vector2(uv.XMin, uv.YMin), ch.Color);
        }
        list.End();
    }
}
