using System.Net;
using System.Text.Json;
using Coil.Game.Network;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Console;
using Orleans.Dashboard;
using Orleans.Configuration;
using StackExchange.Redis;

namespace Coil.Directory;

/// <summary>
/// The directory process: an Orleans silo holding the room and matchmaking grains, and beside it the small HTTP
/// endpoint that players (GET /join), operators (GET /rooms) and rooms (POST /heartbeat, POST /leave) talk to.
/// </summary>
public static class DirectoryHost
{
    /// <summary>A heartbeat is a few dozen bytes; anything much larger is not one of ours.</summary>
    public const int MaxBodyBytes = 1024;

    public const int MaxCapacity = 100_000;

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Builds the directory; <paramref name="services"/> lets tests swap the clock or collect the log.</summary>
    public static WebApplication Create(DirectorySettings settings, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        // Like the game server, the directory logs to standard error only, which is what a fleet's runner collects.
        builder.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // While a silo dies, Orleans retries and reports every lost message with its stack; our own lines say what
        // players and rooms saw in one line each.
        builder.Logging.AddFilter("Orleans", LogLevel.Error);
        builder.Logging.AddFilter("Orleans.Messaging", LogLevel.Critical);
        builder.Logging.AddFilter("Orleans.Runtime.Messaging", LogLevel.Critical);
        builder.Logging.AddFilter("Orleans.Runtime.MembershipService", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);

        builder.WebHost.ConfigureKestrel(k => k.Listen(settings.HttpBind, settings.HttpPort));
        builder.Services.AddSingleton(new DirectoryOptions());
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IRoomProbe, UdpRoomProbe>();
        builder.Host.UseOrleans(silo => ConfigureSilo(silo, settings));
        services?.Invoke(builder.Services);

        var app = builder.Build();
        MapEndpoints(app, settings);
        if (settings.Dashboard) app.MapOrleansDashboard(routePrefix: "/dashboard");
        return app;
    }

