using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Server;

namespace Coil.Benchmarks;

/// <summary>
/// One tick of a settled room with many players over the in-memory network, on one thread: their inputs read,
/// the world stepped, a world state planned, written and handed over for each. What the players do is the same
/// in every run, so that two builds of the server compare tick for tick.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12, invocationCount: 300)]
public class RoomBenchmarks
{
    static readonly IPEndPoint Address = new(IPAddress.Loopback, 3000);

    [Params(200)]
    public int Players;

    InMemoryNetwork _network = null!;
    GameRoom _room = null!;
    InMemoryConnectedTransport[] _links = null!;
    int[] _ids = null!;
    readonly byte[] _buffer = new byte[InMemoryNetwork.MaxDatagramSize];
    readonly ClientMessageConstructor _messages = new();
    int _tick;
    int _workers = 1;
    TimeSpan _prefetchMargin = TimeSpan.FromMilliseconds(RoomOptions.DefaultPrefetchMarginMs);
    // Players who wander like the load tool's (a random walk of the heading, turbo now and then) instead of circling.
    bool _wander;
    float[] _headings = null!;
    Random _random = null!;

    [GlobalSetup]
    public void Setup()
    {
        _network = new InMemoryNetwork();
        var transport = _network.Bind(Address);
        _room = new GameRoom(transport, new RoomOptions { Bots = 24, MaxPlayers = Players, Seed = 3, Workers = _workers, PrefetchMargin = _prefetchMargin }, Log.InMemory(out _));
        _links = new InMemoryConnectedTransport[Players];
        _ids = new int[Players];
        _headings = new float[Players];
        _random = new Random(5);
        for (int i = 0; i < Players; i++)
        {
            // Each from an address of its own, as on the internet: the room lets only a few sessions in per address.
            _links[i] = _network.Connect(Address, new IPEndPoint(new IPAddress([127, 1, (byte)(i >> 8), (byte)i]), 40000));
            _ids[i] = -1;
            _links[i].Send(_messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(i % 8), $"p{i}"));
        }
        // Settle: every player in, snakes grown into each other's views, pools and tables at their size.
        for (int t = 0; t < 600; t++)
        {
            if (_prefetchMargin > TimeSpan.Zero) _room.Prefetch();
            Tick();
        }
    }

    [Benchmark]
    public void RoomTick() => Tick();

    /// <summary>
    /// The same settled room run for a number of ticks outside the benchmark runner, with the room's own phase
    /// means printed: a steady load to attach a profiler to, and a quick split of where a tick goes.
    /// </summary>
    /// <param name="paced">
    /// Ticks a tick period apart, the rest of the period slept, as a real server runs them. This, not a cold cache
    /// alone, is what brings the room's cost up to the real server's: the same room's simulation takes three times
    /// as long paced as back to back, and the world states twice as long.
    /// </param>
    /// <param name="prefetch">Whether a paced room reads its next tick's data ahead in the wait, as the server does by default.</param>
    public static void RunTicks(int ticks, int workers, bool wander, bool cold, bool paced = false, bool prefetch = true)
    {
        // A real server sleeps most of a tick period while other work runs; sweeping a buffer larger than the
        // caches between ticks makes each tick start as cold as it does there.
        var sweep = cold ? new byte[64 << 20] : null;
        long period = System.Diagnostics.Stopwatch.Frequency / 30;
        long next = System.Diagnostics.Stopwatch.GetTimestamp();
        var bench = new RoomBenchmarks { Players = 200, _workers = workers, _wander = wander, _prefetchMargin = prefetch ? TimeSpan.FromMilliseconds(RoomOptions.DefaultPrefetchMarginMs) : TimeSpan.Zero };
        bench.Setup();
        var stats = bench._room.Stats;
        stats.ResetPhases();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var tickTimes = new long[ticks];
        for (int i = 0; i < ticks; i++)
        {
            if (sweep is not null)
                for (int k = 0; k < sweep.Length; k += 64) sweep[k]++;
            if (paced)
            {
                next += period;
                // Far behind: start the schedule afresh, as the server does.
                if (System.Diagnostics.Stopwatch.GetTimestamp() - next > 5 * period) next = System.Diagnostics.Stopwatch.GetTimestamp();
                ServerLoop.Wait(next, CancellationToken.None, bench._room);
            }
            long tickStart = System.Diagnostics.Stopwatch.GetTimestamp();
            bench.Tick();
            tickTimes[i] = System.Diagnostics.Stopwatch.GetTimestamp() - tickStart;
        }
        Array.Sort(tickTimes);
        double toMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Console.WriteLine($"harness_tick_ms_p50={tickTimes[ticks / 2] * toMs:F3} harness_tick_ms_p99={tickTimes[Math.Min(ticks - 1, ticks * 99 / 100)] * toMs:F3}");
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        if (sweep is null && !paced) Console.WriteLine($"ticks={ticks} ms_per_tick={elapsed.TotalMilliseconds / ticks:F3}");
        Console.WriteLine(stats.PhaseLine(ticks));
        // The last tick's world states written again and again, tables copied and not, in turns.
        var writer = bench._room.Writer;
        var sessions = bench._room.Sessions;
        double copies = 0, builder = 0;
        for (int round = 0; round < 6; round++)
        {
            writer.CopiesTables = round % 2 == 0;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int rep = 0; rep < 20; rep++)
                for (int i = 0; i < sessions.Count; i++) writer.Build(sessions[i].Plan, sessions[i].Plan.WithBoard);
            double us = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds / (20.0 * sessions.Count);
            if (round % 2 == 0) copies += us / 3;
            else builder += us / 3;
        }
        writer.CopiesTables = true;
        Console.WriteLine($"build_us_per_state copies={copies:F2} builder={builder:F2}");
        // The nearest-pellet search alone, from every player's view, again and again.
        double[] find = new double[5];
        for (int round = 0; round < find.Length; round++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int rep = 0; rep < 50; rep++)
                for (int i = 0; i < sessions.Count; i++) writer.FindPellets(sessions[i].ViewCenter, sessions[i].ViewReach);
            find[round] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds / (50.0 * sessions.Count);
        }
        Array.Sort(find);
        Console.WriteLine($"find_pellets_us min={find[0]:F3} median={find[2]:F3}");
    }


    void Tick()
    {
        _tick++;
        for (int i = 0; i < _links.Length; i++)
        {
            var link = _links[i];
            while (link.Available > 0 && link.TryReceive(_buffer, out int length, out _) == DatagramReceiveStatus.Received)
            {
                if (_ids[i] < 0 && DatagramReader.TryReadServerMessage(_buffer, length, out var message, out _) && message.MsgType == ServerMessageType.ServerHello)
                    _ids[i] = message.MsgAsServerHello().ClientId;
            }
            if (_ids[i] < 0) continue;
            float angle = _tick * 0.02f * (1 + i % 5);
            bool turbo = false;
            if (_wander)
            {
                angle = _headings[i] += (float)(_random.NextDouble() - 0.5) * 0.5f;
                turbo = _random.Next(40) == 0;
            }
            link.Send(_messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)_ids[i], (uint)_tick,
                new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f), turbo));
        }
        _network.Step();
        _room.Step();
        _network.Step();
    }
}
