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

    /// <summary>Hold every snake of a single-player game at this score, its whole body laid out in the disc (late-game benchmarks).</summary>
    public int? BenchScore { get; init; }

    /// <summary>In a window, advance the game by exactly 1/60 s a frame, so a seeded run draws the same frames every time.</summary>
    public bool FixedStep { get; init; }

    /// <summary>The scene to start in; null starts in <see cref="Launcher.DefaultScene"/>.</summary>
    public string? Scene { get; init; }

    /// <summary>The player's snake drives itself like a computer snake.</summary>
    public bool Autopilot { get; init; }

    /// <summary>After a headless run, print frame-time percentiles and allocation per frame.</summary>
    public bool Stats { get; init; }

    /// <summary>The multiplayer server as HOST[:PORT]; saved as the server setting. Null keeps the saved one.</summary>
    public string? Server { get; init; }

    /// <summary>The room directory's URL, or "off"; saved as the directory setting. Null keeps the saved one.</summary>
    public string? Directory { get; init; }

    /// <summary>Length of a single-player game in seconds; null keeps the game's own 100.</summary>
    public float? GameSeconds { get; init; }

    /// <summary>Play in VR mode: the mouse or a gamepad's right stick turns the head, menus answer to the gaze.</summary>
    public bool Vr { get; init; }

    /// <summary>VR mode drawn as a side-by-side stereo pair, one eye per half of the window.</summary>
    public bool VrStereo { get; init; }
}
