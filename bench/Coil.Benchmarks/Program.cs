using Coil.Benchmarks;

if (args.Length > 0 && args[0] == "--alloc")
{
    AllocationProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 5700);
    return;
}
if (args.Length > 0 && args[0] == "--room-ticks")
{
    // --room-ticks [ticks] [workers] [wander] [cold]
    RoomBenchmarks.RunTicks(args.Length > 1 ? int.Parse(args[1]) : 3000, args.Length > 2 ? int.Parse(args[2]) : 1,
        args.Contains("wander"), args.Contains("cold"));
    return;
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
