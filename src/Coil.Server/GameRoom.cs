using Coil.Game.Simulation;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.Server;

/// <summary>
/// One game room on one transport. <see cref="Step"/> runs one whole tick: read every waiting datagram and hand
/// it to the sessions, keep the world stocked, simulate, send each player its world state. The jobs themselves
/// live apart: <see cref="RoomSessions"/> (who is in), <see cref="RoomWorld"/> (what is in the world),
/// <see cref="Scoreboard"/>, and the <see cref="SnapshotWriter"/>, which sees the room only through a
/// <see cref="RoomView"/>.
/// </summary>
internal sealed class GameRoom : IDisposable
{
    readonly IDatagramTransport _transport;
    readonly Log _log;
    readonly NetworkIdAllocator _ids;
    readonly RoomWorld _world;
    readonly RoomSessions _sessions;
    readonly Scoreboard _board;
    readonly SnapshotWriter[] _writers;
    readonly WorkerPool _workers;
    readonly PlanPass _planPass;
    readonly BuildPass _buildPass;
    readonly InputPass _inputPass;
    readonly List<ClientSession> _due = new();
    readonly bool _sendFromWorkers;
    readonly byte[] _receiveBuffer = new byte[InMemoryNetwork.MaxDatagramSize + 1];
    readonly ReceiveThread? _receiver;
    readonly StrangerQueues _strangers;
    readonly byte[] _sessionScratch = new byte[SessionInbox.Slots * ReceiveThread.SlotBytes];
    readonly int[] _sessionLengths = new int[SessionInbox.Slots];
    readonly Dictionary<SocketAddress, IPEndPoint> _senders = new();
    readonly List<ClientSession> _draining = new();
    // Players the input pass found silent or left to the tick's thread, when it ran this tick.
    readonly List<ClientSession> _maybeSilent = new();
    bool _silenceChecked;
    long _tooLargeSeen;
    long _errorsSeen;
    long _nextReceiveErrorLine;
    readonly DropLog _drops;
    readonly int _snapshotEvery;
    long _serial;

    /// <param name="sendFromWorkers">
    /// Whether the transport may be sent on from several threads at once, so that each worker sends what it wrote.
    /// Otherwise the tick's thread sends every world state after the parallel pass, in the order of the players.
    /// </param>
    public GameRoom(IDatagramTransport transport, RoomOptions options, Log log, bool sendFromWorkers = false)
    {
        _sendFromWorkers = sendFromWorkers;
        _transport = transport;
        Options = options;
        _log = log;
        _ids = new NetworkIdAllocator(options.Ticks(options.IdQuarantineSeconds), options.MaxNetworkId);
        _snapshotEvery = Math.Max(1, (int)MathF.Round(options.TickRate / (float)Math.Clamp(options.SnapshotRate, 1, options.TickRate)));
        _drops = new DropLog(log, options.Ticks(10f));
        Stats = new RoomStats();

        _world = new RoomWorld(options, _ids, log);
        _sessions = new RoomSessions(transport, options, _ids, _world, _drops, log);
        _strangers = new StrangerQueues(options, _sessions.Admission, transport.LocalEndPoint.AddressFamily);
        // A real socket is drained on its own thread; an in-memory network (tests) is read in the tick, in order,
        // its strangers sorted the same way.
        if (options.ReceiveThread && transport is UdpDatagramTransport udp)
        {
            _receiver = new ReceiveThread(udp, _strangers);
            _sessions.Opened = _receiver.Register;
            _sessions.Closed = _receiver.Unregister;
        }
        _ids.TryAllocate(0, out ushort boardId);
        _board = new Scoreboard(boardId);
        View = new RoomView(options, options.TickRate / _snapshotEvery, _world, _board);
        _workers = new WorkerPool(options.Workers);
        _writers = new SnapshotWriter[_workers.Workers];
        for (int i = 0; i < _writers.Length; i++) _writers[i] = new SnapshotWriter(View);
        _planPass = new PlanPass(this);
        _inputPass = new InputPass(_sessions, _workers.Workers, options.MaxPlayers);
        _buildPass = new BuildPass(this);
        _world.Populate();
    }

