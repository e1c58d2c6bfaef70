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
/// Packs images into one page in shelves: rows of cells laid left to right, a new row opened under the last when
/// none has room. Every image gets a border of <see cref="Padding"/> pixels of its own inside its cell (filled
/// by the caller with the image's edge pixels), so filtering at an image's edge never reads its neighbour.
/// </summary>
public sealed class ShelfPacker
{
    private struct Shelf
    {
        public int Y, Height, X;
    }

    private readonly List<Shelf> _shelves = new();
    private int _top;

    public ShelfPacker(int width, int height, int padding)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} page has no room");
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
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

        // The shelf that wastes the least height; a shelf much taller than the image only when no new one fits.
        int best = -1, bestWaste = int.MaxValue;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < ch || Width - s.X < cw) continue;
            var waste = s.Height - ch;
            if (waste < bestWaste) (best, bestWaste) = (i, waste);
        }
        var roomBelow = Height - _top >= ch;
        if (best >= 0 && (bestWaste <= ch / 2 || !roomBelow))
        {
            var s = _shelves[best];
            cell = new PageCell(s.X, s.Y, cw, ch, Padding);
            s.X += cw;
            _shelves[best] = s;
        }
        else if (roomBelow)
        {
            _shelves.Add(new Shelf { Y = _top, Height = ch, X = cw });
            cell = new PageCell(0, _top, cw, ch, Padding);
            _top += ch;
        }
        else return false;
        UsedArea += (long)cw * ch;
        UsedWidth = Math.Max(UsedWidth, cell.X + cw);
        return true;
    }
}
