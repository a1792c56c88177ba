namespace Oriel.Engine;

/// <summary>
/// Places rectangles in rows ("shelves") of an area that may grow. Growing only adds room to
/// the right or below, so every rectangle placed earlier keeps its position.
/// </summary>
internal sealed class ShelfPacker
{
    // Shelf heights are rounded up so that glyphs of one size, which differ by a few pixels,
    // share shelves instead of each opening its own.
    private const int HeightStep = 8;

    private readonly List<Shelf> _shelves = new();

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Places a rectangle; false when the area has no room for it at its current size.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > Width)
            return false;

        // The lowest shelf that takes the rectangle wastes the least height.
        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height >= height && shelf.Used + width <= Width && (best < 0 || shelf.Height < _shelves[best].Height))
                best = i;
        }

        if (best < 0)
        {
            var top = _shelves.Count == 0 ? 0 : _shelves[^1].Top + _shelves[^1].Height;
            var shelfHeight = Math.Min((height + HeightStep - 1) / HeightStep * HeightStep, Height - top);
            if (shelfHeight < height)
                return false;
            _shelves.Add(new Shelf(top, shelfHeight, 0));
            best = _shelves.Count - 1;
        }

        var chosen = _shelves[best];
        x = chosen.Used;
        y = chosen.Top;
        _shelves[best] = chosen with { Used = chosen.Used + width };
        return true;
    }

    /// <summary>Doubles the shorter side (the height when square), keeping the area near square.</summary>
    public void Grow()
    {
        if (Height < Width)
            Height *= 2;
        else
            Width *= 2;
    }

    private readonly record struct Shelf(int Top, int Height, int Used);
}
