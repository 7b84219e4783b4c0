using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Coil.LoadTest;

/// <summary>
/// Runs many protocol clients against a server over real UDP, a few threads each driving a share of them at
/// 30 rounds a second, and sums up what they received.
/// </summary>
internal sealed class LoadDriver
{
    const int Rate = 30;

    readonly IPEndPoint? _server;
    readonly DirectoryJoin? _directory;
    readonly int _clients;

    public LoadDriver(IPEndPoint server, int clients)
    {
        _server = server;
        _clients = clients;
    }

    /// <summary>
    /// Clients that arrive one after another, each asking the directory for a room just before it says hello there,
    /// as players would.
    /// </summary>
    public LoadDriver(DirectoryJoin directory, int clients)
    {
        _directory = directory;
        _clients = clients;
    }

    public TextWriter? Log { get; init; }

    /// <summary>Runs until <paramref name="stop"/>; returns the summary line and how many clients got an id.</summary>
    public (string Summary, int Connected) Run(CancellationToken stop)
    {
        int threads = Math.Clamp((_clients + 99) / 100, 1, 8);
        var shares = new List<LoadClient>[threads];
        var sizes = new Histogram[threads];
        for (int t = 0; t < threads; t++)
        {
            shares[t] = new List<LoadClient>();
            sizes[t] = new Histogram();
        }
        var buffers = new byte[threads][];
        for (int t = 0; t < threads; t++) buffers[t] = new byte[65_536];
        var arriving = new ConcurrentQueue<LoadClient>[threads];
        for (int t = 0; t < threads; t++) arriving[t] = new ConcurrentQueue<LoadClient>();
        if (_server is not null)
            for (int i = 0; i < _clients; i++) shares[i % threads].Add(new LoadClient(_server, i, 1000 + i, buffers[i % threads]));

        var started = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int share = t;
            workers[t] = new Thread(() => Drive(shares[share], arriving[share], sizes[share], stop)) { IsBackground = true, Name = "load " + t };
            workers[t].Start();
        }
        var unplaced = new Dictionary<string, int>();
        if (_directory is not null)
        {
            // The answers in the order given, as runs of the same room: how the fleet filled.
            var runs = new List<(string Room, int Count)>();
            for (int i = 0; i < _clients && !stop.IsCancellationRequested; i++)
            {
                if (_directory.Ask(out var reason) is { } room)
                {
                    arriving[i % threads].Enqueue(new LoadClient(room, i, 1000 + i, buffers[i % threads]));
                    string name = room.ToString();
                    if (runs.Count > 0 && runs[^1].Room == name) runs[^1] = (name, runs[^1].Count + 1);
                    else runs.Add((name, 1));
                }
                else
                    unplaced[reason!] = unplaced.GetValueOrDefault(reason!) + 1;
            }
            Log?.WriteLine($"asked the directory for {_clients} rooms in {started.Elapsed.TotalSeconds:F1} s");
            var order = new System.Text.StringBuilder("fill order:");
            for (int r = 0; r < Math.Min(runs.Count, 12); r++) order.Append($" {runs[r].Room}x{runs[r].Count}");
            if (runs.Count > 12) order.Append($" ... ({runs.Count} runs)");
            Log?.WriteLine(order.ToString());
        }
        foreach (var w in workers) w.Join();
        double seconds = started.Elapsed.TotalSeconds;
        long ended = Stopwatch.GetTimestamp();
        long startedAt = ended - started.Elapsed.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;

        var all = new Histogram();
        foreach (var h in sizes) all.AddAll(h);
        long states = 0, invalid = 0, checksum = 0;
        int connected = 0, newGames = 0;
        double sinceFirst = 0, firstWait = 0;
        int served = 0;
        var perRoom = new SortedDictionary<string, (int Sent, int Connected)>(StringComparer.Ordinal);
        foreach (var share in shares)
            foreach (var c in share)
            {
                states += c.WorldStates;
                // A crowd is let in over some seconds: the rate a client gets once in is counted apart from how
                // long it waited for its first state.
                if (c.WorldStates > 1)
                {
                    double since = (ended - c.FirstStateAt) / (double)Stopwatch.Frequency;
                    sinceFirst += (c.WorldStates - 1) / Math.Max(1e-9, since);
                    served++;
                    firstWait = Math.Max(firstWait, (c.FirstStateAt - startedAt) / (double)Stopwatch.Frequency);
                }
                invalid += c.Invalid;
                newGames += c.NewGames;
                checksum += c.Checksum;
                if (c.PlayerId >= 0) connected++;
                var (sent, inRoom) = perRoom.GetValueOrDefault(c.Server.ToString());
                perRoom[c.Server.ToString()] = (sent + 1, inRoom + (c.PlayerId >= 0 ? 1 : 0));
                c.Dispose();
            }
        // Clients still queued when the run ended never said hello.
        foreach (var queue in arriving)
            while (queue.TryDequeue(out var late)) late.Dispose();
        if (_directory is not null)
        {
            foreach (var (room, counts) in perRoom)
                Log?.WriteLine($"room {room}: sent={counts.Sent} connected={counts.Connected}");
            foreach (var (reason, count) in unplaced)
                Log?.WriteLine($"{count} clients got no room: {reason}");
        }
        Log?.WriteLine($"walked {states} world states in {seconds:F1} s (checksum {checksum})");
        string fleet = _directory is null ? "" : $" rooms={perRoom.Count} unplaced={Sum(unplaced)}";
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"clients={_clients} connected={connected} world_states_per_client_s={states / Math.Max(1, _clients) / Math.Max(1e-9, seconds):F1} " +
            $"since_first_state={sinceFirst / Math.Max(1, served):F1} first_state_s_max={firstWait:F1} " +
            $"snapshot_bytes_p50={all.Percentile(0.5)} snapshot_bytes_p95={all.Percentile(0.95)} snapshot_bytes_max={all.Max} invalid={invalid} new_games={newGames}{fleet}");
        return (summary, connected);
    }

    static int Sum(Dictionary<string, int> counts)
    {
        int sum = 0;
        foreach (int n in counts.Values) sum += n;
        return sum;
    }

    static void Drive(List<LoadClient> clients, ConcurrentQueue<LoadClient> arriving, Histogram sizes, CancellationToken stop)
    {
        long period = Stopwatch.Frequency / Rate;
        long helloEvery = Stopwatch.Frequency;
        long next = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            while (arriving.TryDequeue(out var newcomer)) clients.Add(newcomer);
            long now = Stopwatch.GetTimestamp();
            foreach (var c in clients) c.Run(now, helloEvery, sizes);
            next += period;
            long wait = next - Stopwatch.GetTimestamp();
            if (wait < -5 * period) next = Stopwatch.GetTimestamp();
            else if (wait > 0) stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
        }
    }
}
