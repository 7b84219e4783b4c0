namespace Coil.Game.Simulation;

/// <summary>A pointer-steered snake controller of the player-input kind; it adds nothing of its own.</summary>
public sealed class LocalSnakeControllerInput : LocalSnakeController
{
}
