/*
 * Checks a grid that files objects by position and answers which ones are near a point or
 * rectangle. The shared map covers -25 to 25 on both axes in cells of 5, so it has 10 columns and
 * 10 rows, and bucket numbers run as column + 10 * row. xUnit builds a new instance of the class
 * for each test case, so each starts with an empty map and a fresh log. Tests file objects through
 * put or update, then look at the result through getNear, contains and a sweep over all the
 * buckets.
 */
using System.Drawing;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class SpatialHashMapTests
{
    readonly MemoryLogSink _sink;
    readonly SpatialHashMap<object> _map;

    public SpatialHashMapTests()
    {
        var log = Log.InMemory(out _sink);
        _map = new SpatialHashMap<object>(new Vector2(-25, -25), new Vector2(25, 25), 5f, log);
    }

    /// <summary>
    /// The first centre is half a cell in from the corner, -25 + 2.5. Column 5, row 5 gives (2.5,
    /// 2.5), well away from edges where rounding could choose the neighbour.
    /// </summary>
    static Vector2 CellCentre(int column, int row) => new(-22.5f + 5 * column, -22.5f + 5 * row);

    /// <summary>
    /// Asks for each of the 100 cells by its centre and counts those that hold the object. This
    /// exposes references left behind in old cells, which a lookup at the new position would miss.
    /// </summary>
    int BucketsHolding(object obj)
    {
        int count = 0;
        for (int c = 0; c < 10; c++)
            for (int r = 0; r < 10; r++)
                if (_map.getNear(CellCentre(c, r)).Contains(obj)) count++;
        return count;
    }

    [Fact]
    public void A_50_by_50_area_in_cells_of_5_has_100_buckets_and_logs_max_then_min()
    {
        Assert.Equal(100, _map.BucketCount);
        Assert.Equal(["(25.0, 25.0) (-25.0, -25.0)"], _sink.Infos);
        Assert.Empty(_sink.Errors);
    }

    [Fact]
    public void Columns_and_rows_round_up_when_the_area_is_not_a_whole_number_of_cells()
    {
        var map = new SpatialHashMap<object>(new Vector2(0, 0), new Vector2(12, 7), 5f, Log.InMemory(out _));
        // 12 / 5 rounds up to 3 columns and 7 / 5 to 2 rows. The point (11, 6) is in column 2, row
        // 1, so its bucket is 2 + 3 * 1 = 5, the last one.
        Assert.Equal(6, map.BucketCount);
        Assert.Equal([5], map.GetRelevantBuckets(new RectangleF(11, 6, 0, 0)));
    }

    // Column c + 10 * row r; truncation toward zero keeps points less than one cell below min in cell 0.
    [Theory]
    [InlineData(0f, 0f, 55)]
    [InlineData(-25f, -25f, 0)]
    [InlineData(24.99f, 24.99f, 99)]
    [InlineData(-25.5f, 0f, 50)]
    [InlineData(0f, -29.9f, 5)]
    [InlineData(-29.9f, -29.9f, 0)]
    [InlineData(-20f, 0f, 51)]
    public void A_point_files_into_the_bucket_of_its_cell(float x, float y, int bucket)
    {
        // A rectangle of zero size stands for a point. For (-20, 0) the column is 5 / 5 = 1 and
        // the row 25 / 5 = 5, giving 51: a point on a shared edge belongs to the higher cell.
        Assert.Equal([bucket], _map.GetRelevantBuckets(new RectangleF(x, y, 0, 0)));

        var obj = new object();
        _map.put(obj, new Vector2(x, y));

        Assert.Contains(obj, _map.getNear(new Vector2(x, y)));
        Assert.Equal(1, BucketsHolding(obj));
    }

    [Fact]
    public void A_point_just_below_the_upper_edge_stays_in_the_last_cell_despite_rounding()
    {
        // The largest float below 25. Adding 25 to it in single precision rounds to 50, and 50 / 5
        // would be column 10, one past the last.
        float x = MathF.BitDecrement(25f);
        var obj = new object();

        _map.put(obj, new Vector2(x, x));

        Assert.Contains(obj, _map.getNear(CellCentre(9, 9)));
    }

    [Fact]
    public void A_rectangle_over_2_by_2_cells_files_in_four_buckets_and_a_later_point_put_in_exactly_one()
    {
        var obj = new object();
        var bound = new RectangleF(-1, -1, 2, 2);

        // From -1 to 1 the rectangle covers columns 4 and 5 and rows 4 and 5. The order is part of
        // the check: rows run fastest, within each column.
        Assert.Equal([44, 54, 45, 55], _map.GetRelevantBuckets(bound));
        _map.put(obj, bound);
        Assert.Equal(4, BucketsHolding(obj));

        // Putting an object again replaces its filing, so the four earlier buckets must let go of
        // it.
        _map.put(obj, new Vector2(10, 10));

        Assert.Equal(1, BucketsHolding(obj));
        Assert.Contains(obj, _map.getNear(new Vector2(10, 10)));
        Assert.True(_map.contains(obj));
    }

    [Fact]
    public void Update_refiles_like_put()
    {
        var obj = new object();
        // The object has not been filed before, so update also has to work as a first put.
        _map.update(obj, new RectangleF(-1, -1, 2, 2));
        _map.update(obj, new Vector2(-20, -20));

        Assert.Equal(1, BucketsHolding(obj));
        Assert.Contains(obj, _map.getNear(new Vector2(-20, -20)));
    }

    [Fact]
    public void Removing_an_object_that_was_never_filed_changes_nothing()
    {
        var filed = new object();
        _map.put(filed, new Vector2(3, 3));

        // Neither throws nor disturbs what is filed, so callers need not ask contains first.
        _map.remove(new object());

        Assert.True(_map.contains(filed));
        Assert.Equal(1, BucketsHolding(filed));
    }

    [Fact]
    public void Remove_takes_the_object_out_of_every_bucket()
    {
        var obj = new object();
        _map.put(obj, new RectangleF(-1, -1, 2, 2));

        _map.remove(obj);

        Assert.False(_map.contains(obj));
        // The sweep would reveal a reference remaining in one of the four cells.
        Assert.Equal(0, BucketsHolding(obj));
    }

    [Fact]
    public void GetNear_of_a_rectangle_returns_an_object_filed_in_several_of_its_cells_once()
    {
        var wide = new object();
        var other = new object();
        _map.put(wide, new RectangleF(-1, -1, 2, 2));
        _map.put(other, new Vector2(-3, 3));

        // The query covers the four cells around the origin. The wide object is in all four and
        // the other in one, so a count of 2 shows that duplicates are merged.
        var near = _map.getNear(new RectangleF(-4, -4, 8, 8));

        Assert.Equal(2, near.Count);
        Assert.Contains(wide, near);
        Assert.Contains(other, near);
    }

    [Fact]
    public void GetNear_of_a_point_is_the_bucket_itself_and_a_rectangle_query_is_a_fresh_set()
    {
        var p = new Vector2(1, 1);
        // Two point queries on a cell return the same instance, so a caller must not alter the
        // result: it is shared with the map and with later queries. A rectangle query builds a set
        // of its own.
        Assert.Same(_map.getNear(p), _map.getNear(p));

        var bound = new RectangleF(0, 0, 1, 1);
        Assert.NotSame(_map.getNear(bound), _map.getNear(bound));
    }

    [Fact]
    public void A_query_over_the_whole_area_may_end_exactly_on_max()
    {
        // The far corner at 25 is accepted for a rectangle and counted into the last cells,
        // although a point at 25 is refused.
        Assert.Equal(100, _map.GetRelevantBuckets(new RectangleF(-25, -25, 50, 50)).Count);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-30f, 1f)]
    public void A_rectangle_turned_inside_out_touches_no_bucket(float width, float height)
    {
        var obj = new object();
        _map.put(obj, new Vector2(0, 0));

        // The old filing is dropped before the new cells are worked out. Since the right or bottom
        // edge comes before the left or top one, there are no cells to visit and the object ends
        // up unfiled. With width -30 the edge even lies outside the grid, but this is still an
        // empty result and not an error.
        _map.put(obj, new RectangleF(0, 0, width, height));

        Assert.Empty(_map.GetRelevantBuckets(new RectangleF(0, 0, width, height)));
        Assert.False(_map.contains(obj));
    }

    // Without a column check, x = 26 would wrap into the first cells of the next row.
    [Theory]
    [InlineData(25f, 0f)]
    [InlineData(26f, 0f)]
    [InlineData(0f, 25f)]
    [InlineData(-30.1f, 0f)]
    [InlineData(0f, -31f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(1e30f, 1e30f)]
    public void A_point_outside_the_grid_is_an_out_of_range_error_and_put_has_already_removed_the_object(float x, float y)
    {
        var obj = new object();
        // Filed at a valid place first, so that the loss can be seen: put removes before it checks
        // the range, and a caller that catches the exception must file the object again.
        _map.put(obj, new Vector2(0, 0));

        Assert.Throws<ArgumentOutOfRangeException>(() => _map.put(obj, new Vector2(x, y)));
        // The lower limit follows from truncation: -30.1 is 1.02 cells below the minimum and
        // fails, whereas -29.9 is 0.98 below and still counts as cell 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => _map.getNear(new Vector2(x, y)));

        Assert.False(_map.contains(obj));
        Assert.Equal(0, BucketsHolding(obj));
    }

    [Fact]
    public void A_rectangle_reaching_outside_the_grid_files_nothing()
    {
        var obj = new object();

        // The rectangle begins in the last cell but runs on to x = 30. The cell it does touch must
        // stay empty too, so a failed put leaves no partial filing.
        Assert.Throws<ArgumentOutOfRangeException>(() => _map.put(obj, new RectangleF(20, 20, 10, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => _map.getNear(new RectangleF(20, 20, 10, 1)));

        Assert.False(_map.contains(obj));
        Assert.Equal(0, BucketsHolding(obj));
    }

    [Fact]
    public void Objects_are_filed_by_identity_not_by_equality()
    {
        var map = new SpatialHashMap<string>(new Vector2(0, 0), new Vector2(10, 10), 5f, Log.InMemory(out _));
        // Built at run time, so the strings have equal text but are two separate objects. A map
        // that compared by value would confuse them when a is removed.
        string a = new('s', 3), b = new('s', 3);
        map.put(a, new Vector2(1, 1));
        map.put(b, new Vector2(6, 6));

        map.remove(a);

        Assert.False(map.contains(a));
        Assert.True(map.contains(b));
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(-1f, 10f)]
    [InlineData(float.NaN, 10f)]
    [InlineData(5f, -10f)]
    public void A_grid_without_cells_cannot_be_built(float cellSize, float maxCorner)
    {
        // ThrowsAny also accepts classes derived from ArgumentException, which Throws would
        // reject. The cases are a cell size of zero, below zero or NaN, and a maximum corner below
        // the minimum.
        Assert.ThrowsAny<ArgumentException>(() =>
            new SpatialHashMap<object>(Vector2.Zero, new Vector2(maxCorner, maxCorner), cellSize, Log.InMemory(out _)));
    }
}
