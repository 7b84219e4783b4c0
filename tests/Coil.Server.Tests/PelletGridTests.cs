using System.Numerics;
using Xunit;

namespace Coil.Server.Tests;

public class PelletGridTests
{
    // The nearest-pellet search passes over any cell whose bound lies beyond what it still takes, so the bound
    // must never exceed the true distance to a pellet filed there: not on a cell's border, where filing rounds,
    // and not for a pellet past the grid's edge, which is filed in the edge cell.
    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(2.0f, -4.0f)]
    [InlineData(1.9999999f, 6.0000001f)]
    [InlineData(-51.999f, 51.999f)]
    [InlineData(-80f, 3f)]
    [InlineData(75f, 90f)]
    public void A_cells_bound_is_never_farther_than_a_pellet_filed_in_it(float px, float py)
    {
        var grid = new PelletRegistry(worldRadius: 50f);
        var random = new Random(7);
        var pellet = new Vector2(px, py);
        int cx = grid.CellX(pellet.X), cy = grid.CellX(pellet.Y);
        for (int i = 0; i < 2000; i++)
        {
            var from = new Vector2((float)(random.NextDouble() * 240 - 120), (float)(random.NextDouble() * 240 - 120));
            Assert.True(grid.CellNearestSq(cx, cy, from) <= Vector2.DistanceSquared(from, pellet), $"from {from}");
        }
        // From inside the cell, nothing may be cut.
        Assert.Equal(0f, grid.CellNearestSq(cx, cy, pellet));
    }

    [Fact]
    public void A_far_cell_is_bounded_by_its_gap()
    {
        var grid = new PelletRegistry(worldRadius: 50f);
        int cx = grid.CellX(10.5f), cy = grid.CellX(0.5f);
        // Cells are two units wide: the cell of (10.5, 0.5) starts a little short of 10, up to the slack.
        float bound = grid.CellNearestSq(cx, cy, new Vector2(0.5f, 0.5f));
        Assert.InRange(bound, 9.4f * 9.4f, 9.5f * 9.5f);
    }
}
