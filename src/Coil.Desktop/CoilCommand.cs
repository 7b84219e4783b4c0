using System.CommandLine;

namespace Coil.Desktop;

/// <summary>
/// The <c>coil</c> command line. To add an option: declare it here, add it in <see cref="Build"/>, give
/// <see cref="CoilOptions"/> a property and read it in <see cref="Bind"/>.
/// </summary>
public static class CoilCommand
{
    static readonly Option<bool> Headless = new("--headless") { Description = "Run with no window, GPU or audio, at a fixed step of 1/60 s." };

    static readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames." };

    static readonly Option<ulong?> Seed = new("--seed") { Description = "Seed of the random generator (a run with the same seed and frames replays the same)." };

    static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for settings, profile and log (default: $XDG_DATA_HOME/coil or ~/.local/share/coil)." };

    static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the last frame as a PNG at PATH before exiting." };

    /// <summary>The root command; <paramref name="run"/> receives the parsed options and returns the exit code.</summary>
    public static RootCommand Build(Func<CoilOptions, int> run)
    {
        Frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be at least 1.");
        });
        var root = new RootCommand("Coil: a snake arena game.");
        root.Options.Add(Headless);
        root.Options.Add(Frames);
        root.Options.Add(Seed);
        root.Options.Add(DataDir);
        root.Options.Add(Screenshot);
        root.Validators.Add(r =>
        {
            if (r.GetValue(Headless) && r.GetValue(Screenshot) is not null) r.AddError("--screenshot needs a window; it cannot be used with --headless.");
        });
        root.SetAction(parseResult => run(Bind(parseResult)));
        return root;
    }

    public static CoilOptions Bind(ParseResult r) => new()
    {
        Headless = r.GetValue(Headless),
        Frames = r.GetValue(Frames),
        Seed = r.GetValue(Seed),
        DataDir = r.GetValue(DataDir),
        ScreenshotPath = r.GetValue(Screenshot),
    };

    /// <summary>Parses and runs; parse errors print with usage and give exit code 1.</summary>
    public static int Invoke(string[] args, Func<CoilOptions, int> run) => Build(run).Parse(args).Invoke();
}
