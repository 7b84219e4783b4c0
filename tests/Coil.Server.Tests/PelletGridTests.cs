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
    /// <summary>
    /// After every tick, every pellet lying within a live head's eating reach and a margin has its trigger on, in a
    /// crowded room (90 snakes) whose world states several workers write. An upkeep that loses some heads' finds
    /// leaves pellets asleep beside a head, which it then cannot eat.
    /// </summary>
    [Fact]
    public void EveryPelletBesideAHeadIsAwake()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 70, Pellets = 1500, Workers = 4 }, seed: 5);
        for (int i = 0; i < 20; i++) t.Join(name: $"p{i}");
        var pellets = t.Room.Pellets;
        int checkedNear = 0;
        for (int tick = 0; tick < 60; tick++)
        {
            t.Ticks(1, (_, c) => new System.Numerics.Vector2(MathF.Cos(tick * 0.05f + c.PlayerId), MathF.Sin(tick * 0.05f + c.PlayerId)));
            foreach (var e in t.Room.Entries)
            {
                if (e.IsDead) continue;
                for (int slot = 0; slot < pellets.Used; slot++)
                {
                    if (pellets.Food(slot) is not { } food || !pellets.IsShowable(slot)) continue;
                    // Just inside the reach at which the upkeep wakes a pellet.
                    float reach = e.Thickness + 0.99f;
                    if (System.Numerics.Vector2.DistanceSquared(e.HeadPosition, pellets.Position(slot)) > reach * reach) continue;
                    checkedNear++;
                    Assert.True(food.GetComponent<Coil.Engine.Physics2D.CircleCollider2D>()!.Enabled, $"pellet {slot} beside snake {e.NetworkId} sleeps at tick {tick}");
                }
            }
        }
        Assert.True(checkedNear > 100, $"only {checkedNear} pellets were ever beside a head");
        t.Room.Dispose();
    }
}
