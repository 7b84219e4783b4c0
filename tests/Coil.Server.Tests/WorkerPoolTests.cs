namespace Coil.Server.Tests;

public class WorkerPoolTests
{
    /// <summary>
    /// Pass after pass, with and without the wake-up ahead of time and the parking after, every item is done exactly
    /// once and by one worker at a time per scratch: a late worker must never take items of a pass that is over, nor
    /// of the next one with the old job.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 8)]
    [InlineData(2, 1, 8)]
    [InlineData(3, 9, 8)]
    [InlineData(4, 1000, 8)]
    [InlineData(8, 257, 1)]
    public void EveryItemOfEveryPassIsDoneOnceByOneWorker(int workers, int items, int chunk)
    {
        using var pool = new WorkerPool(workers);
        var counts = new int[items];
        var job = new CountingJob(counts, workers);
        var other = new CountingJob(new int[items], workers);
        for (int pass = 0; pass < 300; pass++)
        {
            if (pass % 3 == 0) pool.WakeUp();
            pool.Run(job, items, chunk);
            // Another job between, as the room runs planning and then building.
            pool.Run(other, items, chunk);
            if (pass % 3 == 2) pool.Park();
            for (int i = 0; i < items; i++) Assert.Equal(pass + 1, counts[i]);
            Assert.False(job.Overlapped || other.Overlapped, "two threads used one worker's scratch at once");
        }
    }

    /// <summary>
    /// A tick's passes rouse each worker once: the passes' own wake-up must not leave a spinning worker's event set,
    /// or once parked it wakes straight up again and spins through the next tick period.
    /// </summary>
    [Fact]
    public void ParkedWorkersSleepUntilTheNextWakeUp()
    {
        const int workers = 4, rounds = 20;
        // Spinning never times out here, so every wake-up counted is one the pool asked for.
        using var pool = new WorkerPool(workers, spinLimit: long.MaxValue / 4);
        var job = new CountingJob(new int[64], workers);
        for (int round = 0; round < rounds; round++)
        {
            pool.WakeUp();
            pool.Run(job, 64, 4);
            pool.Run(job, 64, 4);
            pool.Park();
            // Bounded only so that a pool whose workers never sleep fails here instead of hanging the run.
            var giveUp = DateTime.UtcNow.AddSeconds(30);
            while (!pool.AllAsleep && DateTime.UtcNow < giveUp) Thread.Sleep(1);
            Assert.True(pool.AllAsleep, $"round {round}: a parked worker stayed awake");
        }
        Assert.Equal(rounds * (workers - 1), pool.WakeUps);
    }

    [Fact]
    public void AnExceptionOnAWorkerComesBackToTheCallerAndThePoolGoesOn()
    {
        using var pool = new WorkerPool(4);
        var failing = new FailingJob();
        var e = Assert.Throws<InvalidOperationException>(() => pool.Run(failing, 400, 4));
        Assert.Equal("item 397", e.Message);
        var counts = new int[400];
        pool.Run(new CountingJob(counts, 4), 400, 4);
        Assert.All(counts, c => Assert.Equal(1, c));
    }

    sealed class CountingJob(int[] counts, int workers) : IWorkerJob
    {
        readonly int[] _busy = new int[workers];
        public volatile bool Overlapped;

        public void Run(int worker, int from, int to)
        {
            if (Interlocked.Exchange(ref _busy[worker], 1) != 0) Overlapped = true;
            for (int i = from; i < to; i++) Interlocked.Increment(ref counts[i]);
            Volatile.Write(ref _busy[worker], 0);
        }
    }

    sealed class FailingJob : IWorkerJob
    {
        public void Run(int worker, int from, int to)
        {
            // The last chunks go to whoever is free; item 397 may fall to a worker or to the caller.
            for (int i = from; i < to; i++)
                if (i == 397) throw new InvalidOperationException($"item {i}");
        }
    }
}
