using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>
/// Sets up a single-player game once, when it starts: the world radius, the pellets, the player's snake and the
/// computer snakes. Nothing is refilled later; new pellets come only from turbo and from dying snakes.
/// </summary>
public sealed class LocalController : Component
{
    private int maxSnakes = GameConfig.MAX_LOCAL_SNAKES;
    private int maxFoods = GameConfig.MAX_LOCAL_FOODS;
    public GameWorld? gameWorld;
    public Template<FoodState>? localFoodPrefab;
    public Template<SnakeState>? localSnakePrefab;
    public Template<SnakeState>? localAISnakePrefab;

    float _worldRadius = GameConfig.WORLD_RADIUS_LOCAL;

    /// <summary>Other sizes of game than the standard one, for benchmarks and tests.</summary>
    internal void Configure(int snakes, int foods, float worldRadius)
    {
        maxSnakes = snakes;
        maxFoods = foods;
        _worldRadius = worldRadius;
    }

    protected override void Start()
    {
        if (gameWorld is null || localFoodPrefab is null || localSnakePrefab is null || localAISnakePrefab is null)
        {
            Log.Error($"LocalController on \"{GameObject.Name}\" is missing its world or a template; no game is set up.");
            return;
        }
        gameWorld.worldRadius = _worldRadius;
        GenerateFoods();
        GenerateLocalSnake();
        GenerateAISnakes();
    }

    internal void GenerateFoods()
    {
        var world = gameWorld!;
        for (int i = 0; i < maxFoods; i++)
        {
            var food = Instantiate(localFoodPrefab!);
            Vector2 p = world.GenerateRandomWorldPoint(0f, world.worldRadius);
            food.Transform.Position = new Vector3(p.X, p.Y, 0f);
            // 2 to 7, and 8 only on an exact draw of 8.
            food.weight = (int)Random.FloatInclusive(2f, 8f);
        }
    }

    internal SnakeState GenerateLocalSnake()
    {
        var world = gameWorld!;
        var snake = Instantiate(localSnakePrefab!);
        // Only the object is placed; its first movement step joins it to the starting body at the origin.
        Vector2 p = world.GenerateRandomWorldPoint(0f, world.worldRadius / 5f);
        snake.Transform.Position = new Vector3(p.X, p.Y, 0f);
        if (PlayerSnakeProfile.Of(Runtime).Current is { } profile)
        {
            snake.name = profile.Nickname;
            snake.snakeSkinID = profile.SkinID;
        }
        return snake;
    }

    internal void GenerateAISnakes()
    {
        for (int i = 0; i < maxSnakes - 1; i++) GenerateAISnake();
    }

    /// <summary>Computer snakes a game of this size starts with.</summary>
    internal int ComputerSnakes => maxSnakes - 1;

    internal SnakeState GenerateAISnake()
    {
        var world = gameWorld!;
        var snake = Instantiate(localAISnakePrefab!);
        Vector2 start = world.GenerateRandomWorldPoint(world.worldRadius * 0.25f, world.worldRadius);
        // The object is left where it is: the snake's own upkeep moves it onto the new head.
        snake.SetRandomStartBackbone(start);
        snake.snakeSkinID = Random.IntInclusive(0, GameConfig.NUM_SNAKE_SKINS - 1);
        return snake;
    }
}
