namespace Coil.Game.Simulation;

/// <summary>Why a snake died; the game-over panel tells the player.</summary>
public enum SnakeDeath
{
    None,
    /// <summary>Its head touched another snake's body.</summary>
    RanInto,
    /// <summary>Its head crossed the rim of the world.</summary>
    LeftArena,
}
