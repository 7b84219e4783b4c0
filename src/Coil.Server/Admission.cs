using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Coil.Server;

/// <summary>
/// Who may cost the room anything. A hello from an unknown endpoint is answered without keeping a thing: the id
/// offered comes from a keyed hash of the endpoint and the current time window (the key is made at start, so an
/// off-path sender cannot work out what was offered to an address it forges), taken among the ids free at the
/// time. Only an input from that endpoint carrying that id makes a session. Replies and new sessions are rate
/// limited per source address (in fixed tables, so a flood of new addresses costs no memory) and overall.
/// </summary>
internal sealed class Admission
{
    /// <summary>Candidate ids tried per endpoint and window before the room counts as having no id to offer.</summary>
    public const int Candidates = 8;

    // Per-address buckets: a fixed table indexed by a keyed hash, so that an attacker can neither grow it nor aim
    // at the bucket of a given victim. Colliding addresses share a bucket, which only ever makes them stricter.
    const int SourceSlots = 1 << 16;

    readonly byte[] _key;
    readonly NetworkIdAllocator _ids;
    readonly long _windowTicks;
    readonly SourceBuckets _replies;
    readonly SourceBuckets _sessionsPerSource;
    TokenBucket _sessionsOverall;

    public Admission(RoomOptions options, NetworkIdAllocator ids)
    {
        _ids = ids;
        _key = options.AdmissionKey is { } fixedKey ? (byte[])fixedKey.Clone() : RandomNumberGenerator.GetBytes(32);
        if (_key.Length < 16) throw new ArgumentException("an admission key needs at least 16 bytes", nameof(options));
        _windowTicks = options.Ticks(options.OfferWindowSeconds);
        float perTick = 1f / options.TickRate;
        _replies = new SourceBuckets(options.HelloRepliesBurstPerSource, options.HelloRepliesPerSecondPerSource * perTick);
        _sessionsPerSource = new SourceBuckets(options.NewSessionsBurstPerSource, options.NewSessionsPerSecondPerSource * perTick);
        _sessionsOverall = new TokenBucket(options.NewSessionsBurst, options.NewSessionsPerSecond * perTick, 0);
    }

    /// <summary>Ticks one offer window lasts.</summary>
    public long OfferTicks => _windowTicks;

    /// <summary>Where in a table of <see cref="PendingHellos.Slots"/> this endpoint's hello is kept.</summary>
    public int PendingSlot(IPEndPoint peer)
    {
        Span<byte> input = stackalloc byte[19];
        WriteAddress(peer.Address, input[..16]);
        BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)peer.Port);
        input[18] = 0x5A; // keeps these hashes apart from the others
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_key, input, hash);
        return (int)(BinaryPrimitives.ReadUInt32LittleEndian(hash) % PendingHellos.Slots);
    }

    /// <summary>Takes a token for one answer (a hello, or a fresh offer after a stale input) to this address.</summary>
    public bool MayReply(IPAddress source, long now) => _replies.TryTake(SourceSlot(source), now);

    /// <summary>
    /// The id offered to <paramref name="peer"/> at <paramref name="now"/>: the first of its candidates for this
    /// window that is free. False when none is (a room this full has no place to offer anyway).
    /// </summary>
    public bool TryOffer(IPEndPoint peer, long now, out ushort id)
    {
        long window = now / _windowTicks;
        for (int i = 0; i < Candidates; i++)
        {
            id = Candidate(peer, window, i);
            if (_ids.IsFree(id, now)) return true;
        }
        id = 0;
        return false;
    }

    /// <summary>
    /// Whether <paramref name="id"/> is what this endpoint was offered in this window or the one before (a hello
    /// just before a window's end is still good), and is still free. Nothing is taken.
    /// </summary>
    public bool IsOffered(IPEndPoint peer, ushort id, long now)
    {
        long window = now / _windowTicks;
        return (Offered(peer, window, now, out ushort current) && current == id)
            || (window > 0 && Offered(peer, window - 1, now, out ushort earlier) && earlier == id);
    }

    bool Offered(IPEndPoint peer, long window, long now, out ushort id)
    {
        for (int i = 0; i < Candidates; i++)
        {
            id = Candidate(peer, window, i);
            if (_ids.IsFree(id, now)) return true;
        }
        id = 0;
        return false;
    }

    /// <summary>Takes a token for one new session from this address, and one from the room's overall allowance.</summary>
    public bool MayAdmit(IPAddress source, long now)
    {
        int slot = SourceSlot(source);
        // Both must allow it; the overall one is asked only then, so that one greedy address cannot spend it.
        if (!_sessionsPerSource.CanTake(slot, now)) return false;
        if (!_sessionsOverall.TryTake(now)) return false;
        return _sessionsPerSource.TryTake(slot, now);
    }

    ushort Candidate(IPEndPoint peer, long window, int index)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 8 + 1];
        WriteAddress(peer.Address, input[..16]);
        BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)peer.Port);
        BinaryPrimitives.WriteInt64LittleEndian(input[18..], window);
        input[26] = (byte)index;
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_key, input, hash);
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(hash);
        return (ushort)(1 + value % (uint)_ids.MaxId);
    }

    int SourceSlot(IPAddress source)
    {
        Span<byte> input = stackalloc byte[17];
        WriteAddress(source, input[..16]);
        input[16] = 0xA5; // keeps these hashes apart from the offers'
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_key, input, hash);
        return (int)(BinaryPrimitives.ReadUInt32LittleEndian(hash) % SourceSlots);
    }

    // IPv4 and its mapped IPv6 form are one source.
    static void WriteAddress(IPAddress address, Span<byte> into)
    {
        into.Clear();
        if (address.AddressFamily == AddressFamily.InterNetworkV6 && !address.IsIPv4MappedToIPv6)
            address.TryWriteBytes(into, out _);
        else
            (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).TryWriteBytes(into[12..], out _);
    }

    /// <summary>A token bucket per table slot, counted in ticks.</summary>
    sealed class SourceBuckets
    {
        readonly float _capacity;
        readonly float _perTick;
        readonly float[] _tokens = new float[SourceSlots];
        readonly long[] _lastTick = new long[SourceSlots];
        readonly bool[] _used = new bool[SourceSlots];

        public SourceBuckets(float capacity, float perTick)
        {
            _capacity = capacity;
            _perTick = perTick;
        }

        void Refill(int slot, long now)
        {
            if (!_used[slot])
            {
                _used[slot] = true;
                _tokens[slot] = _capacity;
                _lastTick[slot] = now;
                return;
            }
            if (now > _lastTick[slot])
            {
                _tokens[slot] = MathF.Min(_capacity, _tokens[slot] + (now - _lastTick[slot]) * _perTick);
                _lastTick[slot] = now;
            }
        }

        public bool CanTake(int slot, long now)
        {
            Refill(slot, now);
            return _tokens[slot] >= 1f;
        }

        public bool TryTake(int slot, long now)
        {
            Refill(slot, now);
            if (_tokens[slot] < 1f) return false;
            _tokens[slot] -= 1f;
            return true;
        }
    }
}
