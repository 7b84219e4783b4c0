using Coil.Desktop.Hosting;
using Coil.Desktop.Platform;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Network;
using Coil.Game.Scenes;

namespace Coil.Desktop;

/// <summary>
/// Sets the game up from the options (data folder, log, settings, seed, scenes) and runs it in a window or
/// headless. Scenes are registered in <see cref="RegisterScenes"/>; the first one comes from
/// <see cref="CoilOptions.Scene"/>, else <see cref="DefaultScene"/> in a window or <see cref="DefaultHeadlessScene"/> headless.
/// </summary>
public sealed class Launcher
{
    public const string LogFileName = "coil.log";

    /// <summary>The scene a window run starts in when none is named: the start-up consent screen.</summary>
    public static string DefaultScene => StartupScene.Name;

    /// <summary>Headless runs play a single-player game unless told otherwise, so smoke runs and soak tests stay simple.</summary>
    public static string DefaultHeadlessScene => SinglePlayerScene.Name;

    readonly CoilOptions _options;
    FileLogSink? _fileSink;
    ServerAddress? _server;

    public Launcher(CoilOptions options) => _options = options;

    /// <summary>The runtime of the run, once <see cref="Run"/> has set it up.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>The window host of a window run, for tests that look at its frames.</summary>
    public WindowHost? Window { get; private set; }

    /// <summary>Extra set-up after the scenes are registered and before the first scene loads (tests register their own scenes here).</summary>
    public Action<Runtime>? Configure { get; init; }

    /// <summary>Called after a window run's last frame, before the run's objects are destroyed (for tests).</summary>
    public Action<Runtime>? AtLastFrame { get; init; }

    /// <summary>Keep the last window frame's pixels (see <see cref="WindowHost.LastFrame"/>).</summary>
    public bool CaptureLastFrame { get; init; }

    /// <summary>A window run's frames advance the game by this many seconds each instead of the real frame time (see <see cref="WindowHost.FixedFrameTime"/>).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>
    /// The scene named, else the consent screen in a window; a headless run and a benchmark play a single-player
    /// game, since a benchmark measures the game being played, not the consent screen.
    /// </summary>
    public static string StartScene(CoilOptions options) =>
        options.Scene ?? (options.Headless || options.BenchFrames is not null ? DefaultHeadlessScene : DefaultScene);

    public static int Invoke(string[] args) => CoilCommand.Invoke(args, options => new Launcher(options).Run());

    /// <summary>Every scene the game can load, by name.</summary>
    public static void RegisterScenes(Runtime runtime, CoilOptions options, ServerAddress? server = null)
    {
        DemoScene.Register(runtime);
        // Benchmarks in a window play with the autopilot.
        var game = new GameSceneOptions { Autopilot = options.Autopilot || options.BenchFrames is not null };
        if (options.GameSeconds is { } seconds) game = game with { GameSeconds = seconds };
        if (options.BenchScore is { } benchScore) game = game with { BenchScore = benchScore };
        GameScenes.Register(runtime, game, new MultiplayerSceneOptions
        {
            Autopilot = options.Autopilot,
            Server = server,
            // Unattended runs end when the session does, instead of waiting on a dialogue nobody sees.
            QuitWhenSessionEnds = options.Headless,
        });
    }

