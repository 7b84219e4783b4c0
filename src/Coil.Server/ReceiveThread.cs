using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Coil.Game.Network.Transport;

namespace Coil.Server;

/// <summary>
/// Drains the server's socket on a thread of its own, so that a flood waits in our memory rather than in the
/// kernel's queue, where it would push out the players' inputs. Nothing is allocated per datagram: one large
/// receive buffer, a reused sender address, and fixed slots to copy into. Datagrams from players in the room go
/// to each player's own few slots (the oldest giving way to the newest), everything else to one shared queue of
/// fixed size, which the tick reads only after every player's slots.
/// </summary>
internal sealed class ReceiveThread : IDisposable
{
    /// <summary>Largest datagram kept; a client's messages are far smaller (an input is 48 bytes).</summary>
    public const int SlotBytes = 2048;

    /// <summary>Datagrams from unknown senders kept between two ticks.</summary>
    public const int QueueSlots = 4096;

    readonly UdpDatagramTransport _transport;
    readonly Thread _thread;
    readonly byte[] _buffer = new byte[InMemoryNetwork.MaxDatagramSize + 1];
    readonly SocketAddress _from;
    readonly ConcurrentDictionary<SocketAddress, SessionInbox> _inboxes = new();
    readonly object _gate = new();
    Batch _back;
    Batch _front;
    volatile bool _stopping;
    long _received;
    long _overflow;
    long _tooLarge;
    long _errors;

    public ReceiveThread(UdpDatagramTransport transport)
    {
        _transport = transport;
        _from = transport.NewSocketAddress();
        _back = new Batch(transport);
        _front = new Batch(transport);
        _thread = new Thread(Run) { IsBackground = true, Name = "receive", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>Datagrams read from the socket so far.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Datagrams from unknown senders dropped because the shared queue was full.</summary>
    public long Overflowed => Interlocked.Read(ref _overflow);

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
        var inbox = new SessionInbox();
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

    /// <summary>Swaps in what unknown senders sent since the last call; read it through the returned batch until the next call.</summary>
    public Batch TakeQueue()
    {
        lock (_gate)
        {
            (_front, _back) = (_back, _front);
            _back.Count = 0;
        }
        return _front;
    }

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
            Interlocked.Increment(ref _received);
            if (length > SlotBytes)
            {
                Interlocked.Increment(ref _tooLarge);
                continue;
            }
            var datagram = _buffer.AsSpan(0, length);
            if (_inboxes.TryGetValue(_from, out var inbox))
            {
                inbox.Put(datagram);
                continue;
            }
            bool kept;
            lock (_gate) kept = _back.TryAdd(datagram, _from);
            if (!kept) Interlocked.Increment(ref _overflow);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(1));
    }

    /// <summary>Datagrams from unknown senders with their addresses, in fixed storage.</summary>
    internal sealed class Batch
    {
        public readonly byte[] Data = new byte[QueueSlots * SlotBytes];
        public readonly int[] Lengths = new int[QueueSlots];
        public readonly SocketAddress[] Senders = new SocketAddress[QueueSlots];
        public int Count;

        // Addresses of the socket's own family and size: a table lookup compares them whole.
        public Batch(UdpDatagramTransport transport)
        {
            for (int i = 0; i < QueueSlots; i++) Senders[i] = transport.NewSocketAddress();
        }

        public ReadOnlySpan<byte> Datagram(int i) => Data.AsSpan(i * SlotBytes, Lengths[i]);

        public bool TryAdd(ReadOnlySpan<byte> datagram, SocketAddress from)
        {
            if (Count == QueueSlots) return false;
            datagram.CopyTo(Data.AsSpan(Count * SlotBytes));
            Lengths[Count] = datagram.Length;
            var to = Senders[Count];
            from.Buffer.Span[..from.Size].CopyTo(to.Buffer.Span);
            to.Size = from.Size;
            Count++;
            return true;
        }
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
