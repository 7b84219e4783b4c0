using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>Keeps the fog mask on the player's head, just on the camera's side of the plane, sized by the fog distance.</summary>
public sealed class FogMaskController : Component
{
    public SnakeState? playerSnake;

    protected override void Update()
    {
        var player = FindWithTag("Player");
        if (player is null) return;
        playerSnake = player.GetComponent<SnakeState>();
        if (playerSnake is null) return;
        Transform.LocalScale = Vector3.One * 0.2f * playerSnake.SnakeFogDistance();
        Transform.Position = playerSnake.Transform.Position + new Vector3(0f, 0f, -1f) * 0.5f;
    }
}
