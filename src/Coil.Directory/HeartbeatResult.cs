namespace Coil.Directory;

/// <summary>How the directory took a heartbeat.</summary>
[GenerateSerializer, Alias("Coil.Directory.HeartbeatResult")]
public enum HeartbeatResult
{
    /// <summary>The room is listed (or, when draining, kept out of matchmaking).</summary>
    Listed,

    /// <summary>Nothing at the address answered a hello, so it is not listed.</summary>
    NotARoom,
}
