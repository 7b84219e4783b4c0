using Coil.Engine.Physics2D;

namespace Coil.Game.Simulation;

/// <summary>Physics layers of the game's objects, and the layers its path queries look at.</summary>
public static class GameLayers
{
    /// <summary>Pellets: left out of path queries, which never steer by them.</summary>
    public const int Food = 2;

    /// <summary>Snake objects, with the eating trigger at the head: left out of path queries, which pass over heads.</summary>
    public const int SnakeHead = 3;

    /// <summary>The layer set of the computer snakes' path query: everything but pellets and heads.</summary>
    public const int QueryLayers = PhysicsWorld2D.DefaultLayers & ~(1 << Food) & ~(1 << SnakeHead);
}
