/*
 * Tests the starting state of a single-player game and the object pools behind GameState. Some
 * tests load the whole scene and stop halfway through its first frame; others build a
 * LocalController by hand and call its generating methods one at a time, with no frame run, so
 * positions are read before anything moves. The pool tests create a GameState from a template and
 * then size it again through InitState.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class SinglePlayerSetupTests
{
    /// <summary>The scene's set-up, run by hand so the starting state can be read before anything moves.</summary>
    static (TestArena Arena, LocalController Controller) Controller(int snakes = 25, int foods = 1000)
    {
        var arena = new TestArena();
        var controller = new Template<LocalController>("LocalController", go =>
        {
            var c = go.AddComponent<LocalController>();
            c.gameWorld = arena.World;
            c.localFoodPrefab = arena.Pellet;
            c.localSnakePrefab = PlayerSnakeTemplate.Create(arena.Pellet, autopilot: false);
            c.localAISnakePrefab = ComputerSnakeTemplate.Create(arena.Pellet);
            // The snake count includes the player: 25 means one player and 24 computer snakes.
            c.Configure(snakes, foods, GameConfig.WORLD_RADIUS_LOCAL);
            return c;
        }).Instantiate(arena.Runtime);
        arena.World.worldRadius = 25f;
        return (arena, controller);
    }

    [Fact]
    public void The_game_starts_with_1000_pellets_and_25_snakes()
    {
        var game = new SinglePlayerHost(seed: 1);
        var world = game.Runtime.FindWithTag("World")!.GetComponent<GameWorld>()!;
        // Up to the physics of the first frame: nothing has been eaten or has died yet.
        game.Runtime.BeginFrame(1f / 60f);
        Assert.Equal(25f, world.worldRadius);
        Assert.Equal(1000, game.Runtime.CountWithTag("Food", includeInactive: true)); // far ones are culled from view
        Assert.Equal(1, game.Runtime.CountWithTag("Player"));
        Assert.Equal(24, game.Runtime.CountWithTag("Snake"));
        Assert.NotNull(game.Runtime.FindObjectOfType<GameModule>());
        game.Runtime.EndFrame();
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Pellets_weigh_2_to_8_and_half_lie_within_half_the_radius()
    {
        var (arena, controller) = Controller();
        controller.GenerateFoods();
        var pellets = arena.Pellets();
        Assert.Equal(1000, pellets.Count);
        Assert.All(pellets, p => Assert.InRange(p.weight, 2, 8));
        // 8 is the extreme end of the range and may turn up at most once among the 1000.
        Assert.True(pellets.Count(p => p.weight == 8) <= 1);
        Assert.All(pellets, p => Assert.True(p.Transform.Position.Length() <= 25.0001f));
        // The distance from the centre is uniform, so about 500 are expected within 12.5; an even
        // spread over the area would put only about 250 there.
        Assert.InRange(pellets.Count(p => p.Transform.Position.Length() < 12.5f), 440, 560);
    }

    [Fact]
    public void The_player_starts_near_the_centre_and_computer_snakes_farther_out()
    {
        var (arena, controller) = Controller();
        var player = controller.GenerateLocalSnake();
        // A fifth of the world radius of 25.
        Assert.True(player.Transform.Position.Length() <= 5.0001f);
        Assert.Equal("Player", player.GameObject.Tag);
        controller.GenerateAISnakes();
        var snakes = new List<GameObject>();
        arena.Runtime.FindGameObjectsWithTag("Snake", snakes);
        Assert.Equal(24, snakes.Count);
        foreach (var go in snakes)
        {
            var s = go.GetComponent<SnakeState>()!;
            Assert.Equal(6, s.GetBackboneLength());
            // Point 2 lies between a quarter of the radius, 25 / 4 = 6.25, and the full radius.
            // The head is at most 2 units from it, which gives 6.25 - 2 = 4.25 and 25 + 2 = 27, so
            // a head may start outside the radius.
            Assert.InRange(s.GetBackbonePoint(2).Length(), 6.2499f, 25.0001f);
            Assert.InRange(s.GetHeadPosition().Length(), 4.2499f, 27.0001f);
            Assert.InRange(s.snakeSkinID, 0, 7);
            // The object stays where it was made until the snake's own upkeep moves it onto the head.
            Assert.Equal(Vector3.Zero, go.Transform.Position);
        }
    }

    [Fact]
    public void With_one_snake_no_computer_snake_is_made()
    {
        // The one snake is the player, which leaves 1 - 1 = 0 computer snakes.
        var game = new SinglePlayerHost(seed: 1, new GameSceneOptions { Snakes = 1, Foods = 10 });
        game.Runtime.BeginFrame(1f / 60f);
        Assert.Equal(1, game.Runtime.CountWithTag("Player"));
        Assert.Equal(0, game.Runtime.CountWithTag("Snake"));
        Assert.Equal(10, game.Runtime.CountWithTag("Food", includeInactive: true));
    }

    [Fact]
    public void Pools_hold_the_sizes_they_were_given()
    {
        var arena = new TestArena();
        var state = new Template<GameState>("GameState", go =>
        {
            var s = go.AddComponent<GameState>();
            s.snakePrefab = ComputerSnakeTemplate.Create(arena.Pellet);
            s.foodPrefab = arena.Pellet;
            // These sizes fill the first pools when the template is instantiated; InitState below
            // replaces them with 3 and 5.
            s.MAX_SNAKES = 2;
            s.MAX_FOODS = 2;
            return s;
        }).Instantiate(arena.Runtime);
        state.InitState(3, 5, 10f);
        // Index 2 is the third snake and index 4 the fifth pellet, both beyond the first pools of
        // two.
        Assert.True(state.IsSnakeActive(2));
        Assert.True(state.IsFoodActive(4));
        var last = state.GetFood(4);
        Assert.NotSame(state.GetFood(3), last);
        state.DeactivateFood(4);
        Assert.False(state.IsFoodActive(4));
        // The reference was taken before deactivating, and the pellet object is still there with
        // its sprite hidden.
        Assert.False(last.spriteRenderer!.Enabled);
        // The earlier pools' objects stay in the scene.
        Assert.Equal(5, arena.Runtime.CountWithTag("Snake"));
        Assert.Throws<IndexOutOfRangeException>(() => state.GetSnake(3));
    }

    [Fact]
    public void A_template_without_a_pellet_logs_and_leaves_the_pools_empty()
    {
        var arena = new TestArena();
        // No prefabs are assigned, so creation logs a single error without throwing, and even
        // index 0 is then out of range.
        var state = new Template<GameState>("GameState", go => go.AddComponent<GameState>()).Instantiate(arena.Runtime);
        Assert.Single(arena.Errors);
        Assert.Throws<IndexOutOfRangeException>(() => state.GetFood(0));
    }
}
