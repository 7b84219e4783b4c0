using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Benchmarks;

/// <summary>
/// The trigger physics at single-player size: 1000 pellet circles, 25 head circles with kinematic bodies and
/// 25 body boxes of mixed sizes, all triggers, strewn over a disc of radius 25.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    Runtime _runtime = null!;
    readonly List<RaycastHit2D> _hits = new();
    Vector2[] _heads = null!;

    [Params(1000)]
    public int Circles;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(seed: 1, log: Log.InMemory(out _));
        var r = _runtime.Random;
        Vector2 RandomPoint(float radius)
        {
            float a = r.FloatInclusive(0, MathF.Tau), d = r.FloatInclusive(0, radius);
            return new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
        }
        for (int i = 0; i < Circles; i++)
        {
            var go = _runtime.CreateGameObject("pellet");
            go.Transform.Position = RandomPoint(25).ToVector3();
            go.Transform.LocalScale = new Vector3(0.5f);
            go.Layer = PelletLayer; // pellets on a layer of their own, as the game files them
            var c = go.AddComponent<CircleCollider2D>();
            c.IsTrigger = true;
        }
        _heads = new Vector2[25];
        for (int i = 0; i < 25; i++)
        {
            var head = _runtime.CreateGameObject("head");
            _heads[i] = RandomPoint(25);
            head.Transform.Position = _heads[i].ToVector3();
            var c = head.AddComponent<CircleCollider2D>();
            c.IsTrigger = true;
            c.Radius = 0.3f;
            head.AddComponent<Rigidbody2D>().IsKinematic = true;

            var body = _runtime.CreateGameObject("body");
            body.Transform.Position = _heads[i].ToVector3();
            var box = body.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            float size = i < 3 ? 20f : 3f; // a few long snakes span much of the world
            box.Size = new Vector2(size, size * 0.6f);
        }
        _runtime.Physics2D.Step();
    }

    [Benchmark(Description = "physics step, 1000 circles + 25 boxes + 25 bodies")]
    public int Step()
    {
        _runtime.Physics2D.Step();
        return _runtime.Physics2D.ContactCount;
    }

    [Benchmark(Description = "24 unlimited circle casts of radius 4, pellets left out")]
    public int CircleCasts() => Casts(~(1 << PelletLayer));

    [Benchmark(Description = "24 unlimited circle casts of radius 4, pellets included")]
    public int CircleCastsAllLayers() => Casts(PhysicsWorld2D.DefaultLayers);

    const int PelletLayer = 7;

    int Casts(int layers)
    {
        int n = 0;
        for (int i = 1; i < 25; i++)
            n += _runtime.Physics2D.CircleCastAll(_heads[i], 4f, -_heads[i], float.PositiveInfinity, _hits, layers);
        return n;
    }
}
