namespace Vumo.Desktop.Rendering.Changes;

/// <summary>A rectangle of whole window pixels, y down from the top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    /// <summary>The first column right of the rectangle.</summary>
    public int Right => X + Width;

    /// <summary>The first row below the rectangle.</summary>
    public int Bottom => Y + Height;

    /// <summary>True when the rectangle holds no pixel.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// The part of the window to paint again this frame, kept as a grid of square tiles: marking
/// rounds every rectangle out to whole tiles, and the marked tiles come back as a few merged
/// rectangles. A coarse grid keeps the rectangles few (each is a quad to copy and a place the
/// rasteriser bins), at the price of repainting a little more than changed.
/// </summary>
public sealed class ChangedArea
{
    /// <summary>Side of a tile in window pixels.</summary>
    public const int Tile = 16;

    private bool[] _tiles = [];
    private PixelRect[] _rects = [];
    private int[] _open = [];
    private int[] _nextOpen = [];
    private int _marked;

    /// <summary>Window width in pixels the grid covers.</summary>
    public int Width { get; private set; }

    /// <summary>Window height in pixels the grid covers.</summary>
    public int Height { get; private set; }

    private int Columns { get; set; }

    private int Rows { get; set; }

    /// <summary>The share of the window's tiles that are marked, 0 to 1.</summary>
    public float Share => _tiles.Length == 0 ? 0f : _marked / (float)(Columns * Rows);

    /// <summary>Covers a window of the size given, nothing marked; the arrays are kept when the size is.</summary>
    public void Reset(int width, int height)
    {
        if (width != Width || height != Height)
        {
            Width = Math.Max(width, 0);
            Height = Math.Max(height, 0);
            Columns = (Width + Tile - 1) / Tile;
            Rows = (Height + Tile - 1) / Tile;
            _tiles = new bool[Columns * Rows];
            // At most one run starts at every other column of a row.
            _rects = new PixelRect[((Columns / 2) + 1) * Rows];
            _open = new int[Columns + 1];
            _nextOpen = new int[Columns + 1];
        }

        Clear();
    }

    /// <summary>Unmarks every tile.</summary>
    public void Clear()
    {
        Array.Clear(_tiles);
        _marked = 0;
    }

    /// <summary>Marks every tile.</summary>
    public void MarkAll()
    {
        Array.Fill(_tiles, true);
        _marked = _tiles.Length;
    }

    /// <summary>Marks the tiles a rectangle of window pixels touches (any part outside the window is ignored).</summary>
    public void Mark(float x, float y, float width, float height)
    {
        if (!Tiles(x, y, width, height, out var c0, out var r0, out var c1, out var r1))
        {
            return;
        }

        for (var r = r0; r <= r1; r++)
        {
            var row = r * Columns;
            for (var c = c0; c <= c1; c++)
            {
                if (!_tiles[row + c])
                {
                    _tiles[row + c] = true;
                    _marked++;
                }
            }
        }
    }

