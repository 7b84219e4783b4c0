using Coil.Desktop.Hosting;
using Coil.Desktop.Platform;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Scenes;

namespace Coil.Desktop;

/// <summary>
/// Sets the game up from the options (data folder, log, settings, seed, scenes) and runs it in a window or
/// headless. Scenes are registered in <see cref="RegisterScenes"/>; the first one comes from
/// <see cref="CoilOptions.Scene"/> or <see cref="DefaultScene"/>.
/// </summary>
public sealed class Launcher
{
    public const string LogFileName = "coil.log";

    /// <summary>The scene a run starts in when none is named.</summary>
    public static string DefaultScene => SinglePlayerScene.Name;

    readonly CoilOptions _options;
    TextLogSink? _fileSink;

    public Launcher(CoilOptions options) => _options = options;

    /// <summary>The runtime of the run, once <see cref="Run"/> has set it up.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>The window host of a window run, for tests that look at its frames.</summary>
    public WindowHost? Window { get; private set; }

    /// <summary>Extra set-up after the scenes are registered and before the first scene loads (tests register their own scenes here).</summary>
    public Action<Runtime>? Configure { get; init; }

    /// <summary>Keep the last window frame's pixels (see <see cref="WindowHost.LastFrame"/>).</summary>
    public bool CaptureLastFrame { get; init; }

    public static int Invoke(string[] args) => CoilCommand.Invoke(args, options => new Launcher(options).Run());

    /// <summary>Every scene the game can load, by name; <paramref name="game"/> shapes the game scenes (the autopilot of benchmarks).</summary>
    public static void RegisterScenes(Runtime runtime, GameSceneOptions? game = null)
    {
        DemoScene.Register(runtime);
        GameScenes.Register(runtime, game ?? new GameSceneOptions());
    }

    public int Run()
    {
        var log = new Log(new TextLogSink(Console.Error));
        string dataFolder = DataFolder.Resolve(_options.DataDir);
        try
        {
            Directory.CreateDirectory(dataFolder);
            _fileSink = TextLogSink.ToFile(Path.Combine(dataFolder, LogFileName));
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
        var services = new PlatformServices
        {
            Settings = new FileSettingsStore(dataFolder, log),
            DataFolder = dataFolder,
            LinkOpener = _options.Headless ? new RefusingLinkOpener() : new DesktopLinkOpener(log),
        };
        string scene = _options.Scene ?? DefaultScene;
        log.Info($"Coil starting{(_options.Headless ? " headless" : "")}: seed {seed}, scene \"{scene}\", data folder {dataFolder}.");

        if (_options.Headless)
        {
            var host = new HeadlessHost(seed, HeadlessHost.DefaultTimeStep, log, services);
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
                if (_options.Frames is { } frames) host.Step(frames);
                else while (!host.Runtime.QuitRequested) host.Step(1);
                host.Quit();
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
            }
            log.Info($"Coil stopped after {host.Runtime.Time.FrameCount} frames.");
            return 0;
        }

        var runtime = new Runtime(seed, log, services);
        Runtime = runtime;
        if (!Prepare(runtime, scene)) return 2;
        bool bench = _options.BenchFrames is not null;
        Window = new WindowHost(runtime)
        {
            MaxFrames = _options.BenchFrames ?? _options.Frames,
            TargetFps = bench ? 0 : null,
            RecordFrameTimes = bench,
            EnableAudio = !bench,
            ScreenshotPath = _options.ScreenshotPath,
            CaptureLastFrame = CaptureLastFrame,
            OnStart = r => r.Scenes.LoadNow(scene),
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
        double seconds = Window.Elapsed.TotalSeconds;
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Coil stopped after {Window.FramesRun} frames in {seconds:F1} s ({(seconds > 0 ? Window.FramesRun / seconds : 0):F1} frames per second)."));
        if (bench) Console.Out.WriteLine(FrameRateFigures.Line(Window.FrameMilliseconds));
        return saved ? 0 : 4;
    }

    bool Prepare(Runtime runtime, string scene)
    {
        Coil.Game.Assets.ProceduralAudio.RegisterAll(runtime.Resources);
        Coil.Game.Assets.GameArt.RegisterAll(runtime.Resources);
        RegisterScenes(runtime, new GameSceneOptions { Autopilot = _options.BenchFrames is not null });
        Configure?.Invoke(runtime);
        if (runtime.Scenes.IsRegistered(scene)) return true;
        runtime.Log.Error($"There is no scene named \"{scene}\".");
        return false;
    }
}
