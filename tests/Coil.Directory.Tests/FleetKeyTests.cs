using System.Net;
using System.Text.Json;
using Coil.Game.Network;

namespace Coil.Directory.Tests;

/// <summary>Heartbeats and leaves over HTTP to the in-process directory that has a fleet key, signed and forged.</summary>
[Collection("directory")]
public sealed class FleetKeyTests(DirectoryFixture fleet) : IAsyncLifetime
{
    public Task InitializeAsync() => fleet.Empty();

    public Task DisposeAsync() => Task.CompletedTask;

    string A => fleet.Rooms[0].Address;
    string B => fleet.Rooms[1].Address;

    static readonly FleetKey OtherKey = FleetKey.FromText("another fleet's key, 16 or more", out _)!;

    public enum Forgery { WrongKey, AlteredBody, SignedForAnotherRoom, Stale, FromTheFuture, NoHeader, MalformedHeader, TruncatedSignature }

    static byte[] Json(object body) => JsonSerializer.SerializeToUtf8Bytes(body);

    long Now => fleet.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    [Theory]
    [InlineData("/heartbeat", Forgery.WrongKey)]
    [InlineData("/heartbeat", Forgery.AlteredBody)]
    [InlineData("/heartbeat", Forgery.SignedForAnotherRoom)]
    [InlineData("/heartbeat", Forgery.Stale)]
    [InlineData("/heartbeat", Forgery.FromTheFuture)]
    [InlineData("/heartbeat", Forgery.NoHeader)]
    [InlineData("/heartbeat", Forgery.MalformedHeader)]
    [InlineData("/heartbeat", Forgery.TruncatedSignature)]
    [InlineData("/leave", Forgery.WrongKey)]
    [InlineData("/leave", Forgery.AlteredBody)]
    [InlineData("/leave", Forgery.SignedForAnotherRoom)]
    [InlineData("/leave", Forgery.Stale)]
    [InlineData("/leave", Forgery.NoHeader)]
    public async Task A_forged_heartbeat_or_leave_is_refused_with_401_and_the_room_stays_as_it_was(string path, Forgery forgery)
    {
        await fleet.Listed(A, players: 3, capacity: 10);
        // What a forger wants: the room gone, or shown draining and empty so that nobody is sent there.
        var body = path == "/leave" ? Json(new { address = A }) : Json(new { address = A, players = 0, capacity = 10, draining = true, admitted = -1 });
        var header = forgery switch
        {
            Forgery.WrongKey => OtherKey.Sign(A, fleet.NextStamp(), body),
            // Signed as the room sent it, then changed on the way.
            Forgery.AlteredBody => fleet.Key.Sign(A, fleet.NextStamp(), path == "/leave"
                ? Json(new { address = B })
                : Json(new { address = A, players = 3, capacity = 10, draining = false, admitted = -1 })),
            Forgery.SignedForAnotherRoom => fleet.Key.Sign(B, fleet.NextStamp(), body),
            Forgery.Stale => fleet.Key.Sign(A, Now - 31_000, body),
            Forgery.FromTheFuture => fleet.Key.Sign(A, Now + 31_000, body),
            Forgery.NoHeader => null,
            Forgery.MalformedHeader => "t=soon,sig=" + new string('0', 64),
            Forgery.TruncatedSignature => fleet.Key.Sign(A, fleet.NextStamp(), body)[..^2],
            _ => throw new ArgumentOutOfRangeException(nameof(forgery)),
        };

        int Lines() => fleet.Log.Warnings.Count(w => w.Contains(path[1..] + " from 127.0.0.1 for " + A + " refused"));
        int before = Lines();

        using var response = await fleet.Post(path, body, header);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var a = Assert.Single(await fleet.ListRooms());
        Assert.Equal((A, 3, false), (a.Address, a.Players, a.Draining));
        Assert.Equal(before + 1, Lines());
        Assert.DoesNotContain(fleet.Log.Warnings, w => w.Contains(DirectoryFixture.KeyText));
        // The room's own next heartbeat is still taken: a forgery does not lock it out.
        await fleet.Listed(A, players: 4, capacity: 10);
    }

