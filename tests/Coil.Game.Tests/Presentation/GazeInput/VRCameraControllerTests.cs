/*
 * Checks how the VR rig trails the snake and sets the main camera's far plane, with and without a
 * snake to follow. Rig gives the VrWorld's snake a known score and position, from which the
 * expected distances follow.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Presentation;

namespace Coil.Game.Tests.Presentation.GazeInput;

public sealed class VRCameraControllerTests : IDisposable
{
    readonly VrWorld _w = new();

    public void Dispose() => _w.Dispose();

    VRCameraController Rig()
    {
        var rig = _w.Runtime.CreateGameObject("Rig").AddComponent<VRCameraController>();
        _w.Snake.score = 900; // thickness 0.2 + 0.01 × √900 = 0.5, fog distance 7.5
        _w.Snake.Transform.Position = new Vector3(3f, 4f, 0f);
        return rig;
    }

    [Fact]
    public void A_snake_of_thickness_half_puts_the_rig_ten_units_behind_and_the_far_plane_at_13_75()
    {
        var rig = Rig();
        var camera = _w.MainCamera(Vector3.Zero);
        camera.Transform.SetParent(rig.Transform);

        _w.Host.Step();

        Assert.Equal(new Vector3(3f, 4f, -10f), rig.targetPosition);
        // The target is (3, 4, -10) and the rig starts at the origin, so one step takes it to
        // (0.3, 0.4, -1).
        Assert.Equal(new Vector3(0.3f, 0.4f, -1f), rig.Transform.Position); // a tenth of the way from the origin
        Assert.Equal(13.75f, camera.FarClipPlane, 4);

        _w.Host.Step(200);
        Assert.True(Vector3.Distance(rig.targetPosition, rig.Transform.Position) < 0.001f);
    }

    [Fact]
    public void With_no_player_the_rig_stays_and_the_far_plane_is_left_alone()
    {
        var rig = Rig();
        var camera = _w.MainCamera(Vector3.Zero);
        _w.Host.Step(5);
        // After five steps the rig is still well short of its target, so any further following
        // would show as movement.
        Vector3 held = rig.Transform.Position;

        _w.Runtime.DestroyImmediate(_w.Snake.GameObject);
        // An arbitrary value that the controller would overwrite if it still set the far plane.
        camera.FarClipPlane = 99f;
        _w.Host.Step(5);

        Assert.Null(rig.snakeToTrack);
        Assert.Equal(held, rig.Transform.Position);
        Assert.Equal(99f, camera.FarClipPlane);
    }
}
