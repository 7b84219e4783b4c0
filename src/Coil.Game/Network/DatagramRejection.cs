namespace Coil.Game.Network;

/// <summary>Why a received datagram was refused; callers count these and rate-limit their log lines.</summary>
public enum DatagramRejection : byte
{
    /// <summary>The datagram was accepted.</summary>
    None = 0,

    /// <summary>No bytes at all.</summary>
    Empty,

    /// <summary>Fewer bytes than the smallest possible message.</summary>
    TooShort,

    /// <summary>More bytes than any message we accept.</summary>
    TooLarge,

    /// <summary>The root offset at byte 0 points outside the datagram.</summary>
    RootOffsetOutOfRange,

    /// <summary>The table structure does not hold together: a bad offset, length, alignment or nesting.</summary>
    Malformed,

    /// <summary>A union tag names no known message or object state.</summary>
    UnknownUnionTag,
}
