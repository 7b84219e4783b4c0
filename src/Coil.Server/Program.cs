using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.Server;

/// <summary>
/// coil-server: one game room on one UDP port. Its configuration is its command line and its log goes to standard
/// error, so that a fleet of rooms is a fleet of these processes under whatever runs processes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "UDP port to listen on (0 picks a free one)", HelpName = "PORT", DefaultValueFactory = _ => 3000 };
        var bind = new Option<string>("--bind") { Description = "Address to listen on", HelpName = "ADDRESS", DefaultValueFactory = _ => "0.0.0.0" };
        var bots = new Option<int?>("--bots") { Description = "A fixed number of computer snakes, whatever the players do (no population rule)", HelpName = "N" };
        var population = new Option<int?>("--population") { Description = $"Snakes the room is kept at, players and computer snakes together (default {RoomOptions.DefaultPopulation})", HelpName = "N" };
        var maxPlayers = new Option<int>("--max-players") { Description = "Players admitted at most", HelpName = "N", DefaultValueFactory = _ => 500 };
        var tickRate = new Option<int>("--tick-rate") { Description = "Simulation ticks per second", HelpName = "N", DefaultValueFactory = _ => 30 };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this long (default: at Ctrl+C or SIGTERM)", HelpName = "S" };
        var workers = new Option<int>("--workers") { Description = "Threads that write and send world states, the tick's own included (default: the cores less one, at most 8)", HelpName = "N", DefaultValueFactory = _ => RoomOptions.DefaultWorkers };
        var prefetch = new Option<double>("--prefetch-ms") { Description = $"Read the next tick's data into the cache so that it is done this long before the tick (0: not at all; default {RoomOptions.DefaultPrefetchMarginMs})", HelpName = "MS", DefaultValueFactory = _ => RoomOptions.DefaultPrefetchMarginMs };
        var warmup = new Option<int>("--warmup-ticks") { Description = "Ticks of a throwaway room with synthetic players run before the port opens (0: none)", HelpName = "N", DefaultValueFactory = _ => 300 };
        var seed = new Option<ulong?>("--seed") { Description = "Seed of the simulation's random generator (default: picked and logged)", HelpName = "S" };
        var directory = new Option<string?>("--directory") { Description = "Room directory URL to register with (several, one per silo, separated by commas)", HelpName = "URL" };
        var publicAddress = new Option<string?>("--public") { Description = "HOST:PORT players reach the (first) room at (default: the bound address, or 127.0.0.1)", HelpName = "HOST:PORT" };
        var fleetKeyFile = new Option<string?>("--fleet-key-file") { Description = $"File holding the fleet key heartbeats are signed with (default: {FleetKey.EnvironmentVariable}, if set)", HelpName = "PATH" };
        var rooms = new Option<int>("--rooms") { Description = "Rooms run by this process, on consecutive ports", HelpName = "N", DefaultValueFactory = _ => 1 };

        var root = new RootCommand("Coil game server: one room, one UDP port.");
        foreach (var option in new Option[] { port, bind, bots, population, maxPlayers, tickRate, seconds, seed, workers, warmup, prefetch, directory, publicAddress, fleetKeyFile, rooms })
            root.Options.Add(option);

        root.SetAction(parsed => Run(
            parsed.GetValue(port), parsed.GetValue(bind)!, parsed.GetValue(bots), parsed.GetValue(population), parsed.GetValue(maxPlayers),
            parsed.GetValue(tickRate), parsed.GetValue(seconds), parsed.GetValue(seed), parsed.GetValue(workers), parsed.GetValue(warmup), parsed.GetValue(prefetch),
            new FleetOptions(parsed.GetValue(directory), parsed.GetValue(publicAddress), parsed.GetValue(rooms), parsed.GetValue(fleetKeyFile))));
        return root.Parse(args).Invoke();
    }

    static int Run(int port, string bind, int? bots, int? population, int maxPlayers, int tickRate, double? seconds, ulong? seed, int workers,
        int warmupTicks, double prefetchMs, FleetOptions fleet)
    {
        if (port is < 0 or > IPEndPoint.MaxPort) return Fail("--port takes a port from 0 to 65535");
        if (!IPAddress.TryParse(bind, out var address)) return Fail("--bind takes an IPv4 or IPv6 address");
        if (bots is < 0 or > 1000) return Fail("--bots takes a number from 0 to 1000");
        if (population is < 0 or > 1000) return Fail("--population takes a number from 0 to 1000");
        if (bots is not null && population is not null) return Fail("--bots fixes the computer snakes and --population keeps a number of snakes: give one of them");
        if (maxPlayers is < 1 or > 10_000) return Fail("--max-players takes a number from 1 to 10000");
        if (tickRate is < 1 or > 240) return Fail("--tick-rate takes a number from 1 to 240");
        if (workers is < 1 or > 64) return Fail("--workers takes a number from 1 to 64");
        if (warmupTicks is < 0 or > 100_000) return Fail("--warmup-ticks takes a number from 0 to 100000");
        if (!(prefetchMs is >= 0 and <= 10)) return Fail("--prefetch-ms takes a number from 0 to 10");
        if (seconds is <= 0 || seconds is double.NaN || seconds is double.PositiveInfinity) return Fail("--seconds takes a positive number");

        if (!fleet.TryCheck(port, Environment.GetEnvironmentVariable(FleetKey.EnvironmentVariable), out var fleetError)) return Fail(fleetError);
        if (fleet.Rooms > 1 && port != 0 && port + fleet.Rooms - 1 > IPEndPoint.MaxPort) return Fail("--port and --rooms run past port 65535");

        var log = new Log(new TextLogSink(Console.Error));
        ulong actualSeed = seed ?? (ulong)System.Diagnostics.Stopwatch.GetTimestamp();
        if (seed is null) log.Info($"seed {actualSeed}");
        if (fleet.KeySource is { } keySource) log.Info($"heartbeats signed with {keySource}");
        if (fleet.KeyWarning is { } keyWarning) log.Error(keyWarning);
        var options = new RoomOptions
        {
            Bots = bots ?? 0,
            Population = bots is null ? population ?? RoomOptions.DefaultPopulation : null,
            MaxPlayers = maxPlayers,
            TickRate = tickRate,
            SnapshotRate = Math.Min(30, tickRate),
            Seed = actualSeed,
            Workers = workers,
            PrefetchMargin = TimeSpan.FromMilliseconds(prefetchMs),
            // Enough for a full room of the usual size; past that, players' records are made as they come.
            PreparedPlayers = Math.Min(maxPlayers, MostPreparedPlayers),
        };
        // Once for every room of the process, which share the compiled code; capped in time, so that players who
        // were told the room is up do not wait long for its port to open.
        Warmup.Run(options, log, warmupTicks, players: Math.Min(maxPlayers, 64), budget: TimeSpan.FromSeconds(1.5));

        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, stop));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, stop));
        long maxTicks = seconds.HasValue ? (long)Math.Ceiling(seconds.Value * tickRate) : long.MaxValue;

        int Serve(int index, Log roomLog)
        {
            int roomPort = port == 0 ? 0 : port + index;
            UdpDatagramTransport transport;
            try
            {
                // A large receive buffer rides out bursts while the receive thread catches up (the system may grant less).
                transport = new UdpDatagramTransport(new IPEndPoint(address, roomPort), ReceiveBufferBytes);
            }
            catch (SocketException e)
            {
                stop.Cancel();
                return Fail($"cannot listen on udp {address}:{roomPort}: {e.Message}");
            }

            using (transport)
            {
                var roomOptions = options with { Seed = actualSeed + (ulong)index, Workers = fleet.WorkersPerRoom(workers) };
                // Built on the room's own thread, so that its workers start inside the room's share of the cores.
                using var room = new GameRoom(transport, roomOptions, roomLog, sendFromWorkers: true);
                // What the warm-up left and the room's own thousands of pellets, settled in the oldest generation
                // now, in one full collection before the first tick: otherwise the first collections among the
                // ticks, as the first crowd joins, sort and copy them.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                var local = transport.LocalEndPoint;
                roomLog.Info($"listening on udp {FormatAddress(local.Address)}:{local.Port}");
                using var link = fleet.Link(index, local, maxPlayers, () => room.Players, () => room.Admitted, roomLog);
                link?.Start();
                new ServerLoop(room, roomLog).Run(stop.Token, maxTicks);
                link?.DrainAndLeave();
            }
            return 0;
        }

        return fleet.Rooms == 1 ? Serve(0, log) : FleetOptions.RunRooms(fleet.Rooms, Serve, log);
    }

    const int ReceiveBufferBytes = 8 << 20;

    // Some 43 MB made ahead at most (records, body arrays, world-state tables, inboxes).
    const int MostPreparedPlayers = 1000;

    internal static string FormatAddress(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();

    static void Stop(PosixSignalContext context, CancellationTokenSource stop)
    {
        // Stop at the end of the tick instead of dying, so that the last status line still gets written.
        context.Cancel = true;
        stop.Cancel();
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine($"coil-server: {message}");
        return 1;
    }
}
