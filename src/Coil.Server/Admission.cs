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

    readonly SipHash _hash;
    readonly NetworkIdAllocator _ids;
    readonly long _windowTicks;
    readonly SourceBuckets _replies;
    readonly SourceBuckets _sessionsPerSource;
    TokenBucket _sessionsOverall;

    public Admission(RoomOptions options, NetworkIdAllocator ids)
    {
        _ids = ids;
        byte[] key = options.AdmissionKey is { } fixedKey ? (byte[])fixedKey.Clone() : RandomNumberGenerator.GetBytes(32);
        if (key.Length < 16) throw new ArgumentException("an admission key needs at least 16 bytes", nameof(options));
        // However long the secret, all of it counts.
        _hash = new SipHash(SHA256.HashData(key));
        _windowTicks = options.Ticks(options.OfferWindowSeconds);
        float perTick = 1f / options.TickRate;
        _replies = new SourceBuckets(options.HelloRepliesBurstPerSource, options.HelloRepliesPerSecondPerSource * perTick);
        _sessionsPerSource = new SourceBuckets(options.NewSessionsBurstPerSource, options.NewSessionsPerSecondPerSource * perTick);
        _sessionsOverall = new TokenBucket(options.NewSessionsBurst, options.NewSessionsPerSecond * perTick, 0);
    }

    /// <summary>Ticks one offer window lasts.</summary>
    public long OfferTicks => _windowTicks;

    /// <summary>Bytes of an endpoint as the keyed hashes take it: the address as 16 bytes (IPv4 in the last four), then the port.</summary>
    public const int EndpointBytes = 18;

    /// <summary>Where in a table of <see cref="PendingHellos.Slots"/> this endpoint's hello is kept.</summary>
    public int PendingSlot(IPEndPoint peer)
    {
        Span<byte> input = stackalloc byte[EndpointBytes + 1];
        WriteEndpoint(peer, input);
        input[EndpointBytes] = 0x5A; // keeps these hashes apart from the others
        return (int)(_hash.Hash(input) % PendingHellos.Slots);
    }

    /// <summary>Takes a token for one answer (a hello, or a fresh offer after a stale input) to this address.</summary>
    public bool MayReply(IPAddress source, long now) => _replies.TryTake(SourceSlot(source), now);

    /// <summary>
    /// The id offered to <paramref name="peer"/> at <paramref name="now"/>: the first of its candidates for this
    /// window that is free. False when none is (a room this full has no place to offer anyway).
    /// </summary>
    public bool TryOffer(IPEndPoint peer, long now, out ushort id)
    {
        Span<byte> endpoint = stackalloc byte[EndpointBytes];
        WriteEndpoint(peer, endpoint);
        return Offered(endpoint, now / _windowTicks, now, out id);
    }

    /// <summary>
    /// Whether <paramref name="id"/> is what this endpoint was offered in this window or the one before (a hello
    /// just before a window's end is still good), and is still free. Nothing is taken.
    /// </summary>
    public bool IsOffered(IPEndPoint peer, ushort id, long now)
    {
        Span<byte> endpoint = stackalloc byte[EndpointBytes];
        WriteEndpoint(peer, endpoint);
        long window = now / _windowTicks;
        return (Offered(endpoint, window, now, out ushort current) && current == id)
            || (window > 0 && Offered(endpoint, window - 1, now, out ushort earlier) && earlier == id);
    }

    /// <summary>
    /// Whether <paramref name="id"/> is among the ids this endpoint could have been offered in this window or the
    /// one before, free or not: what a receive thread can tell without the room's state, to pick out the inputs
    /// that may be claims. Safe on any thread.
    /// </summary>
    public bool MayBeClaim(ReadOnlySpan<byte> endpoint, ushort id, long now)
    {
        Span<ushort> ids = stackalloc ushort[Candidates];
        long window = now / _windowTicks;
        Fill(endpoint, window, ids);
        if (ids.Contains(id)) return true;
        if (window == 0) return false;
        Fill(endpoint, window - 1, ids);
        return ids.Contains(id);
    }

    bool Offered(ReadOnlySpan<byte> endpoint, long window, long now, out ushort id)
    {
        Span<ushort> ids = stackalloc ushort[Candidates];
        Fill(endpoint, window, ids);
        for (int i = 0; i < Candidates; i++)
        {
            id = ids[i];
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

    void Fill(ReadOnlySpan<byte> endpoint, long window, Span<ushort> ids)
    {
        Span<byte> input = stackalloc byte[EndpointBytes + 8 + 1];
        endpoint[..EndpointBytes].CopyTo(input);
        BinaryPrimitives.WriteInt64LittleEndian(input[EndpointBytes..], window);
        for (int i = 0; i < Candidates; i++)
        {
            input[EndpointBytes + 8] = (byte)i;
            ids[i] = (ushort)(1 + _hash.Hash(input) % (uint)_ids.MaxId);
        }
    }

    int SourceSlot(IPAddress source)
    {
        Span<byte> address = stackalloc byte[16];
        WriteAddress(source, address);
        return SourceSlot(address);
    }

    /// <summary>The rate limit slot of a source address (the first 16 bytes of an endpoint); safe on any thread.</summary>
    public int SourceSlot(ReadOnlySpan<byte> address)
    {
        Span<byte> input = stackalloc byte[17];
        address[..16].CopyTo(input);
        input[16] = 0xA5; // keeps these hashes apart from the offers'
        return (int)(_hash.Hash(input) % SourceSlots);
    }

    /// <summary>The endpoint as the keyed hashes take it.</summary>
    public static void WriteEndpoint(IPEndPoint peer, Span<byte> into)
    {
        WriteAddress(peer.Address, into[..16]);
        BinaryPrimitives.WriteUInt16LittleEndian(into[16..], (ushort)peer.Port);
    }

    /// <summary>
    /// The endpoint of a sender as a socket filled it in, written as <see cref="WriteEndpoint(IPEndPoint, Span{byte})"/>
    /// would write it, with nothing allocated. False for an address that is neither IPv4 nor IPv6.
    /// </summary>
    public static bool WriteEndpoint(SocketAddress from, Span<byte> into)
    {
        var raw = from.Buffer.Span[..from.Size];
        into[..16].Clear();
        if (from.Family == AddressFamily.InterNetwork && raw.Length >= 8)
        {
            raw.Slice(4, 4).CopyTo(into[12..16]);
        }
        else if (from.Family == AddressFamily.InterNetworkV6 && raw.Length >= 24)
        {
            var address = raw.Slice(8, 16);
            // An IPv4 sender seen through a dual-mode socket is the same source as when seen over IPv4.
            bool mapped = address[..10].IndexOfAnyExcept((byte)0) < 0 && address[10] == 0xff && address[11] == 0xff;
            if (mapped) address[12..].CopyTo(into[12..16]);
            else address.CopyTo(into[..16]);
        }
        else return false;
        // The port is in network order in both families.
        BinaryPrimitives.WriteUInt16LittleEndian(into[16..], BinaryPrimitives.ReadUInt16BigEndian(raw[2..]));
        return true;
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
    internal sealed class SourceBuckets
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
