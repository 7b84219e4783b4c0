using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Coil.Engine.Core;

namespace Coil.Benchmarks;

/// <summary>
/// One simulated frame (1/60 s) per invocation, 128 frames per iteration. A game that has ended is rebuilt
/// between iterations, outside the measurement.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class FrameBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithInvocationCount(128).WithUnrollFactor(1).WithWarmupCount(20).WithIterationCount(20).WithId("Frames"));
            AddColumn(StatisticColumn.Median, StatisticColumn.P90);
        }
    }

    HeadlessHost _single = null!, _scaled = null!;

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
