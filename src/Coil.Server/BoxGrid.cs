namespace Coil.Server;

/// <summary>
/// The snakes' body boxes filed by the square cells of the world they overlap, made again for every round of
/// world states. A world state looks for the snakes within a player's reach among the cells around the player
/// instead of testing every box of the room: in a full room, a thousand players each testing a thousand boxes
/// was the largest part of planning.
/// </summary>
internal sealed class BoxGrid
{
    readonly float _origin;
    readonly float _cellSize;
    readonly int _side;
    // Each cell's snakes, one cell after the other: those of cell c are _items[_starts[c].._starts[c + 1]].
    readonly int[] _starts;
    // Where the next snake of each cell goes while filing.
    readonly int[] _fill;
    int[] _items = new int[4096];
    // Each box's cells as a rectangle, kept between counting and filing.
    CellRange[] _ranges = new CellRange[1024];

    /// <param name="worldRadius">The world's radius; boxes and places beyond it go to the cells at its edge.</param>
    /// <param name="cellSize">Side of a cell, in world units.</param>
    public BoxGrid(float worldRadius, float cellSize)
    {
        _cellSize = cellSize;
        _origin = -worldRadius;
        _side = Math.Max(1, (int)MathF.Ceiling(2f * worldRadius / cellSize));
        _starts = new int[_side * _side + 1];
        _fill = new int[_side * _side];
    }

    public int CellsPerSide => _side;

    /// <summary>Files every box by the cells it overlaps; index i stands for the room's snake i.</summary>
    public void Fill(ReadOnlySpan<SnakeBox> boxes)
    {
        if (_ranges.Length < boxes.Length) _ranges = new CellRange[Math.Max(boxes.Length, 2 * _ranges.Length)];
        Array.Clear(_starts);
        _unfiledCount = 0;
        int total = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            ref readonly var box = ref boxes[i];
            if (float.IsNaN(box.Min.X + box.Min.Y + box.Max.X + box.Max.Y))
            {
                // No cell to file it in, and no distance to turn it away by: every search looks at it.
                _ranges[i] = new CellRange(0, 0, -1, -1);
                if (_unfiledCount == _unfiled.Length) Array.Resize(ref _unfiled, 2 * _unfiled.Length);
                _unfiled[_unfiledCount++] = i;
                continue;
            }
            int x0 = Cell(box.Min.X), x1 = Cell(box.Max.X), y0 = Cell(box.Min.Y), y1 = Cell(box.Max.Y);
            var r = new CellRange(Math.Min(x0, x1), Math.Min(y0, y1), Math.Max(x0, x1), Math.Max(y0, y1));
            _ranges[i] = r;
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int x = r.X0; x <= r.X1; x++)
                    _starts[y * _side + x + 1]++;
            total += (r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1);
        }
        for (int c = 0; c < _side * _side; c++) _starts[c + 1] += _starts[c];
        if (_items.Length < total) _items = new int[Math.Max(total, 2 * _items.Length)];
        Array.Copy(_starts, _fill, _fill.Length);
        for (int i = 0; i < boxes.Length; i++)
        {
            var r = _ranges[i];
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int x = r.X0; x <= r.X1; x++)
                    _items[_fill[y * _side + x]++] = i;
        }
    }

    /// <summary>The cell a coordinate falls in, along either axis; those beyond the world go to its edge.</summary>
    public int Cell(float v)
    {
        float f = (v - _origin) / _cellSize;
        // Compared as floats, so that far-off or not-a-number coordinates cannot overflow the conversion.
        if (!(f >= 0f)) return 0;
        if (f >= _side) return _side - 1;
        return (int)f;
    }

    /// <summary>The snakes filed in a cell, in the room's order; a long snake is filed in every cell it crosses.</summary>
    public ReadOnlySpan<int> InCell(int x, int y)
    {
        int c = y * _side + x;
        return _items.AsSpan(_starts[c], _starts[c + 1] - _starts[c]);
    }

    /// <summary>Snakes whose boxes could not be filed (not a number), to be looked at by every search.</summary>
    public ReadOnlySpan<int> Unfiled => _unfiled.AsSpan(0, _unfiledCount);

    int[] _unfiled = new int[8];
    int _unfiledCount;

    readonly record struct CellRange(int X0, int Y0, int X1, int Y1);
}
