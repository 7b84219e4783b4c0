using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>A computer-driven snake: tagged "Snake", with its controller, eating trigger, kinematic body, body collider and looks.</summary>
public static class ComputerSnakeTemplate
{
    public static Template<SnakeState> Create(Template<FoodState> pellet, float worldEdgeRadius = GameConfig.WORLD_RADIUS_LOCAL) => new("Snake", go =>
    {
        go.Tag = "Snake";
        go.Layer = GameLayers.SnakeHead;
        go.Transform.LocalRotation = SnakeTemplates.StartRotation;
        // The snake's upkeep comes first so that on the first frame the object is on its new head before the
        // controller reads its position.
        var snake = go.AddComponent<SnakeState>();
        go.AddComponent<AISnakeController>().snake = snake;
        go.AddComponent<Rigidbody2D>().IsKinematic = true;
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = SnakeState.MIN_THICKNESS;
        var body = go.AddComponent<LocalSnakeBody>();
        body.foodPrefab = pellet;
        body.worldEdgeRadius = worldEdgeRadius;
        go.AddComponent<Coil.Game.Shell.GiveSnakeRandomName>();
        SnakeTemplates.AddLooks(go);
        return snake;
    });
}
