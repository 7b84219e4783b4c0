namespace Coil.Directory.Tests;

public class RoomChooserTests
{
    static readonly DirectoryOptions Options = new() { SoftCapShare = 0.8 };

    /// <summary>
    /// Rooms as "load/capacity" (a trailing d: draining), listed in this order. The soft cap of 10 is 8: a room at 8
    /// has reached it (the bound is exclusive), a room at 10 is full.
    /// </summary>
    [Theory]
    [InlineData("0/10 0/10 0/10", 0)]        // all empty: the first listed
    [InlineData("3/10 5/10 0/10", 1)]        // the fullest below the soft cap
    [InlineData("7/10 5/10", 0)]             // just below the cap still counts as below
    [InlineData("8/10 5/10 0/10", 1)]        // at the cap: the next fullest below it
    [InlineData("8/10 8/10 8/10", 0)]        // all at the cap: least loaded, tie to the first listed
    [InlineData("9/10 8/10 9/10", 1)]        // all at the cap: least loaded
    [InlineData("10/10 9/10", 1)]            // a full room is never chosen
    [InlineData("5/10d 2/10", 1)]            // a draining room is never chosen, however lively
    [InlineData("9/10 250/300", 0)]          // both above their soft caps (8, 240): the one with fewer players
    [InlineData("100/300 50/100", 0)]        // 100 is below 240 and fuller than 50 (below 80)
    public void Picks_the_fullest_room_below_its_soft_cap_else_the_least_loaded(string rooms, int expected)
    {
        Assert.Equal(expected, RoomChooser.Choose(Parse(rooms), Options, out var reason));
        Assert.Null(reason);
    }

    [Theory]
    [InlineData("", "no room is listed")]
    [InlineData("10/10 300/300", "every room is full")]
    [InlineData("1/10d 0/10d", "every room is shutting down")]
    [InlineData("10/10 0/10d", "every room is full")]
    public void Says_why_when_no_room_can_take_a_player(string rooms, string why)
    {
        Assert.Equal(-1, RoomChooser.Choose(Parse(rooms), Options, out var reason));
        Assert.Equal(why, reason);
    }

    static List<RoomEntry> Parse(string rooms)
    {
        var list = new List<RoomEntry>();
        foreach (var part in rooms.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool draining = part.EndsWith('d');
            var numbers = part.TrimEnd('d').Split('/');
            list.Add(new RoomEntry($"10.0.0.{list.Count + 1}:3000", int.Parse(numbers[0]), int.Parse(numbers[1]), draining,
                DateTimeOffset.UnixEpoch, 0, list.Count));
        }
        return list;
    }
}
