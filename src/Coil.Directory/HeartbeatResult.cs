namespace Coil.Directory;

/// <summary>How the directory took a heartbeat.</summary>
[GenerateSerializer, Alias("Coil.Directory.HeartbeatResult")]
public enum HeartbeatResult
{
    /// <summary>The room is listed (or, when draining, kept out of matchmaking).</summary>
    Listed,

    /// <summary>
    /// The room answered the directory's hello and is listed from its next heartbeat on, whose counts then take in
    /// whatever that hello did in the room.
    /// </summary>
    Checked,

    /// <summary>
    /// A room not checked yet reports itself full: a full room answers no hello, so the check waits until it has
    /// space. Nobody is sent to it meanwhile, which is all a full room could get from being listed.
    /// </summary>
    FullUnchecked,

    /// <summary>Nothing at the address answered a hello, so it is not listed.</summary>
    NotARoom,

    /// <summary>Signed no later than a request the room already made: a copy of an old one, so it is ignored.</summary>
    Replayed,
}
