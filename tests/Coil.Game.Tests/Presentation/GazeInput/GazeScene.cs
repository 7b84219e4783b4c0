using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics3D;
using Coil.Engine.Rendering;
using Coil.Game.Assets;
using GazeInput;

namespace Coil.Game.Tests.Presentation.GazeInput;

/// <summary>
/// A headless host with the crosshair art registered, a main camera at the origin looking along +z, and gaze
/// targets: unit boxes five units ahead, one unit apart in x, that log their events into one journal. Looking at
/// a target is moving the camera under it. Disposing ends the run, which clears the live pointer.
/// </summary>
public sealed class GazeScene : IDisposable
{
    public GazeScene(float timeStep = 0.125f)
    {
        Host = new HeadlessHost(seed: 1, timeStep: timeStep, log: Log.InMemory(out var sink));
        Sink = sink;
        CrosshairAssets.Register(Runtime.Resources);
        var head = Runtime.CreateGameObject("Head");
        head.Tag = Camera.MainCameraTag;
        Camera = head.AddComponent<Camera>();
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Sink { get; }

    public Runtime Runtime => Host.Runtime;

    public Camera Camera { get; }

    public List<string> Journal { get; } = new();

    public VREventSystem Gaze { get; private set; } = null!;

    /// <summary>The pointer, configured before its start step runs.</summary>
    public VREventSystem AddGaze(Action<VREventSystem>? configure = null)
    {
        Gaze = new Template<VREventSystem>("VREventSystem", go =>
        {
            var g = go.AddComponent<VREventSystem>();
            configure?.Invoke(g);
            return g;
        }).Instantiate(Runtime);
        return Gaze;
    }

    /// <summary>A gaze target at x; with <paramref name="interactive"/> false, a plain collider.</summary>
    public GameObject Target(string name, float x, bool interactive = true)
    {
        var go = Runtime.CreateGameObject(name);
        go.Transform.Position = new Vector3(x, 0f, 5f);
        if (interactive) go.AddComponent<VRInteractiveItem>();
        else go.AddComponent<BoxCollider>();
        go.AddComponent<GazeJournal>().entries = Journal;
        return go;
    }

    public void LookAt(float x) => Camera.Transform.Position = new Vector3(x, 0f, 0f);

    /// <summary>Looks past every target.</summary>
    public void LookAway() => LookAt(100f);

    public void Step(int frames = 1) => Host.Step(frames);

    public int Frame => Runtime.Time.FrameCount;

    /// <summary>The journal's entries of one kind of event, without their frame numbers.</summary>
    public List<string> Events(string kind)
    {
        var list = new List<string>();
        foreach (var e in Journal)
        {
            var parts = e.Split(' ');
            if (parts[1] == kind) list.Add(parts[2]);
        }
        return list;
    }

    public void Dispose() => Host.Quit();
}
