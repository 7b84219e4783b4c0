using Coil.Benchmarks;

if (args.Length > 0 && args[0] == "--alloc")
{
    AllocationProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 5700);
    return;
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
