using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Game.Shell;
using Coil.Game.Simulation;
using Google.FlatBuffers;

namespace Coil.Server;

/// <summary>
/// One game room: the single-player simulation on a headless host, widened to the multiplayer world, with the
/// players bound to the endpoints that said hello, and a world state per player and tick. <see cref="Step"/>
/// runs one whole tick: read every waiting datagram, keep the world stocked, simulate, send.
/// </summary>
internal sealed class GameRoom
{
    readonly IDatagramTransport _transport;
    readonly Log _log;
    readonly HeadlessHost _host;
    readonly GameWorld _world;
    readonly Template<FoodState> _pellet;
    readonly Template<SnakeState> _botTemplate;
    readonly Template<SnakeState> _playerTemplate;
    readonly NetworkIdAllocator _ids;
    readonly Dictionary<IPEndPoint, ClientSession> _sessions = new();
    readonly List<ClientSession> _sessionList = new();
    readonly Stack<SnakeView> _viewPool = new();
    readonly SnapshotWriter _writer;
    readonly FlatBufferBuilder _helloBuilder = new(64);
    readonly byte[] _receiveBuffer = new byte[InMemoryNetwork.MaxDatagramSize + 1];
    readonly List<RaycastHit2D> _overlaps = new(64);
    readonly DropLog _drops;
    readonly int _snapshotEvery;
    readonly long _silenceTicks;
    readonly long _deadShownTicks;
    long _serial;
    int _nextPhase;
    bool _idsExhaustedLogged;

    public GameRoom(IDatagramTransport transport, RoomOptions options, Log log)
    {
        _transport = transport;
        Options = options;
        _log = log;
        _host = new HeadlessHost(options.Seed, 1f / options.TickRate, log);
        _ids = new NetworkIdAllocator(options.Ticks(options.IdQuarantineSeconds), options.MaxNetworkId);
        _silenceTicks = options.Ticks(options.SilenceSeconds);
        _deadShownTicks = options.Ticks(options.DeadShownSeconds);
        _snapshotEvery = Math.Max(1, (int)MathF.Round(options.TickRate / (float)Math.Clamp(options.SnapshotRate, 1, options.TickRate)));
        _drops = new DropLog(log, options.Ticks(10f));
        Pellets = new PelletRegistry(options.WorldRadius);
        Stats = new RoomStats();
        _writer = new SnapshotWriter(this);

        var rt = _host.Runtime;
        var worldObject = rt.CreateGameObject("World");
        worldObject.Tag = "World";
        _world = worldObject.AddComponent<GameWorld>();
        _world.worldRadius = options.WorldRadius;
        _pellet = ServerPelletTemplate.Create(this);
        _botTemplate = ServerSnakeTemplates.Bot(_pellet, options.WorldRadius);
        _playerTemplate = ServerSnakeTemplates.Player(_pellet, options.WorldRadius);

        _ids.TryAllocate(0, out ushort boardId);
        BoardId = boardId;
        SpawnPellets(options.Pellets);
        Pellets.FileNew();
    }

    public RoomOptions Options { get; }

    public Runtime Runtime => _host.Runtime;

    public RoomStats Stats { get; }

    public PelletRegistry Pellets { get; }

    /// <summary>Every snake of the room, live ones and those still shown dead.</summary>
    public List<SnakeEntry> Entries { get; } = new();

    /// <summary>The body boxes of <see cref="Entries"/>, index for index, as of the end of the last tick.</summary>
    public SnakeBox[] Boxes { get; private set; } = new SnakeBox[64];

    /// <summary>Ticks run so far.</summary>
    public long Tick { get; private set; }

    public int SnapshotRate => Options.TickRate / _snapshotEvery;

    public int Players => _sessionList.Count;

    /// <summary>Players admitted since the room opened; the directory tells arrivals it expected from it.</summary>
    public long Admitted { get; private set; }

    public int Bots { get; private set; }

    public IReadOnlyList<ClientSession> Sessions => _sessionList;

    public ushort BoardId { get; }

    /// <summary>The scoreboard's rows as of the last world states, best first.</summary>
    public BoardRow[] Board { get; } = new BoardRow[GameConfig.MAX_SCOREBOARD_PLAYERS];

    public int BoardRows { get; private set; }

    /// <summary>Bytes the scoreboard takes in a world state.</summary>
    public int BoardCost { get; private set; }

