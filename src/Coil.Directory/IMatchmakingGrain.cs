namespace Coil.Directory;

/// <summary>The one grain that knows every listed room and picks a room for each new player.</summary>
[Alias("Coil.Directory.IMatchmakingGrain")]
public interface IMatchmakingGrain : IGrainWithIntegerKey
{
    /// <summary>The key of the fleet's only matchmaker.</summary>
    public const long Key = 0;

    [Alias("Join")]
    Task<JoinAnswer> Join();

    [Alias("Rooms")]
    Task<RoomEntry[]> Rooms();

    [Alias("Update")]
    Task Update(RoomReport report);

    /// <summary>Whether the room is listed: it was checked before, by an earlier activation of its grain.</summary>
    [Alias("IsListed")]
    Task<bool> IsListed(string address);

    [Alias("Remove")]
    Task Remove(string address, string why);
}
