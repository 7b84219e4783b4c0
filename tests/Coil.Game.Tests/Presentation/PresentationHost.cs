using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Presentation;

/// <summary>A headless host with no scene, where a test puts just the objects it needs, and a log it can read.</summary>
internal sealed class PresentationHost
{
    public PresentationHost(bool vrMode = false)
    {
        Log = Coil.Engine.Core.Log.InMemory(out var sink);
        Sink = sink;
        var services = PlatformServices.InMemory();
        services.VrMode = vrMode;
        Host = new HeadlessHost(seed: 1, log: Log, services: services);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Log Log { get; }

    public MemoryLogSink Sink { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A snake object of that tag, held where it is put (it does not jump onto its head), with the score for a thickness.</summary>
    public SnakeState Snake(string tag, Vector3 position, float thickness = SnakeState.MIN_THICKNESS, string name = "")
    {
        var snake = new Template<SnakeState>(tag, go =>
        {
            go.Tag = tag;
            var s = go.AddComponent<SnakeState>();
            s.hardPosition = false;
            return s;
        }).Instantiate(Runtime);
        snake.Transform.Position = position;
        snake.score = ScoreForThickness(thickness);
        snake.name = name;
        return snake;
    }

    public SnakeState Player(Vector3 position, float thickness = SnakeState.MIN_THICKNESS, string name = "") => Snake("Player", position, thickness, name);

    /// <summary>The score whose thickness is <paramref name="thickness"/> (0.2 + 0.01 √score).</summary>
    public static int ScoreForThickness(float thickness)
    {
        float root = (thickness - SnakeState.MIN_THICKNESS) / SnakeState.GROWTH_RATE;
        return (int)MathF.Round(root * root);
    }

    public GameWorld World(float radius)
    {
        var world = new Template<GameWorld>("World", go =>
        {
            go.Tag = "World";
            var w = go.AddComponent<GameWorld>();
            w.worldRadius = radius;
            return w;
        }).Instantiate(Runtime);
        return world;
    }
}
