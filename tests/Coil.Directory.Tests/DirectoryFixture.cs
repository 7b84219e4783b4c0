using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Coil.Directory.Tests;

/// <summary>
/// A real directory (a silo with localhost clustering and its HTTP endpoint on loopback ports) with a clock the
/// tests move, and three real rooms for it to check. Tests share it and start by emptying the directory.
/// </summary>
public sealed class DirectoryFixture : IAsyncLifetime
{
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
        foreach (var room in Rooms) await Leave(room.Address);
        Clock.Advance(TimeSpan.FromSeconds(30));
        var listed = await Http.GetFromJsonAsync<RoomView[]>("/rooms");
        Assert.Empty(listed!);
    }

    public Task<HttpResponseMessage> Heartbeat(string address, int players, int capacity, bool draining = false, long admitted = -1) =>
        Http.PostAsJsonAsync("/heartbeat", new { address, players, capacity, draining, admitted });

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
        using var response = await Http.PostAsJsonAsync("/leave", new { address });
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
