using System.Numerics;
using Coil.Game.Simulation;

namespace Coil.Game.Network;

/// <summary>Positions as the client keeps them from the server's datagrams.</summary>
public static class WirePosition
{
    /// <summary>
    /// Farthest a replicated position may lie from the centre on either axis. Nothing honest comes near it (the
    /// world's rim is a fraction of it), while a hostile value such as 3e38 would put the camera where floats
    /// can no longer tell pixels apart and leave the screen black.
    /// </summary>
    public const float Reach = GameConfig.WORLD_RADIUS_REMOTE * 16f;

    /// <summary>The point with each axis clamped to <see cref="Reach"/>; the caller has already refused non-finite values.</summary>
    public static Vector2 Clamp(float x, float y) => new(Math.Clamp(x, -Reach, Reach), Math.Clamp(y, -Reach, Reach));
}
