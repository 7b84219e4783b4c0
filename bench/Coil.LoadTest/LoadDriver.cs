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

    readonly IPEndPoint _server;
    readonly int _clients;

    public LoadDriver(IPEndPoint server, int clients)
    {
        _server = server;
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
        for (int i = 0; i < _clients; i++) shares[i % threads].Add(new LoadClient(_server, i, 1000 + i, buffers[i % threads]));

        var started = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int share = t;
            workers[t] = new Thread(() => Drive(shares[share], sizes[share], stop)) { IsBackground = true, Name = "load " + t };
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        double seconds = started.Elapsed.TotalSeconds;

        var all = new Histogram();
        foreach (var h in sizes) all.AddAll(h);
        long states = 0, invalid = 0, checksum = 0;
        int connected = 0;
        foreach (var share in shares)
            foreach (var c in share)
            {
                states += c.WorldStates;
                invalid += c.Invalid;
                checksum += c.Checksum;
                if (c.PlayerId >= 0) connected++;
                c.Dispose();
            }
        Log?.WriteLine($"walked {states} world states in {seconds:F1} s (checksum {checksum})");
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"clients={_clients} connected={connected} world_states_per_client_s={states / Math.Max(1, _clients) / Math.Max(1e-9, seconds):F1} " +
            $"snapshot_bytes_p50={all.Percentile(0.5)} snapshot_bytes_p95={all.Percentile(0.95)} snapshot_bytes_max={all.Max} invalid={invalid}");
        return (summary, connected);
    }

    static void Drive(List<LoadClient> clients, Histogram sizes, CancellationToken stop)
    {
        long period = Stopwatch.Frequency / Rate;
        long helloEvery = Stopwatch.Frequency;
        long next = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            long now = Stopwatch.GetTimestamp();
            foreach (var c in clients) c.Run(now, helloEvery, sizes);
            next += period;
            long wait = next - Stopwatch.GetTimestamp();
            if (wait < -5 * period) next = Stopwatch.GetTimestamp();
            else if (wait > 0) stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
        }
    }
}
