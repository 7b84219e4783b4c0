namespace Coil.Directory;

/// <summary>Checks that an address a heartbeat names really is a game room, before the directory sends anyone there.</summary>
public interface IRoomProbe
{
    Task<bool> IsRoom(string address, CancellationToken cancel);
}
