using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>How one room is set up: its size, its rates and the limits it holds every client to.</summary>
internal sealed record RoomOptions
{
    /// <summary>Computer snakes kept in the room; each one that dies is replaced. Used when <see cref="Population"/> is null.</summary>
    public int Bots { get; init; } = 24;

    /// <summary>
    /// Snakes the room is kept at, players and computer snakes together: a joining player takes a computer
    /// snake's place and a leaving one gives it back. Null keeps <see cref="Bots"/> computer snakes whatever the
    /// players do (what load tests want).
    /// </summary>
    public int? Population { get; init; }

    /// <summary>The server's own population: the single-player density of 25 snakes in a radius of 25, in a radius of 50.</summary>
    public const int DefaultPopulation = 100;

    /// <summary>Computer snakes added or taken away per second at most, so that the world does not jump.</summary>
    public float PopulationChangesPerSecond { get; init; } = 4f;

    /// <summary>Players in the room at most; hellos beyond it get no answer.</summary>
    public int MaxPlayers { get; init; } = 500;

    /// <summary>Simulation ticks per second.</summary>
    public int TickRate { get; init; } = 30;

    public ulong Seed { get; init; } = 1;

    /// <summary>Threads that plan, write and send world states, the tick's own thread included.</summary>
    public int Workers { get; init; } = 1;

    /// <summary>The cores less one, at most 8: past that the world states of even 1000 clients gain nothing.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>
    /// How long before a tick the real-time loop has finished reading the tick's data into the cache (it starts
    /// that much earlier than the last reading took); zero reads nothing ahead. A tick that sleeps most of its
    /// period finds its objects evicted, and its step then waits on memory most of the time.
    /// </summary>
    public TimeSpan PrefetchMargin { get; init; } = TimeSpan.FromMilliseconds(DefaultPrefetchMarginMs);

    public const double DefaultPrefetchMarginMs = 0.3;

    /// <summary>The multiplayer world's radius.</summary>
    public float WorldRadius { get; init; } = GameConfig.WORLD_RADIUS_REMOTE;

    /// <summary>
    /// Pellets the world is kept stocked with. The single-player world holds 1000 in a radius of 25; four times
    /// the area takes four times the pellets.
    /// </summary>
    public int Pellets { get; init; } = 4 * GameConfig.MAX_LOCAL_FOODS;

    /// <summary>World states per second sent to each client, at most the tick rate.</summary>
    public int SnapshotRate { get; init; } = 30;

    /// <summary>
    /// Bytes a world state aims at. Below the 1200 bytes that cross the internet unfragmented, and at 30 a second
    /// (with 28 bytes of UDP and IP headers each) within 285 kbit/s per client. At 1000 it listed only the two or
    /// three snakes nearest the player; the extra 150 bytes are room for the crowd around them.
    /// </summary>
    public int SnapshotBudget { get; init; } = 1150;

    /// <summary>
    /// Every how many world states a client's one also carries the scoreboard, on top of its budget (some 350
    /// bytes more). Taking the rows out of the other objects' room instead would make the farthest of them
    /// vanish from that one world state and come back in the next; one in 25 keeps 95 % of the world states
    /// within the budget and the average within 285 kbit/s.
    /// </summary>
    public int ScoreboardEvery { get; init; } = 25;

    /// <summary>Seconds after which a snake's whole body has been sent again, so that lost points are put right.</summary>
    public float RefreshSeconds { get; init; } = 0.8f;

    /// <summary>A player silent this long leaves; world states stop this long after the last input.</summary>
    public float SilenceSeconds { get; init; } = 5f;

    /// <summary>How long a dead snake is still listed as dead before it leaves the world states.</summary>
    public float DeadShownSeconds { get; init; } = 1f;

    /// <summary>How long a network id rests before it names another object.</summary>
    public float IdQuarantineSeconds { get; init; } = 10f;

    /// <summary>Largest network id; tests shrink it to see ids come back.</summary>
    public int MaxNetworkId { get; init; } = ushort.MaxValue;

    /// <summary>Hellos one endpoint may send in a burst, and how many a second after that.</summary>
    public float HelloBurst { get; init; } = 3f;

    public float HellosPerSecond { get; init; } = 0.5f;

