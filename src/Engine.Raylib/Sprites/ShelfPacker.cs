namespace Glimmet.Engine.Raylib;

/// <summary>A place on a page: the cell (image and padding) and where the image itself starts.</summary>
public readonly record struct PageCell(int X, int Y, int Width, int Height, int Padding)
{
    public int ImageX => X + Padding;
    public int ImageY => Y + Padding;
    public int ImageWidth => Width - 2 * Padding;
    public int ImageHeight => Height - 2 * Padding;

    public bool Overlaps(PageCell o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}

/// <summary>
/// Packs images into one page in shelves that follow the tops of the cells under them (a skyline): each image
/// is set as low as it can go, then as far left, on whatever the cells below leave, so a short image also
/// fills the room under a tall neighbour's shelf instead of opening a row of its own. Every image gets a border
/// of <see cref="Padding"/> pixels of its own inside its cell (filled by the caller with the image's edge
/// pixels), so filtering at an image's edge never reads its neighbour.
/// </summary>
public sealed class ShelfPacker
{
    // The skyline: spans of the page's width, left to right, each with the height the cells under it reach.
    private struct Span
    {
        public int X, Width, Top;
    }

    private readonly List<Span> _skyline = new();
    private int _top;

    public ShelfPacker(int width, int height, int padding)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} page has no room");
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
        _skyline.Add(new Span { X = 0, Width = width, Top = 0 });
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }

    /// <summary>Pixels of the page taken by cells so far.</summary>
    public long UsedArea { get; private set; }

    /// <summary>The width and height of the part of the page cells reach (a page can be cut to this).</summary>
    public int UsedWidth { get; private set; }
    public int UsedHeight => _top;

    /// <summary>Whether an image of this size could fit an empty page at all.</summary>
    public bool CouldEverFit(int width, int height) => width + 2 * Padding <= Width && height + 2 * Padding <= Height;

    /// <summary>Finds a cell for an image of the given size; false when the page has no room left for it.</summary>
    public bool TryAdd(int width, int height, out PageCell cell)
    {
        cell = default;
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"An image of {width}x{height} has no pixels");
        int cw = width + 2 * Padding, ch = height + 2 * Padding;
        if (cw > Width || ch > Height) return false;

        // The lowest place, then the leftmost, where the cell rests on the skyline and stays on the page.
        int bestX = -1, bestY = int.MaxValue;
        for (var i = 0; i < _skyline.Count; i++)
        {
            var x = _skyline[i].X;
            if (x + cw > Width) break;
            var y = RestingTop(i, x + cw);
            if (y + ch <= Height && y < bestY) (bestX, bestY) = (x, y);
        }
        if (bestX < 0) return false;
        cell = new PageCell(bestX, bestY, cw, ch, Padding);
        Raise(bestX, cw, bestY + ch);
        UsedArea += (long)cw * ch;
        UsedWidth = Math.Max(UsedWidth, bestX + cw);
        _top = Math.Max(_top, bestY + ch);
        return true;
    }

    // The height a cell spanning from span `first` to `right` rests at: the highest span under it.
    private int RestingTop(int first, int right)
    {
        var top = 0;
        for (var i = first; i < _skyline.Count && _skyline[i].X < right; i++) top = Math.Max(top, _skyline[i].Top);
        return top;
    }

    // Puts a span of the given top over [x, x + width), cutting the spans it covers, and joins equal neighbours.
    private void Raise(int x, int width, int top)
    {
        var right = x + width;
        var i = _skyline.FindIndex(s => s.X == x);
        // Spans fully under the new one go; one reaching past its right edge keeps the part beyond.
        while (i < _skyline.Count && _skyline[i].X < right)
        {
            var s = _skyline[i];
            if (s.X + s.Width <= right)
            {
                _skyline.RemoveAt(i);
                continue;
            }
            _skyline[i] = new Span { X = right, Width = s.X + s.Width - right, Top = s.Top };
            break;
        }
        _skyline.Insert(i, new Span { X = x, Width = width, Top = top });
        for (var j = _skyline.Count - 1; j > 0; j--)
        {
            if (_skyline[j - 1].Top != _skyline[j].Top) continue;
            var merged = _skyline[j - 1];
            merged.Width += _skyline[j].Width;
            _skyline[j - 1] = merged;
            _skyline.RemoveAt(j);
        }
    }
}
