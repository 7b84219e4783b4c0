using Coil.Desktop.Hosting;

namespace Coil.Desktop.Tests;

/// <summary>Opening the real window: one after another as the tests do, and on a display that is not there.</summary>
[Collection(WindowCollection.Name)]
public class WindowOpeningTests
{
    /// <summary>
    /// Each window is the display's only client, so the X server resets as it closes and refuses whoever comes
    /// straight after; here, as in a busy test run, the next window comes at once.
    /// </summary>
    [WindowFact]
    public void Windows_opened_one_right_after_another_all_open_though_the_server_resets_between_them()
    {
        for (int i = 0; i < 12; i++)
        {
            var launcher = WindowRun.Run(r => WindowRun.AddCamera(r, orthographic: true), frames: 1);
            Assert.Equal(1, launcher.Window!.FramesRun);
        }
    }

    [WindowFact]
    public void A_display_that_cannot_be_opened_ends_the_run_with_one_error_line_instead_of_a_crash()
    {
        string display = ":4321";
        Assert.False(File.Exists(XDisplayHold.LocalSocket(display)), "the test needs a display number nobody uses");
        string data = Path.Combine(Path.GetTempPath(), "coil-desktop-tests", Guid.NewGuid().ToString("N"));
        string? was = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        int code;
        try
        {
            code = new Launcher(new CoilOptions { Frames = 1, Seed = 1, DataDir = data, Scene = WindowRun.SceneName })
            {
                Configure = r => r.Scenes.Register(WindowRun.SceneName, run => WindowRun.AddCamera(run, orthographic: true)),
            }.Run();
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", was);
        }
        Assert.Equal(3, code);
        string log = File.ReadAllText(Path.Combine(data, Launcher.LogFileName));
        Assert.Single(log.Split('\n'), line => line.Contains("error: The X display :4321 cannot be opened"));
    }

    /// <summary>Only a display on this machine can be told absent by its socket; any other is waited for.</summary>
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":101.0", "/tmp/.X11-unix/X101")]
    [InlineData("localhost:10.0", null)]
    [InlineData(":", null)]
    [InlineData(":a", null)]
    public void Local_displays_are_known_by_their_socket(string name, string? socket) => Assert.Equal(socket, XDisplayHold.LocalSocket(name));
}
