/*
 * Checks how AISnakeController chooses a turbo chance and a target point, from the bare formula up
 * to whole games. Small TestArena worlds isolate one behaviour each: a lone snake, a snake with a
 * near-certain score and a snake facing another's body. The last test runs a full single-player
 * game and compares two physics queries on the controller's own targets. World state is advanced
 * by explicit steps, so values read before a step are the ones the controller works from during
 * it.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class AISnakeControllerTests
{
    /// <summary>
    /// A quarter that ends in a half goes to the even integer, so 102 (25.5) and 106 (26.5) both
    /// give 26.
    /// </summary>
    [Theory]
    [InlineData(150, false, 38)]   // 37.5 rounds to the even neighbour
    [InlineData(106, false, 26)]   // 26.5
    [InlineData(102, false, 26)]   // 25.5
    [InlineData(399, false, 100)]  // 99.75
    [InlineData(0, false, 0)]
    [InlineData(40_000, true, 90)] // in turbo, whatever the score
    [InlineData(10, true, 90)]
    public void Turbo_chance_is_a_quarter_of_the_score_or_90_in_turbo(int score, bool inTurbo, int chance) =>
        Assert.Equal(chance, AISnakeController.TurboChance(score, inTurbo));

    [Fact]
    public void Alone_in_the_world_a_computer_snake_gets_a_new_random_target_every_frame()
    {
        var arena = new TestArena();
        var snake = arena.Snake(ai: true, points: TestArena.Line(new Vector2(3, 3), -Vector2.UnitX, 3));
        var ai = snake.GetComponent<AISnakeController>()!;
        // The first step lets the controller choose a target, which then seeds the set of points
        // already seen.
        arena.Step();
        var seen = new HashSet<Vector2> { ai.TargetPoint };
        for (int i = 0; i < 30; i++)
        {
            arena.Step();
            // Add returns false for a point already in the set, so a target kept or repeated in
            // any of the 30 frames fails here.
            Assert.True(seen.Add(ai.TargetPoint));
            Assert.True(ai.TargetPoint.Length() <= 25f);
        }
        Assert.Empty(arena.Errors);
    }

    [Fact]
    public void At_score_399_the_snake_asks_for_turbo_and_gets_it()
    {
        var arena = new TestArena();
        // A score of 399 gives 99.75, rounded to 100, so a single step is enough to see turbo
        // start.
        var snake = arena.Snake(ai: true, score: 399, points: TestArena.Line(new Vector2(3, 3), -Vector2.UnitX, 6));
        arena.Step();
        Assert.Equal(100, snake.GetComponent<AISnakeController>()!.ChanceToTurbo);
        Assert.True(snake.isTurbo);
        Assert.Equal(4f, snake.speedFactor);
        Assert.InRange(snake.score, 397, 397 + 9); // hidden food may add a little
        Assert.Single(arena.Pellets());
    }

    [Fact]
    public void A_body_in_the_way_sends_the_target_five_units_straight_away_from_it()
    {
        var arena = new TestArena();
        // Another snake's body lies across the path at y = 9, twelve units ahead.
        arena.Snake(score: 400, points: TestArena.Line(new Vector2(-2, 9), Vector2.UnitX, 5));
        var snake = arena.Snake(ai: true, points: TestArena.Line(new Vector2(0, -3), -Vector2.UnitY, 3), heading: Vector2.UnitY);
        var ai = snake.GetComponent<AISnakeController>()!;
        arena.Step(2); // body boxes built and filed
        // Setting the target by hand aims the cast straight up at the other body, replacing
        // whatever the earlier steps chose.
        ai.TargetPoint = new Vector2(0f, 20f);
        var hits = new List<RaycastHit2D>();
        Vector2 p = snake.Transform.Position.XY();
        arena.Runtime.Physics2D.CircleCastAll(p, 4f, ai.TargetPoint - p, float.PositiveInfinity, hits);
        // The snake's own body is skipped, as it can also lie within the cast circle.
        var contact = hits.First(h => h.Collider.CompareTag("SnakeBody") && h.Collider.GetComponent<SnakeStateReference>()!.snakeState != snake).Point;
        arena.Step();
        // The point is measured from the position before the step. With a contact straight above,
        // the target would lie five units straight below p.
        Vector2 expected = p + 5f * Vector2.Normalize(p - contact);
        Assert.True(Vector2.Distance(expected, ai.TargetPoint) < 1e-4f, $"{expected} vs {ai.TargetPoint}");
    }

    [Fact]
    public void The_first_hit_query_agrees_with_the_full_query_throughout_a_game()
    {
        var game = new SinglePlayerHost(seed: 3, new GameSceneOptions { Autopilot = true });
        var rt = game.Runtime;
        var hits = new List<RaycastHit2D>();
        var snakes = new List<GameObject>();
        int compared = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            game.Step(15);
            snakes.Clear();
            rt.FindGameObjectsWithTag("Snake", snakes);
            foreach (var go in snakes)
            {
                var self = go.GetComponent<SnakeState>()!;
                var ai = go.GetComponent<AISnakeController>()!;
                Vector2 p = go.Transform.Position.XY();
                // Both queries share this filter: body colliders count unless their
                // SnakeStateReference leads back to the casting snake.
                bool Accept(Collider2D c) => c.CompareTag("SnakeBody") && c.GetComponent<SnakeStateReference>()!.snakeState != self;
                rt.Physics2D.CircleCastAll(p, 4f, ai.TargetPoint - p, float.PositiveInfinity, hits, GameLayers.QueryLayers);
                // FindIndex gives -1 when no hit passes the filter, which must match a false
                // result from CircleCastFirst.
                int first = hits.FindIndex(h => Accept(h.Collider));
                bool found = rt.Physics2D.CircleCastFirst(p, 4f, ai.TargetPoint - p, float.PositiveInfinity, Accept, out var hit, GameLayers.QueryLayers);
                Assert.Equal(first >= 0, found);
                if (found) Assert.Equal(hits[first], hit);
                compared++;
            }
        }
        // Guards against a run that compares too little: over 40 samples, this needs more than
        // twelve snakes per sample on average.
        Assert.True(compared > 500);
    }
}
