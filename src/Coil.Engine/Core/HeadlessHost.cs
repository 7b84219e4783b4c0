using Coil.Engine.Platform;

namespace Coil.Engine.Core;

/// <summary>Runs the frame loop with no window, GPU or audio, advancing a fixed time step per frame.</summary>
public sealed class HeadlessHost
{
    public const float DefaultTimeStep = 1f / 60f;

    public HeadlessHost(ulong seed = 1, float timeStep = DefaultTimeStep, Log? log = null, PlatformServices? services = null)
    {
        if (!(timeStep > 0f)) throw new ArgumentOutOfRangeException(nameof(timeStep), "The time step must be positive.");
        TimeStep = timeStep;
        Runtime = new Runtime(seed, log, services);
    }

    public Runtime Runtime { get; }

    public float TimeStep { get; set; }

    /// <summary>Runs <paramref name="frames"/> whole frames; stops early if the game asked to quit.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Runtime.Step(TimeStep);
    }

    /// <summary>Builds a registered scene at once.</summary>
    public void LoadScene(string name) => Runtime.Scenes.LoadNow(name);

    /// <summary>Ends the run as the application would (see <see cref="Runtime.Shutdown"/>).</summary>
    public void Quit() => Runtime.Shutdown();
}
