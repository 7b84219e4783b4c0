using System.Globalization;

namespace Coil.Server;

/// <summary>Tick times and world state sizes, over the last reporting window and over the whole run.</summary>
internal sealed class RoomStats
{
    // Tick times in microseconds, 10 µs buckets up to 2 s.
    readonly Histogram _tickWindow = new(200_000, 10), _tickTotal = new(200_000, 10);
    readonly Histogram _sizeWindow = new(65_536), _sizeTotal = new(65_536);

    // Bytes the process had allocated, and when, at the start of the window and at the end of the first one: the
    // first ten seconds hold the start-up and the crowd's joins, the rest is the steady state.
    long _windowBytes = GC.GetTotalAllocatedBytes(), _windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
    long _steadyBytes = -1, _steadyStart;

    // Collections of each generation, their pauses and the time spent compiling, at the start of the window and of
    // the run: what the slow ticks of a window were spent on besides the room's own work.
    Runtimes _runFrom = Runtimes.Now();
    Runtimes _windowFrom = Runtimes.Now();

    readonly record struct Runtimes(int Gen0, int Gen1, int Gen2, TimeSpan Pause, TimeSpan Jit, long Methods)
    {
        public static Runtimes Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetTotalPauseDuration(), System.Runtime.JitInfo.GetCompilationTime(), System.Runtime.JitInfo.GetCompiledMethodCount());
    }

    public Histogram TickMicros => _tickTotal;

    /// <summary>
    /// Starts the first window now, when the room begins to tick: what building the room allocated and collected
    /// is not the work of its ticks.
    /// </summary>
    public void StartTicking()
    {
        _windowBytes = GC.GetTotalAllocatedBytes();
        _windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _windowFrom = _runFrom = Runtimes.Now();
    }

    public Histogram SnapshotBytes => _sizeTotal;

    public void RecordTick(TimeSpan elapsed)
    {
        long micros = elapsed.Ticks / (TimeSpan.TicksPerMillisecond / 1000);
        _tickWindow.Add(micros);
        _tickTotal.Add(micros);
    }

    /// <summary>Stopwatch ticks spent reading and restocking, simulating, and writing world states, summed over the run.</summary>
    public long ReceiveTime, SimulationTime, SnapshotTime;

    /// <summary>Stopwatch ticks spent handing world states to the socket, part of <see cref="SnapshotTime"/>.</summary>
    public long SendTime;

    /// <summary>Stopwatch ticks of the passes over all players that plan world states, and that build and send them (wall time).</summary>
    public long PlanTime, BuildTime;

    /// <summary>Bytes the tick's thread allocated while planning and building world states (not sending them).</summary>
    public long WorldStateAllocations;

    /// <summary>Rounds of world states in which the tick's thread allocated anything at all.</summary>
    public long WorldStateAllocatingRounds;

    /// <summary>Stopwatch ticks spent reading the next tick's data ahead while waiting for it, and how many times.</summary>
    public long PrefetchTime, Prefetches;

    /// <summary>Stopwatch ticks the last reading ahead took: the next starts that much before its margin.</summary>
    public long LastPrefetch { get; private set; }

    public void RecordPrefetch(long elapsed)
    {
        PrefetchTime += elapsed;
        Prefetches++;
        LastPrefetch = elapsed;
        if (elapsed > _prefetchMax) _prefetchMax = elapsed;
    }

    long _prefetchMax;

    // How late after its time each tick of the real-time loop began, in microseconds (1 µs buckets up to 20 ms).
    readonly Histogram _late = new(20_000);

    public void RecordStart(long lateBy) => _late.Add(lateBy * 1_000_000 / System.Diagnostics.Stopwatch.Frequency);

    // The simulation phase of each tick in microseconds, 2 µs buckets up to 100 ms.
    readonly Histogram _simulation = new(50_000, 2);

    /// <summary>Starts the phase sums afresh, so that a measurement leaves out what came before it.</summary>
    public void ResetPhases()
    {
        ReceiveTime = SimulationTime = SnapshotTime = SendTime = PlanTime = BuildTime = PrefetchTime = Prefetches = _prefetchMax = 0;
        _simulation.Clear();
        _late.Clear();
    }

    public void RecordPhases(long receive, long simulation, long snapshots)
    {
        ReceiveTime += receive;
        SimulationTime += simulation;
        SnapshotTime += snapshots;
        _simulation.Add(simulation * 1_000_000 / System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Where the ticks went on average: reading datagrams and restocking, simulating, writing and sending world states.</summary>
    public string PhaseLine(long ticks)
    {
        double perTick = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, ticks);
        return string.Create(CultureInfo.InvariantCulture,
            $"tick_ms_mean_receive={ReceiveTime * perTick:F3} tick_ms_mean_simulation={SimulationTime * perTick:F3} " +
            $"simulation_ms_p50={_simulation.Percentile(0.5) / 1000.0:F3} simulation_ms_p99={_simulation.Percentile(0.99) / 1000.0:F3} " +
            $"prefetch_ms_mean={PrefetchTime * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, Prefetches):F3} prefetch_ms_max={_prefetchMax * 1000.0 / System.Diagnostics.Stopwatch.Frequency:F3} " +
            $"start_late_ms_p99={_late.Percentile(0.99) / 1000.0:F3} start_late_ms_max={_late.Max / 1000.0:F3} " +
            $"tick_ms_mean_world_states={SnapshotTime * perTick:F3} (planning {PlanTime * perTick:F3}, building and sending {BuildTime * perTick:F3}, of which sending {SendTime * perTick:F3} summed over the workers)");
    }

    public void RecordSnapshot(int bytes)
    {
        _sizeWindow.Add(bytes);
        _sizeTotal.Add(bytes);
    }

    /// <summary>
    /// The status line; its percentiles cover the window since the last one, or the whole run. Its allocation rate
    /// covers the window, or on the whole run's line everything after the first window.
    /// </summary>
    public string Line(GameRoom room, bool wholeRun)
    {
        long bytes = GC.GetTotalAllocatedBytes();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        bool steady = wholeRun && _steadyBytes >= 0;
        long fromBytes = steady ? _steadyBytes : _windowBytes, fromTime = steady ? _steadyStart : _windowStart;
        double seconds = Math.Max(1e-9, (now - fromTime) / (double)System.Diagnostics.Stopwatch.Frequency);
        double allocKbPerSecond = (bytes - fromBytes) / 1024.0 / seconds;
        var ticks = wholeRun ? _tickTotal : _tickWindow;
        var sizes = wholeRun ? _sizeTotal : _sizeWindow;
        var c = CultureInfo.InvariantCulture;
        string line = string.Create(c,
            $"ticks={room.Tick} players={room.Players} bots={room.Bots} pellets={room.Pellets.Count} " +
            $"tick_ms_p50={ticks.Percentile(0.5) / 1000.0:F3} tick_ms_p99={ticks.Percentile(0.99) / 1000.0:F3} " +
            $"snapshot_bytes_p50={sizes.Percentile(0.5)} snapshot_bytes_p95={sizes.Percentile(0.95)} snapshot_bytes_max={sizes.Max} " +
            $"datagrams_in={room.DatagramsIn} datagrams_rejected={room.DatagramsRejected} " +
            $"alloc_kb_s={allocKbPerSecond:F1} workers={room.Workers} ");
        var runtime = Runtimes.Now();
        var from = wholeRun ? _runFrom : _windowFrom;
        // A collection counts in its own generation and every younger one; each is told once here, in the oldest.
        line += string.Create(c,
            $"gc0={runtime.Gen0 - from.Gen0 - (runtime.Gen1 - from.Gen1)} gc1={runtime.Gen1 - from.Gen1 - (runtime.Gen2 - from.Gen2)} gc2={runtime.Gen2 - from.Gen2} " +
            $"gc_pause_ms={(runtime.Pause - from.Pause).TotalMilliseconds:F1} jit_ms={(runtime.Jit - from.Jit).TotalMilliseconds:F1} jit_methods={runtime.Methods - from.Methods}");
        if (!wholeRun)
        {
            if (_steadyBytes < 0)
            {
                _steadyBytes = bytes;
                _steadyStart = now;
            }
            _windowBytes = bytes;
            _windowStart = now;
            _windowFrom = runtime;
            _tickWindow.Clear();
            _sizeWindow.Clear();
        }
        return line;
    }
}
