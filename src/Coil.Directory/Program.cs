/*
 * Turns the command line into a running directory host. Main declares the options and hands their
 * parsed values to Run, which checks them one after another and stops at the first bad one. Only
 * when all pass does it build a DirectorySettings, create the host from it and block until the
 * host shuts down. The number Run returns travels back through the parser's Invoke to become the
 * process exit code: 0 after a normal shutdown, 1 for a refused value.
 */
using System.CommandLine;
using System.Net;
using Coil.Game.Network;

namespace Coil.Directory;

/// <summary>
/// coil-directory: the fleet's room directory. With no options one silo on this machine; with --redis, one silo of
/// a directory that several machines share.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var httpPort = new Option<int>("--http-port") { Description = "Port of /join, /rooms and the rooms' heartbeats", HelpName = "PORT", DefaultValueFactory = _ => 8080 };
        var httpBind = new Option<string>("--http-bind") { Description = "Address the HTTP endpoint listens on", HelpName = "ADDRESS", DefaultValueFactory = _ => "0.0.0.0" };
        var siloPort = new Option<int>("--silo-port") { Description = "Port silos talk to each other on", HelpName = "PORT", DefaultValueFactory = _ => 11111 };
        var gatewayPort = new Option<int>("--gateway-port") { Description = "Orleans gateway port", HelpName = "PORT", DefaultValueFactory = _ => 30000 };
        // Has no default, so it stays null when left out; Run reads that null as localhost
        // clustering.
        var redis = new Option<string?>("--redis") { Description = "Redis HOST:PORT for clustering several silos (default: one silo, localhost clustering)", HelpName = "HOST:PORT" };
        var advertise = new Option<string>("--advertise") { Description = "Address other silos reach this one at (with --redis)", HelpName = "ADDRESS", DefaultValueFactory = _ => "127.0.0.1" };
        var kubernetes = new Option<bool>("--kubernetes") { Description = "Run as a pod: silo name, address and ids from Orleans' Kubernetes hosting (needs --redis)" };
        var dashboard = new Option<bool>("--dashboard") { Description = "Serve Orleans' dashboard at /dashboard on the HTTP port (it has no access control of its own)" };
        var fleetKeyFile = new Option<string?>("--fleet-key-file") { Description = $"File holding the fleet key rooms sign their heartbeats with (default: {FleetKey.EnvironmentVariable}, if set; without a key only rooms on this machine are taken)", HelpName = "PATH" };
        var cluster = new Option<string>("--cluster") { Description = "Cluster name; silos sharing it and the Redis form one directory", HelpName = "NAME", DefaultValueFactory = _ => "coil" };

        var root = new RootCommand("Coil room directory: sends each joining player to a room with space.");
        // An option missing from this array would be unknown to the parser, even though the action
        // below still reads it.
        foreach (var option in new Option[] { httpPort, httpBind, siloPort, gatewayPort, redis, advertise, cluster, fleetKeyFile, kubernetes, dashboard })
            root.Options.Add(option);
        // Values are passed by position, and neighbours share types (silo and gateway port are
        // both int), so a swap would still compile. The forgiven nulls belong to options with a
        // default.
        root.SetAction(parsed => Run(parsed.GetValue(httpPort), parsed.GetValue(httpBind)!, parsed.GetValue(siloPort),
            parsed.GetValue(gatewayPort), parsed.GetValue(redis), parsed.GetValue(advertise)!, parsed.GetValue(cluster)!,
            parsed.GetValue(kubernetes), parsed.GetValue(dashboard), parsed.GetValue(fleetKeyFile)));
        return root.Parse(args).Invoke();
    }

    static int Run(int httpPort, string httpBind, int siloPort, int gatewayPort, string? redis, string advertise, string cluster, bool kubernetes, bool dashboard,
        string? fleetKeyFile)
    {
        // Port 0 is allowed only here: it asks the system for a free port. The silo and gateway
        // ports must be known numbers, so their ranges start at 1.
        if (httpPort is < 0 or > IPEndPoint.MaxPort) return Fail("--http-port takes a port from 0 to 65535");
        if (siloPort is < 1 or > IPEndPoint.MaxPort) return Fail("--silo-port takes a port from 1 to 65535");
        if (gatewayPort is < 1 or > IPEndPoint.MaxPort) return Fail("--gateway-port takes a port from 1 to 65535");
        // Only literal addresses parse; a host name such as "localhost" is refused.
        if (!IPAddress.TryParse(httpBind, out var bind)) return Fail("--http-bind takes an IPv4 or IPv6 address");
        if (!IPAddress.TryParse(advertise, out var advertised)) return Fail("--advertise takes an IPv4 or IPv6 address");
        // Checks the form alone: the parsed result is dropped and the original string goes into
        // the settings.
        if (redis is not null && !ServerAddress.TryParse(redis, out _)) return Fail("--redis takes HOST:PORT");
        if (cluster.Length is 0 or > 64) return Fail("--cluster takes a name of 1 to 64 characters");
        if (kubernetes && redis is null) return Fail("--kubernetes needs --redis: the pods find each other through it");
        // Success can still leave the key null, which means no key was configured; failure means
        // startup stops with the loader's message.
        if (!FleetKey.TryLoad(fleetKeyFile, Environment.GetEnvironmentVariable(FleetKey.EnvironmentVariable), out var fleetKey, out var keyError))
            return Fail(keyError!);

        var settings = new DirectorySettings
        {
            HttpBind = bind, HttpPort = httpPort, SiloPort = siloPort, GatewayPort = gatewayPort,
            Redis = redis, Advertise = advertised, ClusterId = cluster, Kubernetes = kubernetes, Dashboard = dashboard,
            FleetKey = fleetKey,
        };
        var app = DirectoryHost.Create(settings);
        // Logged once the server has started, because app.Urls then shows the addresses really
        // bound, including the port picked for --http-port 0.
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("directory listening on {Urls}, silo port {Silo}, {Clustering}",
                string.Join(", ", app.Urls), siloPort, redis is null ? "localhost clustering" : "Redis clustering at " + redis));
        if (fleetKey is not null)
            app.Logger.LogInformation("heartbeats and leaves must be signed with the fleet key in {Source}", fleetKeyFile ?? FleetKey.EnvironmentVariable);
        // Applies only to a key given as a file, and merely warns: startup goes on.
        if (fleetKeyFile is not null && FleetKey.ReadableByOthers(fleetKeyFile))
            app.Logger.LogWarning("fleet key file {File} may be read by other users than its owner (chmod 600 it)", fleetKeyFile);
        app.Run();
        return 0;
    }

    /// <summary>
    /// Writes to standard error and returns the exit code, so that a check in Run can report and
    /// leave in one statement.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine($"coil-directory: {message}");
        return 1;
    }
}
