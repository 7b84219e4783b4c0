namespace Coil.Game.Simulation;

/// <summary>A pointer-steered snake controller of the computer-snake kind; it adds nothing of its own.</summary>
public sealed class LocalSnakeControllerAI : LocalSnakeController
{
}
