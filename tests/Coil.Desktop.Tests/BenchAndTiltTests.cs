/*
 * Checks the bench's frame figures, the reading of its command-line options and the tilt made from
 * keys or a stick. The option tests hand CoilCommand.Invoke a callback that keeps the parsed
 * options and returns 0. Refusals are judged by a non-zero result, with Console.Error swapped
 * during the call and put back in a finally, since it belongs to the whole process.
 */
using System.Numerics;
using Coil.Desktop.Hosting;

namespace Coil.Desktop.Tests;

public class BenchAndTiltTests
{
    [Fact]
    public void Figures_leave_out_the_warm_up_and_take_the_median_rate_and_the_95th_percentile_time()
    {
        var times = new List<double>();
        for (int i = 0; i < FrameRateFigures.WarmUpFrames; i++) times.Add(500);
        // Of these 100 times the 95th smallest is still 10 ms. One more 40 makes 101, of which the
        // 95 tens are only 94.06 %, so the percentile moves to 40 while the median stays at 10 ms,
        // or 100 fps.
        for (int i = 1; i <= 100; i++) times.Add(i <= 95 ? 10 : 40);
        Assert.Equal("render_fps_p50=100.0 frame_ms_p95=10.00", FrameRateFigures.Line(times));
        times.Add(40);
        Assert.Equal("render_fps_p50=100.0 frame_ms_p95=40.00", FrameRateFigures.Line(times));
        Assert.Equal("render_fps_p50=0.0 frame_ms_p95=0.00", FrameRateFigures.Line([]));
    }

    [Fact]
    public void Bench_frames_is_read_and_refused_headless()
    {
        CoilOptions? seen = null;
        Assert.Equal(0, CoilCommand.Invoke(["--bench-frames", "300"], o =>
        {
            seen = o;
            return 0;
        }));
        Assert.Equal(300, seen!.BenchFrames);

        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.NotEqual(0, CoilCommand.Invoke(["--headless", "--bench-frames", "300"], _ => 0));
            Assert.NotEqual(0, CoilCommand.Invoke(["--bench-frames", "0"], _ => 0));
        }
        finally
        {
            Console.SetError(stderr);
        }
    }

    [Fact]
    public void Bench_score_and_fixed_step_are_read_in_a_window_and_headless_and_a_negative_score_refused()
    {
        CoilOptions? seen = null;
        Assert.Equal(0, CoilCommand.Invoke(["--bench-frames", "600", "--bench-score", "40000", "--fixed-step"], o =>
        {
            seen = o;
            return 0;
        }));
        Assert.Equal(40000, seen!.BenchScore);
        Assert.True(seen.FixedStep);
        // Zero is the lowest score accepted, and this second parse must not carry over the fixed
        // step of the first.
        Assert.Equal(0, CoilCommand.Invoke(["--headless", "--stats", "--bench-score", "0"], o =>
        {
            seen = o;
            return 0;
        }));
        Assert.Equal(0, seen!.BenchScore);
        Assert.False(seen.FixedStep);

        var stderr = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            Assert.NotEqual(0, CoilCommand.Invoke(["--headless", "--bench-score", "-1"], _ => 0));
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.Contains("--bench-score must be 0 or more.", errors.ToString());
    }

    /// <summary>
    /// Each row gives keys, stick, then the expected vector. Keys (-1, 1) shrink to length one,
    /// 0.7071 each; a stick at 0.6 leaves z = -sqrt(1 - 0.36) = -0.8; in the last row the keys win
    /// over the stick.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f, 0f, -0.70710677f, 0.70710677f, 0f)]
    [InlineData(0f, 0f, 0.6f, 0f, 0.6f, 0f, -0.8f)]
    [InlineData(0f, -1f, 0.6f, 0.5f, 0f, -1f, 0f)]
    public void Keys_else_the_stick_tilt_the_device_by_one_g(float kx, float ky, float sx, float sy, float ax, float ay, float az)
    {
        Vector3 a = RaylibInput.Tilt(new Vector2(kx, ky), new Vector2(sx, sy));
        Assert.Equal(ax, a.X, 5);
        Assert.Equal(ay, a.Y, 5);
        // On a unit vector z is sqrt(1 - x² - y²) in size, and near full tilt a rounding error of
        // 1e-7 under the root grows to about 3e-4, so fewer digits are compared.
        Assert.Equal(az, a.Z, 3);
    }
}
