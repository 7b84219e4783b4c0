namespace Coil.Desktop;

/// <summary>What the <c>coil</c> command was asked to do; one property per command-line option.</summary>
public sealed record CoilOptions
{
    /// <summary>Run the frame loop with no window or GPU, at a fixed 1/60 s step.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Seed of the shared random generator; null picks one (and logs it, so the run can be replayed).</summary>
    public ulong? Seed { get; init; }

    /// <summary>The persistent data folder; null uses the platform's default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Save the last frame drawn as a PNG here before exiting (window runs only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Play this many frames with the autopilot in a window, unthrottled, and print the frame rate figures.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>The scene to start in; null starts in <see cref="Launcher.DefaultScene"/>.</summary>
    public string? Scene { get; init; }
}
