using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Network;

/// <summary>Marks a replicated snake's head object; eating is the server's business, so it does nothing itself.</summary>
public sealed class NetworkSnakeHeadController : Component
{
    public SnakeState? snakeState;
}
