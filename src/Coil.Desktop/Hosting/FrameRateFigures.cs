using System.Globalization;

namespace Coil.Desktop.Hosting;

/// <summary>The figures a benchmark run prints: the median frame rate and the 95th percentile of frame time.</summary>
public static class FrameRateFigures
{
    /// <summary>Frames at the start left out: shaders compile and textures upload on them.</summary>
    public const int WarmUpFrames = 10;

    /// <summary>"render_fps_p50=X frame_ms_p95=Y" over the frames after the warm-up (all of them when there are too few).</summary>
    public static string Line(IReadOnlyList<double> frameMilliseconds)
    {
        var times = new List<double>(frameMilliseconds.Count);
        int skip = frameMilliseconds.Count > 2 * WarmUpFrames ? WarmUpFrames : 0;
        for (int i = skip; i < frameMilliseconds.Count; i++) times.Add(frameMilliseconds[i]);
        times.Sort();
        double p50 = Percentile(times, 0.5);
        double p95 = Percentile(times, 0.95);
        double fps = p50 > 0 ? 1000.0 / p50 : 0;
        return string.Create(CultureInfo.InvariantCulture, $"render_fps_p50={fps:F1} frame_ms_p95={p95:F2}");
    }

    /// <summary>The nearest-rank percentile of sorted values; 0 for none.</summary>
    public static double Percentile(List<double> sorted, double q)
    {
        if (sorted.Count == 0) return 0;
        int rank = (int)Math.Ceiling(q * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
