using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Coil.Game.Network;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Coil.Directory.Tests;

/// <summary>
/// A real directory (a silo with localhost clustering and its HTTP endpoint on loopback ports) with a clock the
/// tests move, a fleet key as a fleet would run it, and three real rooms for it to check. Tests share it and start
/// by emptying the directory; the helpers sign every heartbeat and leave as a room would.
/// </summary>
public sealed class DirectoryFixture : IAsyncLifetime
{
    public const string KeyText = "test fleet key, not a secret: 5d1c0e7a";

    public FleetKey Key { get; } = FleetKey.FromText(KeyText, out _)!;
    long _lastStamp;
    readonly Lock _stampLock = new();

    public ManualClock Clock { get; } = new();
    public CollectingLogger Log { get; } = new();
    public RealRoom[] Rooms { get; } = [new RealRoom(), new RealRoom(), new RealRoom()];
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };
    public WebApplication App { get; private set; } = null!;
    public Uri Base { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var settings = new DirectorySettings
        {
            HttpBind = IPAddress.Loopback, HttpPort = 0, SiloPort = FreeTcpPort(), GatewayPort = FreeTcpPort(),
            ClusterId = "test-" + Guid.NewGuid().ToString("N")[..8],
            FleetKey = Key,
        };
        App = DirectoryHost.Create(settings, services =>
        {
            services.AddSingleton<TimeProvider>(Clock);
            services.AddSingleton<ILoggerProvider>(Log);
        });
        await App.StartAsync();
        Base = DirectoryHost.BaseAddress(App);
        Http.BaseAddress = Base;
    }

    public async Task DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        foreach (var room in Rooms) room.Dispose();
        Http.Dispose();
    }

    /// <summary>Takes every room out, so that a test starts from an empty directory.</summary>
    public async Task Empty()
    {
        // A room link signs by this clock too, a millisecond apart per request: a second on puts the leaves after it.
        Clock.Advance(TimeSpan.FromSeconds(1));
        foreach (var room in Rooms) await Leave(room.Address);
        Clock.Advance(TimeSpan.FromSeconds(30));
        var listed = await Http.GetFromJsonAsync<RoomView[]>("/rooms");
        Assert.Empty(listed!);
    }

    public Task<HttpResponseMessage> Heartbeat(string address, int players, int capacity, bool draining = false, long admitted = -1) =>
        Signed("/heartbeat", address, new { address, players, capacity, draining, admitted });

    /// <summary>Posts a body signed with <paramref name="key"/> (the fleet's by default) at the next time a room would use.</summary>
    public Task<HttpResponseMessage> Signed(string path, string address, object body, FleetKey? key = null)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body);
        return Post(path, bytes, (key ?? Key).Sign(address, NextStamp(), bytes));
    }

    /// <summary>A time after every one used so far and within a few milliseconds of the directory's clock.</summary>
    public long NextStamp()
    {
        lock (_stampLock) return _lastStamp = Math.Max(Clock.GetUtcNow().ToUnixTimeMilliseconds(), _lastStamp + 1);
    }

    /// <summary>Notes a time a test signed with by hand, so that the helpers' next requests come after it.</summary>
    public void Used(long stamp)
    {
        lock (_stampLock) _lastStamp = Math.Max(_lastStamp, stamp);
    }

    /// <summary>Posts exactly these bytes with this signature header (none when null).</summary>
    public Task<HttpResponseMessage> Post(string path, byte[] body, string? signature)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        if (signature is not null) request.Headers.Add(FleetKey.Header, signature);
        return Http.SendAsync(request);
    }

    /// <summary>A heartbeat that lists the room: a new room is checked at its first and listed at its second.</summary>
    public async Task Listed(string address, int players, int capacity, bool draining = false, long admitted = -1)
    {
        using var response = await Heartbeat(address, players, capacity, draining, admitted);
        if (response.StatusCode == HttpStatusCode.Accepted)
        {
            using var again = await Heartbeat(address, players, capacity, draining, admitted);
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        }
        else Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    public async Task Leave(string address)
    {
        using var response = await Signed("/leave", address, new { address });
        response.EnsureSuccessStatusCode();
    }

    /// <summary>GET /join: the status code and the text, a room's address or the reason there is none.</summary>
    public async Task<(HttpStatusCode Status, string Text)> Join()
    {
        using var response = await Http.GetAsync("/join");
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<RoomView[]> ListRooms() => (await Http.GetFromJsonAsync<RoomView[]>("/rooms"))!;

    static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

[CollectionDefinition("directory")]
public sealed class DirectoryCollection : ICollectionFixture<DirectoryFixture>;
