/*
 * Wraps a headless host that has the single-player scene registered and loaded by the time the
 * constructor returns, so tests only step frames. The log goes to memory, which lets Errors give a
 * fresh list of what has been logged so far.
 */
using Coil.Engine.Core;
using Coil.Game.Scenes;

namespace Coil.Game.Tests.Simulation;

/// <summary>A headless single-player game: host, log and the loaded scene.</summary>
internal sealed class SinglePlayerHost
{
    public SinglePlayerHost(ulong seed = 1, GameSceneOptions? options = null)
    {
        Log = Coil.Engine.Core.Log.InMemory(out var sink);
        Sink = sink;
        Host = new HeadlessHost(seed: seed, log: Log);
        GameScenes.Register(Host.Runtime, options ?? new GameSceneOptions());
        Host.LoadScene(SinglePlayerScene.Name);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Log Log { get; }

    public MemoryLogSink Sink { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    public List<string> Errors() => Sink.Errors.ToList();
}
