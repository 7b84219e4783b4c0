using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.Game.Scenes;

/// <summary>How the multiplayer scene is put together: which server, which socket, who steers, when a run ends.</summary>
public sealed record MultiplayerSceneOptions
{
    /// <summary>The server to connect to; null uses the saved server setting (or the default server).</summary>
    public ServerAddress? Server { get; init; }

    /// <summary>
    /// The room directory to ask for a room before connecting; null uses the saved directory setting, and with
    /// none saved the game connects to <see cref="Server"/>.
    /// </summary>
    public Uri? Directory { get; init; }

    /// <summary>Opens the socket toward the server; null opens a UDP socket. Tests connect through an in-memory network.</summary>
    public Func<ServerAddress, IConnectedDatagramTransport>? OpenTransport { get; init; }

    /// <summary>Looks up the server's host name off the game loop; null asks the system's resolver. Tests answer it themselves.</summary>
    public Func<string, Task<System.Net.IPAddress[]>>? ResolveHost { get; init; }

    /// <summary>The input manager is steered by a wandering autopilot instead of the player.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Ask the host to stop once the connection failed or was lost (unattended runs).</summary>
    public bool QuitWhenSessionEnds { get; init; }

    /// <summary>Fraction of the way to the server's head position that each snake's head glides per frame.</summary>
    public float HeadLerpAmount { get; init; } = NetworkSnakeTemplate.DefaultLerpAmount;
}
