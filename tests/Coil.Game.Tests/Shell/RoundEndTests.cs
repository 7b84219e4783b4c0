/*
 * Plays short single-player rounds, ends them in different ways and compares what the ShowAd
 * component reports with the panel, the log and the saved profile. A test loads the scene, lets it
 * run, then forces an ending: time, a moved snake, a shutdown or the pause menu. MoveHead and
 * PutHeadOnAnotherBody only rewrite positions, so the frames stepped afterwards are what end the
 * round. The panel comes up after ShowAd.PanelDelay, and tests that look at it must run past that
 * delay first.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Shell;

/// <summary>
/// However a round ends, the panel, the log and the profile file must tell the same score, and the panel must not
/// move once the round is over while the world goes on behind it.
/// </summary>
[Collection(ProfileCollection.Name)]
public sealed class RoundEndTests
{
    /// <summary>
    /// The first three end in a game-over panel; WindowClosed and EscapeToMenu leave the round,
    /// which is logged but shows no game-over line.
    /// </summary>
    public enum Ending { TimeUp, RanIntoBody, LeftArena, WindowClosed, EscapeToMenu }

    [Theory]
    [InlineData(Ending.TimeUp)]
    [InlineData(Ending.RanIntoBody)]
    [InlineData(Ending.LeftArena)]
    [InlineData(Ending.WindowClosed)]
    [InlineData(Ending.EscapeToMenu)]
    public void The_panel_the_log_and_the_profile_file_agree_on_the_score(Ending ending)
    {
        // The round lasts 4 seconds and 2 are played before the ending, which leaves time for the
        // other endings to come before the clock runs out.
        using var shell = new ShellHost(options: new GameSceneOptions { Snakes = 8, Foods = 300, GameSeconds = 4f, Autopilot = true });
        shell.Load(SinglePlayerScene.Name);
        shell.Run(2f);
        var player = SinglePlayerStatus.FindPlayer(shell.Runtime)!;
        Assert.NotNull(player);
        // A score of its own, so that a 0 read from the wrong place cannot pass.
        player.score += 321;
        // Fetched before the ending, because going to the menu leaves this scene while the result
        // is still read below.
        var timer = shell.One<ShowAd>();
        string? killer = null;

        switch (ending)
        {
            case Ending.TimeUp:
                // 2 + 2.5 seconds passes the 4 second limit.
                shell.Run(2.5f);
                break;
            case Ending.RanIntoBody:
                killer = PutHeadOnAnotherBody(shell.Runtime, player);
                shell.Step(3);
                break;
            case Ending.LeftArena:
                // Two units beyond the arena's radius, so the head is clearly outside.
                MoveHead(player, new Vector2(GameConfig.WORLD_RADIUS_LOCAL + 2f, 0f));
                shell.Step(3);
                break;
            case Ending.WindowClosed:
                shell.Runtime.Shutdown();
                break;
            case Ending.EscapeToMenu:
                // The key is held for one frame and released in the next; this opens the pause
                // overlay whose button is clicked.
                shell.Runtime.Input.SetKey(Coil.Engine.Input.Key.Escape, true);
                shell.Step();
                shell.Runtime.Input.SetKey(Coil.Engine.Input.Key.Escape, false);
                shell.Step();
                shell.Click(shell.Node("GameCanvas/PauseOverlay/Card/MainMenu"));
                shell.Step(2);
                break;
        }

        Assert.True(timer.isOver);
        int score = timer.result.score;
        // Turbo may have cost the autopilot some of it before the time was up.
        Assert.True(ending == Ending.TimeUp ? score > 0 : score >= 321, $"score {score}");
        Assert.Equal(score, ReadLastScore(shell));
        // The spaces around the score keep 321 from matching a longer number such as 3210.
        Assert.Contains(shell.Infos, l => l.StartsWith("Round over: ", StringComparison.Ordinal) && l.Contains($" score={score} ", StringComparison.Ordinal));
        Assert.Empty(shell.Errors);

        // Leaving a round has no panel to compare, so these two endings stop here.
        if (ending is Ending.WindowClosed or Ending.EscapeToMenu)
        {
            Assert.Contains(shell.Infos, l => l.StartsWith("Round over: " + RoundResult.LeftRound, StringComparison.Ordinal));
            Assert.DoesNotContain(ShowAd.GameOverLine, shell.Infos);
            return;
        }

        // The two leaving cases have returned above, so the last arm stands for LeftArena alone.
        string reason = ending switch
        {
            Ending.TimeUp => RoundResult.TimeUp,
            Ending.RanIntoBody => RoundResult.RanIntoPrefix + killer,
            _ => RoundResult.LeftArena,
        };
        // The world goes on behind the panel, and nothing on it moves.
        shell.Run(ShowAd.PanelDelay + 4f);
        Assert.True(shell.Node("GameCanvas/GameOverPanel").ActiveSelf);
        Assert.Equal(reason, Text(shell, "Reason"));
        Assert.Equal("Score " + score, Text(shell, "Score"));
        // Read from disk again, to show that the seconds played behind the panel did not overwrite
        // the saved score.
        Assert.Equal(score, ReadLastScore(shell));
        Assert.Equal(score, PlayerProfile.Instance()!.lastScore);
        Assert.Contains("Score at game over: " + score, shell.Infos);
        // Exactly one line proves that the round was not ended a second time while the world went
        // on.
        Assert.Single(shell.Infos, l => l.StartsWith("Round over: ", StringComparison.Ordinal));
        // After time is up the player may still be alive; if so, its own score must have stayed at
        // the reported one.
        if (ending == Ending.TimeUp && SinglePlayerStatus.FindPlayer(shell.Runtime) is { } still) Assert.Equal(score, still.score);
    }

    [Fact]
    public void The_panel_tells_place_among_the_snakes_and_the_time_survived()
    {
        // The 30 second limit is far off, so it is leaving the arena after 3 seconds that ends the
        // round.
        using var shell = new ShellHost(options: new GameSceneOptions { Snakes = 4, Foods = 50, GameSeconds = 30f });
        shell.Load(SinglePlayerScene.Name);
        shell.Run(3f);
        var player = SinglePlayerStatus.FindPlayer(shell.Runtime)!;
        // High enough to put the player first, which makes the expected place certain.
        player.score = 1_000_000;
        MoveHead(player, new Vector2(GameConfig.WORLD_RADIUS_LOCAL + 2f, 0f));
        shell.Run(1f);
        var r = shell.One<ShowAd>().result;
        Assert.Equal(1, r.place);
        // The computer snakes alive when the round ended, and the player.
        Assert.InRange(r.snakes, 2, 4);
        // The range leaves room for the frames between moving the head and the round noticing it.
        Assert.InRange(r.secondsSurvived, 2.9f, 3.2f);
        Assert.Equal($"Place 1 of {r.snakes}", Text(shell, "Place"));
        Assert.Equal("Survived 0:03", Text(shell, "Time"));
        // The best score in the result already includes the round that has just ended.
        Assert.Equal(1_000_000, r.best);
    }

    [Fact]
    public void Play_again_starts_a_new_round_at_once_without_an_advertisement_or_a_rating_count()
    {
        using var shell = new ShellHost(options: new GameSceneOptions { Snakes = 2, Foods = 20, GameSeconds = 1f });
        shell.Load(SinglePlayerScene.Name);
        // Runs past the 1 second round and the panel's delay, with a tenth of a second to spare
        // after each.
        shell.Run(1.1f + ShowAd.PanelDelay + 0.1f);
        // Noted before the click, so that only plays counted by Play again could change it.
        int played = shell.Settings.GetInt(SettingsKeys.HasPlayed);
        var first = shell.One<ShowAd>();
        Assert.True(shell.Node("GameCanvas/GameOverPanel").ActiveSelf);
        // The panel's first control has the focus, so Enter plays again.
        Assert.Equal("PlayAgain", EventSystem.Find(shell.Runtime)!.CurrentSelectedGameObject?.Name);
        shell.Click(shell.Node("GameCanvas/GameOverPanel/Card/PlayAgain"));
        shell.Step();
        Assert.Equal(SinglePlayerScene.Name, shell.Runtime.Scenes.ActiveSceneName);
        var second = shell.One<ShowAd>();
        // A different component shows that the scene was built anew and not just its panel hidden.
        Assert.NotSame(first, second);
        Assert.False(second.isOver);
        Assert.NotNull(SinglePlayerStatus.FindPlayer(shell.Runtime));
        Assert.Equal(0, shell.Ads.InterstitialsShown);
        Assert.Equal(played, shell.Settings.GetInt(SettingsKeys.HasPlayed));
    }

    static string Text(ShellHost shell, string line) =>
        shell.Node("GameCanvas/GameOverPanel/Card/" + line).GetComponent<UiText>()!.Text;

    /// <summary>
    /// Reads the score from the saved file and not from the profile in memory; an unreadable file
    /// fails the test with the reader's own message.
    /// </summary>
    static int ReadLastScore(ShellHost shell)
    {
        using var file = File.OpenRead(shell.ProfilePath);
        Assert.True(ProfileFile.TryRead(file, out var poco, out var error), error);
        return poco!.lastScore;
    }

    /// <summary>
    /// Moves the whole body with the head, so no part stays behind at the old place. Point 0 lands
    /// exactly on the target and the rest trail down by 0.001 each, so point 10 is 0.01 below it.
    /// The transform is set as well, to agree with the backbone.
    /// </summary>
    static void MoveHead(SnakeState snake, Vector2 at)
    {
        for (int i = 0; i < snake.GetBackboneLength(); i++) snake.SetBackbonePoint(i, at - new Vector2(0f, 0.001f * i));
        snake.Transform.Position = new Vector3(at, 0f);
    }

    /// <summary>Puts the player's head in the middle of a computer snake's body; returns that snake's name.</summary>
    static string PutHeadOnAnotherBody(Runtime rt, SnakeState player)
    {
        var list = new List<GameObject>();
        rt.FindGameObjectsWithTag("Snake", list);
        // Tagged objects without a SnakeState are passed over; if none has one, First throws and
        // the test fails.
        var other = list.Select(g => g.GetComponent<SnakeState>()).First(s => s is not null)!;
        other.score = 2500;
        Vector2 head = other.GetHeadPosition();
        // A long straight body behind the other's head, and the player's head on it.
        for (int i = 1; i < other.GetBackboneLength(); i++) other.SetBackbonePoint(i, head - new Vector2(0.3f * i, 0f));
        // The body's points lie 0.3 apart, so 1.05 falls midway between point 3 at 0.9 and point 4
        // at 1.2.
        MoveHead(player, head - new Vector2(1.05f, 0f));
        return other.name;
    }
}