    /// <summary>True when a rectangle of window pixels touches a marked tile.</summary>
    public bool Touches(float x, float y, float width, float height)
    {
        if (_marked == 0 || !Tiles(x, y, width, height, out var c0, out var r0, out var c1, out var r1))
        {
            return false;
        }

        for (var r = r0; r <= r1; r++)
        {
            var row = r * Columns;
            for (var c = c0; c <= c1; c++)
            {
                if (_tiles[row + c])
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Marks every tile <paramref name="other"/> marks (both cover the same window).</summary>
    public void Add(ChangedArea other)
    {
        if (other.Width != Width || other.Height != Height)
        {
            MarkAll();
            return;
        }

        var tiles = other._tiles;
        for (var i = 0; i < _tiles.Length; i++)
        {
            if (tiles[i] && !_tiles[i])
            {
                _tiles[i] = true;
                _marked++;
            }
        }
    }

    /// <summary>Makes this a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(ChangedArea other)
    {
        Reset(other.Width, other.Height);
        Array.Copy(other._tiles, _tiles, _tiles.Length);
        _marked = other._marked;
    }

    /// <summary>The smallest rectangle holding every marked tile (clipped to the window); empty when none is.</summary>
    public PixelRect Bounds()
    {
        int c0 = Columns, r0 = Rows, c1 = -1, r1 = -1;
        for (var r = 0; r < Rows; r++)
        {
            var row = r * Columns;
            for (var c = 0; c < Columns; c++)
            {
                if (_tiles[row + c])
                {
                    c0 = Math.Min(c0, c);
                    c1 = Math.Max(c1, c);
                    r0 = Math.Min(r0, r);
                    r1 = r;
                }
            }
        }

        return c1 < 0 ? default : Clip(c0, r0, c1 + 1, r1 + 1);
    }

    /// <summary>
    /// The marked tiles as rectangles that do not overlap, in window pixels: runs of tiles along
    /// each row, and a run that lines up with one in the row above grows it downwards.
    /// </summary>
    public ReadOnlySpan<PixelRect> Rectangles()
    {
        // _open: the rectangles that reach down to the row above, in column order (indices into _rects).
        var count = 0;
        var openCount = 0;
        for (var r = 0; r < Rows; r++)
        {
            var row = r * Columns;
            var nextCount = 0;
            var o = 0;
            var c = 0;
            while (c < Columns)
            {
                if (!_tiles[row + c])
                {
                    c++;
                    continue;
                }

                var start = c;
                while (c < Columns && _tiles[row + c])
                {
                    c++;
                }

                // The open rectangles are in column order: skip those that end left of this run.
                while (o < openCount && _rects[_open[o]].X < start * Tile)
                {
                    o++;
                }

                var x = start * Tile;
                var width = (c - start) * Tile;
                if (o < openCount && _rects[_open[o]].X == x && _rects[_open[o]].Width == width)
                {
                    var grown = _rects[_open[o]];
                    _rects[_open[o]] = grown with { Height = grown.Height + Tile };
                    _nextOpen[nextCount++] = _open[o];
                    o++;
                }
                else
                {
                    _rects[count] = new PixelRect(x, r * Tile, width, Tile);
                    _nextOpen[nextCount++] = count;
                    count++;
                }
            }

            (_open, _nextOpen) = (_nextOpen, _open);
            openCount = nextCount;
        }

        // Tiles along the right and bottom edges stop at the window's edge.
        for (var i = 0; i < count; i++)
        {
            var rect = _rects[i];
            _rects[i] = rect with { Width = Math.Min(rect.Right, Width) - rect.X, Height = Math.Min(rect.Bottom, Height) - rect.Y };
        }

        return _rects.AsSpan(0, count);
    }

    private bool Tiles(float x, float y, float width, float height, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = r0 = c1 = r1 = 0;
        if (!(width > 0f) || !(height > 0f) || Columns == 0 || Rows == 0)
        {
            return false;
        }

        // Whole pixels outward: a pixel a shape only grazes is one it may colour.
        var left = (int)Math.Clamp(MathF.Floor(x), int.MinValue / 2, int.MaxValue / 2);
        var top = (int)Math.Clamp(MathF.Floor(y), int.MinValue / 2, int.MaxValue / 2);
        var right = (int)Math.Clamp(MathF.Ceiling(x + width), int.MinValue / 2, int.MaxValue / 2);
        var bottom = (int)Math.Clamp(MathF.Ceiling(y + height), int.MinValue / 2, int.MaxValue / 2);
        if (right <= 0 || bottom <= 0 || left >= Width || top >= Height)
        {
            return false;
        }

        c0 = Math.Max(left, 0) / Tile;
        r0 = Math.Max(top, 0) / Tile;
        c1 = (Math.Min(right, Width) - 1) / Tile;
        r1 = (Math.Min(bottom, Height) - 1) / Tile;
        return true;
    }

    private PixelRect Clip(int c0, int r0, int c1, int r1)
    {
        var x = c0 * Tile;
        var y = r0 * Tile;
        return new PixelRect(x, y, Math.Min(c1 * Tile, Width) - x, Math.Min(r1 * Tile, Height) - y);
    }
}
