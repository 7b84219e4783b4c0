/*
 * Turns the command line into a CoilOptions and hands it to the caller's run function. Invoke
 * calls Build, which declares the options, attaches their checks and registers them on the root;
 * parsing then runs the checks, and the root's action copies the values into the record and calls
 * run. A parser judges whether text has the right form, a validator whether the value is allowed,
 * and the root's validator whether options go together. An error from any of them keeps run from
 * being called. The same option objects serve as the lookup keys for the values, so each must be
 * both registered and bound.
 */
using System.CommandLine;
using System.Globalization;

namespace Coil.Desktop;

/// <summary>
/// The <c>coil</c> command line. To add an option: declare it in <see cref="Build"/>, add it to the root, give
/// <see cref="CoilOptions"/> a property and set that property where the options are bound.
/// </summary>
public static class CoilCommand
{
    /// <summary>The scenes <c>--scene</c> can name, in the order a player meets them.</summary>
    public static readonly IReadOnlyList<string> SceneNames =
        [Coil.Game.Scenes.StartupScene.Name, Coil.Game.Scenes.MainMenuScene.Name, Coil.Game.Scenes.SinglePlayerScene.Name,
         Coil.Game.Scenes.MultiplayerScene.Name, Coil.Game.Scenes.DemoScene.Name];

    /// <summary>The root command; <paramref name="run"/> receives the parsed options and returns the exit code.</summary>
    public static RootCommand Build(Func<CoilOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run with no window, GPU or audio, at a fixed step of 1/60 s." };
        // The numeric options are nullable so that leaving one out gives null, which CoilOptions
        // tells apart from a typed 0.
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames.", HelpName = "N" };
        var seed = new Option<ulong?>("--seed") { Description = "Seed of the random generator (the same seed and frames replay the same run).", HelpName = "S" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, profile and log (default: $XDG_DATA_HOME/coil or ~/.local/share/coil).", HelpName = "DIR" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG at PATH before exiting.", HelpName = "PATH" };
        var autopilot = new Option<bool>("--autopilot") { Description = "The player's snake steers itself like a computer snake." };
        var stats = new Option<bool>("--stats") { Description = "Headless: print frame-time percentiles and allocation per frame, measured after the first 60 frames." };
        var server = new Option<string?>("--server") { Description = "Game server for multiplayer, kept for later runs (default 127.0.0.1:3000).", HelpName = "HOST[:PORT]" };
        var directory = new Option<string?>("--directory") { Description = "Room directory that Multiplayer asks for a room, kept for later runs (\"off\" forgets it).", HelpName = "URL" };
        // The help text is built from SceneNames, the same list the validator checks, so a scene
        // added there is both listed and accepted.
        var scene = new Option<string?>("--scene")
        {
            Description = $"Start in the scene NAME, one of {string.Join(", ", SceneNames)} (default: Startup in a window, InGameSingleplayer headless or with --bench-frames).",
            HelpName = "NAME",
        };
        var gameSeconds = new Option<float?>("--game-seconds") { Description = "Length of a single-player game in seconds (default 100).", HelpName = "S" };
        var benchFrames = new Option<int?>("--bench-frames") { Description = "Play N frames with the autopilot in a window as fast as it goes, then print render_fps_p50 and frame_ms_p95.", HelpName = "N" };

        var benchScore = new Option<int?>("--bench-score") { Description = "Hold every snake of a single-player game at score S, its whole body laid out in the disc (with --bench-frames or --headless --stats).", HelpName = "S" };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "In a window, advance the game by exactly 1/60 s a frame, so a seeded run draws the same frames (screenshots to compare)." };
        var vr = new Option<bool>("--vr") { Description = "Play in VR mode: the mouse (or a gamepad's right stick) turns the head; R looks ahead again." };
        var vrStereo = new Option<bool>("--vr-stereo") { Description = "VR mode drawn as a side-by-side stereo pair (implies --vr)." };