    public long DatagramsIn { get; private set; }

    public long DatagramsRejected => _drops.Total;

    public long Dropped(DropReason reason) => _drops.Count(reason);

    /// <summary>How far a snake of this thickness sees: the camera spans its fog distance, the fog lifts at 1.5 times it.</summary>
    public static float ReachOf(float thickness) => 1.5f * thickness * GameConfig.SNAKE_FOG_MULTIPLIER;

    // ---- The tick ----------------------------------------------------------------------------------------

    /// <summary>Runs one tick.</summary>
    public void Step()
    {
        long started = Stopwatch.GetTimestamp();
        Tick++;
        Receive();
        DropSilentPlayers();
        Restock();
        long simStart = Stopwatch.GetTimestamp();
        _host.Step(1);
        Pellets.FileNew();
        TrackSnakes();
        Pellets.Maintain(Entries, (int)Math.Min(Tick, int.MaxValue));
        long sendStart = Stopwatch.GetTimestamp();
        if (Tick % _snapshotEvery == 0) SendWorldStates();
        _drops.FlushIfDue(Tick);
        long end = Stopwatch.GetTimestamp();
        Stats.RecordTick(Stopwatch.GetElapsedTime(started, end));
        Stats.RecordPhases(simStart - started, sendStart - simStart, end - sendStart);
    }

    void Receive()
    {
        // Receiving until the transport has nothing left saves asking it first how much waits, a system call
        // per datagram.
        for (int n = 0; n < Options.MaxDatagramsPerTick; n++)
        {
            var status = _transport.TryReceive(_receiveBuffer, out int length, out var peer);
            if (status == DatagramReceiveStatus.Empty) break;
            if (status == DatagramReceiveStatus.Error)
            {
                _log.Error($"receive failed: {_transport.LastReceiveError}");
                break;
            }
            DatagramsIn++;
            if (status == DatagramReceiveStatus.Truncated)
            {
                _drops.Note(DropReason.Truncated, peer, Tick);
                continue;
            }
            Handle(_receiveBuffer, length, peer!);
        }
    }

    /// <summary>Handles one received datagram; nothing it holds can make this throw.</summary>
    internal void Handle(byte[] buffer, int length, IPEndPoint peer)
    {
        if (!DatagramReader.TryReadClientMessage(buffer, length, out var message, out var rejection))
        {
            _drops.Note(ReasonOf(rejection), peer, Tick);
            return;
        }
        switch (message.MsgType)
        {
            case ClientMessageType.ClientHello:
                OnHello(peer, message);
                break;
            case ClientMessageType.ClientInputState:
                OnInput(peer, message);
                break;
            case ClientMessageType.ClientGoodbye:
                OnGoodbye(peer, message);
                break;
            default:
                // Acknowledgements and empty messages ask for nothing.
                break;
        }
    }

    void OnHello(IPEndPoint peer, ClientMessage message)
    {
        int skin = message.ClientId < GameConfig.NUM_SNAKE_SKINS ? message.ClientId : 0;
        if (_sessions.TryGetValue(peer, out var session))
        {
            if (!session.Hellos.TryTake(Tick))
            {
                _drops.Note(DropReason.RateLimited, peer, Tick);
                return;
            }
        }
        else
        {
            if (_sessionList.Count >= Options.MaxPlayers || !_ids.TryAllocate(Tick, out ushort id))
            {
                _drops.Note(DropReason.RoomFull, peer, Tick);
                return;
            }
            // Our own copy: the transport may hand out the same end point object again for another sender.
            session = new ClientSession(new IPEndPoint(peer.Address, peer.Port), id, Tick, Options) { Phase = _nextPhase++ };
            session.Hellos.TryTake(Tick);
            _sessions.Add(session.EndPoint, session);
            _sessionList.Add(session);
            Admitted++;
            if (WorthALine(_sessionList.Count)) _log.Info($"player {id} joined from {session.EndPoint} ({_sessionList.Count} in the room)");
        }

        string name = PlayerName.Clean(message.MsgAsClientHello().PlayerName);
        session.Name = name.Length > 0 ? name : SnakeNameWords.Generate(Runtime.Random);
        session.Skin = skin;
        session.HelloTick = Tick;
        session.LastHeardTick = Tick;
        // World states wait for the first input: a hello alone, perhaps from a forged address, earns only the answer.
        session.LastInputTick = -1;
        if (session.Entry is null || session.Entry.IsDead) session.WantsSnake = true;
        SendHello(session);
    }

