using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>
/// Where the simulation of one runtime finds the player profile. The profile sets <see cref="Current"/> when it
/// registers itself and clears it when it goes; with none set the player's snake keeps an empty name and skin 0
/// and its score is not recorded anywhere.
/// </summary>
public sealed class PlayerSnakeProfile
{
    public IPlayerSnakeProfile? Current { get; set; }

    /// <summary>The link of <paramref name="runtime"/>; each runtime has its own.</summary>
    public static PlayerSnakeProfile Of(Runtime runtime) => runtime.Service<PlayerSnakeProfile>();
}
