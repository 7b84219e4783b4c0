/*
 * Each frame is bracketed by BeginFrame and EndFrame on the same thread, since the allocation
 * counter is per thread; Summary then reduces the recorded frames to one line.
 */
using System.Diagnostics;
using System.Globalization;

namespace Coil.Desktop;

/// <summary>Times frames and counts what they allocate, after a warm-up, for the headless --stats line.</summary>
public sealed class FrameMeter
{
    readonly int _warmUpFrames;
    readonly List<double> _frameMs = new(4096);
    long _allocated;
    long _startTicks;
    long _startBytes;
    int _frames;

    public FrameMeter(int warmUpFrames) => _warmUpFrames = warmUpFrames;

    public void BeginFrame()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        // The clock is read innermost of the two counters, so reading the allocation counter is
        // not timed.
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        // With a warm-up of 60, the 61st call is the first recorded.
        if (_frames++ < _warmUpFrames) return;
        _frameMs.Add(ticks * 1000.0 / Stopwatch.Frequency);
        _allocated += bytes;
    }

    /// <summary>"frame_ms_p50=X frame_ms_p95=Y alloc_bytes_per_frame=Z" over the measured frames.</summary>
    public string Summary()
    {
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        // Nearest rank: for 10 frames, P(0.95) takes rank 10, index 9, and P(0.50) index 4.
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        double perFrame = sorted.Length == 0 ? 0 : (double)_allocated / sorted.Length;
        return string.Create(CultureInfo.InvariantCulture,
            $"frame_ms_p50={P(0.50):F3} frame_ms_p95={P(0.95):F3} alloc_bytes_per_frame={perFrame:F0}");
    }
}
