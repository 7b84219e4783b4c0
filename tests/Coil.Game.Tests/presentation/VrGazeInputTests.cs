/*
 * Tests steering by gaze in VR mode: the camera's view ray is met with the plane z = 0 in which
 * the snake lives, and the hit point decides the direction. The constructor builds a world, a
 * player at the origin, a main camera and an InputManager, then runs one frame before any test
 * calls UpdateVRInput by hand. Tests place or turn the camera and read targetDirection and isTurbo
 * afterwards. The starting direction (3, 4) serves as a marker: finding it unchanged means the
 * gaze did not steer.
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
        _manager.targetDirection = new Vector2(3, 4);
        _host.Step();
        // Set again because the frame just run may have steered; each test must start from the
        // marker.
        _manager.targetDirection = new Vector2(3, 4);
    }

    [Fact]
    public void Gaze_that_hits_the_plane_a_hundredth_right_of_the_snake_steers_by_ten()
    {
        // The unturned camera looks along +z, so it hits the plane at (0.01, 0). The expected 10
        // is that offset from the snake times 1000.
        _camera.Transform.Position = new Vector3(0.01f, 0f, -10f);
        _manager.UpdateVRInput();
        Assert.Equal(10f, _manager.targetDirection.X, 0.01f);
        Assert.Equal(0f, _manager.targetDirection.Y, 0.01f);
    }

    [Fact]
    public void Gaze_parallel_to_the_plane_leaves_the_direction_and_a_held_button_still_asks_for_turbo()
    {
        _camera.Transform.Position = new Vector3(0f, 0f, -10f);
        // Looking along +x, the ray runs parallel to the plane and has no hit point. The button is
        // read regardless, so turbo does not depend on a hit.
        _camera.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        _host.Runtime.Input.SetButton(PointerButton.Left, true);
        _manager.UpdateVRInput();
        Assert.Equal(new Vector2(3, 4), _manager.targetDirection);
        Assert.True(_manager.isTurbo);
    }

    [Fact]
    public void A_destroyed_player_snake_counts_as_none()
    {
        // This gaze lands one unit right of where the snake was, so steering against a destroyed
        // snake would replace the marker.
        _camera.Transform.Position = new Vector3(1f, 0f, -10f);
        _host.Runtime.DestroyImmediate(_manager.playerSnake!.GameObject);
        _manager.UpdateVRInput();
        Assert.Equal(new Vector2(3, 4), _manager.targetDirection);
        Assert.False(_manager.isTurbo);
    }

    [Theory]
    // The rig trails the snake by two units: looking straight ahead keeps the heading instead of turning back.
    [InlineData(0f, 0f, 3f, 4f)]
    [InlineData(1f, 0f, 3f, 4f)]
    // Looking right of, or above, straight ahead turns that way, wherever the snake is.
    [InlineData(20f, 0f, 1f, 0f)]
    [InlineData(0f, 20f, 0f, 1f)]
    public void A_head_on_a_rig_steers_from_where_it_looks_when_recentred(float yaw, float pitch, float x, float y)
    {
        var rig = _host.Runtime.CreateGameObject("Rig");
        rig.Transform.Position = new Vector3(-2f, 0f, -10f);
        // The camera takes its pose relative to the rig, so straight ahead meets the plane at (-2,
        // 0), behind the snake.
        _camera.Transform.SetParent(rig.Transform, worldPositionStays: false);
        // Pitch is negated because a positive turn about x tips the +z view downwards. At 20
        // degrees up the hit is (-2, 3.64); measured from the straight-ahead point that is purely
        // upwards, as expected, while measured from the snake it would lean left.
        _camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, -pitch * MathUtil.Deg2Rad, 0f);
        _manager.UpdateVRInput();
        Vector2 d = _manager.targetDirection;
        // An x of 3 marks the rows where the old direction must survive untouched, including a
        // glance of one degree. The other rows compare direction alone, since the length is not
        // specified.
        if (x == 3f)
        {
            Assert.Equal(new Vector2(3, 4), d);
            return;
        }
        Vector2 n = Vector2.Normalize(d);
        Assert.Equal(x, n.X, 0.001f);
        Assert.Equal(y, n.Y, 0.001f);
    }
}
