using System.Drawing;
using System.Globalization;
using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>
/// A uniform grid of square cells over [min, max). Every cell keeps a set of objects, and every filed object
/// remembers its cells, so re-filing costs only the cells it leaves and enters.
/// </summary>
public sealed class SpatialHashMap<T> : SpatialMap<T> where T : class
{
    readonly Dictionary<T, HashSet<int>> bucketsMap;
    readonly HashSet<T>[] buckets;
    readonly Vector2 min;
    readonly Vector2 max;
    readonly float cellSize;
    readonly int columns;
    readonly int rows;

    public SpatialHashMap(Vector2 min, Vector2 max, float cellSize, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive finite number.");
        if (!(max.X > min.X) || !(max.Y > min.Y) || !float.IsFinite(max.X - min.X) || !float.IsFinite(max.Y - min.Y))
            throw new ArgumentException($"The covered rectangle from {min} to {max} must have a positive finite size.");

        bucketsMap = new Dictionary<T, HashSet<int>>(ReferenceEqualityComparer.Instance);
        this.min = min;
        this.max = max;
        this.cellSize = cellSize;
        log.Info(FormatVector(max) + " " + FormatVector(min));

        double columnCount = Math.Ceiling((double)((max.X - min.X) / cellSize));
        double rowCount = Math.Ceiling((double)((max.Y - min.Y) / cellSize));
        if (columnCount * rowCount > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size makes far too many cells for the covered rectangle.");
        columns = (int)columnCount;
        rows = (int)rowCount;
        buckets = new HashSet<T>[columns * rows];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new HashSet<T>(ReferenceEqualityComparer.Instance);
    }

    // Vector2's own text form uses angle brackets; the log line wants "(x, y)" with one decimal.
    static string FormatVector(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1})");

    internal int BucketCount => buckets.Length;

    public void put(T obj, Vector2 pos)
    {
        remove(obj);
        insert(obj, pos.X, pos.Y);
    }

    public void put(T obj, RectangleF bound)
    {
        remove(obj);
        List<int> relevant = GetRelevantBuckets(bound);
        for (int i = 0; i < relevant.Count; i++) insert(obj, relevant[i]);
    }

    public void update(T obj, Vector2 pos) => put(obj, pos);

    public void update(T obj, RectangleF bound) => put(obj, bound);

    public void remove(T obj)
    {
        if (!bucketsMap.TryGetValue(obj, out HashSet<int>? filedIn)) return;
        foreach (int i in filedIn) buckets[i].Remove(obj);
        bucketsMap.Remove(obj);
    }

    public bool contains(T obj) => bucketsMap.ContainsKey(obj);

    public IReadOnlySet<T> getNear(Vector2 pos) => getNear(pos.X, pos.Y);

    public IReadOnlySet<T> getNear(RectangleF bound)
    {
        var near = new HashSet<T>(ReferenceEqualityComparer.Instance);
        List<int> relevant = GetRelevantBuckets(bound);
        for (int i = 0; i < relevant.Count; i++) near.UnionWith(buckets[relevant[i]]);
        return near;
    }

    internal IReadOnlySet<T> getNear(float x, float y) => buckets[BucketIndex(x, y)];

    internal void insert(T obj, float x, float y) => insert(obj, BucketIndex(x, y));

    internal void insert(T obj, int bucketIndex)
    {
        if ((uint)bucketIndex >= (uint)buckets.Length)
            throw new ArgumentOutOfRangeException(nameof(bucketIndex), bucketIndex, $"There are only {buckets.Length} buckets.");
        buckets[bucketIndex].Add(obj);
        if (!bucketsMap.TryGetValue(obj, out HashSet<int>? filedIn))
        {
            filedIn = new HashSet<int>();
            bucketsMap.Add(obj, filedIn);
        }
        filedIn.Add(bucketIndex);
    }

    /// <summary>
    /// The buckets a rectangle touches, column by column. A rectangle turned inside out by a negative width or
    /// height touches none; one reaching outside the grid is an out-of-range error, raised before anything is
    /// filed. The upper edges may lie on max, so a query over the whole area works.
    /// </summary>
    internal List<int> GetRelevantBuckets(RectangleF bound)
    {
        var relevant = new List<int>();
        float xMax = bound.X + bound.Width;
        float yMax = bound.Y + bound.Height;
        if (float.IsNaN(bound.X) || float.IsNaN(bound.Y) || float.IsNaN(xMax) || float.IsNaN(yMax))
            throw OutsideGrid(bound.X, bound.Y);
        // Casts truncate toward zero (saturating at the int range).
        if ((int)((xMax - min.X) / cellSize) < (int)((bound.X - min.X) / cellSize)
            || (int)((yMax - min.Y) / cellSize) < (int)((bound.Y - min.Y) / cellSize))
            return relevant;
        if (!TryCell(bound.X, min.X, max.X, columns, false, out int c0) || !TryCell(bound.Y, min.Y, max.Y, rows, false, out int r0))
            throw OutsideGrid(bound.X, bound.Y);
        if (!TryCell(xMax, min.X, max.X, columns, true, out int c1) || !TryCell(yMax, min.Y, max.Y, rows, true, out int r1))
            throw OutsideGrid(xMax, yMax);
        for (int c = c0; c <= c1; c++)
            for (int r = r0; r <= r1; r++)
                relevant.Add(c + r * columns);
        return relevant;
    }

    // Column and row are checked on their own: the bare index formula would wrap an x beyond max into the
    // first cells of the next row and file the object far from where it is.
    int BucketIndex(float x, float y)
    {
        if (!TryCell(x, min.X, max.X, columns, false, out int c) || !TryCell(y, min.Y, max.Y, rows, false, out int r))
            throw OutsideGrid(x, y);
        return c + r * columns;
    }

    // Truncation toward zero puts anything less than one cell below the lower edge into cell 0.
    bool TryCell(float coordinate, float lower, float upper, int count, bool upperIncluded, out int cell)
    {
        float q = (coordinate - lower) / cellSize;
        cell = 0;
        if (!(q > -1f)) return false; // NaN fails here too
        if (q < count)
        {
            cell = (int)q;
            return true;
        }
        // Float rounding can carry a coordinate just inside the upper edge onto the edge itself.
        if (coordinate < upper || (upperIncluded && coordinate == upper))
        {
            cell = count - 1;
            return true;
        }
        return false;
    }

    ArgumentOutOfRangeException OutsideGrid(float x, float y) =>
        new("position", string.Create(CultureInfo.InvariantCulture, $"({x}, {y}) lies outside the grid from {FormatVector(min)} to {FormatVector(max)}."));
}
