using System.Globalization;
using System.Net;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Network.Transport;
using Coil.Game.Presentation;
using Coil.Game.Shell;
using Coil.Game.Simulation;
using coilnet.flatbuffers;

namespace Coil.Game.Network;

/// <summary>
/// The client's link to the game server: greets it once, reads and handles its datagrams every frame, sends the
/// player's steering about thirty times a second, notices when it falls silent, and shows the loading screen and
/// the connection dialogues.
/// </summary>
public sealed class NetworkController : Component
{
    public const int UPDATE_RATE = 30;
    public const float TIME_OUT = 5.0f;

    /// <summary>Datagrams read in one frame at most; a flood waits for the next frame instead of stalling this one.</summary>
    public const int MAX_DATAGRAMS_PER_FRAME = 512;

    public LinkingContext? linkingContext;
    public ReplicationManager? replicationManager;
    public InputManager? inputManager;
    public GameWorld? gameWorld;
    public GameObject? lostConnectionDialogue;
    public GameObject? connectionFailedDialogue;
    public GameObject? loadingScreen;
    public int playerID = -1;
    public bool isConnected;
    public readonly ClientMessageConstructor clientMessageConstructor = new();
    public IPEndPoint serverEndPoint = new(IPAddress.Any, ServerAddress.DefaultPort);
    public IConnectedDatagramTransport? udpc;
    public readonly Queue<ServerMessage> messageQueue = new();
    public float timeSinceLastSentInputPacket;
    public float timeSinceLastReceivedPacket;

    /// <summary>The configured server (the scene reads the saved setting).</summary>
    public ServerAddress server = ServerAddress.Default;

    /// <summary>Opens the socket toward the server; null opens a connected UDP socket. Tests put an in-memory network here.</summary>
    public Func<ServerAddress, IConnectedDatagramTransport>? openTransport;

    /// <summary>Looks up a host name without blocking; null asks the system's resolver.</summary>
    public Func<string, Task<IPAddress[]>>? resolveHost;

    /// <summary>Datagrams that passed every check and were queued.</summary>
    public long acceptedDatagrams;

    /// <summary>Datagrams dropped because they failed the checks (size, root, verifier, union tags) or arrived cut.</summary>
    public long rejectedDatagrams;

    /// <summary>Reads that failed: socket errors and datagrams too short to hold a message.</summary>
    public long failedReads;

    /// <summary>Input datagrams sent.</summary>
    public long sentInputPackets;

    // Room for the largest datagram UDP can carry, so that nothing arrives cut; the reader's own cap is far lower.
    readonly byte[] _receiveBuffer = new byte[65536];
    readonly LogThrottle _rejectLog = new(5f);
    readonly LogThrottle _readErrorLog = new(5f);
    readonly LogThrottle _helloLog = new(5f);
    Task<IPAddress[]>? _resolving;
    bool _everConnected;
    bool _failed;
    bool _saidGoodbye;
    GameObject? _taggedPlayer;

    /// <summary>Whether the connection-failed dialogue has been shown: the first send failed, or no hello came in time.</summary>
    public bool HasFailed => _failed;

    /// <summary>Whether a hello from the server was ever handled in this scene.</summary>
    public bool HasEverConnected => _everConnected;

    /// <summary>Whether this session's goodbye has gone out.</summary>
    public bool HasSaidGoodbye => _saidGoodbye;

    /// <summary>
    /// Ends the session on the server at once instead of leaving it to time out: one goodbye under the player id
    /// the server gave us. Without an id there is no session to end, and a second call sends nothing more.
    /// </summary>
    public void SayGoodbye()
    {
        if (_saidGoodbye || playerID == -1 || udpc is null) return;
        _saidGoodbye = true;
        try
        {
            udpc.Send(clientMessageConstructor.ConstructClientGoodbye(ClientMessageType.ClientGoodbye, unchecked((ushort)playerID)));
            Log.Info("Said goodbye to the game server as player " + playerID.ToString(CultureInfo.InvariantCulture) + ".");
        }
        catch (Exception e)
        {
            // The server will notice the silence instead; leaving the game must not fail over it.
            Log.Error($"Could not say goodbye to the game server at {server}: {e.GetType().Name}: {e.Message}");
        }
    }

