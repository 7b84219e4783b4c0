/*
 * Tests how the flat and the VR camera follow the player, frame by frame. Each test places a
 * player or leaves it out, builds a camera object, and calls Step on the host to run frames before
 * it reads positions and sizes. xUnit makes a new instance of the class for each test case, so the
 * host in _host is not shared between them.
 */
using System.Numerics;
using Coil.Engine.Rendering;
using Coil.Game.Presentation;

namespace Coil.Game.Tests.Presentation;

public class CameraTests
{
    readonly PresentationHost _host = new();

    /// <summary>
    /// The start value only matters until a player is found: with a player of thickness 1 it goes
    /// from 3 to 15 in the first frame, and without one it stays the target.
    /// </summary>
    CameraController Flat(Vector3 position, float size = 1f, float start = 3f)
    {
        var go = _host.Runtime.CreateGameObject("Main Camera");
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        var c = go.AddComponent<CameraController>();
        c.camera = cam;
        c.maxViewportDimension = start;
        return c;
    }

    [Theory]
    [InlineData(1920, 1080, 8.4375f)]
    [InlineData(1080, 1920, 15f)]
    [InlineData(800, 800, 15f)]
    public void The_longer_screen_side_spans_twice_the_fog_distance(int width, int height, float size)
    {
        // The orthographic size is half the visible height. At 1920 x 1080 the width is the longer
        // side and gets the half-span of 15, which leaves 15 * 1080 / 1920 = 8.4375 for the
        // height; in portrait or on a square screen the height gets the full 15.
        _host.Runtime.Input.ScreenSize = new Vector2(width, height);
        _host.Player(Vector3.Zero, thickness: 1f);
        var c = Flat(new Vector3(0, 0, -10));
        _host.Step();
        Assert.Equal(size, c.ViewPortHeight(), 0.001f);
        Assert.Equal(15f, c.maxViewportDimension, 3);
    }

    [Fact]
    public void After_a_jump_of_10_the_camera_is_within_1_unit_after_22_frames_not_21()
    {
        var player = _host.Player(Vector3.Zero);
        var c = Flat(new Vector3(0, 0, -10));
        _host.Step(5);
        Assert.Equal(new Vector3(0, 0, -10), c.camera!.Transform.Position);
        player.Transform.Position = new Vector3(10, 0, 0);
        // The limits fit a gap that shrinks by a tenth each frame: 10 * 0.9^21 is about 1.09 and
        // 10 * 0.9^22 about 0.98.
        _host.Step(21);
        Assert.True(10f - c.camera.Transform.Position.X > 1f);
        _host.Step();
        Assert.True(10f - c.camera.Transform.Position.X < 1f);
        Assert.Equal(-10f, c.camera.Transform.Position.Z, 3);
    }

    [Fact]
    public void Without_a_player_the_camera_holds_still_and_its_size_eases_toward_the_last_dimension()
    {
        _host.Runtime.Input.ScreenSize = new Vector2(1000, 1000);
        var c = Flat(new Vector3(2, 3, -10), size: 1f, start: 6f);
        _host.Step();
        Assert.Null(c.snakeToTrack);
        Assert.Equal(new Vector3(2, 3, -10), c.camera!.Transform.Position);
        // One frame covers a tenth of the way from 1 to 6: 1 + 0.1 * 5 = 1.5. The square screen
        // makes the target height equal to the dimension.
        Assert.Equal(1.5f, c.camera.OrthographicSize, 4);
        _host.Step(200);
        Assert.Equal(6f, c.camera.OrthographicSize, 3);
    }

    [Fact]
    public void VR_rig_heads_20_thicknesses_behind_and_the_far_plane_ends_beyond_the_fog()
    {
        _host.Player(new Vector3(1, 2, 0), thickness: 0.5f);
        var rig = _host.Runtime.CreateGameObject("Rig");
        var vr = rig.AddComponent<VRCameraController>();
        var head = rig.CreateChild("Head");
        head.Tag = Camera.MainCameraTag;
        var cam = head.AddComponent<Camera>();
        _host.Step();
        // The target lies 20 * 0.5 = 10 behind the player on z. The rig covers a tenth of the way
        // from the origin in one frame, hence (0.1, 0.2, -1).
        Assert.Equal(new Vector3(1, 2, -10), vr.targetPosition);
        Assert.Equal(new Vector3(0.1f, 0.2f, -1f), rig.Transform.Position);
        Assert.Equal(13.75f, cam.FarClipPlane, 3);
    }

    [Fact]
    public void VR_rig_without_a_player_does_not_move_or_touch_the_far_plane()
    {
        var rig = _host.Runtime.CreateGameObject("Rig");
        // The rig starts away from the origin, so a drift toward a zero target would show within
        // the three frames.
        rig.Transform.Position = new Vector3(4, 4, -4);
        rig.AddComponent<VRCameraController>();
        var cam = rig.AddComponent<Camera>();
        cam.FarClipPlane = 77f;
        _host.Step(3);
        Assert.Equal(new Vector3(4, 4, -4), rig.Transform.Position);
        Assert.Equal(77f, cam.FarClipPlane);
    }
}