    /// <summary>Inputs one endpoint may send in a burst, and how many a second after that (clients send about 30).</summary>
    public float InputBurst { get; init; } = 30f;

    public float InputsPerSecond { get; init; } = 60f;

    /// <summary>
    /// Answers (hellos, fresh offers) one source address may get in a burst, and how many a second after that.
    /// Every answer is at most a few bytes more than what asked for it, so a forged address gets little.
    /// </summary>
    public float HelloRepliesBurstPerSource { get; init; } = 8f;

    public float HelloRepliesPerSecondPerSource { get; init; } = 2f;

    /// <summary>New sessions one source address may open in a burst, and how many a second after that.</summary>
    public float NewSessionsBurstPerSource { get; init; } = 4f;

    public float NewSessionsPerSecondPerSource { get; init; } = 0.5f;

    /// <summary>
    /// New sessions the whole room opens in a burst, and how many a second after that. The pace is that of
    /// <see cref="SpawnsPerTick"/> at 30 ticks a second: a crowd of 1000 is in within about 4 s instead of 8, and
    /// the work it costs a tick is what the spawn limit allows anyway (some 8 admissions and 8 snakes, about a
    /// millisecond in a full room), however many addresses the crowd comes from.
    /// </summary>
    public float NewSessionsBurst { get; init; } = 200f;

    public float NewSessionsPerSecond { get; init; } = 240f;

    /// <summary>How long the id offered to one endpoint stays the same (an offer is also good in the next window).</summary>
    public float OfferWindowSeconds { get; init; } = 10f;

    /// <summary>The secret behind the offered ids; null makes a fresh random one at start. Tests fix it to repeat a run.</summary>
    public byte[]? AdmissionKey { get; init; }

    /// <summary>Datagrams with a player's id that is not its own, tolerated from one endpoint in a burst and a second after that.</summary>
    public float WrongIdBurst { get; init; } = 3f;

    public float WrongIdsPerSecond { get; init; } = 0.1f;

    /// <summary>Drain a real socket on a thread of its own (an in-memory network is always read in the tick).</summary>
    public bool ReceiveThread { get; init; } = true;

    /// <summary>
    /// Players' plain inputs, waiting in their slots on the receive thread, are read and applied side by side on the
    /// workers at the start of a tick (the rest is still handled on the tick's thread, in order). Off only to show
    /// that the game is the same either way.
    /// </summary>
    public bool InputsOnWorkers { get; init; } = true;

    /// <summary>Datagrams read in one tick at most, so that a flood cannot stall the simulation.</summary>
    public int MaxDatagramsPerTick { get; init; } = 8192;

    /// <summary>
    /// Players' snakes made per tick at most; the rest wait for the next ticks, without world states until theirs
    /// is made. A crowd that joins at once (a room's first second, or its players coming back after a restart)
    /// then costs a few ticks some tenths of a millisecond each, not one tick tens of milliseconds.
    /// </summary>
    public int SpawnsPerTick { get; init; } = 8;

    /// <summary>
    /// Players whose snake records, body arrays and world-state tables (some 50 KB each, nearly all that a join
    /// allocates) are made with the room rather than as they join. Made before the first tick, they are settled in the oldest
    /// generation by then, so the collections among a first crowd's joins have that much less to copy. Later
    /// games take the records of snakes gone before these (see <see cref="ReusesSnakes"/>).
    /// </summary>
    public int PreparedPlayers { get; init; }

    /// <summary>
    /// Snakes that end give their rings and samples, and their records once no view holds them (some 35 KB a
    /// snake), to the next snakes made, instead of every new game making its own. Off only to show that a snake
    /// made from what another left plays exactly as a new one.
    /// </summary>
    public bool ReusesSnakes { get; init; } = true;

    /// <summary>
    /// A world state looks up the client's view of a snake within reach only once the snakes and pellets chosen so
    /// far leave it a chance; the others are ordered by the least key they could have. Off only to show that the
    /// same snakes go in the same order as when every one is looked up and sorted.
    /// </summary>
    public bool LooksUpSnakesAsNeeded { get; init; } = true;

    /// <summary>Pellets added per tick at most while the world is short of its stock.</summary>
    public int PelletRefillPerTick { get; init; } = 40;

    public int Ticks(float seconds) => Math.Max(1, (int)MathF.Round(seconds * TickRate));
}
