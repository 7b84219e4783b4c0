using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// The snakes of a game server's world: computer snakes and players' snakes, both tagged "Snake". They die at the
/// multiplayer world's edge and always leave their bodies as food, since no snake there is tagged "Player".
/// </summary>
public static class ServerSnakeTemplates
{
    /// <summary>A computer-driven snake.</summary>
    public static Template<SnakeState> Bot(Template<FoodState> pellet, float worldEdgeRadius = GameConfig.WORLD_RADIUS_REMOTE) =>
        new("Snake", go =>
        {
            // The snake's upkeep comes first so that on the first frame the object is on its new head before the
            // controller reads its position.
            var snake = AddSnake(go);
            go.AddComponent<AISnakeController>().snake = snake;
            AddBody(go, pellet, worldEdgeRadius);
            return snake;
        });

    /// <summary>A player's snake, steered by the input its client sends.</summary>
    public static Template<SnakeState> Player(Template<FoodState> pellet, float worldEdgeRadius = GameConfig.WORLD_RADIUS_REMOTE) =>
        new("PlayerSnake", go =>
        {
            var snake = AddSnake(go);
            go.AddComponent<RemoteSnakeInput>().snake = snake;
            AddBody(go, pellet, worldEdgeRadius);
            return snake;
        });

    static SnakeState AddSnake(GameObject go)
    {
        go.Tag = "Snake";
        go.Transform.LocalRotation = SnakeTemplates.StartRotation;
        return go.AddComponent<SnakeState>();
    }

    static void AddBody(GameObject go, Template<FoodState> pellet, float worldEdgeRadius)
    {
        go.AddComponent<Rigidbody2D>().IsKinematic = true;
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = SnakeState.MIN_THICKNESS;
        var body = go.AddComponent<LocalSnakeBody>();
        body.foodPrefab = pellet;
        body.worldEdgeRadius = worldEdgeRadius;
        body.dropFoodAlways = true;
    }
}
