using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Coil.Game.Network.Transport;

namespace Coil.Server;

/// <summary>
/// Drains the server's socket on a thread of its own, so that a flood waits in our memory rather than in the
/// kernel's queue, where it would push out the players' inputs. Nothing is allocated per datagram: one large
/// receive buffer, a reused sender address, and fixed slots to copy into. Datagrams from players in the room go
/// to each player's own few slots (the oldest giving way to the newest); everything else is sorted by the
/// <see cref="StrangerQueues"/> right here, so that junk never waits for the tick and never pushes out a newcomer.
/// </summary>
internal sealed class ReceiveThread : IDisposable
{
    /// <summary>Largest datagram kept; a client's messages are far smaller (an input is 48 bytes).</summary>
    public const int SlotBytes = StrangerQueues.SlotBytes;

    readonly UdpDatagramTransport _transport;
    readonly Thread _thread;
    readonly byte[] _buffer = new byte[InMemoryNetwork.MaxDatagramSize + 1];
    readonly SocketAddress _from;
    readonly ConcurrentDictionary<SocketAddress, SessionInbox> _inboxes = new();
    readonly StrangerQueues _strangers;
    volatile bool _stopping;
    long _received;
    long _tooLarge;
    long _errors;

    public ReceiveThread(UdpDatagramTransport transport, StrangerQueues strangers)
    {
        _transport = transport;
        _strangers = strangers;
        _from = transport.NewSocketAddress();
        _thread = new Thread(Run) { IsBackground = true, Name = "receive", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>Datagrams read from the socket so far, each counted once it has been handed to the tick (or dropped for its size).</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Datagrams dropped for being larger than <see cref="SlotBytes"/>.</summary>
    public long TooLarge => Interlocked.Read(ref _tooLarge);

    /// <summary>Bytes the receive thread has allocated since it started, brought up to date every few thousand datagrams.</summary>
    public long AllocatedBytes => Interlocked.Read(ref _allocated);

    long _allocated;

    /// <summary>Receive errors the socket reported.</summary>
    public long Errors => Interlocked.Read(ref _errors);

    /// <summary>From now on this session's datagrams go to its own slots.</summary>
    public void Register(ClientSession session)
    {
        var inbox = session.SpareInbox ?? new SessionInbox();
        session.SpareInbox = null;
        session.Inbox = inbox;
        _inboxes[_transport.SocketAddressOf(session.EndPoint)] = inbox;
    }

    public void Unregister(ClientSession session)
    {
        if (session.Inbox is null) return;
        _inboxes.TryRemove(_transport.SocketAddressOf(session.EndPoint), out _);
        session.Inbox = null;
    }

    /// <summary>Takes what waits for one session; <paramref name="into"/> gets the datagrams back to back, <paramref name="lengths"/> their sizes.</summary>
    public static int TakeSession(ClientSession session, byte[] into, int[] lengths) => session.Inbox?.TakeAll(into, lengths) ?? 0;

    void Run()
    {
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        int sinceCount = 0;
        while (!_stopping)
        {
            if (++sinceCount == 4096)
            {
                sinceCount = 0;
                Interlocked.Exchange(ref _allocated, GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart);
            }
            DatagramReceiveStatus status;
            int length;
            try
            {
                // A short wait, so that stopping never takes long.
                status = _transport.ReceiveFrom(_buffer, _from, 20_000, out length);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (status == DatagramReceiveStatus.Empty) continue;
            if (status == DatagramReceiveStatus.Error)
            {
                Interlocked.Increment(ref _errors);
                // A socket that keeps failing must not spin a core.
                Thread.Sleep(1);
                continue;
            }
            // Counted once it is where the tick will find it: a datagram counted as read is one the next tick takes.
            if (length > SlotBytes) Interlocked.Increment(ref _tooLarge);
            else if (_inboxes.TryGetValue(_from, out var inbox)) inbox.Put(_buffer.AsSpan(0, length));
            else _strangers.Put(_buffer.AsSpan(0, length), _from);
            Interlocked.Increment(ref _received);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(1));
    }
}

/// <summary>A player's own few slots: what arrived from its endpoint since the last tick, the newest kept when they overflow.</summary>
internal sealed class SessionInbox
{
    /// <summary>Slots per player: a client sends one input a tick, so four leave room for a hello or a late pair.</summary>
    public const int Slots = 4;

    readonly byte[] _data = new byte[Slots * ReceiveThread.SlotBytes];
    readonly int[] _lengths = new int[Slots];
    int _start;
    int _count;

    /// <summary>Datagrams that pushed out older ones since the session began.</summary>
    public long Overwritten;

    /// <summary>Datagrams put here since the session began.</summary>
    public long Delivered;

    public void Put(ReadOnlySpan<byte> datagram)
    {
        lock (_data)
        {
            if (_count == Slots)
            {
                _start = (_start + 1) % Slots;
                _count--;
                Overwritten++;
            }
            int slot = (_start + _count) % Slots;
            datagram.CopyTo(_data.AsSpan(slot * ReceiveThread.SlotBytes));
            _lengths[slot] = datagram.Length;
            _count++;
            Delivered++;
        }
    }

    /// <summary>
    /// Shows every waiting datagram to <paramref name="reader"/> where it lies and takes them all if the reader
    /// accepts each and then the lot; otherwise leaves them all, for <see cref="TakeAll"/>.
    /// </summary>
    public bool TakeIf(PlainInputs reader)
    {
        lock (_data)
        {
            for (int i = 0; i < _count; i++)
            {
                int slot = (_start + i) % Slots;
                if (!reader.Read(_data.AsSpan(slot * ReceiveThread.SlotBytes, _lengths[slot]))) return false;
            }
            if (!reader.Allowed()) return false;
            _start = 0;
            _count = 0;
            return true;
        }
    }

    public int TakeAll(byte[] into, int[] lengths)
    {
        lock (_data)
        {
            int n = _count;
            int at = 0;
            for (int i = 0; i < n; i++)
            {
                int slot = (_start + i) % Slots;
                _data.AsSpan(slot * ReceiveThread.SlotBytes, _lengths[slot]).CopyTo(into.AsSpan(at));
                lengths[i] = _lengths[slot];
                at += _lengths[slot];
            }
            _start = 0;
            _count = 0;
            return n;
        }
    }
}
