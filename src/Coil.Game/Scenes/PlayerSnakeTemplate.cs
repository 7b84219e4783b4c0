using Coil.Engine.Core;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>
/// The player's snake: tagged "Player", driven by the input feed (or the autopilot), with its eating trigger,
/// kinematic body, body collider and looks.
/// </summary>
public static class PlayerSnakeTemplate
{
    public static Template<SnakeState> Create(Template<FoodState> pellet, bool autopilot, float worldEdgeRadius = GameConfig.WORLD_RADIUS_LOCAL) => new("PlayerSnake", go =>
    {
        // The driver comes first so that on the first frame it moves the placed object before the snake's
        // upkeep puts the object onto the head; the move joins the placed object to the starting body.
        var pilot = autopilot ? go.AddComponent<AISnakeController>() : null;
        var feed = autopilot ? null : go.AddComponent<SnakePlayerInput>();
        var snake = SnakeCore.AddState(go, "Player");
        if (pilot is not null) pilot.snake = snake;
        if (feed is not null) feed.snakeState = snake;
        SnakeCore.AddBody(go, pellet, worldEdgeRadius);
        SnakeLooks.Add(go);
        return snake;
    });
}
