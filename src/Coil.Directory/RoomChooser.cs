namespace Coil.Directory;

/// <summary>The matchmaking rule on its own, so that it reads (and is tested) apart from the grain that holds the rooms.</summary>
public static class RoomChooser
{
    /// <summary>
    /// The room a new player goes to: among rooms that are not draining and have space, the fullest one still below
    /// its soft cap; when every such room has reached it, the least loaded one. Ties go to the room listed first.
    /// Returns -1 and a reason when no room can take the player.
    /// </summary>
    public static int Choose(IReadOnlyList<RoomEntry> rooms, DirectoryOptions options, out string? reason)
    {
        int fullestBelowCap = -1;
        int leastLoaded = -1;
        int draining = 0;
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            if (room.Draining)
            {
                draining++;
                continue;
            }
            if (room.Load >= room.Capacity) continue;
            if (room.Load < options.SoftCap(room.Capacity) && (fullestBelowCap < 0 || Better(room, rooms[fullestBelowCap], fuller: true)))
                fullestBelowCap = i;
            if (leastLoaded < 0 || Better(room, rooms[leastLoaded], fuller: false))
                leastLoaded = i;
        }
        int chosen = fullestBelowCap >= 0 ? fullestBelowCap : leastLoaded;
        reason = chosen >= 0 ? null
            : rooms.Count == 0 ? "no room is listed"
            : draining == rooms.Count ? "every room is shutting down"
            : "every room is full";
        return chosen;
    }

    static bool Better(RoomEntry room, RoomEntry best, bool fuller)
    {
        if (room.Load != best.Load) return fuller ? room.Load > best.Load : room.Load < best.Load;
        return room.Order < best.Order;
    }
}
