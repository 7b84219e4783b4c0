using System.Runtime.ExceptionServices;

namespace Coil.Server;

/// <summary>A pass over items that workers share out in chunks; a worker's number picks its own scratch.</summary>
internal interface IWorkerJob
{
    /// <summary>Does items <paramref name="from"/> up to (not including) <paramref name="to"/>.</summary>
    void Run(int worker, int from, int to);
}

/// <summary>
/// A fixed set of threads that share out one pass at a time with the calling thread, for the world states of a tick.
/// Between ticks the workers sleep on an event. <see cref="WakeUp"/> rouses them a little ahead of the work (while
/// the simulation runs), and until <see cref="Park"/> they spin, so that a pass starts within microseconds on every
/// core that is free. Items are taken in chunks by whoever comes first, and the pass ends when every item is done,
/// not when every worker has shown up: on a busy machine a worker may wait for a core longer than the pass takes,
/// and then simply finds nothing left. The thread pool is no help here: its wake-up costs milliseconds at the tail.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    /// <summary>Longest a worker spins without work before it goes back to sleep, should nobody park it.</summary>
    static readonly long DefaultSpinLimit = System.Diagnostics.Stopwatch.Frequency / 50;

    readonly long _spinLimit;
    int _wakeUps;

    readonly Thread[] _threads;
    readonly ManualResetEventSlim[] _go;
    // 1 while a worker is awake and spinning for passes, by worker (a cache line apart): a pass rouses only those
    // asleep. Setting the event of one already awake left it set, so that once parked the worker woke straight
    // up again and spun through most of the next tick period for nothing, a core's worth of yields per worker.
    readonly int[] _spinning;
    IWorkerJob? _job;
    int _items, _chunk;
    int _generation;

    // The pass's generation in the high half and the next item to take in the low half, so that a worker that comes
    // late, with a pass that is over, cannot take items of the next one.
    long _claim;
    int _completed;
    int _parked;
    // What _parked was at the last wake-up.
    int _wakeParked;
    volatile bool _stopping;
    ExceptionDispatchInfo? _failure;

    /// <param name="workers">Threads of every pass, the calling thread's included; 1 runs everything on the caller.</param>
    /// <param name="spinLimit">Longest a worker spins without work, in stopwatch ticks (default 20 ms).</param>
    public WorkerPool(int workers, long spinLimit = 0)
    {
        Workers = Math.Max(1, workers);
        _spinLimit = spinLimit > 0 ? spinLimit : DefaultSpinLimit;
        _threads = new Thread[Workers - 1];
        _go = new ManualResetEventSlim[Workers - 1];
        _spinning = new int[Workers * 16];
        for (int i = 0; i < _threads.Length; i++)
        {
            _go[i] = new ManualResetEventSlim(false, 1);
            int worker = i + 1;
            _threads[i] = new Thread(() => Loop(worker)) { IsBackground = true, Name = $"world states {worker}" };
            _threads[i].Start();
        }
    }

    public int Workers { get; }

    /// <summary>Times a worker has left its sleep so far.</summary>
    internal int WakeUps => Volatile.Read(ref _wakeUps);

    /// <summary>Whether every worker sleeps, with nothing set to wake it.</summary>
    internal bool AllAsleep
    {
        get
        {
            for (int i = 0; i < _go.Length; i++)
                if (_go[i].IsSet || Volatile.Read(ref _spinning[(i + 1) * 16]) != 0) return false;
            return true;
        }
    }

    /// <summary>Rouses the workers to spin for the passes about to come.</summary>
    public void WakeUp()
    {
        Volatile.Write(ref _wakeParked, Volatile.Read(ref _parked));
        for (int i = 0; i < _go.Length; i++)
            if (Volatile.Read(ref _spinning[(i + 1) * 16]) == 0) _go[i].Set();
    }

    /// <summary>Sends the workers back to sleep until the next <see cref="WakeUp"/>.</summary>
    public void Park() => Interlocked.Increment(ref _parked);

    /// <summary>
    /// Runs <paramref name="job"/> over <paramref name="items"/> items, <paramref name="chunk"/> at a time, and
    /// returns when all are done; an exception thrown on a worker comes back here.
    /// </summary>
    public void Run(IWorkerJob job, int items, int chunk)
    {
        chunk = Math.Max(1, chunk);
        if (Workers == 1 || items <= chunk)
        {
            job.Run(0, 0, items);
            return;
        }
        _job = job;
        _items = items;
        _chunk = chunk;
        Volatile.Write(ref _completed, 0);
        int generation = Interlocked.Increment(ref _generation);
        Volatile.Write(ref _claim, (long)generation << 32);
        // Those not yet awake (no wake-up came, or they gave up spinning) are woken now.
        WakeUp();
        Work(0, generation);
        var spin = new SpinWait();
        while (Volatile.Read(ref _completed) < items) spin.SpinOnce(sleep1Threshold: -1);
        _job = null;
        if (_failure is { } failure)
        {
            _failure = null;
            failure.Throw();
        }
    }

    void Work(int worker, int generation)
    {
        while (true)
        {
            long claim = Volatile.Read(ref _claim);
            if ((int)(claim >> 32) != generation) return;
            int from = (int)claim;
            int items = _items;
            if (from >= items) return;
            var job = _job;
            int to = Math.Min(from + _chunk, items);
            if (Interlocked.CompareExchange(ref _claim, ((long)generation << 32) | (uint)to, claim) != claim) continue;
            try
            {
                job!.Run(worker, from, to);
            }
            catch (Exception e)
            {
                // Kept for the caller, which still waits for every chunk, so that no late chunk of this pass can
                // count toward the next.
                Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
            }
            finally
            {
                Interlocked.Add(ref _completed, to - from);
            }
        }
    }

    void Loop(int worker)
    {
        var go = _go[worker - 1];
        int done = Volatile.Read(ref _generation);
        while (true)
        {
            go.Wait();
            // Marked before the event is reset, so that a pass's rousing either comes before the reset or sees the mark.
            Volatile.Write(ref _spinning[worker * 16], 1);
            go.Reset();
            Interlocked.Increment(ref _wakeUps);
            // The parking that ends this wake-up: one that came before the worker did ends it at once.
            int parked = Volatile.Read(ref _wakeParked);
            long idleSince = System.Diagnostics.Stopwatch.GetTimestamp();
            var spin = new SpinWait();
            while (!_stopping)
            {
                int generation = Volatile.Read(ref _generation);
                if (generation != done)
                {
                    done = generation;
                    Work(worker, generation);
                    idleSince = System.Diagnostics.Stopwatch.GetTimestamp();
                    spin = new SpinWait();
                    continue;
                }
                if (Volatile.Read(ref _parked) != parked) break;
                if (System.Diagnostics.Stopwatch.GetTimestamp() - idleSince > _spinLimit) break;
                spin.SpinOnce(sleep1Threshold: -1);
            }
            Volatile.Write(ref _spinning[worker * 16], 0);
            if (_stopping) return;
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        for (int i = 0; i < _go.Length; i++) _go[i].Set();
        for (int i = 0; i < _threads.Length; i++) _threads[i].Join();
        for (int i = 0; i < _go.Length; i++) _go[i].Dispose();
    }
}