    void OnInput(IPEndPoint peer, ClientMessage message)
    {
        if (!TryGetSender(peer, message, out var session)) return;
        if (!session.Inputs.TryTake(Tick))
        {
            _drops.Note(DropReason.RateLimited, peer, Tick);
            return;
        }
        var input = message.MsgAsClientInputState();
        Vector2 move = input.DesiredMove is { } m ? new Vector2(m.X, m.Y) : Vector2.Zero;
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y))
        {
            _drops.Note(DropReason.BadInput, peer, Tick);
            return;
        }
        session.DesiredMove = Direction(move);
        session.IsTurbo = input.IsTurbo;
        session.LastInputTick = Tick;
        session.LastHeardTick = Tick;
        if (session.Entry is { IsDead: false } entry && entry.Snake.GetComponent<RemoteSnakeInput>() is { } driver)
        {
            driver.desiredMove = session.DesiredMove;
            driver.isTurbo = session.IsTurbo;
        }
    }

    void OnGoodbye(IPEndPoint peer, ClientMessage message)
    {
        if (!TryGetSender(peer, message, out var session)) return;
        RemoveSession(session, "said goodbye");
    }

    bool TryGetSender(IPEndPoint peer, ClientMessage message, out ClientSession session)
    {
        if (!_sessions.TryGetValue(peer, out session!))
        {
            _drops.Note(DropReason.UnknownSender, peer, Tick);
            return false;
        }
        if (message.ClientId != session.PlayerId)
        {
            _drops.Note(DropReason.WrongPlayerId, peer, Tick);
            return false;
        }
        return true;
    }

    /// <summary>A unit direction, or zero; safe for any finite input, however large.</summary>
    static Vector2 Direction(Vector2 v)
    {
        float scale = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));
        if (scale <= 0f) return Vector2.Zero;
        return MathUtil.Normalized(v / scale);
    }

    void SendHello(ClientSession session)
    {
        var b = _helloBuilder;
        b.Clear();
        ServerConfig.StartServerConfig(b);
        ServerConfig.AddTickRate(b, (byte)Math.Min(255, Options.TickRate));
        var config = ServerConfig.EndServerConfig(b);
        ServerHello.StartServerHello(b);
        ServerHello.AddConfig(b, config);
        ServerHello.AddClientId(b, session.PlayerId);
        var hello = ServerHello.EndServerHello(b);
        ServerMessage.StartServerMessage(b);
        ServerMessage.AddMsg(b, hello.Value);
        ServerMessage.AddMsgType(b, ServerMessageType.ServerHello);
        b.Finish(ServerMessage.EndServerMessage(b).Value);
        Send(b.DataBuffer.ToArraySegment(b.DataBuffer.Position, b.Offset), session.EndPoint);
    }

    void Send(ArraySegment<byte> datagram, IPEndPoint peer)
    {
        try
        {
            _transport.Send(datagram, peer);
        }
        catch (SocketException e)
        {
            _log.Error($"send to {peer} failed: {e.SocketErrorCode}");
        }
    }

    void DropSilentPlayers()
    {
        for (int i = _sessionList.Count - 1; i >= 0; i--)
        {
            var s = _sessionList[i];
            if (Tick - s.LastHeardTick > _silenceTicks) RemoveSession(s, "went silent");
        }
    }

    void RemoveSession(ClientSession session, string why)
    {
        _sessions.Remove(session.EndPoint);
        _sessionList.Remove(session);
        foreach (var view in session.Views.Values) ReturnView(view);
        session.Views.Clear();
        if (session.Entry is { } entry)
        {
            // The snake turns into food; its id goes back once it has been shown dead and left the world states.
            entry.Session = null;
            if (!entry.IsDead) Runtime.Destroy(entry.Snake.GameObject);
            session.Entry = null;
        }
        else
        {
            _ids.Release(session.PlayerId, Tick);
        }
        if (WorthALine(_sessionList.Count)) _log.Info($"player {session.PlayerId} left ({why}, {_sessionList.Count} in the room)");
    }

    // Comings and goings of a small room are told one by one; in a crowd (or a flood of forged hellos) only now
    // and then, the status line telling the rest.
    static bool WorthALine(int players) => players < 16 || players % 50 == 0;

    // ---- Keeping the world stocked -----------------------------------------------------------------------

    void Restock()
    {
        int missing = Options.Pellets - Pellets.Count;
        if (missing > 0) SpawnPellets(Math.Min(missing, Options.PelletRefillPerTick));

        for (int i = 0; i < _sessionList.Count; i++)
        {
            var s = _sessionList[i];
            if (s.WantsSnake && s.LastInputTick >= 0) SpawnPlayer(s);
        }
        while (Bots < Options.Bots)
        {
            if (!_ids.TryAllocate(Tick, out ushort id))
            {
                NoteIdsExhausted();
                break;
            }
            var name = SnakeNameWords.Generate(Runtime.Random);
            int skin = Runtime.Random.IntInclusive(0, GameConfig.NUM_SNAKE_SKINS - 1);
            Spawn(_botTemplate, id, isBot: true, session: null, name, skin, tries: 3);
            Bots++;
        }
    }

    void SpawnPellets(int count)
    {
        var rt = Runtime;
        for (int i = 0; i < count; i++)
        {
            var food = _pellet.Instantiate(rt);
            Vector2 p = _world.GenerateRandomWorldPoint(0f, _world.worldRadius);
            food.Transform.Position = new Vector3(p.X, p.Y, 0f);
            // 2 to 7, and 8 only on an exact draw of 8, as at the start of a single-player game.
            food.weight = (int)rt.Random.FloatInclusive(2f, 8f);
        }
    }

    void SpawnPlayer(ClientSession s)
    {
        if (s.Entry is { } old)
        {
            // A new game: the dead snake gives way to the new one under the same id.
            Entries.Remove(old);
            s.Entry = null;
        }
        s.WantsSnake = false;
        s.Entry = Spawn(_playerTemplate, s.PlayerId, isBot: false, s, s.Name, s.Skin, tries: 8);
        if (s.Entry.Snake.GetComponent<RemoteSnakeInput>() is { } driver)
        {
            driver.desiredMove = s.DesiredMove;
            driver.isTurbo = s.IsTurbo;
        }
    }

    SnakeEntry Spawn(Template<SnakeState> template, ushort id, bool isBot, ClientSession? session, string name, int skin, int tries)
    {
        var snake = template.Instantiate(Runtime);
        Vector2 start = SpawnPoint(tries);
        // Only the starting body: no tail back to where the template made it.
        snake.InitBackbone();
        snake.SetRandomStartBackbone(start);
        Vector2 head = snake.GetHeadPosition();
        Vector2 along = head - snake.GetBackbonePoint(2);
        if (along.LengthSquared() > 1e-8f) snake.Transform.Rotation = snake.DirectionVectorToQuaterion(new Vector3(along, 0f));
        snake.Transform.Position = new Vector3(head, 0f);
        snake.name = name;
        snake.snakeSkinID = skin;
        var entry = new SnakeEntry();
        entry.Reset(snake, id, isBot, session, name, skin);
        Entries.Add(entry);
        return entry;
    }

    /// <summary>A random point of the world, away from the other snakes if one of a few tries finds such a place.</summary>
    Vector2 SpawnPoint(int tries)
    {
        float r = _world.worldRadius;
        Vector2 p = default;
        for (int t = 0; t < tries; t++)
        {
            p = _world.GenerateRandomWorldPoint(r * 0.2f, r * 0.85f);
            // A sweep of no length is an overlap test that goes through the physics grid.
            Runtime.Physics2D.CircleCastAll(p, 4f, Vector2.UnitX, 0f, _overlaps, GameLayers.QueryLayers);
            bool clear = true;
            for (int i = 0; i < _overlaps.Count && clear; i++)
            {
                var other = _overlaps[i].Collider;
                if (other.CompareTag("SnakeBody") || other.CompareTag("Snake")) clear = false;
            }
            _overlaps.Clear();
            if (clear) break;
        }
        return p;
    }

    // ---- After the simulation ----------------------------------------------------------------------------

    void TrackSnakes()
    {
        int tick = (int)Math.Min(Tick, int.MaxValue);
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (!e.IsDead)
            {
                if (EngineObject.IsAlive(e.Snake)) e.Capture(tick);
                else
                {
                    e.DeadTick = Tick;
                    if (e.IsBot) Bots--;
                }
                continue;
            }
            if (Tick - e.DeadTick < _deadShownTicks) continue;
            Entries.RemoveAt(i);
            if (e.Session is { } owner)
            {
                // The player keeps its id for its next game.
                if (ReferenceEquals(owner.Entry, e)) owner.Entry = null;
            }
            else
            {
                _ids.Release(e.NetworkId, Tick);
            }
        }
    }

    void SendWorldStates()
    {
        _serial++;
        if (Boxes.Length < Entries.Count) Boxes = new SnakeBox[Entries.Count * 2];
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            Boxes[i] = new SnakeBox(e.Min, e.Max, e.IsDead);
        }
        FillBoard();
        for (int i = 0; i < _sessionList.Count; i++)
        {
            var s = _sessionList[i];
            if (s.LastInputTick < 0 || Tick - s.LastInputTick > _silenceTicks) continue;
            bool withBoard = (s.SnapshotsSent + s.Phase) % Options.ScoreboardEvery == 0;
            var datagram = _writer.Write(s, _serial, withBoard);
            long sendStart = Stopwatch.GetTimestamp();
            Send(datagram, s.EndPoint);
            Stats.SendTime += Stopwatch.GetTimestamp() - sendStart;
            Stats.RecordSnapshot(datagram.Count);
            s.SnapshotsSent++;
        }
    }

    void FillBoard()
    {
        int rows = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.IsDead) continue;
            if (rows == Board.Length && e.Score <= Board[rows - 1].Score) continue;
            int at = rows < Board.Length ? rows++ : rows - 1;
            while (at > 0 && Board[at - 1].Score < e.Score)
            {
                Board[at] = Board[at - 1];
                at--;
            }
            Board[at] = new BoardRow(e.Name, e.Score);
        }
        BoardRows = rows;
        int cost = WireCost.BoardFixed;
        for (int i = 0; i < rows; i++) cost += WireCost.BoardRow + WireCost.String(Board[i].Name);
        BoardCost = cost;
    }

    // ---- Services to the snapshot writer and the pellets -------------------------------------------------

    internal SnakeView RentView(SnakeEntry entry)
    {
        var view = _viewPool.Count > 0 ? _viewPool.Pop() : new SnakeView();
        view.Reset(entry);
        return view;
    }

    internal void ReturnView(SnakeView view)
    {
        view.Entry = null!;
        _viewPool.Push(view);
    }

    /// <summary>The pellet's network id, given now if it has none yet; false when no id is free.</summary>
    internal bool EnsurePelletId(int slot, out ushort id)
    {
        int known = Pellets.NetworkId(slot);
        if (known >= 0)
        {
            id = (ushort)known;
            return true;
        }
        if (!_ids.TryAllocate(Tick, out id))
        {
            NoteIdsExhausted();
            return false;
        }
        Pellets.SetNetworkId(slot, id);
        return true;
    }

    internal int PelletCreated(FoodState food) => Pellets.Add(food);

    internal void PelletGone(int slot)
    {
        int id = Pellets.Remove(slot);
        if (id >= 0) _ids.Release((ushort)id, Tick);
    }

    internal int IdsInUse => _ids.InUse;

    internal SnapshotWriter Writer => _writer;

    void NoteIdsExhausted()
    {
        if (_idsExhaustedLogged) return;
        _idsExhaustedLogged = true;
        _log.Error("every network id is in use or resting; objects wait for ids (logged once)");
    }

    static DropReason ReasonOf(DatagramRejection rejection) => rejection switch
    {
        DatagramRejection.Empty => DropReason.Empty,
        DatagramRejection.TooShort => DropReason.TooShort,
        DatagramRejection.TooLarge => DropReason.TooLarge,
        DatagramRejection.RootOffsetOutOfRange => DropReason.RootOffsetOutOfRange,
        DatagramRejection.UnknownUnionTag => DropReason.UnknownUnionTag,
        _ => DropReason.Malformed,
    };
}

/// <summary>A snake's body box, kept apart from its record so that a scan over all of them stays in the cache.</summary>
internal readonly record struct SnakeBox(Vector2 Min, Vector2 Max, bool IsDead);

/// <summary>One scoreboard row.</summary>
internal readonly record struct BoardRow(string Name, int Score);
