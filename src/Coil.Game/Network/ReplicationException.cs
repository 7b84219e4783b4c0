namespace Coil.Game.Network;

/// <summary>
/// An object state from the server that cannot be applied (an index outside the ring, a skin that is no number,
/// a position that is no number...). It ends the application of the world state it came in; the next one starts afresh.
/// </summary>
public sealed class ReplicationException : Exception
{
    public ReplicationException(string message) : base(message)
    {
    }
}
