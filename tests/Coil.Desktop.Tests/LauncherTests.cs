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
        Assert.IsType<FileSettingsStore>(launcher.Runtime.Services.Settings);
        Assert.Equal(data, launcher.Runtime.Services.DataFolder);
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
        int code = CoilCommand.Invoke(new[] { "--headless", "--frames", "600", "--seed", "42", "--data-dir", "d" }, o =>
        {
            seen = o;
            return 7;
        });
        Assert.Equal(7, code);
        Assert.Equal(new CoilOptions { Headless = true, Frames = 600, Seed = 42, DataDir = "d" }, seen);
    }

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
        public static int Heard;

        protected override void Awake() => Heard = 0;

        protected override void OnApplicationQuit() => Heard++;
    }
}
