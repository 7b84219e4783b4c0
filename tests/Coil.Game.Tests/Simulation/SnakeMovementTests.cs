/*
 * Pins down how a snake turns, moves, drags its backbone along and pays for turbo. Most tests lay
 * a snake by hand in a TestArena and call the movement methods directly with a chosen time step,
 * so no frame runs and the numbers can be worked out on paper. The last two tests step the arena
 * instead, to see what the components do by themselves in a frame. Score is the main input: it
 * sets length and thickness, and through them the turn rate, the tail position and whether turbo
 * is allowed.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class SnakeMovementTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Angle in degrees between the snake's forward axis, flattened onto the xy plane, and the
    /// wanted direction. The clamp is needed because rounding can push the dot product of two unit
    /// vectors just past 1, where Acos returns NaN.
    /// </summary>
    static float HeadingError(SnakeState snake, Vector2 desired)
    {
        Vector3 f = snake.Transform.Forward;
        return MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(f.X, f.Y)), Vector2.Normalize(desired)), -1f, 1f)) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void A_zero_direction_keeps_the_heading_and_the_snake_still_moves()
    {
        var snake = new TestArena().Snake(points: TestArena.Line(Vector2.Zero, -Vector2.UnitX, 3));
        Quaternion before = snake.Transform.Rotation;
        snake.MoveInDirection(Vector2.Zero, 1f);
        // A direction this short counts as zero too; normalizing it would otherwise turn the
        // snake. Both calls last one second at 1.9 units a second, which gives the 3.8 below.
        snake.MoveInDirection(new Vector2(1e-7f, 0f), 1f);
        Assert.Equal(before, snake.Transform.Rotation);
        Assert.Equal(2f * 1.9f, snake.Transform.Position.X, 4);
        Assert.Equal(0f, snake.Transform.Position.Z, 5);
    }

    [Theory]
    [InlineData(0f, 435.4f)]
    [InlineData(100f, 290.3f)]
    [InlineData(40_000f, 39.6f)]
    public void Turn_rate_falls_with_thickness(float score, float degreesPerSecond)
    {
        var snake = new TestArena().Snake(score: (int)score);
        // The rate is inversely proportional to thickness: 0.2 * 435.4, 0.3 * 290.3 and 2.2 * 39.6
        // all come to about 87.1.
        Assert.Equal(degreesPerSecond, snake.maxRotate(), 1);
    }

    [Theory]
    [InlineData(1f / 60f, 13)] // 90 / 435.4 s is 12.4 frames
    [InlineData(1f / 30f, 7)]  // 6.2 bigger steps
    public void A_right_angle_is_reached_after_0_207_seconds_of_frames(float dt, int frames)
    {
        var snake = new TestArena().Snake();
        var desired = new Vector2(0f, 1f);
        // One step short of the goal. Twelve steps of 7.26 degrees, or six of 14.5, both reach
        // about 87.1, leaving 2.9 degrees to go.
        for (int i = 0; i < frames - 1; i++) snake.TurnTowards(desired, dt);
        Assert.True(HeadingError(snake, desired) > 1f);
        snake.TurnTowards(desired, dt);
        // The last step is larger than the remaining 2.9 degrees, so this also shows that the turn
        // stops at the target instead of overshooting.
        Assert.Equal(0f, HeadingError(snake, desired), 1);
        Assert.Equal(0f, snake.Transform.Forward.Z, 5);
    }

    [Fact]
    public void A_straight_run_adds_no_points_and_a_sideways_drift_of_0_03_adds_one()
    {
        var snake = new TestArena().Snake(points: TestArena.Line(Vector2.Zero, -Vector2.UnitX, 3));
        // While the snake runs straight, the head point slides along with the object, so half a
        // second of movement still leaves three points.
        for (int i = 0; i < 30; i++) snake.MoveInDirection(Vector2.UnitX, Dt);
        Assert.Equal(3, snake.GetBackboneLength());
        Assert.Equal(snake.Transform.Position.XY(), snake.GetHeadPosition());

        Vector2 slidTo = snake.GetHeadPosition();
        snake.Transform.Position += new Vector3(0f, 0.03f, 0f);
        // No direction and no elapsed time: the object stays where it was pushed, and just the
        // backbone reacts to the sideways offset.
        snake.MoveInDirection(Vector2.Zero, 0f);
        // The head point slid so far becomes a corner; the new head is where the object is.
        Assert.Equal(4, snake.GetBackboneLength());
        Assert.Equal(slidTo, snake.GetBackbonePoint(1));
        Assert.Equal(snake.Transform.Position.XY(), snake.GetHeadPosition());
    }

    [Fact]
    public void The_first_step_of_a_snake_placed_away_from_its_body_joins_the_two()
    {
        var snake = new TestArena().Snake();
        // Read before the move, since afterwards this point is expected at index 1, behind the new
        // head.
        Vector2 startHead = snake.GetHeadPosition();
        snake.Transform.Position = new Vector3(4f, 3f, 0f);
        snake.MoveInDirection(Vector2.UnitX, Dt);
        Assert.Equal(4, snake.GetBackboneLength());
        Assert.Equal(snake.Transform.Position.XY(), snake.GetHeadPosition());
        Assert.Equal(startHead, snake.GetBackbonePoint(1));
    }

    [Fact]
    public void With_too_few_points_the_object_moves_and_the_backbone_does_not()
    {
        var arena = new TestArena();
        var snake = arena.Snake(points: new[] { Vector2.Zero, -Vector2.UnitX });
        // The two halves of a move are separate: the object advances first-hand by 1.9, while a
        // two-point backbone is left as it was and an error is logged.
        snake.MoveInDirection(Vector2.UnitX, 1f);
        Assert.Equal(1.9f, snake.Transform.Position.X, 4);
        Assert.Equal(Vector2.Zero, snake.GetHeadPosition());
        Assert.Equal(new[] { "Not enough backbone points defined." }, arena.Errors);
    }

    [Fact]
    public void At_score_100_turbo_is_refused()
    {
        var arena = new TestArena();
        var snake = arena.Snake(score: 100);
        // Score 100 gives length 2, and turbo needs more than that, so this is the highest score
        // still refused.
        snake.SetTurboLocal(true);
        Assert.False(snake.isTurbo);
        Assert.Equal(1.5f, snake.speedFactor);
        Assert.Empty(arena.Pellets());
    }

    [Fact]
    public void At_score_101_turbo_drops_a_weight_1_pellet_at_the_tail_and_costs_two_points()
    {
        var arena = new TestArena();
        var snake = arena.Snake(score: 101, points: TestArena.Line(new Vector2(5, 5), -Vector2.UnitY, 4));
        // Taken before turbo starts, because the lost points shorten the body and move the tail.
        // Score 101 gives length 2.01, so the tail lies at y = 5 - 2.01 = 2.99, not at the last
        // laid point, y = 2.
        Vector2 tail = snake.GetTailPosition();
        Assert.Equal(2.99f, tail.Y, 4);
        snake.SetTurboLocal(true);
        Assert.True(snake.isTurbo);
        Assert.Equal(4f, snake.speedFactor);
        Assert.Equal(99, snake.score);
        var pellet = Assert.Single(arena.Pellets());
        Assert.Equal(1, pellet.weight);
        Assert.Equal(new Vector3(tail, 0f), pellet.Transform.Position);

        snake.SetTurboLocal(true); // length is back to 2: no more turbo
        Assert.False(snake.isTurbo);
        Assert.Single(arena.Pellets());
    }

    [Fact]
    public void A_snake_without_a_body_component_turbos_for_free()
    {
        var arena = new TestArena();
        // Leaving out LocalSnakeBody removes both the cost and the pellets, yet the turbo flag is
        // still set.
        var snake = arena.Snake(score: 500, body: false);
        snake.SetTurboLocal(true);
        Assert.True(snake.isTurbo);
        Assert.Equal(500, snake.score);
        Assert.Empty(arena.Pellets());
    }

    [Fact]
    public void Sixty_turbo_frames_cost_120_points_and_leave_60_pellets_along_the_tail()
    {
        var arena = new TestArena();
        // Twelve points span 11 units, exactly the length at score 1000, so the tail lies on the
        // laid body from the start.
        var snake = arena.Snake(score: 1000, points: TestArena.Line(Vector2.Zero, -Vector2.UnitX, 12));
        var tails = new List<Vector2>();
        for (int i = 0; i < 60; i++)
        {
            snake.MoveInDirection(Vector2.UnitX, Dt);
            // The tail is recorded between the move and the turbo call, the moment at which the
            // pellet is dropped. Recording it after the call would give the tail of the already
            // shortened snake.
            tails.Add(snake.GetTailPosition());
            snake.SetTurboLocal(true);
        }
        Assert.Equal(880, snake.score);
        var pellets = arena.Pellets();
        Assert.Equal(60, pellets.Count);
        Assert.All(pellets, p => Assert.Equal(1, p.weight));
        // Compares in order as well, so pellets must come back in the order they were dropped.
        Assert.Equal(tails, pellets.Select(p => p.Transform.Position.XY()));
    }

    [Fact]
    public void The_upkeep_keeps_the_object_on_the_head_and_the_trigger_at_the_thickness()
    {
        var arena = new TestArena();
        var snake = arena.Snake(score: 100, points: TestArena.Line(new Vector2(3, 1), -Vector2.UnitX, 3));
        // The object is pulled away from its backbone. A move would bring the head to the object;
        // the frame's upkeep does the reverse and puts the object back on the head at (3, 1).
        snake.Transform.Position = new Vector3(9f, 9f, 0f);
        arena.Step();
        Assert.Equal(new Vector3(3f, 1f, 0f), snake.Transform.Position);
        Assert.Equal(0.3f, snake.GetComponent<Coil.Engine.Physics2D.CircleCollider2D>()!.Radius, 5);
    }

    [Fact]
    public void A_display_snake_waves_along_the_negative_x_axis()
    {
        var arena = new TestArena();
        var snake = arena.Snake(body: false);
        var sine = snake.AddComponent<SnakeSineBackbone>();
        sine.snake = snake;
        sine.pointSpacing = 0.1f;
        sine.amplitude = 0.5f;
        sine.frequency = 2f;
        sine.offsetFactor = 0.3f;
        sine.lengthFactor = 300;
        arena.Step(5);
        float time = arena.Runtime.Time.TimeSinceStart;
        // The component writes its lengthFactor into the score, which in turn sets how long the
        // snake is.
        Assert.Equal(300, snake.score);
        Assert.Equal(53, snake.GetBackboneLength());
        Vector2 p = snake.GetBackbonePoint(10);
        // Point i lies at x = -i * pointSpacing, so point 10 is at -1. Its height is the sine of
        // the clock times frequency plus i * offsetFactor, scaled by the amplitude.
        Assert.Equal(-1f, p.X, 5);
        Assert.Equal(0.5f * MathF.Sin(time * 2f + 10 * 0.3f), p.Y, 5);
    }
}
