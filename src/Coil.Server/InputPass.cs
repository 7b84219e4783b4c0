using System.Numerics;
using coilnet.flatbuffers;
using Coil.Game.Network;

namespace Coil.Server;

/// <summary>
/// The players' inputs of a tick, read and applied side by side on the workers. In a crowd this was most of what
/// the tick's single thread did before the simulation: a few cold objects per player (its slots, its session, its
/// snake's driver), each a wait on memory, some 0.5 µs a player. A player's waiting datagrams are taken here only
/// when they are all plain inputs with its own id that its rate limit lets through; applying them then touches that
/// player's session and snake alone, so the order in which players are done cannot change the game. Anything else
/// (a hello, a goodbye, a malformed datagram, a wrong id, an input over the limit or not finite) stays in the
/// player's slots and the player is held back for the tick's thread, which handles it in the players' order, as if
/// this pass had not been.
/// </summary>
internal sealed class InputPass : IWorkerJob
{
    readonly RoomSessions _sessions;
    readonly PlainInputs[] _readers;
    // By place in the list: 1 held back for the tick's thread, 2 done here but silent for the silence time.
    byte[] _heldBack;

    public InputPass(RoomSessions sessions, int workers, int players)
    {
        _sessions = sessions;
        _readers = new PlainInputs[workers];
        for (int i = 0; i < workers; i++) _readers[i] = new PlainInputs();
        _heldBack = new byte[Math.Max(16, players)];
    }

    /// <summary>The tick the inputs are applied at.</summary>
    public long Now;

    /// <summary>Makes room for a flag per player of the room's list before a pass.</summary>
    public void Prepare(int players, long now)
    {
        Now = now;
        // The room never holds more than its largest crowd, so this grows only up to that, not per tick.
        if (_heldBack.Length < players) _heldBack = new byte[Math.Max(players, 2 * _heldBack.Length)];
    }

    /// <summary>Inputs applied by the passes so far.</summary>
    public long Applied
    {
        get
        {
            long sum = 0;
            foreach (var r in _readers) sum += r.Applied;
            return sum;
        }
    }

    /// <summary>Whether the pass left the player at this place in the list to the tick's thread.</summary>
    public bool HeldBack(int index) => _heldBack[index] == 1;

    /// <summary>
    /// Whether the player at this place may have to leave for its silence after this tick's datagrams: it was held
    /// back (what the tick's thread does with it is not known here), or the pass found it silent. Nothing later in
    /// the tick's receiving makes a player any more silent.
    /// </summary>
    public bool MayBeSilent(int index) => _heldBack[index] != 0;

    public void Run(int worker, int from, int to)
    {
        var reader = _readers[worker];
        var list = _sessions.List;
        long now = Now;
        for (int i = from; i < to; i++)
        {
            var s = list[i];
            _heldBack[i] = !TakeInputs(s, reader, now) ? (byte)1 : _sessions.IsSilent(s) ? (byte)2 : (byte)0;
        }
    }

    bool TakeInputs(ClientSession s, PlainInputs reader, long now)
    {
        if (s.Inbox is not { } inbox) return true;
        reader.Begin(s, now);
        if (!inbox.TakeIf(reader)) return false;
        if (reader.Count > 0)
        {
            _sessions.ApplyInputs(s, reader.Count, reader.Move, reader.IsTurbo);
            reader.Applied += reader.Count;
        }
        return true;
    }
}

/// <summary>
/// Reads a player's waiting datagrams as they lie in its slots and says whether all of them are plain inputs the
/// player may send now; keeps the last one's move. One per worker: its scratch copies are that worker's own.
/// </summary>
internal sealed class PlainInputs
{
    readonly DatagramScratch _scratch = new();
    ClientSession _session = null!;
    long _now;

    /// <summary>Inputs among the datagrams read since <see cref="Begin"/>, and the last one's move and turbo.</summary>
    public int Count;
    public Vector2 Move;
    public bool IsTurbo;

    /// <summary>Inputs this worker has applied so far (read between passes).</summary>
    public long Applied;

    public void Begin(ClientSession session, long now)
    {
        _session = session;
        _now = now;
        Count = 0;
        Move = default;
        IsTurbo = false;
    }

    /// <summary>Whether the datagram is an input or one that asks for nothing (an acknowledgement).</summary>
    public bool Read(ReadOnlySpan<byte> datagram)
    {
        if (!DatagramReader.TryReadClientMessage(datagram, _scratch, out var message, out _)) return false;
        switch (message.MsgType)
        {
            case ClientMessageType.ClientInputState:
                if (message.ClientId != _session.PlayerId) return false;
                var input = message.MsgAsClientInputState();
                Vector2 move = input.DesiredMove is { } m ? new Vector2(m.X, m.Y) : Vector2.Zero;
                if (!float.IsFinite(move.X) || !float.IsFinite(move.Y)) return false;
                Move = move;
                IsTurbo = input.IsTurbo;
                Count++;
                return true;
            case ClientMessageType.ClientHello:
            case ClientMessageType.ClientGoodbye:
                return false;
            default:
                return true;
        }
    }

    /// <summary>Whether the player's rate limit lets every input read through.</summary>
    public bool Allowed() => Count == 0 || _session.Inputs.CanTake(_now, Count);
}
