/*
 * Fixes sizes and factors at compile time; the local game takes its default snake count, pellet
 * count and disc radius from here.
 */
namespace Coil.Game.Simulation;

/// <summary>The game's tuning constants, read by every subsystem.</summary>
public static class GameConfig
{
    /// <summary>
    /// Includes the player: LocalController starts 25 - 1 = 24 computer snakes.
    /// </summary>
    public const int MAX_LOCAL_SNAKES = 25;
    public const int MAX_LOCAL_FOODS = 1000;
    public const float WORLD_RADIUS_REMOTE = 50f;
    public const float WORLD_RADIUS_LOCAL = 25f;
    public const int MAX_SCOREBOARD_PLAYERS = 10;
    /// <summary>
    /// Computer snakes draw skin ids 0 to 7.
    /// </summary>
    public const int NUM_SNAKE_SKINS = 8;
    public const float SNAKE_FOG_MULTIPLIER = 15f;
    public const float EAT_DISTANCE_RATIO = 1f;
    public const float TURN_RADIUS_FACTOR = 2.5f;
    public const float TURBO_ON_SNAKE_SPEED_FACTOR = 4f;
    public const float TURBO_OFF_SNAKE_SPEED_FACTOR = 1.5f;
    public const int FOOD_WEIGHT_DROP_TURBO = 1;
    public const int SNAKE_GROWTH_CAP = 40000;
}
