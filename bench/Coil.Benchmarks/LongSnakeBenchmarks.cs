using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Coil.Engine.Core;

namespace Coil.Benchmarks;

/// <summary>
/// Frames of a game where every snake is long (see <see cref="GameRuns.LongSnakes"/>): one frame per invocation,
/// 32 per iteration, the layout laid anew before each iteration. Half a second of play keeps every head clear of
/// the other bodies, so the frames measure long bodies rather than the food of sudden deaths.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class LongSnakeBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithInvocationCount(32).WithUnrollFactor(1).WithWarmupCount(20).WithIterationCount(30).WithId("LongSnakes"));
            AddColumn(StatisticColumn.Median, StatisticColumn.P90);
        }
    }

    HeadlessHost _capped = null!, _half = null!;

    [IterationSetup(Target = nameof(HalfCapFrame))]
    public void LayHalf() => _half = GameRuns.LongSnakes(score: 20_000);

    /// <summary>Every snake at half the cap's length: 201.</summary>
    [Benchmark(Baseline = true)]
    public void HalfCapFrame() => _half.Step(1);

    [IterationSetup(Target = nameof(CappedFrame))]
    public void LayCapped() => _capped = GameRuns.LongSnakes(score: 40_000);

    /// <summary>Every snake at the growth cap: length 401, thickness 2.2, always in turbo.</summary>
    [Benchmark]
    public void CappedFrame() => _capped.Step(1);
}
