namespace Coil.Game.Simulation;

/// <summary>
/// Where the simulation finds the player profile. The profile sets <see cref="Current"/> when it registers itself
/// and clears it when it goes; with none set the player's snake keeps an empty name and skin 0 and its score is
/// not recorded anywhere.
/// </summary>
public static class PlayerSnakeProfile
{
    public static IPlayerSnakeProfile? Current { get; set; }
}