    /// <summary>The HTTP address the directory answers on, once started (useful when its port was 0).</summary>
    public static Uri BaseAddress(WebApplication app) => new(app.Urls.First().Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "[::1]"));

    static void ConfigureSilo(ISiloBuilder silo, DirectorySettings settings)
    {
        if (settings.Redis is null)
        {
            silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, serviceId: "coil-directory", clusterId: settings.ClusterId);
        }
        else
        {
            var redis = ConfigurationOptions.Parse(settings.Redis);
            silo.UseRedisClustering(o => o.ConfigurationOptions = redis);
            if (settings.Kubernetes)
            {
                // The pod says who and where this silo is (POD_NAME, POD_IP, ORLEANS_CLUSTER_ID, ORLEANS_SERVICE_ID).
                silo.UseKubernetesHosting();
                silo.Configure<EndpointOptions>(o =>
                {
                    o.SiloPort = settings.SiloPort;
                    o.GatewayPort = settings.GatewayPort;
                });
            }
            else
            {
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = settings.ClusterId;
                    o.ServiceId = "coil-directory";
                });
                silo.ConfigureEndpoints(settings.Advertise, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(settings.Advertise));
            }
        }
        // A dead silo must be noticed within a few seconds, not Orleans' default of about a minute: the players
        // asking /join wait meanwhile. Rooms re-report every 2 s, so little is lost by declaring one dead early.
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        if (settings.Dashboard) silo.AddDashboard();
    }

    static void MapEndpoints(WebApplication app, DirectorySettings settings)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Coil.Directory.Http");
        var grains = app.Services.GetRequiredService<IGrainFactory>();
        var options = app.Services.GetRequiredService<DirectoryOptions>();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        IMatchmakingGrain Matchmaker() => grains.GetGrain<IMatchmakingGrain>(IMatchmakingGrain.Key);

        app.MapGet("/join", async () =>
        {
            JoinAnswer answer;
            try
            {
                answer = await Matchmaker().Join();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("join not answered: the directory could not reach its matchmaker ({Reason})", Brief(e));
                return Results.Text("directory unavailable, try again shortly", "text/plain", statusCode: 503);
            }
            return answer.Address is { } address
                ? Results.Text(address, "text/plain")
                : Results.Text(answer.Reason ?? "no room has space", "text/plain", statusCode: 503);
        });

        app.MapGet("/rooms", async () =>
        {
            RoomEntry[] rooms;
            try
            {
                rooms = await Matchmaker().Rooms();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("rooms not listed: the directory could not reach its matchmaker ({Reason})", Brief(e));
                return Results.Text("directory unavailable, try again shortly", "text/plain", statusCode: 503);
            }
            var now = clock.GetUtcNow();
            var views = new RoomView[rooms.Length];
            for (int i = 0; i < rooms.Length; i++)
            {
                var r = rooms[i];
                views[i] = new RoomView(r.Address, r.Players, r.Sent, r.Capacity, options.SoftCap(r.Capacity), r.Draining,
                    Math.Round((now - r.LastHeartbeat).TotalSeconds, 1));
            }
            return Results.Json(views, Json);
        });

        var gate = new FleetGate(settings.FleetKey, clock, log);
        if (!gate.Keyed)
            log.LogWarning("no fleet key: heartbeats and leaves are taken from loopback callers only (rooms on this machine); rooms on other machines need the same fleet key as the directory (--fleet-key-file or {Variable})", FleetKey.EnvironmentVariable);

        app.MapPost("/heartbeat", async (HttpContext http) =>
        {
            var (report, stamp, refusal) = await Admit(http, gate, "heartbeat", needsCounts: true);
            if (report is null) return refusal!;
            HeartbeatResult result;
            try
            {
                result = await grains.GetGrain<IRoomGrain>(report.Address).Heartbeat(report with { Stamp = stamp });
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("heartbeat for {Address} not taken: {Reason}", report.Address, Brief(e));
                return Results.Text("directory unavailable, try again shortly", "text/plain", statusCode: 503);
            }
            return result switch
            {
                HeartbeatResult.Listed => Results.Text("listed", "text/plain"),
                HeartbeatResult.Checked => Results.Text("checked; listed from the next heartbeat", "text/plain", statusCode: 202),
                HeartbeatResult.FullUnchecked => Results.Text("full; checked and listed once it has space", "text/plain", statusCode: 202),
                HeartbeatResult.Replayed => Replayed(gate, http, "heartbeat", report.Address),
                _ => Results.Text($"no game room answered a hello at {report.Address}", "text/plain", statusCode: 422),
            };
        });

        app.MapPost("/leave", async (HttpContext http) =>
        {
            var (report, stamp, refusal) = await Admit(http, gate, "leave", needsCounts: false);
            if (report is null) return refusal!;
            try
            {
                if (!await grains.GetGrain<IRoomGrain>(report.Address).Leave(stamp))
                    return Replayed(gate, http, "leave", report.Address);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("leave for {Address} not taken: {Reason}", report.Address, Brief(e));
                return Results.Text("directory unavailable; the room will expire", "text/plain", statusCode: 503);
            }
            return Results.Text("left", "text/plain");
        });

        // The body is read and parsed before the signature is checked because the signature covers the room's
        // address, which is in the body; both are small and bounded, so a stranger's request costs little either way.
        async Task<(RoomReport? Report, long Stamp, IResult? Refusal)> Admit(HttpContext http, FleetGate gate, string what, bool needsCounts)
        {
            var peer = http.Connection.RemoteIpAddress;
            var (body, length, tooLarge) = await ReadBody(http.Request);
            var (report, error) = tooLarge ?? ParseReport(body.AsSpan(0, length), needsCounts);
            if (report is null)
            {
                log.LogWarning("{What} from {Peer} refused: {Reason}", what, peer, error);
                return (null, 0, Results.Text(error!, "text/plain", statusCode: 400));
            }
            var header = http.Request.Headers[FleetKey.Header];
            var refused = gate.Check(peer, header.Count == 1 ? header[0] : null, report.Address, body.AsSpan(0, length), out long stamp, out int status);
            if (refused is null) return (report, stamp, null);
            gate.Refused(what, peer, report.Address, refused);
            return (null, 0, Results.Text(refused, "text/plain", statusCode: status));
        }
    }

    static IResult Replayed(FleetGate gate, HttpContext http, string what, string address)
    {
        const string reason = "signed time not after the room's last one (a replay)";
        gate.Refused(what, http.Connection.RemoteIpAddress, address, reason);
        return Results.Text(reason, "text/plain", statusCode: StatusCodes.Status401Unauthorized);
    }

    /// <summary>Reads a room's request body, at most <see cref="MaxBodyBytes"/>; a larger one is refused unread.</summary>
    static async Task<(byte[] Body, int Length, (RoomReport?, string?)? TooLarge)> ReadBody(HttpRequest request)
    {
        (RoomReport?, string?) tooLarge = (null, $"body larger than {MaxBodyBytes} bytes");
        if (request.ContentLength > MaxBodyBytes) return ([], 0, tooLarge);
        var bytes = new byte[MaxBodyBytes + 1];
        int read = await request.Body.ReadAtLeastAsync(bytes, bytes.Length, throwOnEndOfStream: false);
        return read > MaxBodyBytes ? ([], 0, tooLarge) : (bytes, read, null);
    }

    /// <summary>The checks on a heartbeat's JSON, apart from HTTP so that they can be tested on their own.</summary>
    internal static (RoomReport? Report, string? Error) ParseReport(ReadOnlySpan<byte> json, bool needsCounts)
    {
        HeartbeatBody? body;
        try
        {
            body = JsonSerializer.Deserialize<HeartbeatBody>(json, Json);
        }
        catch (JsonException e)
        {
            return (null, $"body is not a heartbeat ({e.Message})");
        }
        if (body?.Address is not { } text) return (null, "no address");
        // The port is required: a room's key must not depend on a default filled in here.
        if (!ServerAddress.TryParseWithPort(text, out var address))
            return (null, $"address \"{Shorten(text)}\" is not HOST:PORT");
        if (needsCounts)
        {
            if (body.Capacity is < 1 or > MaxCapacity) return (null, $"capacity {body.Capacity} is not from 1 to {MaxCapacity}");
            if (body.Players < 0 || body.Players > body.Capacity) return (null, $"players {body.Players} is not from 0 to the capacity {body.Capacity}");
        }
        if (body.Admitted < -1) return (null, $"admitted {body.Admitted} is negative");
        return (new RoomReport(address.ToString(), body.Players, body.Capacity, body.Draining, body.Admitted), null);
    }

    static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "…";

    // Orleans' messages carry whole stack traces; the first line says what happened.
    static string Brief(Exception e)
    {
        var text = e.Message;
        int cut = text.IndexOfAny(['\r', '\n']);
        if (cut >= 0) text = text[..cut];
        int at = text.IndexOf("    at ", StringComparison.Ordinal);
        if (at > 0) text = text[..at];
        return text.Length <= 200 ? text.TrimEnd() : text[..200] + "…";
    }
}
