/*
 * Plays a seeded single-player game on autopilot through 60 calls of Step(100), printing a status
 * line after each, and requires an empty error list at the end.
 */
using Coil.Game.Scenes;

namespace Coil.Game.Tests.simulation;

public class SmokeTests
{
    [Fact]
    public void Autopilot_game_runs_100_seconds_without_errors()
    {
        var game = new SinglePlayerHost(seed: 1, new GameSceneOptions { Autopilot = true });
        for (int i = 0; i < 60; i++)
        {
            game.Step(100);
            Console.WriteLine(SinglePlayerStatus.Line(game.Runtime, 0, 0));
        }
        Assert.Empty(game.Errors());
    }
}
