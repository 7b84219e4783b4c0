using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class SnakeBackboneTests
{
    [Fact]
    public void A_new_snake_lays_a_two_unit_body_ending_at_the_origin()
    {
        var snake = new TestArena().Snake();
        Assert.Equal(3, snake.GetBackboneLength());
        Assert.Equal(997, snake.GetRawBackboneStartIdx());
        Assert.Equal(2f, snake.GetHeadPosition().Length(), 4);
        Assert.Equal(Vector2.Zero, snake.GetBackbonePoint(2));
        Assert.Equal(1f, snake.GetSnakeLength());
        Assert.Equal(0.2f, snake.GetSnakeThickness());
    }

    [Fact]
    public void Adding_to_a_ring_whose_head_is_in_slot_0_wraps_to_slot_999()
    {
        var snake = new TestArena().Snake();
        snake.InitBackbone();
        snake.AddBackboneHeadPoint(new Vector2(3, 4));
        Assert.Equal(999, snake.GetRawBackboneStartIdx());
        Assert.Equal(new Vector2(3, 4), snake.GetRawBackboneArray()[999]);
        Assert.Equal(0, snake.GetNextIdx(999));
    }

    [Fact]
    public void A_full_ring_refuses_a_point_with_an_error_and_keeps_its_shape()
    {
        var arena = new TestArena();
        var snake = arena.Snake();
        snake.InitBackbone();
        // Coincident points are never trimmed, so the ring fills.
        for (int i = 0; i < 999; i++) snake.AddBackboneHeadPoint(Vector2.One);
        int start = snake.GetRawBackboneStartIdx();
        snake.AddBackboneHeadPoint(new Vector2(5, 5));
        Assert.Equal(999, snake.GetBackboneLength());
        Assert.Equal(start, snake.GetRawBackboneStartIdx());
        Assert.Equal(Vector2.One, snake.GetHeadPosition());
        Assert.Equal(new[] { "Backbone point maximum exceeded." }, arena.Errors);
    }

    [Theory]
    [InlineData(0, 1f, 0.2f)]
    [InlineData(100, 2f, 0.3f)]
    [InlineData(40_000, 401f, 2.2f)]
    [InlineData(90_000, 401f, 2.2f)] // capped: no growth beyond the cap
    public void Length_and_thickness_follow_the_capped_score(int score, float length, float thickness)
    {
        var snake = new TestArena().Snake(score: score);
        Assert.Equal(length, snake.GetSnakeLength(), 3);
        Assert.Equal(thickness, snake.GetSnakeThickness(), 4);
        Assert.Equal(thickness * 15f, snake.SnakeFogDistance(), 3);
    }

    [Fact]
    public void Trimming_keeps_the_first_point_beyond_the_length_and_two_more()
    {
        // 20 points a unit apart, length 5: the running sum first exceeds 5 at i = 6, so 9 points stay.
        var snake = new TestArena().Snake(score: 10_000, points: TestArena.Line(Vector2.Zero, -Vector2.UnitX, 20));
        Assert.Equal(20, snake.GetBackboneLength());
        snake.score = 400;
        snake.TrimBackbone();
        Assert.Equal(9, snake.GetBackboneLength());
        Assert.Equal(new Vector2(-8, 0), snake.GetBackbonePoint(8));
    }

    [Fact]
    public void Ten_points_or_fewer_are_never_trimmed()
    {
        var snake = new TestArena().Snake(score: 0, points: TestArena.Line(Vector2.Zero, -Vector2.UnitX, 10, spacing: 3f));
        Assert.Equal(10, snake.GetBackboneLength());
    }

    [Fact]
    public void Positions_along_the_body_run_from_the_head_and_fall_to_the_origin_beyond_the_tail()
    {
        var pts = new[] { new Vector2(10, 0), new Vector2(10, 0), new Vector2(8, 0), new Vector2(8, 0), new Vector2(8, 3) };
        var snake = new TestArena().Snake(points: pts);
        Assert.Equal(new Vector3(10, 0, 0), snake.CalcBackboneParametizedPosition(0f));
        Assert.Equal(new Vector3(10, 0, 0), snake.CalcBackboneParametizedPosition(-1f));
        Assert.Equal(new Vector3(9, 0, 0), snake.CalcBackboneParametizedPosition(1f));
        // The walk ends on the zero-length segment only when the distance is already reached there.
        Assert.Equal(new Vector3(8, 0, 0), snake.CalcBackboneParametizedPosition(2f));
        Assert.Equal(new Vector3(8, 1, 0), snake.CalcBackboneParametizedPosition(3f));
        Assert.Equal(Vector3.Zero, snake.CalcBackboneParametizedPosition(5.01f));
    }

    [Fact]
    public void The_cursor_samples_exactly_what_the_plain_walk_gives_on_rings_that_straddle_the_last_slot()
    {
        // A long snake (401 units), so that adding points keeps a few hundred of them live.
        var snake = new TestArena().Snake(score: 40_000);
        var rng = new System.Random(12345);
        for (int round = 0; round < 200; round++)
        {
            // Fill the ring down to slot `low` with points a unit apart (trimming keeps the last 400 or so), then
            // lay the body's points in front: more than `low` of them, so the head lands in the high slots and
            // the live points run over slot 999 into slot 0 and on.
            int low = rng.Next(1, 60);
            snake.InitBackbone();
            for (int i = 0; i < SnakeState.MAX_BACKBONE_POINTS - low; i++) snake.AddBackboneHeadPoint(new Vector2(i, 0));
            int count = rng.Next(low + 1, low + 60);
            var p = new Vector2(rng.Next(-20, 20), rng.Next(-20, 20));
            for (int i = 0; i < count; i++)
            {
                // About one segment in four has zero length.
                if (rng.Next(4) != 0) p += new Vector2((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2);
                snake.AddBackboneHeadPoint(p);
            }
            Assert.True(snake.GetRawBackboneStartIdx() + snake.GetBackboneLength() > SnakeState.MAX_BACKBONE_POINTS,
                $"round {round}: the live points must straddle the ring's last slot");

            var cursor = snake.GetBackboneCursor();
            float d = -0.5f;
            // Far enough to walk off the tail too.
            while (d < 600f)
            {
                Assert.Equal(snake.CalcBackboneParametizedPosition(d).XY(), cursor.Sample(d));
                d += (float)rng.NextDouble() * (rng.Next(3) == 0 ? 5f : 0.3f);
            }
        }
    }

    [Fact]
    public void Local_bounds_enclose_the_head_and_every_point_widened_by_half_the_thickness()
    {
        var snake = new TestArena().Snake(score: 100, points: new[] { new Vector2(4, 4), new Vector2(2, 4), new Vector2(2, 1) });
        var box = snake.LocalBounds();
        // Heading +x with up (0, 0, -1): the object's own x axis is the world's -y and its z axis the world's +x.
        Assert.Equal(new Vector3(-0.15f, 0f, -2.15f), box.Min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(3.15f, 0f, 0.15f), box.Max, new Vector3Comparer(1e-4f));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
