/*
 * Runs a whole directory on loopback without a fleet key and checks whose messages it takes. One
 * test posts heartbeats and a leave over HTTP for a real room and reads their effect back through
 * /join and /rooms. The other calls the key gate directly with chosen peer addresses. xUnit builds
 * a new instance for each test case, so InitializeAsync and DisposeAsync start and stop an app and
 * a room around every theory row too.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Coil.Game.Network;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Coil.Directory.Tests;

/// <summary>A directory started with no fleet key, as `dotnet run` on one machine does.</summary>
public sealed class KeylessDirectoryTests : IAsyncLifetime
{
    readonly CollectingLogger _log = new();
    readonly RealRoom _room = new();
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    WebApplication _app = null!;

    public async Task InitializeAsync()
    {
        // HTTP port 0 lets the system choose, so the base address can be read only after
        // StartAsync. The silo and gateway ports are chosen beforehand, and the random cluster id
        // gives each instance a cluster name of its own.
        var settings = new DirectorySettings
        {
            HttpBind = IPAddress.Loopback, HttpPort = 0, SiloPort = FreeTcpPort(), GatewayPort = FreeTcpPort(),
            ClusterId = "keyless-" + Guid.NewGuid().ToString("N")[..8],
        };
        _app = DirectoryHost.Create(settings, services => services.AddSingleton<ILoggerProvider>(_log));
        await _app.StartAsync();
        _http.BaseAddress = DirectoryHost.BaseAddress(_app);
    }

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _room.Dispose();
        _http.Dispose();
    }

    [Fact]
    public async Task Takes_unsigned_heartbeats_and_leaves_from_this_machine_and_says_once_that_other_machines_need_a_key()
    {
        var heartbeat = new { address = _room.Address, players = 1, capacity = 10, draining = false, admitted = -1 };
        // The first heartbeat gets 202 because the room has yet to be checked by a hello. The
        // second finds the check passed and gets 200, and only then can /join name the room.
        using (var first = await _http.PostAsJsonAsync("/heartbeat", heartbeat))
            Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        using (var second = await _http.PostAsJsonAsync("/heartbeat", heartbeat))
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(_room.Address, await _http.GetStringAsync("/join"));

        using (var leave = await _http.PostAsJsonAsync("/leave", new { address = _room.Address }))
            Assert.Equal(HttpStatusCode.OK, leave.StatusCode);
        Assert.Empty((await _http.GetFromJsonAsync<RoomView[]>("/rooms"))!);

        // Assert.Single fails on two matches as well as on none, so three unsigned requests must
        // leave exactly one such warning.
        Assert.Single(_log.Warnings, w => w.Contains("no fleet key") && w.Contains("rooms on other machines need") && w.Contains(FleetKey.EnvironmentVariable));
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData(null, false)]
    public void Without_a_key_only_callers_on_this_machine_are_taken_and_a_signature_does_not_change_that(string? peer, bool taken)
    {
        // Callers on other machines cannot be made over loopback, so the rule is put to the gate itself.
        var gate = new FleetGate(null, TimeProvider.System, NullLogger.Instance);
        var key = FleetKey.FromText("a key this directory does not have", out _)!;
        var body = "{\"address\":\"127.0.0.1:3000\"}"u8.ToArray();
        // Null stands for an unsigned call. The other header is properly signed, but with a key
        // the gate was not given; both must get the same answer.
        foreach (var header in new[] { null, key.Sign("127.0.0.1:3000", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), body) })
        {
            var refused = gate.Check(peer is null ? null : IPAddress.Parse(peer), header, "127.0.0.1:3000", body, out long stamp, out int status);
            Assert.Equal(taken, refused is null);
            // The stamp stays 0 even for the header signed with the current time.
            Assert.Equal(0, stamp);
            if (!taken)
            {
                Assert.Equal(403, status);
                Assert.Contains("no fleet key", refused);
            }
        }
    }

    static int FreeTcpPort()
    {
        // Binding to port 0 makes the system pick a free port. The listener must be stopped before
        // returning, because the silo binds the port itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
