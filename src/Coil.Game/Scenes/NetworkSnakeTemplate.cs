using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>
/// A snake the server drives: tagged "Snake" (the player's own copy is re-tagged "Player"), with its model, head
/// glide, network controller and a head object. It has no trigger: eating and collisions happen on the server.
/// </summary>
public static class NetworkSnakeTemplate
{
    /// <summary>A quarter of the way per frame: at 60 frames a second the head settles well within one server tick.</summary>
    public const float DefaultLerpAmount = 0.25f;

    public static Template<INetworkGameObject> Create(float lerpAmount = DefaultLerpAmount) => new("NetworkSnake", go =>
    {
        var snake = SnakeCore.AddState(go, "Snake");
        // Replication is the driver: the glide, the controller and the replicated object together.
        var glide = go.AddComponent<ClientsideInterpolation>();
        glide.snake = snake;
        glide.LerpAmount = lerpAmount;
        snake.interpolater = glide;
        go.AddComponent<NetworkSnakeController>().snakeState = snake;
        var head = go.CreateChild("Head");
        head.AddComponent<NetworkSnakeHeadController>().snakeState = snake;
        var replica = go.AddComponent<SnakeNetworkGameObject>();
        replica.snake = snake;
        // Drawn like a local snake, after the glide has moved the head.
        SnakeLooks.Add(go);
        return replica;
    });
}
