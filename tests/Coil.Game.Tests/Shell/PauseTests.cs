/*
 * Compares whole game states as text to show that pausing freezes a round without altering its
 * course. World turns the countdown, snakes and pellets into one string, so a single comparison
 * covers them all. The first test runs a paused shell beside one that never pauses; the second
 * covers loss of window focus and the end of a round.
 */
using System.Globalization;
using System.Text;
using Coil.Engine.Core;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class PauseTests
{
    /// <summary>
    /// Twenty seconds leave room for the seven that are played, so the round cannot end during the
    /// comparison.
    /// </summary>
    static readonly GameSceneOptions Options = new() { Snakes = 6, Foods = 200, GameSeconds = 20f, Autopilot = true };

    [Fact]
    public void Frames_stepped_while_paused_change_neither_the_world_nor_the_countdown_and_resuming_goes_on_from_there()
    {
        using var held = new ShellHost(options: Options);
        // The control: same options and same playing time, but no pause. Both shells must have
        // identical runs for the final comparison to mean anything.
        using var straight = new ShellHost(options: Options);
        held.Load(SinglePlayerScene.Name);
        straight.Load(SinglePlayerScene.Name);
        held.Run(3f);
        straight.Run(3f);

        var pause = held.One<PauseMenu>();
        pause.Pause();
        string before = World(held);
        held.Run(5f);
        Assert.Equal(before, World(held));
        Assert.True(held.Node("GameCanvas/PauseOverlay").ActiveSelf);
        pause.Resume();

        held.Run(4f);
        straight.Run(4f);
        Assert.Equal(World(straight), World(held));
        Assert.Equal(new[] { PauseMenu.PausedLine, PauseMenu.ResumedLine }, held.Infos.Where(l => l is PauseMenu.PausedLine or PauseMenu.ResumedLine));
    }

    [Fact]
    public void Losing_the_window_focus_pauses_once_and_a_finished_round_is_not_paused()
    {
        using var shell = new ShellHost(options: Options with { GameSeconds = 2f });
        shell.Load(SinglePlayerScene.Name);
        shell.Step(10);
        shell.Runtime.Input.WindowFocused = false;
        shell.Step();
        Assert.True(shell.Runtime.Paused);
        shell.One<PauseMenu>().Resume();
        // Still without the focus: the player resumed on purpose, so the game is not held again.
        shell.Step(5);
        Assert.False(shell.Runtime.Paused);
        // The focus has to come back before it can be lost a second time. The run then takes the
        // two-second round past its end.
        shell.Runtime.Input.WindowFocused = true;
        shell.Run(2.5f);
        Assert.True(shell.One<ShowAd>().isOver);
        shell.Runtime.Input.WindowFocused = false;
        shell.Step();
        // After the focus loss, a direct call is tried too; neither may pause a finished round.
        shell.One<PauseMenu>().Pause();
        Assert.False(shell.Runtime.Paused);
        Assert.False(shell.Node("GameCanvas/PauseOverlay").ActiveSelf);
    }

    /// <summary>Countdown, every snake's head, heading and score, and the pellets left.</summary>
    static string World(ShellHost shell)
    {
        // Numbers are written in round-trip format, so even the smallest difference in a position
        // changes the string.
        var rt = shell.Runtime;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"t={shell.One<ShowAd>().showAdCountdown:R} pellets={SinglePlayerStatus.CountPellets(rt)};");
        var list = new List<GameObject>();
        foreach (string tag in new[] { "Player", "Snake" })
        {
            rt.FindGameObjectsWithTag(tag, list);
            foreach (var go in list)
                if (go.GetComponent<SnakeState>() is { } s)
                    sb.Append(CultureInfo.InvariantCulture, $"{s.name}:{s.GetHeadPosition().X:R},{s.GetHeadPosition().Y:R},{s.Transform.Rotation.Z:R},{s.score};");
            list.Clear();
        }
        return sb.ToString();
    }
}
