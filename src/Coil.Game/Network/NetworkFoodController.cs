using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Network;

/// <summary>The controller of a pellet the server owns: nothing to drive locally.</summary>
public sealed class NetworkFoodController : Component, IController
{
    public Component getControllerComponent() => this;
}
