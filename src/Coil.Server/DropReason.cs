namespace Coil.Server;

/// <summary>Why the room threw a datagram away.</summary>
internal enum DropReason
{
    Empty,
    TooShort,
    TooLarge,
    RootOffsetOutOfRange,
    Malformed,
    UnknownUnionTag,

    /// <summary>Cut down by the socket because it did not fit the receive buffer.</summary>
    Truncated,

    /// <summary>An input from no player and with no id its endpoint could claim, while the queue for such inputs was full (a flood).</summary>
    QueueFull,

    /// <summary>A hello from no player while the hello queue was full (a flood of hellos from many addresses).</summary>
    HelloQueueFull,

    /// <summary>An input claiming an offered id while the queue for claims was full.</summary>
    ClaimQueueFull,

    /// <summary>More hellos or inputs than one endpoint may send.</summary>
    RateLimited,

    /// <summary>Input or goodbye from an endpoint that never said hello.</summary>
    UnknownSender,

    /// <summary>Input or goodbye that names another player's id than the one its endpoint was given.</summary>
    WrongPlayerId,

    /// <summary>A steering direction that is not a number or infinite.</summary>
    BadInput,

    /// <summary>A hello when the room has no place (or no id) left.</summary>
    RoomFull,

    /// <summary>A hello (or stale input) from an unknown endpoint too small for the answer it asks for, which would amplify a forged source.</summary>
    SmallerThanReply,
}