    public bool IsConnected() => isConnected;

    /// <summary>No server to connect to was found (the room directory had none): the connection has failed before it began.</summary>
    public void FailBeforeConnecting()
    {
        SetShown(loadingScreen, false);
        Failed();
    }

    /// <summary>The player's own replicated object, once the server has named it.</summary>
    public INetworkGameObject? GetLocalPlayer() => playerID == -1 ? null : linkingContext?.GetGameObject(playerID);

    /// <summary>
    /// The connection is over: hides the loading screen and shows the lost-connection dialogue, or the
    /// connection-failed one if no connection was ever made.
    /// </summary>
    public void Disconnect()
    {
        SetShown(loadingScreen, false);
        if (isConnected)
        {
            isConnected = false;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Lost the connection to the game server at {server}: nothing heard for {TIME_OUT:0.#} s."));
            SetShown(lostConnectionDialogue, true);
            return;
        }
        // Once a connection was made and lost, the lost-connection dialogue says what happened; telling the
        // player it could not be made would be wrong.
        if (_everConnected) return;
        if (!_failed) Log.Info($"No answer from the game server at {server}.");
        Failed();
    }

    /// <summary>Hands a world state to the replication while connected; drops it otherwise.</summary>
    public void ReplicateState(ServerWorldState state)
    {
        if (!isConnected) return;
        if (replicationManager is null)
        {
            Log.Error($"NetworkController on \"{GameObject.Name}\" has no replication manager; world state dropped.");
            return;
        }
        replicationManager.ReceiveReplicatedGameObjects(state);
    }

    protected override void Start() => InitConnection();

    protected override void Update()
    {
        CheckTimeout();
        if (_resolving is not null && !FinishResolving()) return;
        ReadPacketsToQueue();
        ProcessQueuedMessages();
        MaybeSendInputPacket();
        TagLocalPlayer();
    }

    protected override void OnDestroy()
    {
        // Whatever ends the scene (a button, Esc, a new game) ends the session with it.
        SayGoodbye();
        udpc?.Dispose();
        udpc = null;
    }

    private void InitConnection()
    {
        serverEndPoint = new IPEndPoint(IPAddress.Any, server.Port);
        try
        {
            Log.Info($"Connecting to the game server at {server}.");
            if (openTransport is null && !IPAddress.TryParse(server.Host, out _))
            {
                // A name lookup can take seconds; the loading screen stays up while it runs elsewhere, and the
                // usual silence timeout gives up on one that never ends.
                _resolving = (resolveHost ?? Dns.GetHostAddressesAsync)(server.Host);
                return;
            }
            udpc = openTransport is not null ? openTransport(server) : ConnectedUdpDatagramTransport.Open(server.Host, server.Port);
            SendServerHello();
        }
        catch (Exception e)
        {
            Log.Error($"Could not reach the game server at {server}: {e.GetType().Name}: {e.Message}");
            Failed();
        }
    }

    // True once the lookup is over and a socket is open; a name that does not resolve ends as a failed connection.
    private bool FinishResolving()
    {
        var lookup = _resolving!;
        if (!lookup.IsCompleted) return false;
        _resolving = null;
        if (_failed) return false;
        IPAddress? address = null;
        string why = "the name has no address";
        if (lookup.IsCompletedSuccessfully)
        {
            var candidates = lookup.Result;
            address = Array.Find(candidates, a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                ?? (candidates.Length > 0 ? candidates[0] : null);
        }
        else if (lookup.Exception?.GetBaseException() is { } e) why = $"{e.GetType().Name}: {e.Message}";
        else why = "the lookup was cancelled";
        try
        {
            if (address is null) throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound, why);
            udpc = new ConnectedUdpDatagramTransport(new IPEndPoint(address, server.Port));
            SendServerHello();
            return true;
        }
        catch (Exception e)
        {
            // Ends as a socket that cannot open does: the failed-connection dialogue over the loading screen.
            Log.Error($"Could not reach the game server at {server}: {e.GetType().Name}: {e.Message}");
            Failed();
            return false;
        }
    }

    private void SendServerHello()
    {
        // The profile is the source of the player's name and skin; a run without one has no name to send.
        var profile = PlayerProfile.Of(Runtime);
        string? nickname = profile is not null ? profile.nickname : PlayerSnakeProfile.Of(Runtime).Current?.Nickname;
        int skin = profile?.skin ?? PlayerSnakeProfile.Of(Runtime).Current?.SkinID ?? 0;
        var hello = clientMessageConstructor.ConstructClientHello(ClientMessageType.ClientHello, unchecked((ushort)skin), nickname!);
        udpc!.Send(hello);
    }

    private void CheckTimeout()
    {
        timeSinceLastReceivedPacket += Time.DeltaTime;
        if (timeSinceLastReceivedPacket > TIME_OUT) Disconnect();
    }

    private void ReadPacketsToQueue()
    {
        var socket = udpc;
        try
        {
            // With no socket at all every frame's read fails, as a read from a socket that never opened would.
            if (socket is null) throw new InvalidOperationException("there is no socket");
            for (int budget = MAX_DATAGRAMS_PER_FRAME; budget > 0 && socket.Available > 0; budget--)
            {
                var status = socket.TryReceive(_receiveBuffer, out int length, out var peer);
                if (status == DatagramReceiveStatus.Empty) return;
                if (status == DatagramReceiveStatus.Error)
                {
                    ReadFailed($"the socket reported {socket.LastReceiveError}");
                    return;
                }
                if (peer is not null) serverEndPoint = peer;
                if (status == DatagramReceiveStatus.Truncated)
                {
                    Reject(DatagramRejection.TooLarge, length);
                    continue;
                }
                if (!DatagramReader.TryReadServerMessage(_receiveBuffer, length, out var message, out var rejection))
                {
                    // Only a datagram that cannot even hold a root offset is a failed read; anything longer that
                    // does not verify is some server's bad datagram, dropped and counted like any other.
                    if (length < DatagramReader.RootOffsetSize)
                    {
                        ReadFailed(string.Create(CultureInfo.InvariantCulture, $"a datagram of {length} bytes is too short to hold a message"));
                        return;
                    }
                    Reject(rejection, length);
                    continue;
                }
                acceptedDatagrams++;
                messageQueue.Enqueue(message);
                timeSinceLastReceivedPacket = 0f;
            }
        }
        catch (Exception e)
        {
            ReadFailed($"{e.GetType().Name}: {e.Message}");
        }
    }

    // A read that fails shows the lost-connection dialogue but leaves the connection as it is: the server may
    // well still be there, and the timeout decides that. Before any connection there is nothing to have lost
    // (a socket with no server behind it reports refusals this way): the loading screen stays, and the timeout
    // tells the player that no connection could be made.
    void ReadFailed(string why)
    {
        failedReads++;
        if (_everConnected) SetShown(lostConnectionDialogue, true);
        if (!_readErrorLog.Allow(Time.TimeSinceStart)) return;
        Log.Error($"Reading from the game server failed: {why} ({_readErrorLog.Pending} since the last report).");
        _readErrorLog.Written();
    }

    // A datagram that fails the checks is dropped and counted: no dialogue, and it does not count as hearing from
    // the server, since only a message we can read shows the server is still talking to us.
    void Reject(DatagramRejection rejection, int length)
    {
        rejectedDatagrams++;
        if (!_rejectLog.Allow(Time.TimeSinceStart)) return;
        Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"Dropped a datagram of {length} bytes from the game server: {rejection} ({_rejectLog.Pending} since the last report, {rejectedDatagrams} in all)."));
        _rejectLog.Written();
    }

    private void ProcessQueuedMessages()
    {
        // Taken off the queue before handling, so that a message that fails is not handled again.
        while (messageQueue.TryDequeue(out var message)) ProcessMessage(message);
    }

    private void ProcessMessage(ServerMessage msg)
    {
        switch (msg.MsgType)
        {
            case ServerMessageType.ServerWorldState:
                if (msg.Msg<ServerWorldState>() is { } world) ReplicateState(world);
                break;
            case ServerMessageType.ServerHello:
                if (msg.Msg<ServerHello>() is { } hello) ProcessServerHello(hello);
                break;
        }
    }

    private void ProcessServerHello(ServerHello serverHello)
    {
        // A server (or someone posing as one) can send hellos as fast as it likes: the line is worth writing
        // when the id is new, and even then only so often.
        bool changed = serverHello.ClientId != playerID;
        playerID = serverHello.ClientId;
        if (changed && _helloLog.Allow(Time.TimeSinceStart))
        {
            Log.Info("Received player ID: " + playerID.ToString(CultureInfo.InvariantCulture)
                + (_helloLog.Pending > 1 ? string.Create(CultureInfo.InvariantCulture, $" ({_helloLog.Pending - 1} other ids since the last report)") : ""));
            _helloLog.Written();
        }
        if (IsAlive(gameWorld)) gameWorld!.worldRadius = GameConfig.WORLD_RADIUS_REMOTE;
        Connect();
    }

    private void Connect()
    {
        SetShown(loadingScreen, false);
        isConnected = true;
        _everConnected = true;
    }

    private void MaybeSendInputPacket()
    {
        timeSinceLastSentInputPacket += Time.DeltaTime;
        if (timeSinceLastSentInputPacket > 1f / UPDATE_RATE)
        {
            SendInputPacket();
            timeSinceLastSentInputPacket = 0f;
        }
    }

    private void SendInputPacket()
    {
        if (!isConnected || udpc is null) return;
        if (!IsAlive(inputManager)) inputManager = FindWithTag(InputManager.TagName)?.GetComponent<InputManager>();
        Vector2 targetDirection = inputManager?.targetDirection ?? Vector2.Zero;
        bool isTurbo = inputManager?.isTurbo ?? false;

        AtrociousRotateFunctionToKeepToDeadline(targetDirection);

        Vector2 move = MathUtil.Normalized(targetDirection);
        var datagram = clientMessageConstructor.ConstructClientInputState(
            ClientMessageType.ClientInputState, unchecked((ushort)playerID), 0, new Vector3(move, 0f), isTurbo);
        udpc.Send(datagram);
        sentInputPackets++;
    }

    // The server turns the snake only when this input reaches it; turning our own copy now keeps the head from
    // lagging visibly behind the finger.
    private void AtrociousRotateFunctionToKeepToDeadline(Vector2 targetDirection)
    {
        var player = FindWithTag("Player")?.GetComponent<SnakeState>();
        player?.TurnTowards(targetDirection, Time.DeltaTime * 8f);
    }

    private void TagLocalPlayer()
    {
        var local = GetLocalPlayer();
        if (!IsAlive(local) || local!.GameObject.IsDestroyPending) return;
        var go = local.GameObject;
        if (!ReferenceEquals(go, _taggedPlayer))
        {
            // A later hello may name another snake; the one tagged before is just a snake again.
            if (IsAlive(_taggedPlayer) && _taggedPlayer!.CompareTag("Player")) _taggedPlayer.Tag = "Snake";
            _taggedPlayer = go;
        }
        if (!go.CompareTag("Player")) go.Tag = "Player";
    }

    void Failed()
    {
        _failed = true;
        SetShown(connectionFailedDialogue, true);
    }

    static void SetShown(GameObject? screen, bool shown)
    {
        if (IsAlive(screen) && screen!.ActiveSelf != shown) screen.SetActive(shown);
    }
}
