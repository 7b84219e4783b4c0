using Google.FlatBuffers;

namespace Coil.Game.Network;

/// <summary>
/// Reusable copies for reading datagrams on one thread without a new buffer for each. The verifier bounds every
/// check by the array under its buffer, so each datagram length keeps an array (and buffer) of its own. A message
/// read through a scratch is valid only until the next datagram of the same length is read through it: for a
/// reader that handles each datagram before taking the next, such as the server's tick.
/// </summary>
public sealed class DatagramScratch
{
    /// <summary>
    /// Longest datagram kept: a copy per length costs at most the sum of all lengths up to here (about 2 MB), so a
    /// sender that tries every length cannot make it grow further; longer datagrams get a copy of their own.
    /// </summary>
    public const int MaxKeptLength = 2048;

    readonly byte[]?[] _bytes = new byte[]?[MaxKeptLength + 1];
    readonly ByteBuffer?[] _buffers = new ByteBuffer?[MaxKeptLength + 1];

    /// <summary>A buffer over exactly the bytes of <paramref name="datagram"/>, reused when the length was seen before.</summary>
    internal ByteBuffer Copy(ReadOnlySpan<byte> datagram, out byte[] bytes)
    {
        int n = datagram.Length;
        if (n > MaxKeptLength)
        {
            bytes = datagram.ToArray();
            return new ByteBuffer(bytes);
        }
        bytes = _bytes[n] ??= new byte[n];
        datagram.CopyTo(bytes);
        return _buffers[n] ??= new ByteBuffer(bytes);
    }
}
