using System.Net;

namespace Coil.Server;

/// <summary>
/// Answers to hellos kept while the tick reads its datagrams, to be sent side by side once it has read them all:
/// a crowd that arrives at once says hello a thousand times in one tick, and a thousand sends one after another
/// on the tick's thread were the slowest tick of a room's first seconds. Made once, at a size; past it, answers
/// go out at once as before.
/// </summary>
internal sealed class ReplyQueue
{
    /// <summary>Longest answer kept; a hello's answer is some forty bytes.</summary>
    public const int MaxBytes = 64;

    readonly byte[] _data;
    readonly int[] _lengths;
    readonly IPEndPoint?[] _peers;

    public ReplyQueue(int capacity)
    {
        _data = new byte[capacity * MaxBytes];
        _lengths = new int[capacity];
        _peers = new IPEndPoint?[capacity];
    }

    public int Count { get; private set; }

    /// <summary>Keeps a copy of the answer; false when there is no room for it, and it must go out now.</summary>
    public bool TryAdd(ReadOnlySpan<byte> reply, IPEndPoint peer)
    {
        if (Count == _peers.Length || reply.Length > MaxBytes) return false;
        reply.CopyTo(_data.AsSpan(Count * MaxBytes));
        _lengths[Count] = reply.Length;
        _peers[Count] = peer;
        Count++;
        return true;
    }

    public ReadOnlySpan<byte> Reply(int i) => _data.AsSpan(i * MaxBytes, _lengths[i]);

    public IPEndPoint Peer(int i) => _peers[i]!;

    public void Clear()
    {
        Array.Clear(_peers, 0, Count);
        Count = 0;
    }
}
