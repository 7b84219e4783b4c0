using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Rendering;
using Coil.Engine.Vr;
using Coil.Game.Scenes;
using Coil.Game.Tests.Shell;

namespace Coil.Game.Tests.Presentation.GazeInput;

/// <summary>
/// A VR round is left only through the game-over panel. Guards against the fault where the in-game controls,
/// laid out in pixels on a screen canvas, got gaze colliders of that size at the world's middle: a head looking
/// down at the arena rested on "Menu" and clicked it two seconds into every round.
/// </summary>
[Collection(ProfileCollection.Name)]
public sealed class VrRoundTests : IDisposable
{
    readonly ShellHost _shell = new(vrMode: true);

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    [InlineData(-15f)]
    public void A_round_with_a_still_or_slowly_turning_head_goes_on_for_thirty_seconds(float degreesPerSecond)
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        var head = Camera.FindMain(_shell.Runtime)!.GetComponent<VrHead>()!;
        int frames = (int)(30f / _shell.Host.TimeStep);
        bool panelShown = false;
        for (int i = 0; i < frames; i++)
        {
            head.Look(degreesPerSecond * _shell.Host.TimeStep, 0f);
            _shell.Step();
            if (_shell.Runtime.Scenes.ActiveSceneName != SinglePlayerScene.Name)
            {
                Assert.True(panelShown, $"The round was left after {i * _shell.Host.TimeStep:0.00} s without its game-over panel.");
                return;
            }
            panelShown = _shell.Runtime.Find("GameTimer")?.GetComponent<Coil.Game.Shell.ShowAd>()?.panl?.ActiveInHierarchy == true;
        }
        Assert.DoesNotContain(_shell.Infos, line => line == "Scene \"MainMenu\" loaded.");
    }

    SnakeStateProbe Player()
    {
        var snake = _shell.Runtime.FindWithTag("Player")!.GetComponent<Coil.Game.Simulation.SnakeState>()!;
        return new SnakeStateProbe(snake);
    }

    /// <summary>Where the main camera's line of sight meets the world plane.</summary>
    Vector2 GazeOnPlane()
    {
        var cam = Camera.FindMain(_shell.Runtime)!;
        Vector3 o = cam.Transform.Position, d = cam.Transform.Forward;
        Vector3 p = o + d * (-o.Z / d.Z);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_still_head_looks_ahead_of_the_snake_and_the_snake_keeps_its_way()
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Run(1f);
        var snake = Player();
        Vector2 ahead = GazeOnPlane() - snake.Position;
        Assert.True(Vector2.Dot(Vector2.Normalize(ahead), snake.Heading) > 0.9f, $"The gaze meets the plane {ahead} from a snake heading {snake.Heading}.");
        Vector2 before = snake.Heading;
        _shell.Run(4f);
        if (!snake.Alive) return;
        Assert.True(Vector2.Dot(before, snake.Heading) > 0.95f, $"With a still head the snake turned from {before} to {snake.Heading}.");
    }

    [Fact]
    public void Mouse_motion_turns_the_snake_and_recentring_looks_ahead_of_it_again()
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Run(0.5f);
        var snake = Player();
        Vector2 start = snake.Heading;
        var input = _shell.Runtime.Input;
        // Sweep the pointer across the heading (which starts along +x), a few pixels a frame, as a hand does.
        for (int i = 0; i < 30; i++)
        {
            input.PointerPosition += new Vector2(0f, 4f);
            _shell.Step();
        }
        _shell.Run(2f);
        Assert.True(Vector2.Dot(start, snake.Heading) < 0.9f, $"The pointer sweep did not turn the snake ({start} then {snake.Heading}).");

        input.SetKey(Key.R, true);
        _shell.Step();
        input.SetKey(Key.R, false);
        _shell.Step();
        Vector2 ahead = GazeOnPlane() - snake.Position;
        Assert.True(Vector2.Dot(Vector2.Normalize(ahead), snake.Heading) > 0.8f, $"After R the gaze meets the plane {ahead} from a snake heading {snake.Heading}.");
    }

    sealed class SnakeStateProbe(Coil.Game.Simulation.SnakeState snake)
    {
        public bool Alive => EngineObject.IsAlive(snake);

        public Vector2 Position => new(snake.Transform.Position.X, snake.Transform.Position.Y);

        public Vector2 Heading => Vector2.Normalize(new Vector2(snake.Transform.Forward.X, snake.Transform.Forward.Y));
    }
}
