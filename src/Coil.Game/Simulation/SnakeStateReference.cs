using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>Lets whoever touches a body collider find the snake behind it.</summary>
public sealed class SnakeStateReference : Component
{
    public SnakeState? snakeState;
}
