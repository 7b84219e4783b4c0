namespace Coil.Game.Network.Transport;

/// <summary>What one non-blocking receive found.</summary>
public enum DatagramReceiveStatus : byte
{
    /// <summary>Nothing waits; the caller is done reading for now.</summary>
    Empty = 0,

    /// <summary>One whole datagram was copied into the buffer.</summary>
    Received,

    /// <summary>
    /// A datagram arrived that did not fit the buffer. It is gone; its prefix is not handed out, because half a
    /// message must never be parsed. The sender is reported.
    /// </summary>
    Truncated,

    /// <summary>
    /// The socket reported an error instead of a datagram (the code is in <c>LastReceiveError</c>), such as the
    /// refusal a connected socket gets back when nothing listens at the server's port. Stop reading for this frame.
    /// </summary>
    Error,
}
