using System.Net;
using System.Numerics;

namespace Coil.Server;

/// <summary>One player in the room: the endpoint that said hello, the id it was given, its input and what it has been sent.</summary>
internal sealed class ClientSession
{
    public ClientSession(IPEndPoint endPoint, ushort playerId, long now, RoomOptions options, SessionTables? tables = null)
    {
        EndPoint = endPoint;
        PlayerId = playerId;
        HelloTick = now;
        LastHeardTick = now;
        ViewsSettledTick = now;
        float perTick = 1f / options.TickRate;
        Hellos = new TokenBucket(options.HelloBurst, options.HellosPerSecond * perTick, now);
        Inputs = new TokenBucket(options.InputBurst, options.InputsPerSecond * perTick, now);
        WrongIds = new TokenBucket(options.WrongIdBurst, options.WrongIdsPerSecond * perTick, now);
        tables ??= SessionTables.Make(options);
        Views = tables.Views;
        Plan = tables.Plan;
        SpareInbox = tables.Inbox;
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>The id the hello was answered with, also the network id of the player's snake.</summary>
    public ushort PlayerId { get; }

    public string Name = "";
    public int Skin;

    public long HelloTick;
    public long LastHeardTick;

    /// <summary>Tick of the last input since the last hello, or -1 for none yet.</summary>
    public long LastInputTick = -1;

    /// <summary>A hello asked for a game and no snake has been made for it yet.</summary>
    public bool WantsSnake = true;

    public Vector2 DesiredMove;
    public bool IsTurbo;

    public TokenBucket Hellos;
    public TokenBucket Inputs;

    /// <summary>Datagrams from this endpoint naming another id; once they run out, its goodbyes are not believed.</summary>
    public TokenBucket WrongIds;

    public SnakeEntry? Entry;

    /// <summary>Where the receive thread puts this player's datagrams; null when the room reads its transport itself.</summary>
    public SessionInbox? Inbox;

    /// <summary>An inbox made ahead for this session, unused: the receive thread takes it when the session opens.</summary>
    public SessionInbox? SpareInbox;

    /// <summary>
    /// The snakes this client was sent in its last world state. Sized at once for as many as a world state can
    /// list: a player may first meet a crowd long after the room has settled, and growing the table then would
    /// allocate in the middle of a busy tick.
    /// </summary>
    public readonly Dictionary<SnakeEntry, SnakeView> Views;

    /// <summary>
    /// Tick at which <see cref="Views"/> last let go of every snake record no longer in the room (a world state was
    /// planned), or at which the session began. A record that left the room before this tick is held by no view
    /// of this session; a silent session's views hold theirs until it is heard again or leaves.
    /// </summary>
    public long ViewsSettledTick;

    /// <summary>Where the client looks from and how far it sees; kept after its snake dies.</summary>
    public Vector2 ViewCenter;
    public float ViewReach;

    /// <summary>Spreads the clients' scoreboard world states over the ticks.</summary>
    public int Phase;

    public long SnapshotsSent;

    /// <summary>This tick's world state, planned and then built.</summary>
    public readonly WorldStatePlan Plan;
}

/// <summary>
/// What a player's world states are planned in: some 14 KB, most of what a session allocates. A room may make
/// them ahead for its first crowd (<see cref="RoomOptions.PreparedPlayers"/>).
/// </summary>
internal sealed record SessionTables(Dictionary<SnakeEntry, SnakeView> Views, WorldStatePlan Plan, SessionInbox? Inbox)
{
    // While a world state is planned the table holds the snakes of the last one beside those new to this one.
    public static SessionTables Make(RoomOptions options, bool withInbox = false) =>
        new(new Dictionary<SnakeEntry, SnakeView>(2 * WireCost.MostSnakes(options.SnapshotBudget)), new WorldStatePlan(options.SnapshotBudget),
            withInbox ? new SessionInbox() : null);
}