        // The parsers' own messages name a .NET type; ours name the option and the form it takes.
        frames.CustomParser = r => WholeNumber(r, "--frames", "N");
        benchFrames.CustomParser = r => WholeNumber(r, "--bench-frames", "N");
        // The invariant culture makes "6.5" mean the same on every machine. The Float style also
        // takes exponents, so "1e2" gives 100, but no thousands separators, so "6,5" is an error.
        gameSeconds.CustomParser = r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
            r.AddError($"--game-seconds needs a number of seconds S (like 100 or 6.5), not \"{text}\".");
            return null;
        };
        // NumberStyles.None takes digits only: a sign, a space or a value above the ulong maximum
        // fails the parse and gets this message.
        seed.CustomParser = r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v)) return v;
            r.AddError($"--seed needs a whole number S from 0 to {ulong.MaxValue}, not \"{text}\".");
            return null;
        };
        // The match is exact and case-sensitive. The token count is tested first because the
        // validator indexes the token list, here and in the validators below.
        scene.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !SceneNames.Contains(r.Tokens[0].Value))
                r.AddError($"--scene needs one of {string.Join(", ", SceneNames)}, not \"{r.Tokens[0].Value}\".");
        });

        // The parser lets 0 and negative numbers through as whole numbers; the range is refused
        // here. So "--frames 0" parses to 0 and then gets this message, not the one about the
        // number's form.
        frames.Validators.Add(r =>
        {
            // Only values that parsed: a non-number already has its own parse error.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n < 1)
                r.AddError("--frames must be at least 1.");
        });
        // "NaN" and "Infinity" parse as floats, so the range needs its own check. The condition is
        // written as a negated "positive and finite" because each comparison with NaN is false: a
        // plain s <= 0 test would let NaN pass.
        gameSeconds.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && float.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && !(s > 0f && float.IsFinite(s)))
                r.AddError("--game-seconds must be a positive number of seconds.");
        });

        // Tries the address with the game's own parser and discards the result; the option keeps
        // the text as typed, and that text is what CoilOptions carries.
        server.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !Coil.Game.Network.ServerAddress.TryParse(r.Tokens[0].Value, out _))
                r.AddError($"--server needs HOST or HOST:PORT (port 1 to 65535), not \"{r.Tokens[0].Value}\".");
        });

        // The word for "off" is compared before the URL parser is tried, so it passes whatever
        // that parser makes of it.
        directory.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && r.Tokens[0].Value != Coil.Game.Network.DirectorySetting.Off
                && !Coil.Game.Network.DirectorySetting.TryParse(r.Tokens[0].Value, out _))
                r.AddError($"--directory needs an http:// URL or \"off\", not \"{r.Tokens[0].Value}\".");
        });

        benchFrames.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n < 1)
                r.AddError("--bench-frames must be at least 1.");
        });

        // Zero is a valid score to hold, so the limit is 0 here where the frame counts start at 1.
        benchScore.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n < 0)
                r.AddError("--bench-score must be 0 or more.");
        });

        var root = new RootCommand("Coil: a snake arena game.");
        // An option has to be added to the root to be recognised; one that is only declared would
        // be rejected when typed.
        root.Options.Add(headless);
        root.Options.Add(frames);
        root.Options.Add(seed);
        root.Options.Add(dataDir);
        root.Options.Add(screenshot);
        root.Options.Add(autopilot);
        root.Options.Add(stats);
        root.Options.Add(scene);
        root.Options.Add(server);
        root.Options.Add(directory);
        root.Options.Add(gameSeconds);
        root.Options.Add(benchFrames);
        root.Options.Add(benchScore);
        root.Options.Add(fixedStep);
        root.Options.Add(vr);
        root.Options.Add(vrStereo);
        // These rules need two options at once, so they sit on the root. GetResult is null when
        // the option was not given, which tests for its presence rather than its value. Both rules
        // can report in the same run.
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetResult(screenshot) is not null)
                r.AddError("--screenshot needs a window; it cannot be used with --headless.");
            if (r.GetValue(headless) && r.GetResult(benchFrames) is not null)
                r.AddError("--bench-frames measures the window; it cannot be used with --headless.");
        });
        // Runs only when the parsed command is invoked, and the number run returns becomes the
        // exit code. Options not given arrive as null or false. Vr combines two switches:
        // "--vr-stereo" alone sets both Vr and VrStereo, while "--vr" alone leaves VrStereo false.
        root.SetAction(parseResult => run(new CoilOptions
        {
            Headless = parseResult.GetValue(headless),
            Frames = parseResult.GetValue(frames),
            Seed = parseResult.GetValue(seed),
            DataDir = parseResult.GetValue(dataDir),
            ScreenshotPath = parseResult.GetValue(screenshot),
            Autopilot = parseResult.GetValue(autopilot),
            Stats = parseResult.GetValue(stats),
            Scene = parseResult.GetValue(scene),
            Server = parseResult.GetValue(server),
            Directory = parseResult.GetValue(directory),
            GameSeconds = parseResult.GetValue(gameSeconds),
            BenchFrames = parseResult.GetValue(benchFrames),
            BenchScore = parseResult.GetValue(benchScore),
            FixedStep = parseResult.GetValue(fixedStep),
            Vr = parseResult.GetValue(vr) || parseResult.GetValue(vrStereo),
            VrStereo = parseResult.GetValue(vrStereo),
        }));
        return root;
    }

    /// <summary>
    /// Shared by the frame-count options. "12" gives 12 and "-3" gives -3, left for the range
    /// validator; "1.5", "1,000" and 3000000000, which overflows an int, add the error. The null
    /// returned then equals that of an absent option, so it is the added error that stops the run.
    /// </summary>
    static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult r, string option, string form)
    {
        string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        r.AddError($"{option} needs a whole number {form}, not \"{text}\".");
        return null;
    }

    /// <summary>Parses and runs; a bad command line prints its errors with the usage and gives exit code 1.</summary>
    public static int Invoke(string[] args, Func<CoilOptions, int> run) => Build(run).Parse(args).Invoke();
}
