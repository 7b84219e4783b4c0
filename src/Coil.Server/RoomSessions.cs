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
    readonly Admission _admission;
    long _sendFailures;
    long _nextSendFailureLine;
    readonly PendingHellos _pending = new();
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
        _admission = new Admission(options, ids);
        _lines = new TokenBucket(30f, 1f / options.TickRate, 0);
        _prepared = new Stack<SessionTables>(Math.Max(0, options.PreparedPlayers));
        // A room on a socket also gets each first player's inbox ahead (8 KB a player: made as a crowd joined they
        // were more than half of what the first seconds allocated).
        bool inboxes = options.ReceiveThread && transport is UdpDatagramTransport;
        for (int i = 0; i < options.PreparedPlayers; i++) _prepared.Push(SessionTables.Make(options, inboxes));
    }

    // Made with the room for its first players; each is used by one session only.
    readonly Stack<SessionTables> _prepared;

    /// <summary>Who may cost the room anything: offers, rate limits per source and overall.</summary>
    internal Admission Admission => _admission;

    /// <summary>Told of every session made and ended (the receive thread gives each its own slots).</summary>
    public Action<ClientSession>? Opened;
    public Action<ClientSession>? Closed;

    /// <summary>Every player in the room, in the order they came.</summary>
    public List<ClientSession> List { get; } = new();

    public int Count => List.Count;

    /// <summary>Whether this endpoint has a session.</summary>
    public bool IsKnown(IPEndPoint peer) => _byEndPoint.ContainsKey(peer);

    /// <summary>Players admitted since the room opened; the directory tells the arrivals it expected from it.</summary>
    public long Admitted { get; private set; }

    long Tick => _world.Tick;

    /// <summary>Whether a player gets world states: it has sent input lately, and is not waiting for its first snake.</summary>
    public bool IsListening(ClientSession s) =>
        s.LastInputTick >= 0 && Tick - s.LastInputTick <= _silenceTicks && !(s.WantsSnake && s.Entry is null);

    /// <summary>
    /// A hello. From a player in the room: asked again (for a new game, or after a lost answer). From anyone
    /// else: answered with the id this endpoint may claim, and nothing is kept but the name it gave, in a small
    /// table that others may overwrite.
    /// </summary>
    public void Hello(IPEndPoint peer, ClientMessage message, int length)
    {
        int skin = message.ClientId < GameConfig.NUM_SNAKE_SKINS ? message.ClientId : 0;
        if (!_byEndPoint.TryGetValue(peer, out var session))
        {
            if (List.Count >= _options.MaxPlayers)
            {
                _drops.Note(DropReason.RoomFull, peer, Tick);
                return;
            }
            if (!_admission.MayReply(peer.Address, Tick))
            {
                _drops.Note(DropReason.RateLimited, peer, Tick);
                return;
            }
            if (!_admission.TryOffer(peer, Tick, out ushort offered))
            {
                _drops.Note(DropReason.RoomFull, peer, Tick);
                return;
            }
            _pending.Remember(_admission.PendingSlot(peer), peer, message.MsgAsClientHello().PlayerName, skin, Tick);
            SendHello(peer, offered, length);
            return;
        }

        if (!session.Hellos.TryTake(Tick))
        {
            _drops.Note(DropReason.RateLimited, peer, Tick);
            return;
        }
        session.Name = NameFrom(message.MsgAsClientHello().PlayerName);
        session.Skin = skin;
        session.HelloTick = Tick;
        session.LastHeardTick = Tick;
        // World states wait for the next input: a hello alone, perhaps from a forged address, earns only the answer.
        session.LastInputTick = -1;
        if (session.Entry is null || session.Entry.IsDead) session.WantsSnake = true;
        SendHello(session.EndPoint, session.PlayerId, requestBytes: int.MaxValue);
    }

    string NameFrom(string? raw)
    {
        string name = PlayerName.Clean(raw);
        return name.Length > 0 ? name : SnakeNameWords.Generate(_world.Runtime.Random);
    }

    /// <summary>
    /// An input from an endpoint that has no session: it joins if it carries the id offered to it. A wrong id
    /// is a stale offer (the window moved on, or someone took the id) or a guess; both get one fresh offer.
    /// </summary>
    bool TryAdmit(IPEndPoint peer, ClientMessage message, int length, out ClientSession session)
    {
        session = null!;
        ushort claimed = message.ClientId;
        // Every claim costs its address a token, right or wrong, so that guessing runs at the answer rate at most.
        if (!_admission.MayReply(peer.Address, Tick))
        {
            _drops.Note(DropReason.RateLimited, peer, Tick);
            return false;
        }
        if (!_admission.IsOffered(peer, claimed, Tick))
        {
            _drops.Note(DropReason.UnknownSender, peer, Tick);
            if (List.Count < _options.MaxPlayers && _admission.TryOffer(peer, Tick, out ushort fresh)) SendHello(peer, fresh, length);
            return false;
        }
        if (List.Count >= _options.MaxPlayers)
        {
            _drops.Note(DropReason.RoomFull, peer, Tick);
            return false;
        }
        if (!_admission.MayAdmit(peer.Address, Tick) || !_ids.TryTake(claimed, Tick))
        {
            _drops.Note(DropReason.RateLimited, peer, Tick);
            return false;
        }
        // Our own copy: the transport may hand out the same end point object again for another sender.
        session = new ClientSession(new IPEndPoint(peer.Address, peer.Port), claimed, Tick, _options, _prepared.Count > 0 ? _prepared.Pop() : null)
        {
            Phase = _nextPhase++,
        };
        session.Hellos.TryTake(Tick);
        var hello = _pending.Take(_admission.PendingSlot(peer), peer, Tick - _admission.OfferTicks * 3);
        session.Name = NameFrom(hello?.Name);
        session.Skin = hello?.Skin ?? 0;
        _byEndPoint.Add(session.EndPoint, session);
        List.Add(session);
        Admitted++;
        Opened?.Invoke(session);
        if (WorthALine(List.Count)) _log.Info($"player {claimed} joined from {session.EndPoint} ({List.Count} in the room{Untold()})");
        return true;
    }

    /// <summary>An input: kept as the player's latest and handed to its snake.</summary>
    public void Input(IPEndPoint peer, ClientMessage message, int length)
    {
        ClientSession? session;
        if (!_byEndPoint.ContainsKey(peer))
        {
            if (!TryAdmit(peer, message, length, out session)) return;
        }
        else if (!TryGetSender(peer, message, out session)) return;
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
        Apply(session, move, input.IsTurbo, Tick);
    }

    /// <summary>
    /// Inputs read off the tick's thread, all from the player's own endpoint with its own id, finite, and within
    /// its limit: what <see cref="Input"/> would have done with each of them in turn. Touches this session and its
    /// snake only, so players may be done side by side.
    /// </summary>
    public void ApplyInputs(ClientSession session, int count, Vector2 lastMove, bool lastTurbo)
    {
        long now = Tick;
        for (int i = 0; i < count; i++) session.Inputs.TryTake(now);
        Apply(session, lastMove, lastTurbo, now);
    }

    static void Apply(ClientSession session, Vector2 move, bool turbo, long now)
    {
        session.DesiredMove = Direction(move);
        session.IsTurbo = turbo;
        session.LastInputTick = now;
        session.LastHeardTick = now;
        RoomWorld.Steer(session);
    }

    public void Goodbye(IPEndPoint peer, ClientMessage message)
    {
        if (!TryGetSender(peer, message, out var session)) return;
        // Someone has been guessing this player's id from its own address (which only a forger would do): a
        // goodbye could be a lucky guess, so it is not believed; the player still leaves when it falls silent.
        if (!session.WrongIds.CanTake(Tick))
        {
            _drops.Note(DropReason.RateLimited, peer, Tick);
            return;
        }
        Remove(session, "said goodbye");
    }

    /// <summary>Lets go of every player not heard from for the silence time.</summary>
    public void DropSilent()
    {
        for (int i = List.Count - 1; i >= 0; i--)
        {
            var s = List[i];
            if (IsSilent(s)) Remove(s, "went silent");
        }
    }

    /// <summary>
    /// The same when only <paramref name="candidates"/> (in the list's order, some perhaps gone since) can be
    /// silent: they leave in the order <see cref="DropSilent()"/> would let them go, and the rest of a crowd's
    /// sessions are not read again.
    /// </summary>
    public void DropSilent(List<ClientSession> candidates)
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var s = candidates[i];
            if (IsSilent(s) && _byEndPoint.TryGetValue(s.EndPoint, out var known) && known == s) Remove(s, "went silent");
        }
    }

    /// <summary>Whether the player has not been heard from for the silence time.</summary>
    public bool IsSilent(ClientSession s) => Tick - s.LastHeardTick > _silenceTicks;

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
            session.WrongIds.TryTake(Tick);
            return false;
        }
        return true;
    }

    void Remove(ClientSession session, string why)
    {
        _byEndPoint.Remove(session.EndPoint);
        List.Remove(session);
        Closed?.Invoke(session);
        // The views go with the session; a writer's pool fills again as new snakes come into sight.
        session.Views.Clear();
        _world.PlayerLeft(session);
        if (WorthALine(List.Count)) _log.Info($"player {session.PlayerId} left ({why}, {List.Count} in the room{Untold()})");
    }

    // Comings and goings of a small room are told one by one; in a crowd (or a flood of forged hellos) only now
    // and then, the status line telling the rest.
    // Anyone with addresses enough can come and go as fast as the new-session limits allow, so the lines are held
    // to a budget of their own too: a burst of 30, then one a second, the rest counted in the next line told.
    bool WorthALine(int players)
    {
        if (players >= 16 && players % 50 != 0) return false;
        if (_lines.TryTake(Tick)) return true;
        _untold++;
        return false;
    }

    TokenBucket _lines;
    long _untold;

    string Untold()
    {
        if (_untold == 0) return "";
        string told = $"; {_untold} comings and goings not told";
        _untold = 0;
        return told;
    }

    /// <summary>A unit direction, or zero; safe for any finite input, however large.</summary>
    static Vector2 Direction(Vector2 v)
    {
        float scale = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));
        if (scale <= 0f) return Vector2.Zero;
        return MathUtil.Normalized(v / scale);
    }

    // An answer to an unknown endpoint must never be much bigger than what asked for it, or a forged source
    // would make us a loudspeaker aimed at its owner.
    const int ReplySlackBytes = 16;

    void SendHello(IPEndPoint peer, ushort id, int requestBytes)
    {
        var b = _helloBuilder;
        b.Clear();
        ServerConfig.StartServerConfig(b);
        ServerConfig.AddTickRate(b, (byte)Math.Min(255, _options.TickRate));
        var config = ServerConfig.EndServerConfig(b);
        ServerHello.StartServerHello(b);
        ServerHello.AddConfig(b, config);
        ServerHello.AddClientId(b, id);
        var hello = ServerHello.EndServerHello(b);
        ServerMessage.StartServerMessage(b);
        ServerMessage.AddMsg(b, hello.Value);
        ServerMessage.AddMsgType(b, ServerMessageType.ServerHello);
        b.Finish(ServerMessage.EndServerMessage(b).Value);
        var reply = b.DataBuffer.ToArraySegment(b.DataBuffer.Position, b.Offset);
        if ((long)reply.Count > (long)requestBytes + ReplySlackBytes)
        {
            _drops.Note(DropReason.SmallerThanReply, peer, Tick);
            return;
        }
        try
        {
            _transport.Send(reply, peer);
        }
        catch (SocketException e)
        {
            // The address came from a datagram anyone could have forged (a broadcast address fails every send):
            // one line per ten seconds at most, with the count of those not told.
            _sendFailures++;
            if (Tick < _nextSendFailureLine) return;
            _log.Error($"send to {peer} failed: {e.SocketErrorCode}{(_sendFailures > 1 ? $" ({_sendFailures - 1} more failed sends since the last report)" : "")}");
            _sendFailures = 0;
            _nextSendFailureLine = Tick + _options.Ticks(10f);
        }
    }
}
