using Coil.Benchmarks;

if (args.Length > 0 && args[0] == "--alloc")
{
    AllocationProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 5700);
    return;
}
if (args.Length > 0 && args[0] == "--run")
{
    var host = args[1] == "scaled" ? GameRuns.Scaled() : GameRuns.Standard();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    int n = int.Parse(args[2]);
    for (int i = 0; i < n; i++)
    {
        if (GameRuns.IsOver(host)) host = args[1] == "scaled" ? GameRuns.Scaled() : GameRuns.Standard();
        host.Step(1);
    }
    Console.WriteLine($"{sw.Elapsed.TotalMilliseconds / n:F3} ms/frame");
    return;
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
