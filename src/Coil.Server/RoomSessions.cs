using System.Net;
using System.Net.Sockets;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network.Transport;
using Coil.Game.Shell;
using Coil.Game.Simulation;
using Google.FlatBuffers;

namespace Coil.Server;

/// <summary>
/// Admission and sessions: who is in the room, under which id and from which endpoint, how often each may speak,
/// and who has gone silent. It is fed hellos, inputs and goodbyes already read and checked as datagrams; what it
/// keeps of an input is only the latest one. The world learns of players only through the sessions it is handed.
/// </summary>
internal sealed class RoomSessions
{
    readonly IDatagramTransport _transport;
    readonly Log _log;
    readonly RoomOptions _options;
    readonly NetworkIdAllocator _ids;
    readonly RoomWorld _world;
    readonly DropLog _drops;
    readonly Dictionary<IPEndPoint, ClientSession> _byEndPoint = new();
    readonly FlatBufferBuilder _helloBuilder = new(64);
    readonly long _silenceTicks;
    int _nextPhase;

    public RoomSessions(IDatagramTransport transport, RoomOptions options, NetworkIdAllocator ids, RoomWorld world, DropLog drops, Log log)
    {
        _transport = transport;
        _options = options;
        _ids = ids;
        _world = world;
        _drops = drops;
        _log = log;
        _silenceTicks = options.Ticks(options.SilenceSeconds);
    }

    /// <summary>Every player in the room, in the order they came.</summary>
    public List<ClientSession> List { get; } = new();

    public int Count => List.Count;

    long Tick => _world.Tick;

    /// <summary>Whether a player that last sent input at this tick still gets world states.</summary>
    public bool IsListening(ClientSession s) => s.LastInputTick >= 0 && Tick - s.LastInputTick <= _silenceTicks;

    /// <summary>A hello: a new player if there is room for one, else an old one asking again (for a new game, or after a lost answer).</summary>
    public void Hello(IPEndPoint peer, ClientMessage message)
    {
        int skin = message.ClientId < GameConfig.NUM_SNAKE_SKINS ? message.ClientId : 0;
        if (_byEndPoint.TryGetValue(peer, out var session))
        {
            if (!session.Hellos.TryTake(Tick))
            {
                _drops.Note(DropReason.RateLimited, peer, Tick);
                return;
            }
        }
        else
        {
            if (List.Count >= _options.MaxPlayers || !_ids.TryAllocate(Tick, out ushort id))
            {
                _drops.Note(DropReason.RoomFull, peer, Tick);
                return;
            }
            // Our own copy: the transport may hand out the same end point object again for another sender.
            session = new ClientSession(new IPEndPoint(peer.Address, peer.Port), id, Tick, _options) { Phase = _nextPhase++ };
            session.Hellos.TryTake(Tick);
            _byEndPoint.Add(session.EndPoint, session);
            List.Add(session);
            if (WorthALine(List.Count)) _log.Info($"player {id} joined from {session.EndPoint} ({List.Count} in the room)");
        }

        string name = PlayerName.Clean(message.MsgAsClientHello().PlayerName);
        session.Name = name.Length > 0 ? name : SnakeNameWords.Generate(_world.Runtime.Random);
        session.Skin = skin;
        session.HelloTick = Tick;
        session.LastHeardTick = Tick;
        // World states wait for the first input: a hello alone, perhaps from a forged address, earns only the answer.
        session.LastInputTick = -1;
        if (session.Entry is null || session.Entry.IsDead) session.WantsSnake = true;
        SendHello(session);
    }

    /// <summary>An input: kept as the player's latest and handed to its snake.</summary>
    public void Input(IPEndPoint peer, ClientMessage message)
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
        RoomWorld.Steer(session);
    }

    public void Goodbye(IPEndPoint peer, ClientMessage message)
    {
        if (!TryGetSender(peer, message, out var session)) return;
        Remove(session, "said goodbye");
    }

    /// <summary>Lets go of every player not heard from for the silence time.</summary>
    public void DropSilent()
    {
        for (int i = List.Count - 1; i >= 0; i--)
        {
            var s = List[i];
            if (Tick - s.LastHeardTick > _silenceTicks) Remove(s, "went silent");
        }
    }

    bool TryGetSender(IPEndPoint peer, ClientMessage message, out ClientSession session)
    {
        if (!_byEndPoint.TryGetValue(peer, out session!))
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

    void Remove(ClientSession session, string why)
    {
        _byEndPoint.Remove(session.EndPoint);
        List.Remove(session);
        // The views go with the session; a writer's pool fills again as new snakes come into sight.
        session.Views.Clear();
        _world.PlayerLeft(session);
        if (WorthALine(List.Count)) _log.Info($"player {session.PlayerId} left ({why}, {List.Count} in the room)");
    }

    // Comings and goings of a small room are told one by one; in a crowd (or a flood of forged hellos) only now
    // and then, the status line telling the rest.
    static bool WorthALine(int players) => players < 16 || players % 50 == 0;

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
        ServerConfig.AddTickRate(b, (byte)Math.Min(255, _options.TickRate));
        var config = ServerConfig.EndServerConfig(b);
        ServerHello.StartServerHello(b);
        ServerHello.AddConfig(b, config);
        ServerHello.AddClientId(b, session.PlayerId);
        var hello = ServerHello.EndServerHello(b);
        ServerMessage.StartServerMessage(b);
        ServerMessage.AddMsg(b, hello.Value);
        ServerMessage.AddMsgType(b, ServerMessageType.ServerHello);
        b.Finish(ServerMessage.EndServerMessage(b).Value);
        try
        {
            _transport.Send(b.DataBuffer.ToArraySegment(b.DataBuffer.Position, b.Offset), session.EndPoint);
        }
        catch (SocketException e)
        {
            _log.Error($"send to {session.EndPoint} failed: {e.SocketErrorCode}");
        }
    }
}
