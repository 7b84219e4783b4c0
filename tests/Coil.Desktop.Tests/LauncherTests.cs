/*
 * Runs the launcher headless, each run in a data folder of its own, and checks what it leaves
 * behind: the exit code, the log, the runtime's state, the settings and the player's profile. The
 * command-line tests hand CoilCommand.Invoke a callback in place of a real run, so they see only
 * how arguments become options. Console output and error are shared by the whole process, so tests
 * that redirect them put them back in a finally block.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Desktop.Tests;

public class LauncherTests
{
    static string TempFolder() => Path.Combine(Path.GetTempPath(), "coil-desktop-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void HeadlessRunLogsToTheDataFolderAndEveryComponentHearsTheQuit()
    {
        string data = TempFolder();
        var launcher = new Launcher(new CoilOptions { Headless = true, Frames = 30, Seed = 5, DataDir = data })
        {
            Configure = r =>
            {
                var go = r.CreateGameObject("Listener");
                // Keeps the listener through scene loads, so it is still there to hear the quit.
                r.DontDestroyOnLoad(go);
                go.AddComponent<QuitListener>();
            },
        };

        Assert.Equal(0, launcher.Run());

        Assert.Equal(30, launcher.Runtime!.Time.FrameCount);
        Assert.Equal(1, QuitListener.Heard);
        string log = File.ReadAllText(Path.Combine(data, Launcher.LogFileName));
        Assert.Contains("seed 5", log);
        Assert.Contains("Coil stopped after 30 frames.", log);
        Assert.False(launcher.Runtime.FramesDrawn);
        Assert.IsType<FileSettingsStore>(launcher.Runtime.Services.Settings);
        Assert.Equal(data, launcher.Runtime.Services.DataFolder);
    }

    [Fact]
    public void HeadlessAutopilotRunEndsWithTheStatusLinesAndLeavesTheScoreInTheProfile()
    {
        string data = TempFolder();
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        int code;
        try
        {
            code = new Launcher(new CoilOptions { Headless = true, Frames = 400, Seed = 3, DataDir = data, Autopilot = true, Stats = true }).Run();
        }
        finally
        {
            Console.SetOut(stdout);
        }

        Assert.Equal(0, code);
        // Dropping empty entries removes the piece after the final newline, so the last two
        // entries are the frame statistics and then the status line.
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^frame_ms_p50=[0-9.]+ frame_ms_p95=[0-9.]+ alloc_bytes_per_frame=[0-9]+$", lines[^2]);
        var status = System.Text.RegularExpressions.Regex.Match(lines[^1],
            @"^frames=400 snakes=(\d+) pellets=(\d+) player=(alive|dead) score=(-?\d+) best=(-?\d+)$");
        Assert.True(status.Success, lines[^1]);
        // The groups count from 1 in the order of the pattern: snakes, pellets, player, score,
        // best. Group 5 is therefore the best score, which has to match the saved profile.
        Assert.InRange(int.Parse(status.Groups[1].Value), 1, 25);

        using var file = File.OpenRead(Path.Combine(data, "player_profile.dat"));
        Assert.True(Coil.Game.Shell.ProfileFile.TryRead(file, out var profile, out var error), error);
        Assert.Equal(int.Parse(status.Groups[5].Value), profile.bestScore);
    }

    [Fact]
    public void A_run_over_damaged_files_and_a_full_disk_still_plays_and_exits_cleanly()
    {
        string data = TempFolder();
        Directory.CreateDirectory(data);
        // Reading /dev/zero never reaches an end, so the run finishes only if the settings are
        // read with a limit.
        File.CreateSymbolicLink(Path.Combine(data, FileSettingsStore.FileName), "/dev/zero");
        File.WriteAllBytes(Path.Combine(data, "player_profile.dat"), [0, 1, 0, 0]);
        // Every log line written to the file fails as on a full disk, and so does closing it at exit.
        File.CreateSymbolicLink(Path.Combine(data, Launcher.LogFileName), "/dev/full");
        var launcher = new Launcher(new CoilOptions { Headless = true, Frames = 30, Seed = 5, DataDir = data });

        Assert.Equal(0, launcher.Run());

        Assert.Single(DataFiles.DamagedCopies(Path.Combine(data, FileSettingsStore.FileName)));
        Assert.Single(DataFiles.DamagedCopies(Path.Combine(data, "player_profile.dat")));
        // Besides the damaged copy, a file has to stand at the profile's own path after the run.
        Assert.True(File.Exists(Path.Combine(data, "player_profile.dat")));
    }

    [Fact]
    public void UnknownSceneEndsTheRunWithAnError()
    {
        string data = TempFolder();
        var launcher = new Launcher(new CoilOptions { Headless = true, Frames = 1, DataDir = data, Scene = "Nowhere" });
        Assert.Equal(2, launcher.Run());
        Assert.Contains("error: There is no scene named \"Nowhere\".", File.ReadAllText(Path.Combine(data, Launcher.LogFileName)));
    }

    [Fact]
    public void OptionsAreReadFromTheCommandLine()
    {
        CoilOptions? seen = null;
        // The callback's 7 has to come back as the exit code, which shows that Invoke passes the
        // result on unchanged.
        int code = CoilCommand.Invoke(new[] { "--headless", "--frames", "600", "--seed", "42", "--data-dir", "d" }, o =>
        {
            seen = o;
            return 7;
        });
        Assert.Equal(7, code);
        // This compares two separate instances by value, so options not named on the command line
        // must also keep their defaults.
        Assert.Equal(new CoilOptions { Headless = true, Frames = 600, Seed = 42, DataDir = "d" }, seen);
    }

    /// <summary>
    /// The cases are zero frames, a frame count that is no number, a screenshot asked of a headless
    /// run, and a negative seed.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--seed", "-1")]
    public void BadCommandLinesAreRefusedBeforeAnythingRuns(params string[] args)
    {
        bool ran = false;
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.NotEqual(0, CoilCommand.Invoke(args, _ =>
            {
                ran = true;
                return 0;
            }));
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.False(ran);
    }

    sealed class QuitListener : Component
    {
        /// <summary>
        /// Static because the test holds no reference to the component and reads the count after
        /// the run has ended.
        /// </summary>
        public static int Heard;

        /// <summary>
        /// Starts the count afresh, so a result of 1 means exactly one quit call since the
        /// component awoke.
        /// </summary>
        protected override void Awake() => Heard = 0;

        protected override void OnApplicationQuit() => Heard++;
    }
}