    public int Run()
    {
        var log = new Log(new TextLogSink(Console.Error));
        string dataFolder = DataFolder.Resolve(_options.DataDir);
        try
        {
            DataFiles.CreateFolder(dataFolder);
            _fileSink = FileLogSink.Open(Path.Combine(dataFolder, LogFileName));
            log.AddSink(_fileSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Data folder {dataFolder} is not writable ({e.Message}); logging to standard error only.");
        }
        try
        {
            return RunWith(log, dataFolder);
        }
        finally
        {
            _fileSink?.Close();
        }
    }

    int RunWith(Log log, string dataFolder)
    {
        ulong seed = _options.Seed ?? (ulong)Random.Shared.NextInt64();
        var settings = new FileSettingsStore(dataFolder, log);
        var services = new PlatformServices
        {
            Settings = settings,
            DataFolder = dataFolder,
            LinkOpener = _options.Headless ? new RefusingLinkOpener() : new DesktopLinkOpener(log),
            Ads = _options.Headless ? new NoAdsProvider() : new DesktopAdsProvider(settings, log),
            Internet = new DesktopInternetReachability(),
            // Set before any scene loads: the game module and the menus are chosen by it.
            VrMode = _options.Vr,
        };
        string scene = StartScene(_options);
        // A server named on the command line becomes the saved setting, so the menu offers it next time.
        _server = _options.Server is { } named && ServerAddress.TryParse(named, out var address) ? address : null;
        if (_server is { } chosen) ServerSetting.Save(dataFolder, chosen, log);
        // Likewise the room directory, which the multiplayer scene reads when it is built.
        if (_options.Directory == DirectorySetting.Off) DirectorySetting.Save(dataFolder, null, log);
        else if (DirectorySetting.TryParse(_options.Directory, out var directory)) DirectorySetting.Save(dataFolder, directory, log);
        log.Info($"Coil starting{(_options.Headless ? " headless" : "")}: seed {seed}, scene \"{scene}\", data folder {dataFolder}.");

        if (_options.Headless)
        {
            var host = new HeadlessHost(seed, HeadlessHost.DefaultTimeStep, log, services);
            host.Runtime.FramesDrawn = false;
            Runtime = host.Runtime;
            if (!Prepare(host.Runtime, scene)) return 2;
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                e.Cancel = true;
                host.Runtime.Quit();
            };
            Console.CancelKeyPress += onCancel;
            try
            {
                host.LoadScene(scene);
                var meter = _options.Stats ? new FrameMeter(warmUpFrames: 60) : null;
                if (scene == MultiplayerScene.Name)
                {
                    // A multiplayer client lives in the server's time, so its frames keep to the wall clock.
                    StepAtWallClockRate(host, _options.Frames);
                }
                else
                {
                    int limit = _options.Frames ?? int.MaxValue;
                    for (int i = 0; i < limit && !host.Runtime.QuitRequested; i++)
                    {
                        meter?.BeginFrame();
                        host.Step(1);
                        meter?.EndFrame();
                    }
                }
                string? summary = host.Runtime.Scenes.ActiveSceneName switch
                {
                    SinglePlayerScene.Name => SinglePlayerSummary(host.Runtime),
                    MultiplayerScene.Name => MultiplayerStatus.Line(host.Runtime),
                    _ => null,
                };
                host.Quit();
                log.Info($"Coil stopped after {host.Runtime.Time.FrameCount} frames.");
                if (meter is not null) Console.WriteLine(meter.Summary());
                if (summary is not null) Console.WriteLine(summary);
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
            }
            return 0;
        }

        var runtime = new Runtime(seed, log, services);
        Runtime = runtime;
        if (!Prepare(runtime, scene)) return 2;
        // Ctrl+C or a termination signal ends the run as closing the window does, so the profile is still written.
        ConsoleCancelEventHandler onInterrupt = (_, e) =>
        {
            e.Cancel = true;
            runtime.Quit();
        };
        Console.CancelKeyPress += onInterrupt;
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            runtime.Quit();
        });
        bool bench = _options.BenchFrames is not null;
        Window = new WindowHost(runtime)
        {
            MaxFrames = _options.BenchFrames ?? _options.Frames,
            TargetFps = bench ? 0 : null,
            RecordFrameTimes = bench,
            EnableAudio = !bench,
            ScreenshotPath = _options.ScreenshotPath,
            CaptureLastFrame = CaptureLastFrame,
            FixedFrameTime = _options.FixedStep ? HeadlessHost.DefaultTimeStep : FixedFrameTime,
            OnStart = r => r.Scenes.LoadNow(scene),
            LockCursor = _options.Vr,
            Stereo = _options.VrStereo,
            OnFinish = AtLastFrame,
            PlacementStore = settings,
        };
        bool saved;
        try
        {
            saved = Window.Run();
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            return 3;
        }
        finally
        {
            Console.CancelKeyPress -= onInterrupt;
        }
        double seconds = Window.Elapsed.TotalSeconds;
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Coil stopped after {Window.FramesRun} frames in {seconds:F1} s ({(seconds > 0 ? Window.FramesRun / seconds : 0):F1} frames per second)."));
        if (bench)
        {
            Console.Out.WriteLine(FrameRateFigures.Line(Window.FrameMilliseconds));
            int frames = Math.Max(1, Window.FramesRun);
            log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Body pieces hidden under nearer bodies: {Window.BodyPiecesHidden / (double)frames:F0} of {Window.BodyPiecesTested / (double)frames:F0} a frame ({(Window.BodyPiecesTested > 0 ? 100.0 * Window.BodyPiecesHidden / Window.BodyPiecesTested : 0):F1} %), {Window.OcclusionTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames:F2} ms a frame to fill the grid that finds them."));
            double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames;
            log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"A frame on average: {Window.StepTicks * ms:F2} ms the game's step, {Window.DrawTicks * ms:F2} ms drawing, {Window.PresentTicks * ms:F2} ms presenting; {Window.MeshDraws / (double)frames:F0} mesh draws, {Window.MeshTriangles / (double)frames:F0} body triangles, {Window.SpritesDrawn / (double)frames:F0} sprites ({Window.SpritesHidden / (double)frames:F0} more left out under bodies)."));
        }
        return saved ? 0 : 4;
    }

    /// <summary>
    /// The last line of a headless single-player run, taken at its last frame. The best score counts the game
    /// still running, as the profile will once the run ends and the snake's score is entered.
    /// </summary>
    static string SinglePlayerSummary(Runtime runtime)
    {
        var profile = Coil.Game.Shell.PlayerProfile.Of(runtime);
        int live = SinglePlayerStatus.FindPlayer(runtime)?.score ?? int.MinValue;
        int best = Math.Max(profile?.bestScore ?? 0, live);
        return SinglePlayerStatus.Line(runtime, profile?.lastScore ?? 0, best);
    }

    bool Prepare(Runtime runtime, string scene)
    {
        Coil.Game.Assets.ProceduralAudio.RegisterAll(runtime.Resources);
        Coil.Game.Assets.GameArt.RegisterAll(runtime.Resources);
        RegisterScenes(runtime, _options, _server);
        runtime.Scenes.SceneLoaded += name => runtime.Log.Info($"Scene \"{name}\" loaded.");
        Configure?.Invoke(runtime);
        if (runtime.Scenes.IsRegistered(scene)) return true;
        runtime.Log.Error($"There is no scene named \"{scene}\".");
        return false;
    }

    /// <summary>Runs frames of the host's fixed step no faster than the wall clock; a run that falls far behind does not race to catch up.</summary>
    static void StepAtWallClockRate(HeadlessHost host, int? frames)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double due = 0;
        for (int i = 0; (frames is null || i < frames) && !host.Runtime.QuitRequested; i++)
        {
            host.Step(1);
            due += host.TimeStep;
            double ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (ahead < -0.25) due = clock.Elapsed.TotalSeconds;
        }
    }
}
