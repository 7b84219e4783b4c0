using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Coil.Engine.Core;

namespace Coil.Benchmarks;

/// <summary>
/// One simulated frame (1/60 s) per invocation, 64 frames per iteration. Games that end are rebuilt between
/// iterations, outside the measurement; the long-snake games are rebuilt for every iteration so each one
/// measures the same kind of frames.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class FrameBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithInvocationCount(64).WithUnrollFactor(1).WithIterationCount(15).WithId("Frames"));
            AddColumn(StatisticColumn.Median, StatisticColumn.P90);
        }
    }

    HeadlessHost _single = null!, _capped = null!, _half = null!, _scaled = null!;

    [GlobalSetup(Target = nameof(SinglePlayerFrame))]
    public void SetUpSingle() => _single = GameRuns.Standard();

    [IterationSetup(Target = nameof(SinglePlayerFrame))]
    public void RenewSingle()
    {
        if (GameRuns.IsOver(_single)) _single = GameRuns.Standard();
    }

    /// <summary>The standard game: 25 snakes, about 1000 pellets.</summary>
    [Benchmark(Baseline = true)]
    public void SinglePlayerFrame() => _single.Step(1);

    [IterationSetup(Target = nameof(CappedFrame))]
    public void RenewCapped() => _capped = GameRuns.LongSnakes(score: 40_000);

    /// <summary>Every snake at the growth cap: length 401, thickness 2.2, always in turbo.</summary>
    [Benchmark]
    public void CappedFrame() => _capped.Step(1);

    [IterationSetup(Target = nameof(HalfCapFrame))]
    public void RenewHalf() => _half = GameRuns.LongSnakes(score: 20_000);

    /// <summary>The same at half the cap's length: 201.</summary>
    [Benchmark]
    public void HalfCapFrame() => _half.Step(1);

    [GlobalSetup(Target = nameof(ScaledWorld))]
    public void SetUpScaled() => _scaled = GameRuns.Scaled();

    [IterationSetup(Target = nameof(ScaledWorld))]
    public void RenewScaled()
    {
        if (GameRuns.IsOver(_scaled)) _scaled = GameRuns.Scaled();
    }

    /// <summary>250 snakes and 10 000 pellets in a world of radius 80.</summary>
    [Benchmark]
    public void ScaledWorld() => _scaled.Step(1);
}
