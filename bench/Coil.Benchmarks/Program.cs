using Coil.Engine.Core;
using Coil.Benchmarks;

if (args.Length > 0 && args[0] == "--alloc")
{
    AllocationProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 3000);
    return;
}
if (args.Length > 0 && args[0] == "--scaled")
{
    var host = GameRuns.Scaled();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    int n = int.Parse(args[1]);
    host.Step(n);
    Console.WriteLine($"{sw.Elapsed.TotalMilliseconds / n:F3} ms/frame; {Coil.Game.scenes.SinglePlayerStatus.Line(host.Runtime, 0, 0)}");
    return;
}
if (args.Length > 0 && args[0] == "--agree")
{
    var host = GameRuns.Scaled(warmFrames: 10);
    var rt = host.Runtime;
    var hits = new List<Coil.Engine.Physics2D.RaycastHit2D>();
    var snakes = new List<Coil.Engine.Core.GameObject>();
    int checks = 0, diffs = 0;
    for (int f = 0; f < 300; f++)
    {
        host.Step(1);
        snakes.Clear();
        rt.FindGameObjectsWithTag("Snake", snakes);
        foreach (var go in snakes)
        {
            var self = go.GetComponent<Coil.Game.simulation.SnakeState>()!;
            var ai = go.GetComponent<Coil.Game.simulation.AISnakeController>()!;
            var p = go.Transform.Position.XY();
            var dir = ai.TargetPoint - p;
            bool Accept(Coil.Engine.Physics2D.Collider2D c) => c.CompareTag("SnakeBody") && c.GetComponent<Coil.Game.simulation.SnakeStateReference>()!.snakeState != self;
            rt.Physics2D.CircleCastAll(p, 4f, dir, float.PositiveInfinity, hits, Coil.Game.simulation.GameLayers.QueryLayers);
            var first = hits.FirstOrDefault(h => Accept(h.Collider));
            bool any = hits.Any(h => Accept(h.Collider));
            bool found = rt.Physics2D.CircleCastFirst(p, 4f, dir, float.PositiveInfinity, Accept, out var hit, Coil.Game.simulation.GameLayers.QueryLayers);
            checks++;
            if (found != any || (found && (hit.Collider != first.Collider || hit.Point != first.Point))) { diffs++; if (diffs < 5) Console.WriteLine($"diff: {found} {any} {hit.Distance} {first.Distance}"); }
        }
    }
    Console.WriteLine($"checks {checks} diffs {diffs}");
    return;
}
if (args.Length > 0 && args[0] == "--long")
{
    foreach (int score in new[] { 40_000, 20_000 })
    {
        var host = GameRuns.LongSnakes(score);
        int before = Coil.Game.scenes.SinglePlayerStatus.CountSnakes(host.Runtime);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Step(32);
        Console.WriteLine($"score {score}: snakes {before} -> {Coil.Game.scenes.SinglePlayerStatus.CountSnakes(host.Runtime)} in 32 frames, {sw.Elapsed.TotalMilliseconds / 32:F3} ms/frame; {Coil.Game.scenes.SinglePlayerStatus.Line(host.Runtime, 0, 0)}");
    }
    return;
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
