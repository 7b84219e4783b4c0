using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

/// <summary>A bare headless world for focused tests: a "World" object, the pellet template, and snakes laid out by hand.</summary>
internal sealed class TestArena
{
    public TestArena(ulong seed = 1, float worldRadius = 25f)
    {
        Host = new HeadlessHost(seed: seed, log: Coil.Engine.Core.Log.InMemory(out var sink));
        Sink = sink;
        World = new Template<GameWorld>("World", go =>
        {
            go.Tag = "World";
            var w = go.AddComponent<GameWorld>();
            w.worldRadius = worldRadius;
            return w;
        }).Instantiate(Runtime);
        Pellet = PelletTemplate.Create();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public MemoryLogSink Sink { get; }

    public GameWorld World { get; }

    public Template<FoodState> Pellet { get; }

    public List<string> Errors => Sink.Errors.ToList();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// A snake with its trigger and kinematic body, optionally a body collider and a computer driver. Its backbone
    /// is <paramref name="points"/> from the head toward the tail when given, else the starting body it makes itself.
    /// </summary>
    public SnakeState Snake(string tag = "Snake", int score = 0, Vector2[]? points = null, bool body = true, bool ai = false, Vector2? heading = null)
    {
        var snake = new Template<SnakeState>(tag, go =>
        {
            go.Tag = tag;
            var s = go.AddComponent<SnakeState>();
            if (ai) go.AddComponent<AISnakeController>().snake = s;
            go.AddComponent<Rigidbody2D>().IsKinematic = true;
            var trigger = go.AddComponent<CircleCollider2D>();
            trigger.IsTrigger = true;
            if (body) go.AddComponent<LocalSnakeBody>().foodPrefab = Pellet;
            return s;
        }).Instantiate(Runtime);
        snake.score = score;
        if (points is not null) Lay(snake, points);
        Vector2 h = heading ?? Vector2.UnitX;
        snake.Transform.Rotation = snake.DirectionVectorToQuaterion(new Vector3(h, 0f));
        return snake;
    }

    /// <summary>Replaces the backbone with <paramref name="points"/>, head first, and puts the object on the head.</summary>
    public static void Lay(SnakeState snake, Vector2[] points)
    {
        snake.InitBackbone();
        for (int i = points.Length - 1; i >= 0; i--) snake.AddBackboneHeadPoint(points[i]);
        snake.Transform.Position = new Vector3(points[0], 0f);
    }

    /// <summary>Points from <paramref name="head"/> along <paramref name="toward"/>, <paramref name="spacing"/> apart.</summary>
    public static Vector2[] Line(Vector2 head, Vector2 toward, int count, float spacing = 1f)
    {
        var pts = new Vector2[count];
        Vector2 d = Vector2.Normalize(toward);
        for (int i = 0; i < count; i++) pts[i] = head + d * (spacing * i);
        return pts;
    }

    public List<FoodState> Pellets()
    {
        var found = new List<GameObject>();
        Runtime.FindGameObjectsWithTag("Food", found);
        return found.Where(g => !g.IsDestroyPending).Select(g => g.GetComponent<FoodState>()!).ToList();
    }

    public FoodState PelletAt(Vector2 at, int weight)
    {
        var food = Pellet.Instantiate(Runtime);
        food.Transform.Position = new Vector3(at, 0f);
        food.weight = weight;
        return food;
    }
}
