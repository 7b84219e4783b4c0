using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// The snakes of a game server's world: computer snakes and players' snakes, both tagged "Snake" and without
/// looks, since nobody watches here. They die at the multiplayer world's edge and always leave their bodies as
/// food, since no snake there is tagged "Player". The room reads nothing of a snake once it is gone (its record
/// keeps what is shown of the dead), so their rings and samples go back to the world's stock for the next game.
/// </summary>
public static class ServerSnakeTemplates
{
    /// <summary>A computer-driven snake.</summary>
    public static Template<SnakeState> Bot(Template<FoodState> pellet, float worldEdgeRadius = GameConfig.WORLD_RADIUS_REMOTE,
        bool givesBackBuffers = true) =>
        new("Snake", go =>
        {
            // The snake's upkeep comes first so that on the first frame the object is on its new head before the
            // controller reads its position.
            var snake = SnakeCore.AddState(go, "Snake");
            snake.givesBackBuffers = givesBackBuffers;
            go.AddComponent<AISnakeController>().snake = snake;
            SnakeCore.AddBody(go, pellet, worldEdgeRadius, dropFoodAlways: true);
            return snake;
        });

    /// <summary>A player's snake, steered by the input its client sends.</summary>
    public static Template<SnakeState> Player(Template<FoodState> pellet, float worldEdgeRadius = GameConfig.WORLD_RADIUS_REMOTE,
        bool givesBackBuffers = true) =>
        new("PlayerSnake", go =>
        {
            var snake = SnakeCore.AddState(go, "Snake");
            snake.givesBackBuffers = givesBackBuffers;
            go.AddComponent<RemoteSnakeInput>().snake = snake;
            SnakeCore.AddBody(go, pellet, worldEdgeRadius, dropFoodAlways: true);
            return snake;
        });
}
