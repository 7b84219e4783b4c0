/*
 * Tests a pellet's life: growing to full size, being touched by a snake, gliding into it and
 * vanishing. The pure curves are checked by value, the rest by stepping a TestArena at 60 frames a
 * second and reading FoodState between frames. EatenAtRest prepares the common start, a fully
 * grown pellet just touched by a head, and Head builds a separate eating object for the local food
 * controller. The score changes at the touch and not at the end of the glide, so the tests read it
 * at both moments.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Engine.Rendering;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class FoodTests
{
    /// <summary>
    /// The curve passes 1 at 0.075, is highest among these points at 0.15, dips below 1 by 0.3 and
    /// ends on 1. Values are compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.646f)]
    [InlineData(0.075f, 1f)]
    [InlineData(0.1f, 1.25f)]
    [InlineData(0.15f, 1.354f)]
    [InlineData(0.2f, 1.125f)]
    [InlineData(0.3f, 0.875f)]
    [InlineData(1f, 1f)]
    public void The_growth_curve_overshoots_and_settles(float v, float expected) =>
        Assert.Equal(expected, FoodController.GrowLerpFunction(v), 2);

    /// <summary>
    /// The last row is worked from 6t^5 - 15t^4 + 10t^3 at t = 0.25: 0.005859375 - 0.05859375 +
    /// 0.15625 = 0.103515625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.103515625f)]
    public void The_shrink_curve_is_the_quintic_smoothstep(float t, float expected) =>
        Assert.Equal(expected, FoodController.CollectLerpFunction(t), 6);

    [Fact]
    public void A_weight_5_pellet_at_rest_has_scale_0_501_0_5_0_5()
    {
        var arena = new TestArena();
        var food = arena.PelletAt(Vector2.Zero, 5);
        // Growth at the slowest speed, 1, takes about 60 frames, so 200 leave the pellet at rest
        // whatever speed it has.
        arena.Step(200);
        Assert.Equal(1f, food.scaleFactor);
        Assert.Equal(new Vector3(0.501f, 0.5f, 0.5f), food.Transform.LocalScale);
    }

    [Fact]
    public void A_fresh_pellet_pops_past_full_size_and_settles_within_a_second_at_its_speed()
    {
        var arena = new TestArena();
        var food = arena.PelletAt(new Vector2(3, 3), 4);
        arena.Step();
        // The speed is read after the first frame, and that frame counts, which is why the counter
        // below starts at 1.
        float speed = food.GetComponent<FoodController>()!.foodGrowthSpeed;
        Assert.InRange(speed, 1f, 3f);
        int frames = 1;
        float peak = food.scaleFactor;
        // Waits for exactly 1, which the pinning at the end of growth gives; the cap of 200 stops
        // the loop if that never happens.
        while (food.scaleFactor != 1f && frames < 200)
        {
            arena.Step();
            frames++;
            peak = MathF.Max(peak, food.scaleFactor);
        }
        // u climbs by speed/60 a frame; the frame after it passes 1 pins the size at 1.
        Assert.InRange(frames, (int)MathF.Ceiling(60f / speed), (int)MathF.Ceiling(60f / speed) + 2);
        Assert.InRange(peak, 1.25f, 1.375f);
        var colour = food.spriteRenderer!.Color;
        Assert.Equal(1f, colour.W);
        Assert.Equal(1f, MathF.Max(colour.X, MathF.Max(colour.Y, colour.Z)));
    }

    /// <summary>A pellet grown to rest, and a snake whose head is then put on it.</summary>
    static (FoodState Food, SnakeState Snake) EatenAtRest(TestArena arena, int weight, int score)
    {
        var food = arena.PelletAt(new Vector2(5f, 2f), weight);
        // The snake waits far from the pellet, so nothing is eaten during the 200 frames of
        // growth.
        var snake = arena.Snake(score: score, body: false, points: TestArena.Line(new Vector2(-5, -5), -Vector2.UnitX, 3));
        arena.Step(200);
        Assert.False(food.collected);
        // Moves the head to 0.1 from the pellet in one go, so the single step below is the frame
        // of first touch.
        TestArena.Lay(snake, TestArena.Line(new Vector2(5.1f, 2f), -Vector2.UnitX, 3));
        arena.Step();
        return (food, snake);
    }

    [Fact]
    public void A_snake_takes_the_weight_at_first_touch_and_the_pellet_glides_into_it()
    {
        var arena = new TestArena();
        var (food, snake) = EatenAtRest(arena, weight: 7, score: 10);
        Assert.True(food.collected);
        Assert.Same(snake, food.collectingSnake);
        Assert.Equal(17, snake.score);
        int frames = 0;
        while (EngineObject.IsAlive(food) && frames++ < 60) arena.Step();
        // A third of a second at collection speed 3.
        Assert.InRange(frames, 19, 24);
        Assert.True(Vector2.Distance(new Vector2(5.1f, 2f), food.Transform.Position.XY()) < 1e-5f);
        // Still 10 + 7: arriving at the head must not pay the weight a second time.
        Assert.Equal(17, snake.score);
    }

    [Fact]
    public void A_pellet_still_gliding_into_one_snake_feeds_a_second_one_it_touches()
    {
        var arena = new TestArena();
        var (food, first) = EatenAtRest(arena, weight: 5, score: 10);
        // Three frames into a glide of about twenty, the pellet is still alive and can be touched
        // again.
        arena.Step(3);
        var second = arena.Snake(score: 0, body: false, points: TestArena.Line(food.Transform.Position.XY(), Vector2.UnitY, 3));
        arena.Step();
        Assert.Equal(15, first.score);
        Assert.Equal(5, second.score);
        // The latest snake to touch becomes the collector, although the first keeps the 5 it was
        // given.
        Assert.Same(second, food.collectingSnake);
    }

    [Fact]
    public void A_collected_pellet_whose_snake_is_gone_shrinks_in_place()
    {
        var arena = new TestArena();
        var (food, snake) = EatenAtRest(arena, weight: 3, score: 10);
        arena.Runtime.DestroyImmediate(snake.GameObject);
        // Taken after the snake is gone, so any later movement would show as a difference.
        Vector3 at = food.Transform.Position;
        int frames = 0;
        while (EngineObject.IsAlive(food) && frames++ < 60) arena.Step();
        Assert.False(EngineObject.IsAlive(food));
        Assert.Equal(at, food.Transform.Position);
        Assert.Empty(arena.Errors);
    }

    [Fact]
    public void A_pellet_with_a_local_food_controller_is_taken_only_once()
    {
        var arena = new TestArena();
        var food = new Template<FoodState>("Food", go =>
        {
            var state = go.AddComponent<FoodState>();
            go.AddComponent<LocalFoodController>();
            return state;
        }).Instantiate(arena.Runtime);
        food.weight = 4;
        // Sets full size by hand, since this pellet is built without the FoodController that the
        // other tests grow it with.
        food.scaleFactor = 1f;
        Assert.Equal("Food", food.GameObject.Tag);
        var first = Head(arena, new Vector2(0.3f, 0f));
        arena.Step(2);
        Assert.Equal(4, first.score);
        // The switched-off collider is what stops the second head: it comes just as near but makes
        // no contact.
        Assert.False(food.GetComponent<CircleCollider2D>()!.Enabled);
        var second = Head(arena, new Vector2(-0.3f, 0f));
        arena.Step(2);
        Assert.Equal(0, second.score);
    }

    // A snake-head object eating through its own trigger rather than the snake's.
    static SnakeState Head(TestArena arena, Vector2 at)
    {
        // The snake itself is parked far away, so points can reach it only through the separate
        // head object linked to it below.
        var snake = arena.Snake(body: false, points: TestArena.Line(new Vector2(50, 50), Vector2.UnitX, 3));
        var head = arena.Runtime.CreateGameObject("Head");
        head.Transform.Position = new Vector3(at, 0f);
        head.AddComponent<LocalSnakeHeadController>().snakeState = snake;
        return snake;
    }

    [Fact]
    public void The_view_hides_the_sprite_while_disabled()
    {
        var arena = new TestArena();
        var food = arena.PelletAt(Vector2.Zero, 3);
        var view = food.GetComponent<FoodView>()!;
        var sprite = food.GetComponent<SpriteRenderer>()!;
        // No frame is stepped here: the sprite must follow the view's Enabled flag at once, both
        // ways.
        view.Enabled = false;
        Assert.False(sprite.Enabled);
        view.Enabled = true;
        Assert.True(sprite.Enabled);
    }
}
