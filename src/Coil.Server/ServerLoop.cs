using System.Diagnostics;
using Coil.Engine.Core;

namespace Coil.Server;

/// <summary>Runs a room in real time: one tick per period of the wall clock, a status line every 10 s and at the end.</summary>
internal sealed class ServerLoop
{
    readonly GameRoom _room;
    readonly Log _log;

    public ServerLoop(GameRoom room, Log log)
    {
        _room = room;
        _log = log;
    }

    /// <summary>Ticks until <paramref name="stop"/> is set or <paramref name="maxTicks"/> have run.</summary>
    public void Run(CancellationToken stop, long maxTicks = long.MaxValue, double statusSeconds = 10)
    {
        long period = Stopwatch.Frequency / _room.Options.TickRate;
        long statusEvery = (long)(statusSeconds * Stopwatch.Frequency);
        _room.Stats.StartTicking();
        long next = Stopwatch.GetTimestamp();
        long lastStatus = next;
        while (!stop.IsCancellationRequested && _room.Tick < maxTicks)
        {
            _room.Step();
            long now = Stopwatch.GetTimestamp();
            if (now - lastStatus >= statusEvery)
            {
                _log.Info(_room.Stats.Line(_room, wholeRun: false));
                lastStatus = now;
            }
            next += period;
            // Far behind (the machine stalled): start the schedule afresh rather than race to catch up.
            if (now - next > 5 * period) next = now;
            Wait(next, stop, _room);
        }
        _log.Info(_room.Stats.Line(_room, wholeRun: true));
        _log.Info(_room.Stats.PhaseLine(_room.Tick));
    }

    /// <summary>How long before a tick the workers are woken for it.</summary>
    const double RouseMilliseconds = 0.5;

    /// <summary>
    /// Sleeps, then spins, until the next tick is due. In the spin, early enough to be done a margin before the
    /// tick (judged by how long the last one took), the room reads what its tick will touch: the tick's thread
    /// has nothing else to do then, and the step that follows finds its data in the cache.
    /// </summary>
    internal static void Wait(long until, CancellationToken stop, GameRoom room)
    {
        var stats = room.Stats;
        long margin = (long)(room.Options.PrefetchMargin.TotalSeconds * Stopwatch.Frequency);
        bool prefetched = margin <= 0;
        bool roused = false;
        while (!stop.IsCancellationRequested)
        {
            long left = until - Stopwatch.GetTimestamp();
            if (left <= 0) break;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            // Waking the workers costs this thread some 20 µs a worker on this kind of machine, and them as long
            // again to come to: done in the last moments of the wait, neither comes out of the tick, whose first
            // pass (the players' inputs) then finds them spinning.
            if (ms <= RouseMilliseconds && !roused)
            {
                room.RouseWorkers();
                roused = true;
            }
            // Sleep for all but the last two milliseconds, which a sleep may overshoot; spinning through them also
            // keeps the core awake for the tick.
            if (ms > 3.0) Thread.Sleep((int)(ms - 2.0));
            else if (!prefetched && left <= margin + stats.LastPrefetch)
            {
                long started = Stopwatch.GetTimestamp();
                room.Prefetch();
                stats.RecordPrefetch(Stopwatch.GetTimestamp() - started);
                prefetched = true;
            }
            else Thread.SpinWait(50);
        }
        stats.RecordStart(Stopwatch.GetTimestamp() - until);
    }
}
