/*
 * Runs a real DirectoryLink against the fixture's in-process directory and judges it from both
 * ends: the room list fetched over HTTP and the lines the link writes to an in-memory log. A test
 * starts from an emptied directory, builds a link, starts it and then polls with Eventually,
 * because Start hands back nothing to await. The final checks on the list and on Listed mean
 * something only after that wait.
 */
using System.Net;
using System.Net.Sockets;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Server;

namespace Coil.Directory.Tests;

/// <summary>The game server's side: a real room's heartbeats reaching the directory in process.</summary>
[Collection("directory")]
public sealed class DirectoryLinkTests(DirectoryFixture fleet) : IAsyncLifetime
{
    public Task InitializeAsync() => fleet.Empty();

    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task A_room_is_listed_through_the_first_directory_that_answers_and_drains_then_leaves_at_shutdown()
    {
        var room = fleet.Rooms[0];
        var log = Log.InMemory(out var lines);
        // Listed first, with nothing listening on its port, so the link has to log it as
        // unreachable and go on to the second directory.
        var dead = new Uri($"http://127.0.0.1:{ClosedTcpPort()}/");
        using var link = new DirectoryLink([dead, fleet.Base], room.Address, capacity: 40, players: () => 7, admitted: () => 9, log, fleet.Key, fleet.Clock);

        link.Start();
        var listed = await Eventually(async () => (await fleet.ListRooms()).FirstOrDefault(r => r.Address == room.Address));

        Assert.Equal((7, 40, false), (listed.Players, listed.Capacity, listed.Draining));
        Assert.Contains(lines.Errors, e => e.Contains(dead.ToString()) && e.Contains("unreachable"));
        Assert.Contains(lines.Infos, i => i.Contains("listed in the directory " + fleet.Base));

        // The list is read right after this call without polling, so DrainAndLeave may return only
        // once the directory has taken the leave.
        link.DrainAndLeave();
        Assert.Empty(await fleet.ListRooms());
        Assert.Contains(lines.Infos, i => i.Contains("left the directory as " + room.Address));
    }

    [Fact]
    public async Task A_room_the_directory_cannot_reach_hears_why_and_is_not_listed()
    {
        // The room claims an address where nothing answers hellos, as a wrong --public would.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Bound but never read: the port stays taken for the whole test and hellos sent to it get
        // no reply.
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        string wrong = $"127.0.0.1:{((IPEndPoint)silent.LocalEndPoint!).Port}";
        var log = Log.InMemory(out var lines);
        using var link = new DirectoryLink([fleet.Base], wrong, capacity: 40, players: () => 0, admitted: () => 0, log, fleet.Key, fleet.Clock);

        link.Start();
        // Waits for the refusal first, since an empty list would also be seen before the directory
        // had judged the room.
        await Eventually(() => Task.FromResult(lines.Errors.FirstOrDefault(e => e.Contains("422"))));

        Assert.Contains(lines.Errors, e => e.Contains("no game room answered a hello at " + wrong) && e.Contains("check --public"));
        Assert.Empty(await fleet.ListRooms());
        Assert.False(link.Listed);
    }

    [Theory]
    [InlineData(true, "check that the room and the directory have the same fleet key")]
    [InlineData(false, "give this room the directory's fleet key")]
    public async Task A_room_without_the_fleet_key_is_refused_and_told_what_to_check(bool withOtherKey, string hint)
    {
        var room = fleet.Rooms[1];
        var log = Log.InMemory(out var lines);
        // Null gives the link no key at all. Both cases end in 401, and only the hint in the log
        // tells them apart.
        var key = withOtherKey ? FleetKey.FromText("a key of some other fleet entirely", out _) : null;
        using var link = new DirectoryLink([fleet.Base], room.Address, capacity: 40, players: () => 0, admitted: () => 0, log, key, fleet.Clock);

        link.Start();
        var error = await Eventually(() => Task.FromResult(lines.Errors.FirstOrDefault(e => e.Contains("401"))));

        Assert.Contains(hint, error);
        Assert.Empty(await fleet.ListRooms());
        Assert.False(link.Listed);
        // The directory never accepted this room, so shutting down must not log that it left.
        link.DrainAndLeave();
        Assert.DoesNotContain(lines.Infos, i => i.Contains("left the directory"));
    }

    /// <summary>
    /// Probes up to 100 times with 100 ms between, and returns the first result that is not null.
    /// Null means "not yet", which is what FirstOrDefault yields while nothing matches.
    /// </summary>
    static async Task<T> Eventually<T>(Func<Task<T?>> probe) where T : class
    {
        for (int i = 0; i < 100; i++)
        {
            if (await probe() is { } found) return found;
            await Task.Delay(100);
        }
        throw new TimeoutException("not seen within 10 s");
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; once the listener stops, connections to that number
    /// are refused.
    /// </summary>
    static int ClosedTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
