using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Presentation.GazeInput;

/// <summary>A headless host in VR mode with the world object and a player snake held where the test puts it.</summary>
public sealed class VrWorld : IDisposable
{
    public VrWorld()
    {
        Host = new HeadlessHost(seed: 1, log: Log.InMemory(out var sink));
        Sink = sink;
        Runtime.Services.VrMode = true;
        var world = Runtime.CreateGameObject("World");
        world.Tag = "World";
        world.AddComponent<GameWorld>().worldRadius = 25f;
        var snake = Runtime.CreateGameObject("Player");
        snake.Tag = "Player";
        Snake = snake.AddComponent<SnakeState>();
        Snake.hardPosition = false;
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Sink { get; }

    public Runtime Runtime => Host.Runtime;

    public SnakeState Snake { get; }

    /// <summary>A perspective main camera at <paramref name="position"/>, looking along +z unless turned.</summary>
    public Camera MainCamera(Vector3 position, Quaternion? rotation = null)
    {
        var go = Runtime.CreateGameObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        return go.AddComponent<Camera>();
    }

    public void Dispose() => Host.Quit();
}
