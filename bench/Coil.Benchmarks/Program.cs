using Coil.Benchmarks;

if (args.Length > 0 && args[0] == "--alloc")
{
    AllocationProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 5700);
    return;
}
if (args.Length > 0 && args[0] == "--room-ticks")
{
    // --room-ticks [ticks] [workers] [wander] [cold] [paced] [noprefetch]
    RoomBenchmarks.RunTicks(args.Length > 1 ? int.Parse(args[1]) : 3000, args.Length > 2 ? int.Parse(args[2]) : 1,
        args.Contains("wander"), args.Contains("cold"), args.Contains("paced"), prefetch: !args.Contains("noprefetch"));
    return;
}
if (args.Length > 0 && args[0] == "--joins")
{
    // --joins [players] [seconds] [workers] [spawns per tick] [new sessions per second] (0: the room's default) [lookup-all]
    JoinProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 200, args.Length > 2 ? int.Parse(args[2]) : 10, args.Length > 3 ? int.Parse(args[3]) : 1,
        args.Length > 4 ? int.Parse(args[4]) : 0, args.Length > 5 ? float.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 0,
        lookUpAll: args.Contains("lookup-all"));
    return;
}
if (args.Length > 0 && args[0] == "--replay")
{
    // --replay [scaled|standard] [frames]: the frames the frame benchmark measures, replayed four times from a new world,
    // for a profiler to watch; the first replay runs code not yet compiled at its final tier.
    bool standard = args.Length > 1 && args[1] == "standard";
    int count = args.Length > 2 ? int.Parse(args[2]) : FrameBenchmarks.FramesPerIteration;
    for (int round = 0; round < 4; round++)
    {
        var host = standard ? GameRuns.Standard() : GameRuns.Scaled();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Step(count);
        Console.WriteLine($"{(standard ? "standard" : "scaled")} frames={count} us_per_frame={clock.Elapsed.TotalMicroseconds / count:F1}");
    }
    return;
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
