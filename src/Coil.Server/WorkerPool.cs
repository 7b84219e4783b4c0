using System.Runtime.ExceptionServices;

namespace Coil.Server;

/// <summary>One share of a parallel pass: the calling thread runs share 0, each worker thread one other.</summary>
internal interface IWorkerJob
{
    void Run(int worker, int workers);
}

/// <summary>
/// A fixed set of threads that run one job at a time with the calling thread, for the world states of a tick.
/// Between ticks the workers sleep on an event. <see cref="WakeUp"/> rouses them a little ahead of the work (while
/// the simulation runs), and from then until <see cref="Park"/> they spin, so that each pass starts within
/// microseconds on every core; a sleeping thread, woken only when the work is there, may wait for a core longer than
/// the pass takes. The thread pool is no help here: its wake-up costs milliseconds at the tail.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    /// <summary>Longest a worker spins without work before it goes back to sleep, should nobody park it.</summary>
    static readonly long SpinLimit = System.Diagnostics.Stopwatch.Frequency / 50;

    readonly Thread[] _threads;
    readonly ManualResetEventSlim[] _go;
    IWorkerJob? _job;
    int _remaining;
    int _generation;
    int _parked;
    volatile bool _stopping;
    ExceptionDispatchInfo? _failure;

    /// <param name="workers">Shares of every pass, the calling thread's included; 1 runs everything on the caller.</param>
    public WorkerPool(int workers)
    {
        Workers = Math.Max(1, workers);
        _threads = new Thread[Workers - 1];
        _go = new ManualResetEventSlim[Workers - 1];
        for (int i = 0; i < _threads.Length; i++)
        {
            _go[i] = new ManualResetEventSlim(false, 1);
            int worker = i + 1;
            _threads[i] = new Thread(() => Loop(worker)) { IsBackground = true, Name = $"world states {worker}" };
            _threads[i].Start();
        }
    }

    public int Workers { get; }

    /// <summary>Rouses the workers to spin for the passes about to come.</summary>
    public void WakeUp()
    {
        for (int i = 0; i < _go.Length; i++) _go[i].Set();
    }

    /// <summary>Sends the workers back to sleep until the next <see cref="WakeUp"/>.</summary>
    public void Park() => Interlocked.Increment(ref _parked);

    /// <summary>Runs <paramref name="job"/> on every share and returns when all are done; a share's exception comes back here.</summary>
    public void Run(IWorkerJob job)
    {
        if (Workers == 1)
        {
            job.Run(0, 1);
            return;
        }
        _job = job;
        Volatile.Write(ref _remaining, Workers - 1);
        Interlocked.Increment(ref _generation);
        // Those not yet awake (no wake-up came, or they gave up spinning) are woken now.
        WakeUp();
        try
        {
            job.Run(0, Workers);
        }
        finally
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref _remaining) > 0) spin.SpinOnce(sleep1Threshold: -1);
            _job = null;
        }
        if (_failure is { } failure)
        {
            _failure = null;
            failure.Throw();
        }
    }

    void Loop(int worker)
    {
        var go = _go[worker - 1];
        int done = Volatile.Read(ref _generation);
        while (true)
        {
            go.Wait();
            go.Reset();
            int parked = Volatile.Read(ref _parked);
            long idleSince = System.Diagnostics.Stopwatch.GetTimestamp();
            var spin = new SpinWait();
            while (!_stopping)
            {
                int generation = Volatile.Read(ref _generation);
                if (generation != done)
                {
                    done = generation;
                    try
                    {
                        _job!.Run(worker, Workers);
                    }
                    catch (Exception e)
                    {
                        Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
                    }
                    Interlocked.Decrement(ref _remaining);
                    idleSince = System.Diagnostics.Stopwatch.GetTimestamp();
                    spin = new SpinWait();
                    continue;
                }
                if (Volatile.Read(ref _parked) != parked) break;
                if (System.Diagnostics.Stopwatch.GetTimestamp() - idleSince > SpinLimit) break;
                spin.SpinOnce(sleep1Threshold: -1);
            }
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
