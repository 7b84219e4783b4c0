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
if (args.Length > 0 && args[0] == "--replay-min")
{
    // --replay-min [scaled|standard] [frames] [rounds]: the same frames replayed from a new world each round, each frame
    // timed alone; prints the sum over the frames of each one's cheapest time, the first round left out (it compiles).
    // On a shared host whose speed swings within seconds the cheapest of several rounds is steadier than any mean.
    bool standard = args.Length > 1 && args[1] == "standard";
    int count = args.Length > 2 ? int.Parse(args[2]) : FrameBenchmarks.FramesPerIteration;
    int rounds = args.Length > 3 ? int.Parse(args[3]) : 6;
    var best = new long[count];
    Array.Fill(best, long.MaxValue);
    for (int round = 0; round < rounds; round++)
    {
        var host = standard ? GameRuns.Standard() : GameRuns.Scaled();
        for (int f = 0; f < count; f++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(1);
            long t = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            if (round > 0 && t < best[f]) best[f] = t;
        }
    }
    double sum = 0;
    foreach (long t in best) sum += t;
    Console.WriteLine($"{(standard ? "standard" : "scaled")} frames={count} rounds={rounds} us_per_frame_min={sum * 1e6 / System.Diagnostics.Stopwatch.Frequency / count:F1}");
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
