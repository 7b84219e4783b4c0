using System.Net;
using Coil.Engine.Core;
using Coil.Game.Network;

namespace Coil.Server;

/// <summary>
/// How a coil-server process takes part in a fleet: the directory it registers its rooms with, the address players
/// reach them at, how many rooms it runs, and the fleet key their heartbeats are signed with.
/// </summary>
internal sealed record FleetOptions(string? Directory, string? Public, int Rooms, string? KeyFile = null)
{
    /// <summary>Rooms one process runs at most; a room takes at least one core of its own.</summary>
    public const int MaxRooms = 64;

    Uri[] _urls = [];
    ServerAddress? _public;
    FleetKey? _key;

    /// <summary>Once checked: where the fleet key came from, for the log (never the key), or null without one.</summary>
    public string? KeySource { get; private set; }

    /// <summary>Once checked: something about the key worth a log line, such as a file others may read.</summary>
    public string? KeyWarning { get; private set; }

    /// <param name="environment">The value of COIL_FLEET_KEY, read by the caller so that tests need not set it.</param>
    public bool TryCheck(int port, string? environment, out string error)
    {
        if (!CheckRoomsAndAddresses(out error)) return false;
        if (KeyFile is not null && Directory is null)
        {
            error = "--fleet-key-file is only for --directory";
            return false;
        }
        if (Directory is null) return true;
        if (!FleetKey.TryLoad(KeyFile, environment, out _key, out var keyError))
        {
            error = keyError!;
            return false;
        }
        if (_key is null) return true;
        KeySource = KeyFile is not null ? "the fleet key in " + KeyFile : "the fleet key in " + FleetKey.EnvironmentVariable;
        if (KeyFile is not null && FleetKey.ReadableByOthers(KeyFile))
            KeyWarning = $"fleet key file {KeyFile} may be read by other users than its owner (chmod 600 it)";
        return true;
    }

    /// <summary>The checks without a fleet key from the environment.</summary>
    public bool TryCheck(int port, out string error) => TryCheck(port, environment: null, out error);

    bool CheckRoomsAndAddresses(out string error)
    {
        error = "";
        if (Rooms is < 1 or > MaxRooms)
        {
            error = $"--rooms takes a number from 1 to {MaxRooms}";
            return false;
        }
        if (Directory is not null && !DirectoryLink.TryParseUrls(Directory, out _urls))
        {
            error = "--directory takes one or more http:// URLs separated by commas";
            return false;
        }
        if (Public is not null)
        {
            if (!ServerAddress.TryParseWithPort(Public, out var parsed))
            {
                error = "--public takes HOST:PORT";
                return false;
            }
            if (parsed.Port + Rooms - 1 > IPEndPoint.MaxPort)
            {
                error = "--public's port and --rooms run past port 65535";
                return false;
            }
            _public = parsed;
        }
        if (Directory is null && Public is not null)
        {
            error = "--public is only for --directory";
            return false;
        }
        return true;
    }

    /// <summary>Workers for each room: all that were asked for with one room, else no more than its share of the cores.</summary>
    public int WorkersPerRoom(int workers) => Rooms == 1 ? workers : Math.Clamp(Environment.ProcessorCount / Rooms, 1, workers);

    /// <summary>
    /// Where players reach room <paramref name="index"/>: --public's host with its port counted up per room, or else
    /// the address the room is bound to (127.0.0.1 when bound to all addresses) and its real port.
    /// </summary>
    public string PublicAddress(int index, IPEndPoint local)
    {
        if (_public is { } p) return new ServerAddress(p.Host, p.Port + index).ToString();
        var host = local.Address.Equals(IPAddress.Any) || local.Address.Equals(IPAddress.IPv6Any) ? IPAddress.Loopback : local.Address;
        return new ServerAddress(host.ToString(), local.Port).ToString();
    }

    /// <summary>The directory link of room <paramref name="index"/>, or null when the process runs without a directory.</summary>
    public DirectoryLink? Link(int index, IPEndPoint local, int capacity, Func<int> players, Func<long> admitted, Log log) =>
        Directory is null ? null : new DirectoryLink(_urls, PublicAddress(index, local), capacity, players, admitted, log, _key);

    /// <summary>
    /// Runs every room on a thread of its own, pinned to its share of the cores; each room's log lines carry its
    /// number. Returns the first failure's exit code, or 0.
    /// </summary>
    public static int RunRooms(int rooms, Func<int, Log, int> serve, Log log)
    {
        var results = new int[rooms];
        var threads = new Thread[rooms];
        for (int i = 0; i < rooms; i++)
        {
            int index = i;
            var roomLog = new Log(new PrefixLogSink($"room {index + 1}: ", log));
            threads[i] = new Thread(() =>
            {
                if (CoreSlice.PinCurrentThread(index, rooms, out var cores)) roomLog.Info($"on {cores}");
                results[index] = serve(index, roomLog);
            })
            { Name = $"room {index + 1}", IsBackground = false };
            threads[i].Start();
        }
        foreach (var thread in threads) thread.Join();
        foreach (int result in results)
            if (result != 0) return result;
        return 0;
    }

    sealed class PrefixLogSink(string prefix, Log inner) : ILogSink
    {
        public void Write(bool isError, string line)
        {
            if (isError) inner.Error(prefix + line);
            else inner.Info(prefix + line);
        }
    }
}
