using System.Net;
using System.Net.Sockets;
using coilnet.flatbuffers;
using Coil.Game.Network;

namespace Coil.Server;

/// <summary>
/// Sorts what arrives from endpoints that are not in the room, as it arrives, so that a flood cannot push a real
/// player's first datagrams out. Junk that fails the cheap look at its shape is counted and thrown away at once;
/// only hellos and inputs are kept, each kind in its own small queue: inputs that carry an id the keyed hash may
/// have offered their endpoint (a claim: only a sender that got our answer can make one), hellos, and the other
/// inputs (stale offers and guesses), read by the tick in that order. Each address is held to the answer rate on
/// the way in, so that one address cannot fill a queue. Every queue is fixed storage swapped whole each tick,
/// and nothing is allocated per datagram. Safe for one thread putting in and one taking out.
/// </summary>
internal sealed class StrangerQueues
{
    /// <summary>Largest datagram kept; a client's messages are far smaller (an input is 48 bytes).</summary>
    public const int SlotBytes = 2048;

    /// <summary>Claims kept between two ticks: far more players than join a room in one tick.</summary>
    public const int ClaimSlots = 512;

    /// <summary>
    /// Hellos kept between two ticks. Each costs the tick an answer: some 3 µs of its own work and a send. On a
    /// loaded machine's loopback, where every answer to a forged address meets an unreachable port, a flood of
    /// 60 000 hellos a second from distinct addresses took the tick to 16 ms at 256 a tick, 28 ms at 512 and 55 ms
    /// at 1024. 512 answers 15 000 a second; beyond that a newcomer's hello is kept at a fair share of the tick's.
    /// </summary>
    public const int HelloSlots = 512;

    /// <summary>Other inputs kept between two ticks; each at most earns a fresh offer.</summary>
    public const int OtherSlots = 256;

    static readonly DropReason[] Reasons = Enum.GetValues<DropReason>();

    readonly Admission _admission;
    readonly Admission.SourceBuckets _perSource;
    readonly object _gate = new();
    readonly long[] _dropped = new long[Reasons.Length];
    readonly long[] _dropsSeen = new long[Reasons.Length];
    Set _back;
    Set _front;

    public StrangerQueues(RoomOptions options, Admission admission, AddressFamily family)
    {
        _admission = admission;
        _perSource = new Admission.SourceBuckets(options.HelloRepliesBurstPerSource, options.HelloRepliesPerSecondPerSource / options.TickRate);
        _back = new Set(family);
        _front = new Set(family);
    }

    /// <summary>The tick now, as the tick last said (from the receive thread this may lag by one).</summary>
    public long Now
    {
        get => Volatile.Read(ref _now);
        set => Volatile.Write(ref _now, value);
    }

    long _now;

    /// <summary>Datagrams this has kept so far; what the tick reads of strangers can never be more.</summary>
    public long Kept => Interlocked.Read(ref _kept);

    long _kept;

    /// <summary>Sorts one datagram from an unknown sender into its queue, or counts why it was thrown away.</summary>
    public void Put(ReadOnlySpan<byte> datagram, SocketAddress from)
    {
        Span<byte> endpoint = stackalloc byte[Admission.EndpointBytes];
        if (!Admission.WriteEndpoint(from, endpoint))
        {
            Drop(DropReason.UnknownSender);
            return;
        }
        if (datagram.Length > SlotBytes)
        {
            Drop(DropReason.TooLarge);
            return;
        }
        if (!DatagramReader.TryPeekClientMessage(datagram, out var type, out ushort clientId, out var rejection))
        {
            Drop(GameRoom.ReasonOf(rejection));
            return;
        }
        long now = Now;
        Queue queue;
        DropReason full;
        switch (type)
        {
            case ClientMessageType.ClientHello:
                (queue, full) = (Queue.Hellos, DropReason.HelloQueueFull);
                break;
            case ClientMessageType.ClientInputState:
                (queue, full) = _admission.MayBeClaim(endpoint, clientId, now)
                    ? (Queue.Claims, DropReason.ClaimQueueFull)
                    : (Queue.Others, DropReason.QueueFull);
                break;
            default:
                // A goodbye or an acknowledgement from someone not in the room asks for nothing.
                Drop(DropReason.UnknownSender);
                return;
        }
        if (!_perSource.TryTake(_admission.SourceSlot(endpoint), now))
        {
            Drop(DropReason.RateLimited);
            return;
        }
        bool replaced;
        lock (_gate)
        {
            var batch = _back.Of(queue);
            long arrival = ++batch.Seen;
            int slot;
            if (batch.Count < batch.Capacity)
            {
                replaced = false;
                slot = batch.Count;
            }
            else
            {
                // A full queue keeps a fair sample of the tick's arrivals rather than the earliest: otherwise a sender
                // whose hello comes late in the tick's cycle (and one that retries every second comes at the same
                // point of it each time) would never get in while a flood lasts.
                replaced = true;
                long pick = (long)(NextRandom() % (ulong)arrival);
                if (pick >= batch.Capacity)
                {
                    Drop(full);
                    return;
                }
                slot = (int)pick;
            }
            if (!batch.TryAdd(slot, datagram, from))
            {
                Drop(DropReason.UnknownSender);
                return;
            }
            if (!replaced) batch.Count++;
        }
        Interlocked.Increment(ref _kept);
        // The one it took the place of is thrown away instead.
        if (replaced) Drop(full);
    }

