using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Coil.LoadTest;

/// <summary>
/// Sends junk datagrams at a server from a few sockets at a steady total rate, to see whether its receive path
/// keeps real players' datagrams flowing under a flood. Loopback only, and always bounded in time.
/// </summary>
internal sealed class JunkFlood
{
    /// <summary>Sockets the flood comes from.</summary>
    public const int Senders = 4;

    /// <summary>Highest rate the tool sends at, in datagrams per second.</summary>
    public const int MaxRate = 2_000_000;

    // The sending is paced in slices this long, so that the rate holds within a few milliseconds.
    const int SliceMs = 2;

    readonly IPEndPoint _target;
    readonly int _rate;
    long _sent;
    long _failed;

    public JunkFlood(IPEndPoint target, int rate)
    {
        if (!IPAddress.IsLoopback(target.Address)) throw new ArgumentException("a flood goes only to a loopback address", nameof(target));
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rate, MaxRate);
        _target = target;
        _rate = rate;
    }

    /// <summary>Floods until <paramref name="stop"/>; returns the summary line.</summary>
    public string Run(CancellationToken stop)
    {
        var threads = new Thread[Senders];
        var clock = Stopwatch.StartNew();
        for (int t = 0; t < Senders; t++)
        {
            int index = t;
            threads[t] = new Thread(() => Send(index, stop)) { IsBackground = true, Name = "flood " + t };
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        double seconds = clock.Elapsed.TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"flood_sent={Interlocked.Read(ref _sent)} flood_rate={Interlocked.Read(ref _sent) / Math.Max(1e-9, seconds):F0} flood_failed={Interlocked.Read(ref _failed)} flood_seconds={seconds:F1}");
    }

    void Send(int index, CancellationToken stop)
    {
        using var socket = new Socket(_target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Blocking = true;
        var address = _target.Serialize();
        var random = new Random(7919 * (index + 1));
        // A pool of junk made once: the flood measures the server, not how fast we can make up bytes.
        var junk = new byte[64][];
        for (int i = 0; i < junk.Length; i++)
        {
            junk[i] = new byte[random.Next(12, 200)];
            random.NextBytes(junk[i]);
        }
        double perSlice = _rate / (double)Senders * SliceMs / 1000.0;
        double owed = 0;
        long slice = Stopwatch.Frequency * SliceMs / 1000;
        long next = Stopwatch.GetTimestamp();
        long sent = 0, failed = 0;
        int n = 0;
        while (!stop.IsCancellationRequested)
        {
            owed += perSlice;
            for (; owed >= 1; owed--)
            {
                try { socket.SendTo(junk[n++ & 63], SocketFlags.None, address); sent++; }
                catch (SocketException) { failed++; }
            }
            next += slice;
            long wait = next - Stopwatch.GetTimestamp();
            // Behind by much (the machine is busy): drop what is owed rather than burst to catch up.
            if (wait < -10 * slice) { next = Stopwatch.GetTimestamp(); owed = 0; }
            else if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
        Interlocked.Add(ref _sent, sent);
        Interlocked.Add(ref _failed, failed);
    }
}