    [Theory]
    [InlineData(-29)]
    [InlineData(29)]
    public async Task A_signature_from_a_clock_a_little_off_is_taken(int seconds)
    {
        // Past every time the helpers have used, so that the earlier of the two is not taken for a copy.
        fleet.Clock.Advance(TimeSpan.FromSeconds(60));
        long stamp = Now + seconds * 1000L;
        fleet.Used(stamp);
        var body = Json(new { address = A, players = 2, capacity = 10, draining = false, admitted = -1 });

        using var response = await fleet.Post("/heartbeat", body, fleet.Key.Sign(A, stamp, body));

        // A room heard for the first time is checked with a hello: 202, and listed from the next heartbeat.
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        await fleet.Listed(A, players: 2, capacity: 10);
        Assert.Equal(A, (await fleet.Join()).Text);
    }

    [Fact]
    public async Task A_copy_of_an_earlier_heartbeat_or_leave_changes_nothing()
    {
        await fleet.Listed(A, players: 3, capacity: 10);
        // Overheard as the room sent them: a draining heartbeat, taken when it was new.
        var drainingBody = Json(new { address = A, players = 9, capacity = 10, draining = true, admitted = -1 });
        var draining = fleet.Key.Sign(A, fleet.NextStamp(), drainingBody);
        using (var taken = await fleet.Post("/heartbeat", drainingBody, draining))
            Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        await fleet.Listed(A, players: 4, capacity: 10);

        using (var copy = await fleet.Post("/heartbeat", drainingBody, draining))
            Assert.Equal(HttpStatusCode.Unauthorized, copy.StatusCode);
        var a = Assert.Single(await fleet.ListRooms());
        Assert.Equal((4, false), (a.Players, a.Draining));
        Assert.Contains(fleet.Log.Warnings, w => w.Contains("for " + A + " refused: signed time not after the room's last one"));

        // A leave, and the room coming back at the same address later: the old leave cannot take it out again.
        var leaveBody = Json(new { address = A });
        var leave = fleet.Key.Sign(A, fleet.NextStamp(), leaveBody);
        using (var left = await fleet.Post("/leave", leaveBody, leave))
            Assert.Equal(HttpStatusCode.OK, left.StatusCode);
        // Nor can the old heartbeat put the room that left back on the list.
        using (var afterLeaving = await fleet.Post("/heartbeat", drainingBody, draining))
            Assert.Equal(HttpStatusCode.Unauthorized, afterLeaving.StatusCode);
        Assert.Empty(await fleet.ListRooms());

        await fleet.Listed(A, players: 1, capacity: 10);
        using (var copy = await fleet.Post("/leave", leaveBody, leave))
            Assert.Equal(HttpStatusCode.Unauthorized, copy.StatusCode);
        Assert.Equal(A, Assert.Single(await fleet.ListRooms()).Address);
    }

    [Fact]
    public async Task A_stream_of_forgeries_writes_one_line_per_interval_that_counts_the_others()
    {
        await fleet.Listed(A, players: 3, capacity: 10);
        var body = Json(new { address = A });
        int Lines() => fleet.Log.Warnings.Count(w => w.Contains("leave from 127.0.0.1 for " + A + " refused: wrong signature"));
        int before = Lines();

        for (int i = 0; i < 20; i++)
        {
            using var forged = await fleet.Post("/leave", body, OtherKey.Sign(A, fleet.NextStamp(), body));
            Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        }
        Assert.Equal(before + 1, Lines());

        fleet.Clock.Advance(TimeSpan.FromSeconds(FleetGate.LogInterval + 1));
        using (var next = await fleet.Post("/leave", body, OtherKey.Sign(A, fleet.NextStamp(), body)))
            Assert.Equal(HttpStatusCode.Unauthorized, next.StatusCode);
        Assert.Equal(before + 2, Lines());
        Assert.Contains(fleet.Log.Warnings, w => w.Contains("(19 more refused since the last such line)"));
    }

    [Fact]
    public async Task A_body_that_is_no_heartbeat_is_still_a_400_that_says_why_signed_or_not()
    {
        var body = "{\"address\":\"nowhere\",\"players\":1,\"capacity\":10}"u8.ToArray();
        using var response = await fleet.Post("/heartbeat", body, fleet.Key.Sign("nowhere", fleet.NextStamp(), body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("is not HOST:PORT", await response.Content.ReadAsStringAsync());
    }
}