    public RoomOptions Options { get; }

    public Runtime Runtime => _world.Runtime;

    public RoomStats Stats { get; }

    public PelletRegistry Pellets => _world.Pellets;

    /// <summary>The pellet objects the room keeps for reuse.</summary>
    internal ObjectPool<FoodState> PelletPool => _world.PelletPool;

    /// <summary>Every snake of the room, live ones and those still shown dead.</summary>
    public List<SnakeEntry> Entries => _world.Entries;

    /// <summary>Records of snakes gone from the room that served a new snake.</summary>
    internal long RecordsReused => _world.RecordsReused;

    /// <summary>Ticks run so far.</summary>
    public long Tick => _world.Tick;

    public int SnapshotRate => View.SnapshotRate;

    public int Players => _sessions.Count;

    public long Admitted => _sessions.Admitted;

    public int Bots => _world.Bots;

    /// <summary>Computer snakes the room wants now (its population less the players in play, or the fixed number).</summary>
    public int BotTarget => _world.BotTarget(_sessions.List);

    /// <summary>Computer snakes added since the room was filled, and taken away to make room for players.</summary>
    public long BotsAdded => _world.BotsAdded;

    public long BotsRetired => _world.BotsRetired;

    /// <summary>Computer snakes moved from where nobody saw them to beside a player who joined.</summary>
    public long BotsBrought => _world.BotsBrought;

    public IReadOnlyList<ClientSession> Sessions => _sessions.List;

    public ushort BoardId => _board.NetworkId;

    /// <summary>Bytes the scoreboard takes in a world state.</summary>
    public int BoardCost => _board.Cost;

    /// <summary>What world states are written from.</summary>
    public RoomView View { get; }

    public long DatagramsIn { get; private set; }

    /// <summary>Players' inputs read and applied by the workers' pass rather than one by one on the tick's thread.</summary>
    public long InputsOnWorkers => _inputPass.Applied;

    /// <summary>Datagrams from endpoints not in the room that got past the sorting and were handed to the tick.</summary>
    public long StrangersHandled { get; private set; }

    public long DatagramsRejected => _drops.Total;

    public long Dropped(DropReason reason) => _drops.Count(reason);

    /// <summary>How far a snake of this thickness sees.</summary>
    public static float ReachOf(float thickness) => RoomWorld.ReachOf(thickness);

    // ---- The tick ----------------------------------------------------------------------------------------

    /// <summary>Runs one tick.</summary>
    public void Step()
    {
        long started = Stopwatch.GetTimestamp();
        _world.BeginTick();
        _strangers.Now = Tick;
        bool worldStates = Tick % _snapshotEvery == 0;
        if (_receiver is not null) TakeReceived(_receiver);
        else Receive();
        // The input pass woke the workers; without world states to come they would spin through the period.
        if (!worldStates) _workers.Park();
        if (_silenceChecked) _sessions.DropSilent(_maybeSilent);
        else _sessions.DropSilent();
        _world.Restock(_sessions.List);
        long simStart = Stopwatch.GetTimestamp();
        // The workers come to while the world steps, and are spinning by the time it is done. Their spinning makes
        // the step itself slower (paced room: simulation 0.89 against 0.68 ms when roused after it), but roused
        // only after it they come late to the world states, which then cost more than the step saved. Awake, they
        // take the live snakes' looks after the step.
        if (worldStates) _workers.WakeUp();
        _world.Simulate(worldStates ? _workers : null);
        long sendStart = Stopwatch.GetTimestamp();
        if (worldStates)
        {
            SendWorldStates();
            _workers.Park();
        }
        _drops.FlushIfDue(Tick);
        long end = Stopwatch.GetTimestamp();
        Stats.RecordTick(Stopwatch.GetElapsedTime(started, end));
        Stats.RecordPhases(simStart - started, sendStart - simStart, end - sendStart);
    }

