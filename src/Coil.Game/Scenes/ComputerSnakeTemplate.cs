using Coil.Engine.Core;
using Coil.Game.Presentation;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>A computer-driven snake: tagged "Snake", with its controller, eating trigger, kinematic body, body collider, random name and looks.</summary>
public static class ComputerSnakeTemplate
{
    public static Template<SnakeState> Create(Template<FoodState> pellet, float worldEdgeRadius = GameConfig.WORLD_RADIUS_LOCAL) => new("Snake", go =>
    {
        // The snake's upkeep comes first so that on the first frame the object is on its new head before the
        // controller reads its position.
        var snake = SnakeCore.AddState(go, "Snake");
        go.AddComponent<AISnakeController>().snake = snake;
        SnakeCore.AddBody(go, pellet, worldEdgeRadius);
        go.AddComponent<GiveSnakeRandomName>();
        SnakeLooks.Add(go);
        return snake;
    });
}
