/*
 * Checks how the input manager turns the main camera's gaze into a steering direction: where the
 * gaze meets the plane z = 0, measured from the snake. Each test places a camera in a VrWorld,
 * adds the manager and steps the host.
 */
using System.Numerics;
using Coil.Engine.Input;
using Coil.Game.Presentation;

namespace Coil.Game.Tests.Presentation.GazeInput;

public sealed class InputManagerVrTests : IDisposable
{
    readonly VrWorld _w = new();

    public void Dispose() => _w.Dispose();

    InputManager Input()
    {
        var go = _w.Runtime.CreateGameObject("InputManager");
        go.Tag = InputManager.TagName;
        return go.AddComponent<InputManager>();
    }

    [Fact]
    public void A_gaze_meeting_the_plane_a_hundredth_right_of_the_snake_steers_at_10_0()
    {
        _w.MainCamera(new Vector3(0f, 0f, -10f));
        _w.Snake.Transform.Position = new Vector3(-0.01f, 0f, 0f);
        var input = Input();

        // The gaze runs along +z from (0, 0, -10) and meets the plane at the origin, an offset of
        // (0.01, 0) from the snake, which comes out as (10, 0).
        _w.Host.Step();

        Assert.Equal(10f, input.targetDirection.X, 3);
        Assert.Equal(0f, input.targetDirection.Y, 3);
        Assert.False(input.isTurbo);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gaze_parallel_to_the_plane_keeps_the_direction_and_a_held_key_still_sets_turbo(bool held)
    {
        // Looking along +x from behind the plane: the gaze never meets z = 0.
        _w.MainCamera(new Vector3(0f, 0f, -10f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var input = Input();
        // A direction other than zero, so that a reset would show.
        input.targetDirection = new Vector2(3f, 4f);
        if (held) _w.Runtime.Input.SetKey(Key.W, true);

        _w.Host.Step(3);

        Assert.Equal(new Vector2(3f, 4f), input.targetDirection);
        Assert.Equal(held, input.isTurbo);
    }
}
