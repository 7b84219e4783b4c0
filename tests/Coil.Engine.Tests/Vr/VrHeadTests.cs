/*
 * Checks how VrHead turns pointer movement, the right stick and recentring into yaw, pitch and a
 * rotation, and how StereoView places the two eyes. Head creates a head and runs one frame to take
 * the first pointer reading; after that, MovePointer adds an offset and steps, so each call is one
 * turn. Angles are in degrees, with positive yaw to the right, positive pitch upward and an
 * unturned head looking along +z.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Rendering;
using Coil.Engine.Vr;

namespace Coil.Engine.Tests.Vr;

public class VrHeadTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each one gets its own
    /// host and no input carries over.
    /// </summary>
    readonly HeadlessHost _host = new(log: Log.InMemory(out _));

    InputState Input => _host.Runtime.Input;

    VrHead Head()
    {
        var head = _host.Runtime.CreateGameObject("head").AddComponent<VrHead>();
        head.MouseDegreesPerPixel = 0.1f;
        Input.PointerPosition = new Vector2(640, 360);
        // This frame uses up the first pointer reading, which only sets the starting point.
        // Without it the first MovePointer would be taken as that reading and turn nothing.
        _host.Step();
        return head;
    }

    void MovePointer(float dx, float dy)
    {
        Input.PointerPosition += new Vector2(dx, dy);
        _host.Step();
    }

    [Fact]
    public void The_first_pointer_reading_is_not_a_turn()
    {
        var head = Head();

        Assert.Equal(0f, head.Yaw);
        Assert.Equal(0f, head.Pitch);
        Assert.Equal(Quaternion.Identity, head.Transform.LocalRotation);
    }

    // Pointer movement in pixels (y up) at 0.1° per pixel, and where the head then looks.
    [Theory]
    [InlineData(300f, 0f, 30f, 0f)]
    [InlineData(-300f, 0f, -30f, 0f)]
    [InlineData(0f, 300f, 0f, 30f)]
    [InlineData(0f, -5000f, 0f, -89f)]  // pitch stops short of straight down
    [InlineData(2100f, 0f, -150f, 0f)]  // yaw wraps: 210° is −150°
    public void Pointer_movement_turns_the_head_by_the_sensitivity(float dx, float dy, float yaw, float pitch)
    {
        var head = Head();

        // 300 pixels at 0.1 make 30 degrees. Pitch is limited, so −500 ends at −89, while yaw goes
        // round and stays within half a turn either way.
        MovePointer(dx, dy);

        Assert.Equal(yaw, head.Yaw, 3);
        Assert.Equal(pitch, head.Pitch, 3);
    }

    [Fact]
    public void Turning_right_and_looking_up_point_forward_toward_plus_x_and_plus_y()
    {
        var head = Head();

        MovePointer(300f, 0f);
        Vector3 right = head.Transform.Forward;
        // Undoes the 30 degrees of yaw while adding 30 of pitch, so the second reading shows pitch
        // alone.
        MovePointer(-300f, 300f);
        Vector3 up = head.Transform.Forward;

        Assert.Equal(MathF.Sin(MathF.PI / 6), right.X, 4);
        Assert.Equal(0f, right.Y, 4);
        Assert.Equal(MathF.Sin(MathF.PI / 6), up.Y, 4);
        Assert.Equal(0f, up.X, 4);
    }

    [Fact]
    public void The_head_stays_level_when_it_turns_while_looking_up()
    {
        var head = Head();

        MovePointer(0f, 300f);
        MovePointer(900f, 0f);

        // Yaw must turn about the vertical, not the head's own tilted up axis; otherwise looking
        // up by 30 and then turning by 90 would tilt the horizon and change the height of the
        // gaze.
        Assert.Equal(0f, head.Transform.Right.Y, 4);
        Assert.Equal(MathF.Sin(MathF.PI / 6), head.Transform.Forward.Y, 4);
    }

    [Fact]
    public void The_right_stick_turns_at_its_rate_and_ignores_its_dead_zone()
    {
        var head = Head();
        head.StickDegreesPerSecond = 60f;

        // A push this small must add exactly nothing over a whole second, or a resting stick would
        // make the view drift.
        Input.RightStick = new Vector2(0.1f, 0f);
        _host.Step(60);
        Assert.Equal(0f, head.Yaw);

        Input.RightStick = new Vector2(1f, -0.5f);
        _host.Step(60);
        Assert.Equal(60f, head.Yaw, 2);
        // Half a push gives exactly half the rate, −30 after one second, so a deflection beyond
        // the dead zone is used as it is and not rescaled.
        Assert.Equal(-30f, head.Pitch, 2);
    }

    [Fact]
    public void Recentring_by_key_or_call_looks_straight_ahead()
    {
        var head = Head();
        MovePointer(200f, 100f);

        Input.SetKey(Key.R, true);
        _host.Step();
        // No frame has run since the release, so the next MovePointer is the first step to see the
        // key up.
        Input.SetKey(Key.R, false);
        Assert.Equal(Quaternion.Identity, head.Transform.LocalRotation);

        MovePointer(200f, 100f);
        // Takes effect at once: the angles are read with no step in between.
        VrHead.RecenterAll(_host.Runtime);
        Assert.Equal(0f, head.Yaw);
        Assert.Equal(0f, head.Pitch);
    }

    [Fact]
    public void The_eyes_of_a_stereo_pair_sit_either_side_of_the_camera_and_share_its_viewport()
    {
        var camera = _host.Runtime.CreateGameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1, 2, -10);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // right is −z

        Vector3 left = StereoView.EyePosition(camera, StereoEye.Left, 0.2f);
        Vector3 eyeInOwnSpace = Vector3.Transform(left, StereoView.EyeWorldToCamera(camera, StereoEye.Left, 0.2f));

        // Each eye sits half the separation from the camera. The left one is opposite to right,
        // here +z, so −10 + 0.1 = −9.9.
        Assert.Equal(-9.9f, left.Z, 4);
        // The eye's own world-to-camera matrix must map the eye to the origin, which ties the
        // position and the matrix together.
        Assert.Equal(0f, eyeInOwnSpace.Length(), 4);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), StereoView.EyeViewport(Rect.Unit, StereoEye.Left));
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), StereoView.EyeViewport(Rect.Unit, StereoEye.Right));
    }

    // A rest direction in the parent's axes, and the yaw and pitch a recentred head then has.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 45f, 0f)]
    [InlineData(-8f, 0f, 20f, -21.801f, 0f)]
    [InlineData(0f, 1f, 1f, 0f, 45f)]
    [InlineData(0f, -1f, 0f, 0f, -89f)] // straight down stops short of the pole, as turning does
    public void Recentring_looks_along_the_rest_direction(float x, float y, float z, float yaw, float pitch)
    {
        var head = Head();
        // Turns the head to yaw 12 and pitch −4, so the recentring has something to undo even when
        // the rest direction is straight ahead.
        MovePointer(120f, -40f);
        int before = head.Recentres;

        head.SetRest(new Vector3(x, y, z));
        Assert.NotEqual(0f, head.Yaw); // setting the rest does not turn the head by itself
        head.Recenter();

        // Yaw is the angle of x against z, so (−8, 0, 20) gives atan(−0.4) = −21.801. The
        // direction need not have unit length.
        Assert.Equal(yaw, head.Yaw, 2);
        Assert.Equal(pitch, head.Pitch, 2);
        Assert.Equal(before + 1, head.Recentres);
        Assert.Equal(head.RestRotation, head.RecentredRotation);
        // The limited case is left out: at −89 the head is one degree off straight down, and cos
        // 1° ≈ 0.99985 would miss the 0.9999 bound.
        if (MathF.Abs(pitch) < 89f)
        {
            Vector3 forward = Vector3.Normalize(new Vector3(x, y, z));
            Assert.True(Vector3.Dot(forward, head.Transform.Forward) > 0.9999f, $"The head looks along {head.Transform.Forward}, not {forward}.");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 1f)]
    public void A_rest_direction_of_no_length_or_not_finite_is_ignored(float x, float y, float z)
    {
        var head = Head();
        // A valid rest at 45 degrees comes first, so the final check shows that the bad vector
        // left it in place and did not reset it to straight ahead.
        head.SetRest(new Vector3(1f, 0f, 1f));
        head.SetRest(new Vector3(x, y, z));
        head.Recenter();
        Assert.Equal(45f, head.Yaw, 3);
        Assert.Equal(0f, head.Pitch, 3);
    }
}