    ulong _random = 0x9E3779B97F4A7C15UL;

    // xorshift64*: cheap, and its sequence follows the datagrams, so an in-memory test sorts the same way every run.
    ulong NextRandom()
    {
        _random ^= _random >> 12;
        _random ^= _random << 25;
        _random ^= _random >> 27;
        return _random * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>The same for a sender known only as an end point (the in-memory network of tests).</summary>
    public void Put(ReadOnlySpan<byte> datagram, IPEndPoint from) => Put(datagram, from.Serialize());

    /// <summary>Swaps in what was kept since the last call; read it through the returned set until the next call.</summary>
    public Set Take()
    {
        lock (_gate)
        {
            (_front, _back) = (_back, _front);
            _back.Clear();
        }
        return _front;
    }

    /// <summary>Hands the drops counted since the last call to the room's drop log.</summary>
    public void ReportDrops(DropLog log, long now)
    {
        for (int i = 0; i < Reasons.Length; i++)
        {
            long total = Interlocked.Read(ref _dropped[i]);
            if (total == _dropsSeen[i]) continue;
            log.NoteMany(Reasons[i], total - _dropsSeen[i], now);
            _dropsSeen[i] = total;
        }
    }

    void Drop(DropReason reason) => Interlocked.Increment(ref _dropped[(int)reason]);

    internal enum Queue
    {
        Claims,
        Hellos,
        Others,
    }

    /// <summary>One tick's worth of the three queues.</summary>
    internal sealed class Set
    {
        public readonly Batch Claims;
        public readonly Batch Hellos;
        public readonly Batch Others;

        public Set(AddressFamily family)
        {
            Claims = new Batch(ClaimSlots, family);
            Hellos = new Batch(HelloSlots, family);
            Others = new Batch(OtherSlots, family);
        }

        public Batch Of(Queue queue) => queue switch
        {
            Queue.Claims => Claims,
            Queue.Hellos => Hellos,
            _ => Others,
        };

        public void Clear()
        {
            foreach (var batch in (ReadOnlySpan<Batch>)[Claims, Hellos, Others])
            {
                batch.Count = 0;
                batch.Seen = 0;
            }
        }
    }

    /// <summary>Datagrams with their senders' addresses, in fixed storage.</summary>
    internal sealed class Batch
    {
        readonly byte[] _data;
        readonly int[] _lengths;
        public readonly SocketAddress[] Senders;
        public int Count;

        public Batch(int slots, AddressFamily family)
        {
            _data = new byte[slots * SlotBytes];
            _lengths = new int[slots];
            Senders = new SocketAddress[slots];
            // Addresses of the socket's own family and size: a table lookup compares them whole.
            for (int i = 0; i < slots; i++) Senders[i] = new SocketAddress(family);
        }

        public int Capacity => _lengths.Length;

        public ReadOnlySpan<byte> Datagram(int i) => _data.AsSpan(i * SlotBytes, _lengths[i]);

        /// <summary>Datagrams offered since the last swap, kept or not; a full batch samples among them.</summary>
        public long Seen;

        /// <summary>Puts the datagram into slot <paramref name="slot"/> (the next free one, or one it replaces).</summary>
        public bool TryAdd(int slot, ReadOnlySpan<byte> datagram, SocketAddress from)
        {
            var to = Senders[slot];
            // A sender of another family than the socket's (only the in-memory network mixes them) has no slot.
            if (from.Size > to.Buffer.Length) return false;
            datagram.CopyTo(_data.AsSpan(slot * SlotBytes));
            _lengths[slot] = datagram.Length;
            from.Buffer.Span[..from.Size].CopyTo(to.Buffer.Span);
            to.Size = from.Size;
            return true;
        }
    }
}