    /// <summary>Wakes the workers ahead of the next tick, which parks them again once done with them.</summary>
    public void RouseWorkers() => _workers.WakeUp();

    /// <summary>Brings what the next tick's simulation reads into the cache; for the wait before a tick.</summary>
    public void Prefetch() => _world.Prefetch();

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
            if (_sessions.IsKnown(peer!)) Handle(_receiveBuffer, length, peer!);
            else _strangers.Put(_receiveBuffer.AsSpan(0, length), peer!);
        }
        HandleStrangers();
    }

    // Players first, each from its own slots, then what the receive thread kept of strangers' datagrams: junk never
    // gets this far, so a flood costs the players nothing. Plain inputs are read and applied on the workers; the
    // players that sent anything else are then handled here, in their order.
    void TakeReceived(ReceiveThread receiver)
    {
        var sessions = _sessions.List;
        _draining.Clear();
        _maybeSilent.Clear();
        _silenceChecked = false;
        if (Options.InputsOnWorkers)
        {
            _inputPass.Prepare(sessions.Count, Tick);
            _workers.Run(_inputPass, sessions.Count, InputChunkSize);
            for (int i = 0; i < sessions.Count; i++)
            {
                if (_inputPass.HeldBack(i)) _draining.Add(sessions[i]);
                if (_inputPass.MayBeSilent(i)) _maybeSilent.Add(sessions[i]);
            }
            _silenceChecked = true;
        }
        else
        {
            _draining.AddRange(sessions);
        }
        for (int i = 0; i < _draining.Count; i++)
        {
            var s = _draining[i];
            int n = ReceiveThread.TakeSession(s, _sessionScratch, _sessionLengths);
            int at = 0;
            for (int k = 0; k < n; k++)
            {
                DatagramsIn++;
                Handle(_sessionScratch.AsSpan(at, _sessionLengths[k]), s.EndPoint);
                at += _sessionLengths[k];
            }
        }
        _draining.Clear();
        HandleStrangers();
        long tooLarge = receiver.TooLarge, errors = receiver.Errors;
        DatagramsIn = receiver.Received;
        _drops.NoteMany(DropReason.TooLarge, tooLarge - _tooLargeSeen, Tick);
        _tooLargeSeen = tooLarge;
        // A failing socket fails on every read: one line per ten seconds says so.
        if (errors > _errorsSeen && Tick >= _nextReceiveErrorLine)
        {
            _log.Error($"receive failed {errors - _errorsSeen} time(s): {((UdpDatagramTransport)_transport).LastReceiveFromError}");
            _errorsSeen = errors;
            _nextReceiveErrorLine = Tick + Options.Ticks(10f);
        }
    }

    // Claims first, so that a newcomer who got our answer is let in whatever else arrives; then hellos; then the
    // rest, which at most earn a fresh offer.
    void HandleStrangers()
    {
        var set = _strangers.Take();
        HandleAll(set.Claims);
        HandleAll(set.Hellos);
        HandleAll(set.Others);
        _strangers.ReportDrops(_drops, Tick);
    }

    void HandleAll(StrangerQueues.Batch batch)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            StrangersHandled++;
            Handle(batch.Datagram(i), SenderOf(batch.Senders[i]));
        }
    }

    // Strangers' addresses as end points, made once per address and kept while few (a flood of forged addresses
    // starts the table over rather than grow it).
    IPEndPoint SenderOf(SocketAddress address)
    {
        if (_senders.TryGetValue(address, out var known)) return known;
        if (_senders.Count >= 4096) _senders.Clear();
        // The key must match the queue's addresses byte for byte, spare room included.
        var key = new SocketAddress(address.Family);
        address.Buffer.Span.CopyTo(key.Buffer.Span);
        key.Size = address.Size;
        var endPoint = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(key);
        _senders[key] = endPoint;
        return endPoint;
    }

    // Every datagram is handled before the next is read, all on the tick's thread, so one set of copies serves them
    // all and reading an input allocates no buffer of its own.
    readonly DatagramScratch _readScratch = new();

    /// <summary>Handles one received datagram; nothing it holds can make this throw.</summary>
    internal void Handle(byte[] buffer, int length, IPEndPoint peer) => Handle(buffer.AsSpan(0, length), peer);

    internal void Handle(ReadOnlySpan<byte> datagram, IPEndPoint peer)
    {
        int length = datagram.Length;
        if (!DatagramReader.TryReadClientMessage(datagram, _readScratch, out var message, out var rejection))
        {
            _drops.Note(ReasonOf(rejection), peer, Tick);
            return;
        }
        switch (message.MsgType)
        {
            case ClientMessageType.ClientHello:
                _sessions.Hello(peer, message, length);
                break;
            case ClientMessageType.ClientInputState:
                _sessions.Input(peer, message, length);
                break;
            case ClientMessageType.ClientGoodbye:
                _sessions.Goodbye(peer, message);
                break;
            default:
                // Acknowledgements and empty messages ask for nothing.
                break;
        }
    }

    /// <summary>
    /// Every listening player's world state: all planned side by side, then the pellets new to them given ids in the
    /// order of the players (so that a game hands out the same ids however many workers it has), then all built and
    /// sent side by side. Only the passes run on the workers; what several players share is read, never written.
    /// </summary>
    void SendWorldStates()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _serial++;
        _world.CaptureBoxes();
        _board.Fill(_world.Entries);
        var sessions = _sessions.List;
        _due.Clear();
        for (int i = 0; i < sessions.Count; i++)
        {
            var s = sessions[i];
            if (!_sessions.IsListening(s)) continue;
            s.Plan.WithBoard = (s.SnapshotsSent + s.Phase) % Options.ScoreboardEvery == 0;
            _due.Add(s);
        }
        long planStart = Stopwatch.GetTimestamp();
        _workers.Run(_planPass, _due.Count, ChunkSize);
        long idStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < _due.Count; i++) _world.GivePelletIds(_due[i].Plan.PendingPellets);
        long buildStart = Stopwatch.GetTimestamp();
        _workers.Run(_buildPass, _due.Count, ChunkSize);
        Stats.PlanTime += idStart - planStart;
        Stats.BuildTime += Stopwatch.GetTimestamp() - buildStart;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Stats.WorldStateAllocations += allocated;
        if (allocated > 0) Stats.WorldStateAllocatingRounds++;
        for (int i = 0; i < _due.Count; i++)
        {
            var s = _due[i];
            var plan = s.Plan;
            if (!_sendFromWorkers)
            {
                long sendStart = Stopwatch.GetTimestamp();
                Send(plan.Datagram.AsSpan(0, plan.DatagramLength), s.EndPoint);
                Stats.SendTime += Stopwatch.GetTimestamp() - sendStart;
            }
            Stats.RecordSnapshot(plan.DatagramLength);
            s.SnapshotsSent++;
        }
        if (_sendFromWorkers) Stats.SendTime += _buildPass.TakeSendTime();
        _buildPass.LogFailures(_log);
    }

    /// <summary>Plans and writes one player's world state on the tick's thread; the bytes stay valid until the next one is written.</summary>
    internal ArraySegment<byte> WriteWorldState(ClientSession session, long serial, bool withBoard)
    {
        var writer = _writers[0];
        writer.Plan(session, serial);
        _world.GivePelletIds(session.Plan.PendingPellets);
        return writer.Build(session.Plan, withBoard);
    }

    /// <summary>Snakes within a player's reach that no world state had to look up, over all the writers.</summary>
    internal long SnakesNotLookedUp
    {
        get
        {
            long sum = 0;
            foreach (var w in _writers) sum += w.SnakesNotLookedUp;
            return sum;
        }
    }

    /// <summary>The first worker's writer, which writes every world state of a room with one worker.</summary>
    internal SnapshotWriter Writer => _writers[0];

    public int Workers => _workers.Workers;

    public void Dispose()
    {
        _receiver?.Dispose();
        _workers.Dispose();
    }

    // Players a worker takes at a time: some tens of microseconds of work, against one atomic operation per chunk.
    const int ChunkSize = 8;

    // Players' inputs a worker takes at a time: well under a microsecond each.
    const int InputChunkSize = 32;

    /// <summary>Plans the world states of a chunk of the players.</summary>
    sealed class PlanPass(GameRoom room) : IWorkerJob
    {
        public void Run(int worker, int from, int to)
        {
            var writer = room._writers[worker];
            var due = room._due;
            long serial = room._serial;
            for (int i = from; i < to; i++) writer.Plan(due[i], serial);
        }
    }

    /// <summary>Builds the planned world states of a chunk of the players, and sends them when the transport allows.</summary>
    sealed class BuildPass : IWorkerJob
    {
        readonly GameRoom _room;
        readonly long[] _sendTime;
        readonly SocketError[] _failed;
        readonly IPEndPoint?[] _failedPeer;

        public BuildPass(GameRoom room)
        {
            _room = room;
            int n = room._writers.Length;
            // Each worker writes only its own slot; a cache line apart, so that they do not slow each other down.
            _sendTime = new long[n * 8];
            _failed = new SocketError[n];
            _failedPeer = new IPEndPoint?[n];
        }

        public void Run(int worker, int from, int to)
        {
            var writer = _room._writers[worker];
            var due = _room._due;
            bool send = _room._sendFromWorkers;
            long sendTime = 0;
            for (int i = from; i < to; i++)
            {
                var s = due[i];
                var plan = s.Plan;
                var datagram = writer.Build(plan, plan.WithBoard);
                plan.DatagramLength = datagram.Count;
                if (send)
                {
                    long started = Stopwatch.GetTimestamp();
                    try
                    {
                        _room._transport.Send(datagram, s.EndPoint);
                    }
                    catch (SocketException e)
                    {
                        // Told on the tick's thread, once per worker and pass.
                        _failed[worker] = e.SocketErrorCode;
                        _failedPeer[worker] = s.EndPoint;
                    }
                    sendTime += Stopwatch.GetTimestamp() - started;
                }
                else
                {
                    if (plan.Datagram.Length < datagram.Count) plan.Datagram = new byte[datagram.Count * 2];
                    datagram.AsSpan().CopyTo(plan.Datagram);
                }
            }
            _sendTime[worker * 8] += sendTime;
        }

        public long TakeSendTime()
        {
            long sum = 0;
            for (int i = 0; i < _sendTime.Length; i += 8)
            {
                sum += _sendTime[i];
                _sendTime[i] = 0;
            }
            return sum;
        }

        public void LogFailures(Log log)
        {
            for (int i = 0; i < _failed.Length; i++)
            {
                if (_failedPeer[i] is not { } peer) continue;
                log.Error($"send to {peer} failed: {_failed[i]}");
                _failedPeer[i] = null;
            }
        }
    }

    /// <summary>The receive thread, when the room has one.</summary>
    internal ReceiveThread? Receiver => _receiver;

    internal int IdsInUse => _ids.InUse;

    void Send(ReadOnlySpan<byte> datagram, IPEndPoint peer)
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

    internal static DropReason ReasonOf(DatagramRejection rejection) => rejection switch
    {
        DatagramRejection.Empty => DropReason.Empty,
        DatagramRejection.TooShort => DropReason.TooShort,
        DatagramRejection.TooLarge => DropReason.TooLarge,
        DatagramRejection.RootOffsetOutOfRange => DropReason.RootOffsetOutOfRange,
        DatagramRejection.UnknownUnionTag => DropReason.UnknownUnionTag,
        _ => DropReason.Malformed,
    };
}
