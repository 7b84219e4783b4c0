using System.Runtime.ExceptionServices;

namespace Coil.Server;

/// <summary>One share of a parallel pass: the calling thread runs share 0, each worker thread one other.</summary>
internal interface IWorkerJob
{
    void Run(int worker, int workers);
}

/// <summary>
/// A fixed set of threads that run one job at a time with the calling thread, for the world states of a tick.
/// Between ticks the workers sleep on an event; during a tick, passes follow each other within microseconds, so a
/// worker spins a little before it sleeps and the caller spins for the stragglers. The thread pool is no help
/// here: its wake-up costs milliseconds at the tail, a tick's whole budget.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    // Spins of ManualResetEventSlim before it sleeps: some tens of microseconds, about the gap between passes.
    const int SpinCount = 2000;

    readonly Thread[] _threads;
    readonly ManualResetEventSlim[] _go;
    IWorkerJob? _job;
    int _remaining;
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
            _go[i] = new ManualResetEventSlim(false, SpinCount);
            int worker = i + 1;
            _threads[i] = new Thread(() => Loop(worker)) { IsBackground = true, Name = $"world states {worker}" };
            _threads[i].Start();
        }
    }

    public int Workers { get; }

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
        for (int i = 0; i < _go.Length; i++) _go[i].Set();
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
        while (true)
        {
            go.Wait();
            go.Reset();
            if (_stopping) return;
            try
            {
                _job!.Run(worker, Workers);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
            }
            Interlocked.Decrement(ref _remaining);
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
