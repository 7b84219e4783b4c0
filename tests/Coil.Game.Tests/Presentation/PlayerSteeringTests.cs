/*
 * Runs whole single-player games headless and checks what drives the player's snake. By default
 * the pointer and touches put into the runtime's input steer and boost it; with the autopilot
 * option an AI controller sits on the snake in place of the input component.
 */
using System.Numerics;
using Coil.Engine.Input;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Simulation;
using Coil.Game.Tests.Simulation;

namespace Coil.Game.Tests.Presentation;

public class PlayerSteeringTests
{
    [Fact]
    public void The_player_snake_turns_toward_the_pointer_and_boosts_on_a_double_tap()
    {
        var game = new SinglePlayerHost(seed: 3);
        var input = game.Runtime.Input;
        input.ScreenSize = new Vector2(1280, 720);
        // On a 1280 by 720 screen this is the middle of the edge where y is largest. The heading
        // expected below is +Y, so pointer y has to grow upward.
        input.PointerPosition = new Vector2(640, 720);
        game.Step(90);

        var player = SinglePlayerStatus.FindPlayer(game.Runtime)!;
        Assert.NotNull(player.GetComponent<SnakePlayerInput>());
        Assert.True(player.Transform.Forward.Y > 0.95f, $"heading {player.Transform.Forward} after steering up");

        // Turbo needs a body longer than the shortest one.
        player.score = 400;
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            input.SetTouches([new Touch(0, input.PointerPosition, Vector2.Zero, phase)]);
            game.Step();
        }
        // No Ended follows, so turbo is checked while the second tap is still held, one frame
        // after the first was released.
        input.SetTouches([new Touch(0, input.PointerPosition, Vector2.Zero, TouchPhase.Began)]);
        game.Step();
        Assert.True(player.isTurbo, "a double tap asks for turbo from the second tap's first frame");
        Assert.Equal(GameConfig.TURBO_ON_SNAKE_SPEED_FACTOR, player.speedFactor);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void With_the_autopilot_the_player_snake_has_no_input_feed()
    {
        var game = new SinglePlayerHost(seed: 3, new GameSceneOptions { Autopilot = true });
        game.Step();
        var player = SinglePlayerStatus.FindPlayer(game.Runtime)!;
        Assert.Null(player.GetComponent<SnakePlayerInput>());
        Assert.NotNull(player.GetComponent<AISnakeController>());
    }
}
