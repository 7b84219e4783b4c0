namespace Coil.Desktop.Tests;

public class SceneOptionTests
{
    [Fact]
    public void Scene_and_game_length_are_read_from_the_command_line()
    {
        CoilOptions? seen = null;
        CoilCommand.Invoke(new[] { "--scene", "MainMenu", "--game-seconds", "6.5" }, o =>
        {
            seen = o;
            return 0;
        });
        Assert.Equal(("MainMenu", 6.5f), (seen!.Scene, seen.GameSeconds));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("soon")]
    public void A_game_length_that_is_not_a_positive_number_is_refused(string value)
    {
        bool ran = false;
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.NotEqual(0, CoilCommand.Invoke(new[] { "--game-seconds", value }, _ =>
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

    [Fact]
    public void A_window_starts_in_the_consent_screen_and_a_headless_run_in_a_single_player_game()
    {
        Assert.Equal("Startup", Launcher.DefaultScene);
        Assert.Equal("InGameSingleplayer", Launcher.DefaultHeadlessScene);
        string data = Path.Combine(Path.GetTempPath(), "coil-desktop-tests", Guid.NewGuid().ToString("N"));
        var launcher = new Launcher(new CoilOptions { Headless = true, Frames = 5, Seed = 2, DataDir = data });
        Assert.Equal(0, launcher.Run());
        Assert.Equal("InGameSingleplayer", launcher.Runtime!.Scenes.ActiveSceneName);
        Assert.Contains("Scene \"InGameSingleplayer\" loaded.", File.ReadAllText(Path.Combine(data, Launcher.LogFileName)));
    }
}
