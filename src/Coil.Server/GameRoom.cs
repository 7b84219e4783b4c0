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
internal sealed class GameRoom
{
    readonly IDatagramTransport _transport;
    readonly Log _log;
    readonly NetworkIdAllocator _ids;
    readonly RoomWorld _world;
    readonly RoomSessions _sessions;
    readonly Scoreboard _board;
    readonly SnapshotWriter _writer;
    readonly byte[] _receiveBuffer = new byte[InMemoryNetwork.MaxDatagramSize + 1];
    readonly DropLog _drops;
    readonly int _snapshotEvery;
    long _serial;

    public GameRoom(IDatagramTransport transport, RoomOptions options, Log log)
    {
        _transport = transport;
        Options = options;
        _log = log;
        _ids = new NetworkIdAllocator(options.Ticks(options.IdQuarantineSeconds), options.MaxNetworkId);
        _snapshotEvery = Math.Max(1, (int)MathF.Round(options.TickRate / (float)Math.Clamp(options.SnapshotRate, 1, options.TickRate)));
        _drops = new DropLog(log, options.Ticks(10f));
        Stats = new RoomStats();

        _world = new RoomWorld(options, _ids, log);
        _sessions = new RoomSessions(transport, options, _ids, _world, _drops, log);
        _ids.TryAllocate(0, out ushort boardId);
        _board = new Scoreboard(boardId);
        View = new RoomView(options, options.TickRate / _snapshotEvery, _world, _board);
        _writer = new SnapshotWriter(View);
        _world.Populate();
    }

    public RoomOptions Options { get; }

    public Runtime Runtime => _world.Runtime;

    public RoomStats Stats { get; }

    public PelletRegistry Pellets => _world.Pellets;

    /// <summary>Every snake of the room, live ones and those still shown dead.</summary>
    public List<SnakeEntry> Entries => _world.Entries;

    /// <summary>Ticks run so far.</summary>
    public long Tick => _world.Tick;

    public int SnapshotRate => View.SnapshotRate;

    public int Players => _sessions.Count;

    public int Bots => _world.Bots;

    /// <summary>Computer snakes the room wants now (its population less the players in play, or the fixed number).</summary>
    public int BotTarget => _world.BotTarget(_sessions.List);

    /// <summary>Computer snakes added since the room was filled, and taken away to make room for players.</summary>
    public long BotsAdded => _world.BotsAdded;

    public long BotsRetired => _world.BotsRetired;

    public IReadOnlyList<ClientSession> Sessions => _sessions.List;

    public ushort BoardId => _board.NetworkId;

    /// <summary>Bytes the scoreboard takes in a world state.</summary>
    public int BoardCost => _board.Cost;

    /// <summary>What world states are written from.</summary>
    public RoomView View { get; }

    public long DatagramsIn { get; private set; }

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
        Receive();
        _sessions.DropSilent();
        _world.Restock(_sessions.List);
        long simStart = Stopwatch.GetTimestamp();
        _world.Simulate();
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
                _sessions.Hello(peer, message);
                break;
            case ClientMessageType.ClientInputState:
                _sessions.Input(peer, message);
                break;
            case ClientMessageType.ClientGoodbye:
                _sessions.Goodbye(peer, message);
                break;
            default:
                // Acknowledgements and empty messages ask for nothing.
                break;
        }
    }

    void SendWorldStates()
    {
        _serial++;
        _world.CaptureBoxes();
        _board.Fill(_world.Entries);
        var sessions = _sessions.List;
        for (int i = 0; i < sessions.Count; i++)
        {
            var s = sessions[i];
            if (!_sessions.IsListening(s)) continue;
            bool withBoard = (s.SnapshotsSent + s.Phase) % Options.ScoreboardEvery == 0;
            var datagram = WriteWorldState(s, _serial, withBoard);
            long sendStart = Stopwatch.GetTimestamp();
            Send(datagram, s.EndPoint);
            Stats.SendTime += Stopwatch.GetTimestamp() - sendStart;
            Stats.RecordSnapshot(datagram.Count);
            s.SnapshotsSent++;
        }
    }

    /// <summary>Plans and writes one player's world state; the bytes stay valid until the next one is written.</summary>
    internal ArraySegment<byte> WriteWorldState(ClientSession session, long serial, bool withBoard)
    {
        _writer.Plan(session, serial);
        _world.GivePelletIds(_writer.PendingPellets);
        return _writer.Build(withBoard);
    }

    internal SnapshotWriter Writer => _writer;

    internal int IdsInUse => _ids.InUse;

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
