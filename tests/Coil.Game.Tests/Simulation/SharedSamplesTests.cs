using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

/// <summary>The half-unit samples shared by the body box and the distance tests, against the plain walk.</summary>
public class SharedSamplesTests
{
    /// <summary>A wandering body of <paramref name="count"/> points, unevenly spaced, some coincident.</summary>
    static Vector2[] Wander(ulong seed, int count)
    {
        var random = new GameRandom(seed);
        var points = new Vector2[count];
        Vector2 p = Vector2.Zero, dir = Vector2.UnitX;
        for (int i = 0; i < count; i++)
        {
            points[i] = p;
            float turn = random.FloatInclusive(-0.9f, 0.9f);
            dir = new Vector2(dir.X * MathF.Cos(turn) - dir.Y * MathF.Sin(turn), dir.X * MathF.Sin(turn) + dir.Y * MathF.Cos(turn));
            // Every seventh step is no step at all: two points on top of each other.
            p += i % 7 == 3 ? Vector2.Zero : dir * random.FloatInclusive(0.05f, 1.4f);
        }
        return points;
    }

    /// <summary>The body box as the plain walk gives it: every half unit below the length, and the tail.</summary>
    static (Vector2 Min, Vector2 Max) BoundsByWalk(SnakeState s)
    {
        Vector2 head = s.GetHeadPosition();
        Vector2 min = head - new Vector2(0.25f), max = head + new Vector2(0.25f);
        float t = s.GetSnakeThickness(), length = s.GetSnakeLength();
        for (float d = 0.5f; d < length; d += 0.5f)
        {
            var p3 = s.CalcBackboneParametizedPosition(d);
            var p = new Vector2(p3.X, p3.Y);
            min = Vector2.Min(min, p - new Vector2(t));
            max = Vector2.Max(max, p + new Vector2(t));
        }
        var tail3 = s.CalcBackboneParametizedPosition(length);
        min = Vector2.Min(min, new Vector2(tail3.X, tail3.Y));
        max = Vector2.Max(max, new Vector2(tail3.X, tail3.Y));
        return (min, max);
    }

    [Theory]
    [InlineData(1UL, 0, 12)]
    [InlineData(2UL, 50, 40)]        // length 1.5: an exact half-unit multiple
    [InlineData(3UL, 2000, 120)]
    [InlineData(4UL, 20000, 400)]
    [InlineData(5UL, 40000, 900)]
    [InlineData(6UL, 40000, 60)]     // a short laid body: the length runs past its end
    public void Distances_the_run_into_test_and_the_body_box_match_the_plain_walk_and_follow_every_change(ulong seed, int score, int count)
    {
        var arena = new TestArena();
        var snake = arena.Snake(score: score, points: Wander(seed, count));
        var body = snake.GetComponent<LocalSnakeBody>()!;
        var random = new GameRandom(seed + 100);

        void Check(string when)
        {
            for (int q = 0; q < 60; q++)
            {
                Vector2 point = snake.GetHeadPosition() + new Vector2(random.FloatInclusive(-30f, 30f), random.FloatInclusive(-30f, 30f));
                Assert.True(snake.DistanceFromByWalk(point) == snake.DistanceFrom(point), $"{when}: distance from {point} differs");
            }
            // The run-into test skips far stretches of the body: near it, and at limits right at the distance, it
            // must still say what the plain walk says.
            float half = snake.GetSnakeThickness() * 0.5f;
            for (int q = 0; q < 80; q++)
            {
                var on = snake.CalcBackboneParametizedPosition(random.FloatInclusive(0f, snake.GetSnakeLength()));
                Vector2 point = new Vector2(on.X, on.Y) + new Vector2(random.FloatInclusive(-1.5f, 1.5f), random.FloatInclusive(-1.5f, 1.5f));
                float walk = snake.DistanceFromByWalk(point);
                foreach (float limit in new[] { half, walk, MathF.BitIncrement(walk), walk + 0.005f, 0.02f })
                    if (float.IsFinite(limit)) Assert.True((walk < limit) == snake.IsCloserThan(point, limit), $"{when}: {point} within {limit} (walked {walk})");
            }
            var box = body.GetBodyBounds();
            var (min, max) = BoundsByWalk(snake);
            Assert.Equal(new Vector3(min, 0f), box.Min);
            Assert.Equal(new Vector3(max, 0f), box.Max);
        }

        Check("as laid");
        snake.AddBackboneHeadPoint(snake.GetHeadPosition() + new Vector2(0.3f, 0.2f));
        Check("after a new head point");
        snake.UpdateBackboneHeadPoint(snake.GetHeadPosition() + new Vector2(-0.1f, 0.05f));
        Check("after the head moved");
        if (snake.GetBackboneLength() > 3) snake.SetBackbonePoint(2, snake.GetBackbonePoint(2) + new Vector2(0.7f, -0.4f));
        Check("after a middle point moved");
        snake.score += 333;
        Check("after the score grew");
    }
}
