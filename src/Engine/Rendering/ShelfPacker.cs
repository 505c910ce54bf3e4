namespace MathRace.Engine.Rendering;

/// <summary>
/// Packs rectangles into a fixed-size page in rows ("shelves"): each rectangle goes on the first shelf tall
/// enough with room left, or opens a new shelf below. Good for glyphs and small UI pictures, whose heights
/// cluster. Every placed rectangle keeps <see cref="Padding"/> free pixels around it.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<Shelf> _shelves = new();
    private int _nextY;

    public ShelfPacker(int width, int height, int padding = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }
    public int Count { get; private set; }

    /// <summary>Fraction of the page's rows already taken by shelves.</summary>
    public float UsedHeight => _nextY / (float)Height;

    /// <summary>Finds room for a <paramref name="width"/>×<paramref name="height"/> rectangle; false when the page is full.
    /// The position returned is the rectangle's own corner (inside its padding).</summary>
    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0) return false;
        var w = width + 2 * Padding;
        var h = height + 2 * Padding;
        if (w > Width || h > Height) return false;
        Shelf? best = null;
        foreach (var s in _shelves)
        {
            // A shelf much taller than the rectangle wastes space; accept up to 1.5× (or any, for tiny ones).
            if (s.Height >= h && Width - s.Used >= w && (s.Height <= h * 3 / 2 + 2 || best is null && h <= 4))
                if (best is null || s.Height < best.Height) best = s;
        }
        if (best is null)
        {
            if (_nextY + h > Height) return false;
            best = new Shelf(_nextY, h);
            _shelves.Add(best);
            _nextY += h;
        }
        x = best.Used + Padding;
        y = best.Y + Padding;
        best.Used += w;
        Count++;
        return true;
    }

    /// <summary>Forgets every rectangle.</summary>
    public void Clear()
    {
        _shelves.Clear();
        _nextY = 0;
        Count = 0;
    }

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int Used;
    }
}
