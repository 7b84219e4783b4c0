using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// Drives a player's snake on the game server: the last steering sample that arrived from the player's client
/// holds until the next one replaces it, so a late or lost datagram leaves the snake going the way it went.
/// </summary>
public sealed class RemoteSnakeInput : Component
{
    public SnakeState? snake;

    /// <summary>Steering direction of the last input; the zero vector keeps the heading.</summary>
    public Vector2 desiredMove;

    /// <summary>Turbo asked for by the last input.</summary>
    public bool isTurbo;

    protected override void Update()
    {
        var s = snake;
        if (!IsAlive(s)) return;
        // The same two calls, in the same order, as the single-player input feed makes every frame.
        s!.MoveInDirection(desiredMove, Time.DeltaTime);
        s.SetTurboLocal(isTurbo);
    }
}
