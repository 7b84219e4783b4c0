namespace Coil.Game.Scenes;

/// <summary>How the game scenes are put together: the player's autopilot, and the size of a single-player game.</summary>
public sealed record GameSceneOptions
{
    /// <summary>The player's snake drives itself like a computer snake (smoke runs, soak tests, benchmarks).</summary>
    public bool Autopilot { get; init; }

    /// <summary>Snakes in a single-player game, the player's included.</summary>
    public int Snakes { get; init; } = Coil.Game.Simulation.GameConfig.MAX_LOCAL_SNAKES;

    /// <summary>Pellets spread when a single-player game starts.</summary>
    public int Foods { get; init; } = Coil.Game.Simulation.GameConfig.MAX_LOCAL_FOODS;

    /// <summary>World radius of a single-player game; snakes die at this distance from the centre.</summary>
    public float WorldRadius { get; init; } = Coil.Game.Simulation.GameConfig.WORLD_RADIUS_LOCAL;

    /// <summary>Length of a single-player game in seconds, after which the game-over panel shows.</summary>
    public float GameSeconds { get; init; } = Coil.Game.Shell.ShowAd.GameSeconds;

    /// <summary>When set, every snake is held at this score with its whole body laid out (late-game benchmarks).</summary>
    public int? BenchScore { get; init; }
}
