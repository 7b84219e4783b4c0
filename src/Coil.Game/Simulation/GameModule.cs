using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>Marks the root of a game module (the VR or the flat set of cameras, input and screen objects).</summary>
public sealed class GameModule : Component
{
}
