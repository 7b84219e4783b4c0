/*
 * Checks how the command line becomes a CoilOptions and which scene a run starts in. The parsing
 * tests give CoilCommand.Invoke a callback in place of the game run; it keeps the options or notes
 * that it was reached, so a refusal shows as a non-zero code with the callback untouched. The
 * launcher tests build CoilOptions directly, and one plays a short headless game and reads its
 * log. Console streams belong to the whole process, so each test that swaps them restores them in
 * a finally block.
 */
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
        // A refused command line leaves seen null and fails here. 6.5 has an exact binary form, so
        // comparing floats for equality is sound.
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
            // The callback itself returns 0, so it cannot be the source of a non-zero code.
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
        // A new directory for each run, so the log read below holds this run's lines alone.
        string data = Path.Combine(Path.GetTempPath(), "coil-desktop-tests", Guid.NewGuid().ToString("N"));
        var launcher = new Launcher(new CoilOptions { Headless = true, Frames = 5, Seed = 2, DataDir = data });
        Assert.Equal(0, launcher.Run());
        Assert.Equal("InGameSingleplayer", launcher.Runtime!.Scenes.ActiveSceneName);
        Assert.Contains("Scene \"InGameSingleplayer\" loaded.", File.ReadAllText(Path.Combine(data, Launcher.LogFileName)));
    }

    /// <summary>
    /// The third row shows that a bench run counts as a game run even with a window; the last two
    /// show that a named scene wins over both kinds.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "Startup")]
    [InlineData(true, null, null, "InGameSingleplayer")]
    [InlineData(false, 300, null, "InGameSingleplayer")]
    [InlineData(false, 300, "MainMenu", "MainMenu")]
    [InlineData(true, null, "InGameMultiplayer", "InGameMultiplayer")]
    public void The_first_scene_follows_the_run_kind_unless_one_is_named(bool headless, int? benchFrames, string? scene, string expected) =>
        Assert.Equal(expected, Launcher.StartScene(new CoilOptions { Headless = headless, BenchFrames = benchFrames, Scene = scene }));

    /// <summary>
    /// Messages are matched as substrings, so the seed and game-seconds rows pin only the start of
    /// theirs: the seed's upper limit can change without touching this table.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc", "--frames needs a whole number N, not \"abc\".")]
    [InlineData("--frames", "1.5", "--frames needs a whole number N, not \"1.5\".")]
    [InlineData("--frames", "0", "--frames must be at least 1.")]
    [InlineData("--bench-frames", "many", "--bench-frames needs a whole number N, not \"many\".")]
    [InlineData("--seed", "-1", "--seed needs a whole number S from 0 to")]
    [InlineData("--game-seconds", "soon", "--game-seconds needs a number of seconds S")]
    [InlineData("--scene", "Lobby", "--scene needs one of Startup, MainMenu, InGameSingleplayer, InGameMultiplayer, Demo, not \"Lobby\".")]
    public void A_bad_value_is_refused_with_the_option_and_the_form_it_takes(string option, string value, string message)
    {
        var (code, errors, ran) = Invoke(option, value);
        Assert.NotEqual(0, code);
        Assert.False(ran);
        Assert.Contains(message, errors);
        // A .NET type name in the text would mean that a raw exception reached the user.
        Assert.DoesNotContain("System.", errors);
    }

    [Fact]
    public void Help_lists_every_scene_and_every_listed_scene_is_one_the_game_registers()
    {
        var (_, _, _, output) = InvokeWithOutput("--help");
        foreach (string name in CoilCommand.SceneNames) Assert.Contains(name, output);
        var rt = new Coil.Engine.Core.Runtime();
        // Registers the scenes without loading one. The check runs one way: a registered scene
        // missing from SceneNames would not fail it.
        Launcher.RegisterScenes(rt, new CoilOptions());
        foreach (string name in CoilCommand.SceneNames) Assert.True(rt.Scenes.IsRegistered(name), name);
    }

    static (int Code, string Errors, bool Ran) Invoke(params string[] args)
    {
        var (code, errors, ran, _) = InvokeWithOutput(args);
        return (code, errors, ran);
    }

    /// <summary>
    /// Errors is stderr followed by stdout, so a message is found whichever stream carried it,
    /// while Output is stdout alone, where the help text must appear.
    /// </summary>
    static (int Code, string Errors, bool Ran, string Output) InvokeWithOutput(params string[] args)
    {
        bool ran = false;
        var stderr = Console.Error;
        var stdout = Console.Out;
        var err = new StringWriter();
        var outw = new StringWriter();
        Console.SetError(err);
        Console.SetOut(outw);
        int code;
        try
        {
            code = CoilCommand.Invoke(args, _ =>
            {
                ran = true;
                return 0;
            });
        }
        finally
        {
            Console.SetError(stderr);
            Console.SetOut(stdout);
        }
        return (code, err.ToString() + outw.ToString(), ran, outw.ToString());
    }
}
