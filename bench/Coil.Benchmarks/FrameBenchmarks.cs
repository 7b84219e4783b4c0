using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Coil.Engine.Core;

namespace Coil.Benchmarks;

/// <summary>
/// One simulated frame (1/60 s) per invocation, <see cref="FramesPerIteration"/> frames per iteration. Every
/// iteration replays the same stretch of play: the world is rebuilt from the same seed and stepped to the same
/// frame before it, outside the measurement. A world carried over from one iteration to the next grew, lost its
/// player or was rebuilt at random moments, and the ratio between the two worlds swung from run to run.
/// Both worlds sit in this one class so that one run measures them side by side and reports their ratio.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class FrameBenchmarks
{
    /// <summary>Twenty seconds of play: the standard frame's iteration stays above 100 ms, timer noise well below it.</summary>
    public const int FramesPerIteration = 1200;

    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithInvocationCount(FramesPerIteration).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(15).WithId("Frames"));
            AddColumn(StatisticColumn.Median, StatisticColumn.P90);
        }
    }

    HeadlessHost? _single, _scaled;

    [IterationSetup(Target = nameof(SinglePlayerFrame))]
    public void RenewSingle()
    {
        _single = GameRuns.Standard();
    }

    /// <summary>The standard game: 25 snakes, about 1000 pellets.</summary>
    [Benchmark(Baseline = true)]
    public void SinglePlayerFrame() => _single!.Step(1);

    [IterationSetup(Target = nameof(ScaledWorld))]
    public void RenewScaled()
    {
        _scaled = GameRuns.Scaled();
    }

    /// <summary>250 snakes and 10 000 pellets in a world of radius 80.</summary>
    [Benchmark]
    public void ScaledWorld() => _scaled!.Step(1);
}
