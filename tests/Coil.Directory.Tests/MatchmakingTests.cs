using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Core.Internal;

namespace Coil.Directory.Tests;

/// <summary>The directory in process, fed heartbeats over HTTP for real rooms that answer its hello over UDP.</summary>
[Collection("directory")]
public sealed class MatchmakingTests(DirectoryFixture fleet) : IAsyncLifetime
{
    public Task InitializeAsync() => fleet.Empty();

    public Task DisposeAsync() => Task.CompletedTask;

    string A => fleet.Rooms[0].Address;
    string B => fleet.Rooms[1].Address;
    string C => fleet.Rooms[2].Address;

    [Fact]
    public async Task A_new_room_is_checked_at_its_first_heartbeat_and_listed_with_the_counts_of_its_second()
    {
        using (var first = await fleet.Heartbeat(A, players: 1, capacity: 10, admitted: 1))
            Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        Assert.Empty(await fleet.ListRooms());
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "no room is listed"), await fleet.Join());

        // The real room seated our hello and let it go again; what it reports now is what counts.
        using (var second = await fleet.Heartbeat(A, players: 1, capacity: 10, admitted: 2))
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(A, (await fleet.Join()).Text);
        using (var third = await fleet.Heartbeat(A, players: 1, capacity: 10, admitted: 2))
            Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        Assert.Equal((1, 1), Single(await fleet.ListRooms(), A));
    }

    [Fact]
    public async Task Players_fill_one_room_to_its_soft_cap_before_the_next_then_spread_and_never_overfill()
    {
        // Capacity 10 puts the soft cap at 8. No heartbeat comes in between, so only the players the directory
        // itself sent keep it from sending everyone to the same room.
        foreach (var room in new[] { A, B, C }) await fleet.Listed(room, players: 0, capacity: 10);
        var answers = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            var (status, text) = await fleet.Join();
            Assert.Equal(HttpStatusCode.OK, status);
            answers.Add(text);
        }

        var expected = Enumerable.Repeat(A, 8).Concat(Enumerable.Repeat(B, 8)).Concat(Enumerable.Repeat(C, 8))
            .Concat([A, B, C, A, B, C]);
        Assert.Equal(expected, answers);

        var (full, reason) = await fleet.Join();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, full);
        Assert.Equal("every room is full", reason);
        Assert.All(await fleet.ListRooms(), r => Assert.Equal(10, r.Players + r.Sent));
    }

    [Fact]
    public async Task A_heartbeat_takes_over_from_the_players_sent_a_while_before_it_but_not_from_those_still_on_their_way()
    {
        await fleet.Listed(A, players: 0, capacity: 10);
        await fleet.Listed(B, players: 0, capacity: 10);
        for (int i = 0; i < 8; i++) Assert.Equal(A, (await fleet.Join()).Text);
        Assert.Equal(B, (await fleet.Join()).Text);

        // Only three of the eight arrived; the heartbeat two seconds later says so and A has room below its cap again.
        fleet.Clock.Advance(TimeSpan.FromSeconds(2));
        await fleet.Listed(A, players: 3, capacity: 10);
        Assert.Equal(A, (await fleet.Join()).Text);

        // That last one is not in a report yet: a heartbeat at once keeps counting him.
        await fleet.Listed(A, players: 3, capacity: 10);
        var a = Assert.Single(await fleet.ListRooms(), r => r.Address == A);
        Assert.Equal((3, 1), (a.Players, a.Sent));
    }

    [Fact]
    public async Task A_room_counting_its_admissions_keeps_players_on_their_way_until_they_arrive_or_time_out()
    {
        await fleet.Listed(A, players: 0, capacity: 10, admitted: 100);
        await fleet.Listed(B, players: 0, capacity: 10, admitted: 0);
        for (int i = 0; i < 8; i++) Assert.Equal(A, (await fleet.Join()).Text);

        // Three of the eight are in; five are still on their way however late the report, so A stays at its cap.
        fleet.Clock.Advance(TimeSpan.FromSeconds(2));
        await fleet.Listed(A, players: 3, capacity: 10, admitted: 103);
        Assert.Equal((3, 5), Single(await fleet.ListRooms(), A));
        Assert.Equal(B, (await fleet.Join()).Text);

        // Players who left meanwhile do not matter: two more admitted, one gone.
        await fleet.Listed(A, players: 4, capacity: 10, admitted: 105);
        Assert.Equal((4, 3), Single(await fleet.ListRooms(), A));

        // The rest never come: after 5 s they are no longer counted.
        fleet.Clock.Advance(TimeSpan.FromSeconds(5));
        await fleet.Listed(A, players: 4, capacity: 10, admitted: 105);
        await fleet.Listed(B, players: 1, capacity: 10, admitted: 1);
        Assert.Equal((4, 0), Single(await fleet.ListRooms(), A));
        Assert.Equal(A, (await fleet.Join()).Text);
    }

    static (int Players, int Sent) Single(RoomView[] rooms, string address)
    {
        var room = Assert.Single(rooms, r => r.Address == address);
        return (room.Players, room.Sent);
    }

    [Fact]
    public async Task A_draining_room_is_never_chosen_and_only_draining_rooms_mean_503()
    {
        await fleet.Listed(A, players: 5, capacity: 10, draining: true);
        await fleet.Listed(B, players: 0, capacity: 10);
        for (int i = 0; i < 3; i++) Assert.Equal(B, (await fleet.Join()).Text);

        await fleet.Leave(B);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "every room is shutting down"), await fleet.Join());
        var a = Assert.Single(await fleet.ListRooms());
        Assert.True(a.Draining);
    }

    [Theory]
    [InlineData(5.9, true)]
    [InlineData(6.1, false)]
    public async Task A_room_silent_for_6_s_is_gone_from_rooms_and_join(double silentSeconds, bool stillListed)
    {
        await fleet.Listed(A, players: 1, capacity: 10);
        fleet.Clock.Advance(TimeSpan.FromSeconds(silentSeconds));

        var rooms = await fleet.ListRooms();
        var (status, text) = await fleet.Join();
        if (stillListed)
        {
            Assert.Equal(A, Assert.Single(rooms).Address);
            Assert.Equal((HttpStatusCode.OK, A), (status, text));
        }
        else
        {
            Assert.Empty(rooms);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "no room is listed"), (status, text));
            // A room that comes back is listed again at its next heartbeat.
            await fleet.Listed(A, players: 1, capacity: 10);
            Assert.Equal(A, (await fleet.Join()).Text);
        }
    }

    [Fact]
    public async Task An_address_where_no_room_answers_a_hello_is_not_listed_and_the_refusal_is_logged()
    {
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        string address = $"127.0.0.1:{((IPEndPoint)silent.LocalEndPoint!).Port}";

        using var response = await fleet.Heartbeat(address, players: 0, capacity: 10);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
        Assert.Empty(await fleet.ListRooms());
        Assert.Contains(fleet.Log.Warnings, w => w.Contains(address) && w.Contains("no game room answered a hello"));
        // The check said hello, and nothing else reached the silent socket.
        Assert.True(silent.Available > 0);
    }

    [Fact]
    public async Task A_room_not_yet_checked_that_reports_itself_full_waits_for_space_before_its_hello()
    {
        // A full room answers no hello; checking it then would only fail and call it no room.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        string address = $"127.0.0.1:{((IPEndPoint)silent.LocalEndPoint!).Port}";

        using (var full = await fleet.Heartbeat(address, players: 10, capacity: 10))
        {
            Assert.Equal(HttpStatusCode.Accepted, full.StatusCode);
            Assert.Contains("once it has space", await full.Content.ReadAsStringAsync());
        }
        Assert.Empty(await fleet.ListRooms());
        Assert.Equal(0, silent.Available);

        fleet.Clock.Advance(TimeSpan.FromSeconds(2));
        using (var space = await fleet.Heartbeat(address, players: 9, capacity: 10))
            Assert.Equal(HttpStatusCode.UnprocessableEntity, space.StatusCode);
        Assert.True(silent.Available > 0);
        Assert.Empty(await fleet.ListRooms());
    }

    [Fact]
    public async Task A_room_grain_that_comes_back_on_another_activation_keeps_its_listed_room_without_a_new_check()
    {
        // As when the silo holding the grain dies: the matchmaker still lists the room, checked by the old grain.
        await fleet.Listed(A, players: 3, capacity: 10);
        var grains = fleet.App.Services.GetRequiredService<IGrainFactory>();
        await grains.GetGrain<IRoomGrain>(A).Cast<IGrainManagementExtension>().DeactivateOnIdle();
        await Task.Delay(200);

        // Full now, which would put off a new check: the room is kept all the same, with its new counts.
        using var response = await fleet.Heartbeat(A, players: 10, capacity: 10);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal((10, 0), Single(await fleet.ListRooms(), A));
    }

    [Theory]
    [InlineData("garbage", "not a heartbeat")]
    [InlineData("{}", "no address")]
    [InlineData("""{"address":"127.0.0.1","players":0,"capacity":10}""", "is not HOST:PORT")]
    [InlineData("""{"address":"not an address:1","players":0,"capacity":10}""", "is not HOST:PORT")]
    [InlineData("""{"address":"127.0.0.1:99999","players":0,"capacity":10}""", "is not HOST:PORT")]
    [InlineData("""{"address":"127.0.0.1:4000","players":11,"capacity":10}""", "players 11")]
    [InlineData("""{"address":"127.0.0.1:4000","players":-1,"capacity":10}""", "players -1")]
    [InlineData("""{"address":"127.0.0.1:4000","players":0,"capacity":0}""", "capacity 0")]
    [InlineData("""{"address":"127.0.0.1:4000","players":"many","capacity":10}""", "not a heartbeat")]
    [InlineData("""{"address":"127.0.0.1:4000","players":0,"capacity":10,"admitted":-5}""", "admitted -5")]
    public async Task A_malformed_heartbeat_is_refused_with_a_log_line_and_the_listed_rooms_stay(string body, string complaint)
    {
        await fleet.Listed(A, players: 2, capacity: 10);

        using var response = await fleet.Http.PostAsync("/heartbeat", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(complaint, await response.Content.ReadAsStringAsync());
        Assert.Contains(fleet.Log.Warnings, w => w.Contains("heartbeat from") && w.Contains("refused") && w.Contains(complaint));
        Assert.Equal(A, Assert.Single(await fleet.ListRooms()).Address);
        Assert.Equal(A, (await fleet.Join()).Text);
    }

    [Fact]
    public async Task A_heartbeat_body_over_1_KB_is_refused_unread()
    {
        var body = "{\"address\":\"" + new string('a', 2000) + "\"}";
        using var response = await fleet.Http.PostAsync("/heartbeat", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(fleet.Log.Warnings, w => w.Contains("body larger than 1024 bytes"));
    }

    [Fact]
    public async Task Join_and_rooms_take_nothing_but_their_path()
    {
        await fleet.Listed(A, players: 0, capacity: 10);
        using var withQuery = await fleet.Http.GetAsync("/join?room=" + Uri.EscapeDataString(B));
        Assert.Equal(A, await withQuery.Content.ReadAsStringAsync());
        using var posted = await fleet.Http.PostAsync("/join", new StringContent(B));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, posted.StatusCode);
    }
}
