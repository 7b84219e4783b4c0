/*
 * Checks how a VR camera's gaze becomes a steering direction. The constructor builds a world with
 * a player snake at the origin, a tagged main camera and an input manager, then steps once. Each
 * test then moves or turns the camera and calls UpdateVRInput by hand.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Rendering;
using Coil.Game.Presentation;

namespace Coil.Game.Tests.Presentation;

public class VrGazeInputTests
{
    readonly PresentationHost _host = new(vrMode: true);
    readonly InputManager _manager;
    readonly Camera _camera;

    public VrGazeInputTests()
    {
        _host.World(25f);
        _host.Player(Vector3.Zero);
        var camGo = _host.Runtime.CreateGameObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        _camera = camGo.AddComponent<Camera>();
        _manager = _host.Runtime.CreateGameObject("InputManager").AddComponent<InputManager>();
        // Set here and again after the step, so (3, 4) is the known starting value whatever that
        // frame writes; finding it unchanged later means UpdateVRInput left it alone.
        _manager.targetDirection = new Vector2(3, 4);
        _host.Step();
        _manager.targetDirection = new Vector2(3, 4);
    }

    [Fact]
    public void Gaze_that_hits_the_plane_a_hundredth_right_of_the_snake_steers_by_ten()
    {
        // The gaze meets the plane at x = 0.01, and the expected 10 means the offset from the
        // snake is scaled by 1000.
        _camera.Transform.Position = new Vector3(0.01f, 0f, -10f);
        _manager.UpdateVRInput();
        Assert.Equal(10f, _manager.targetDirection.X, 0.01f);
        Assert.Equal(0f, _manager.targetDirection.Y, 0.01f);
    }

    [Fact]
    public void Gaze_parallel_to_the_plane_leaves_the_direction_and_a_held_button_still_asks_for_turbo()
    {
        _camera.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        _host.Runtime.Input.SetButton(PointerButton.Left, true);
        _manager.UpdateVRInput();
        Assert.Equal(new Vector2(3, 4), _manager.targetDirection);
        Assert.True(_manager.isTurbo);
    }

    [Fact]
    public void A_destroyed_player_snake_counts_as_none()
    {
        // One unit to the right would steer by 1000 if the snake still counted, so an unchanged
        // (3, 4) shows the gaze was ignored.
        _camera.Transform.Position = new Vector3(1f, 0f, -10f);
        _host.Runtime.DestroyImmediate(_manager.playerSnake!.GameObject);
        _manager.UpdateVRInput();
        Assert.Equal(new Vector2(3, 4), _manager.targetDirection);
        Assert.False(_manager.isTurbo);
    }
}
