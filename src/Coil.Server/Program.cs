using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Coil.Engine.Core;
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
        var warmup = new Option<int>("--warmup-ticks") { Description = "Ticks of a throwaway room with synthetic players run before the port opens (0: none)", HelpName = "N", DefaultValueFactory = _ => 300 };
        var seed = new Option<ulong?>("--seed") { Description = "Seed of the simulation's random generator (default: picked and logged)", HelpName = "S" };

        var root = new RootCommand("Coil game server: one room, one UDP port.");
        foreach (var option in new Option[] { port, bind, bots, population, maxPlayers, tickRate, seconds, seed, workers, warmup })
            root.Options.Add(option);

        root.SetAction(parsed => Run(
            parsed.GetValue(port), parsed.GetValue(bind)!, parsed.GetValue(bots), parsed.GetValue(population), parsed.GetValue(maxPlayers),
            parsed.GetValue(tickRate), parsed.GetValue(seconds), parsed.GetValue(seed), parsed.GetValue(workers), parsed.GetValue(warmup)));
        return root.Parse(args).Invoke();
    }

    static int Run(int port, string bind, int? bots, int? population, int maxPlayers, int tickRate, double? seconds, ulong? seed, int workers,
        int warmupTicks)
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
        if (seconds is <= 0 || seconds is double.NaN || seconds is double.PositiveInfinity) return Fail("--seconds takes a positive number");

        var log = new Log(new TextLogSink(Console.Error));
        ulong actualSeed = seed ?? (ulong)System.Diagnostics.Stopwatch.GetTimestamp();
        if (seed is null) log.Info($"seed {actualSeed}");
        var options = new RoomOptions
        {
            Bots = bots ?? 0,
            Population = bots is null ? population ?? RoomOptions.DefaultPopulation : null,
            MaxPlayers = maxPlayers,
            TickRate = tickRate,
            SnapshotRate = Math.Min(30, tickRate),
            Seed = actualSeed,
            Workers = workers,
        };

        UdpDatagramTransport transport;
        try
        {
            // A large receive buffer rides out bursts while the receive thread catches up (the system may grant less).
            transport = new UdpDatagramTransport(new IPEndPoint(address, port), ReceiveBufferBytes);
        }
        catch (SocketException e)
        {
            return Fail($"cannot listen on udp {address}:{port}: {e.Message}");
        }

        using (transport)
        {
            // The socket is bound first, so that a player who comes during the warm-up waits in its queue for an
            // answer instead of being refused; the warm-up is capped in time, so that the wait stays short.
            Warmup.Run(options, log, warmupTicks, players: Math.Min(maxPlayers, 64), budget: TimeSpan.FromSeconds(1.5));
            using var room = new GameRoom(transport, options, log, sendFromWorkers: true);
            var local = transport.LocalEndPoint;
            log.Info($"listening on udp {FormatAddress(local.Address)}:{local.Port}");

            using var stop = new CancellationTokenSource();
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, stop));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, stop));
            long maxTicks = seconds.HasValue ? (long)Math.Ceiling(seconds.Value * tickRate) : long.MaxValue;
            new ServerLoop(room, log).Run(stop.Token, maxTicks);
        }
        return 0;
    }

    const int ReceiveBufferBytes = 8 << 20;

    static string FormatAddress(IPAddress address) =>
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
