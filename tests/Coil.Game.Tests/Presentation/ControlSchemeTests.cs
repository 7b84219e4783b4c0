/*
 * Checks the direction that each control scheme derives from raw input, and how the input manager
 * passes on the active scheme's direction together with turbo. Tests write touches, pointer,
 * acceleration or keys into the host's Input. The joystick and the manager need a Step afterwards
 * to take the input in, whereas the follow-finger and tilt schemes are read directly without one.
 * Directions are compared at full length, so these schemes do not normalise them.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Game.Presentation;
using Coil.Game.Scenes;

namespace Coil.Game.Tests.Presentation;

public class ControlSchemeTests
{
    [Fact]
    public void Joystick_steers_by_the_drag_from_where_the_finger_went_down_and_keeps_it_after_lifting()
    {
        var host = new PresentationHost();
        var joystick = host.Runtime.CreateGameObject("Joystick").AddComponent<JoystickControlScheme>();
        host.Step();
        // Before the first touch the joystick points straight up, not to zero.
        Assert.Equal(new Vector2(0, 1), joystick.TargetDirection());

        // Down and up without moving: no direction, so the snake keeps its heading.
        Feed(host, TouchPhase.Began, new Vector2(300, 200));
        Assert.Equal(Vector2.Zero, joystick.TargetDirection());
        Feed(host, TouchPhase.Ended, new Vector2(300, 200));
        host.Runtime.Input.ClearTouches();
        host.Step(3);
        Assert.Equal(Vector2.Zero, joystick.TargetDirection());

        // A drag to the right from a new place.
        Feed(host, TouchPhase.Began, new Vector2(500, 400));
        Feed(host, TouchPhase.Moved, new Vector2(540, 410));
        // The direction is the current position minus the point of touch: (540 - 500, 410 - 400) =
        // (40, 10).
        Assert.Equal(new Vector2(40, 10), joystick.TargetDirection());
        // The finger lifts at 545, yet the direction stays at 40: the position of the Ended touch
        // doesn't count as a further drag.
        Feed(host, TouchPhase.Ended, new Vector2(545, 410));
        host.Runtime.Input.ClearTouches();
        host.Step(5);
        Assert.Equal(new Vector2(40, 10), joystick.TargetDirection());
    }

    [Theory]
    [InlineData(640, 360, 0, 0)]
    [InlineData(1000, 360, 360, 0)]
    [InlineData(0, 720, -640, 360)]
    public void Follow_finger_steers_from_the_screen_centre(float x, float y, float dx, float dy)
    {
        var host = new PresentationHost();
        host.Runtime.Input.ScreenSize = new Vector2(1280, 720);
        host.Runtime.Input.PointerPosition = new Vector2(x, y);
        var scheme = host.Runtime.CreateGameObject("Follow").AddComponent<FollowFingerControlScheme>();
        // The centre of 1280 x 720 is (640, 360), so a pointer at (1000, 360) gives (360, 0) and
        // one on the centre gives zero.
        Assert.Equal(new Vector2(dx, dy), scheme.TargetDirection());
    }

    [Fact]
    public void Tilt_steers_by_the_acceleration_unscaled()
    {
        var host = new PresentationHost();
        host.Runtime.Input.Acceleration = new Vector3(0.3f, -0.4f, -0.87f);
        var scheme = host.Runtime.CreateGameObject("Tilt").AddComponent<AccelerometerControlScheme>();
        // Only X and Y steer; the Z part of the acceleration is dropped.
        Assert.Equal(new Vector2(0.3f, -0.4f), scheme.TargetDirection());
    }

    [Fact]
    public void Input_manager_takes_the_active_schemes_direction_and_turbo_and_the_desktop_turbo_keys()
    {
        var host = new PresentationHost();
        var manager = InputTemplates.AddInputManager(host.Runtime.CreateGameObject("Module"));
        host.Runtime.Input.ScreenSize = new Vector2(1280, 720);
        host.Runtime.Input.PointerPosition = new Vector2(740, 300);
        host.Step();
        // The pointer minus the screen centre, (740 - 640, 300 - 360), shows that the manager
        // starts out with pointer steering.
        Assert.Equal(new Vector2(100, -60), manager.targetDirection);
        Assert.False(manager.isTurbo);

        host.Runtime.Input.SetKey(Key.Space, true);
        host.Step();
        Assert.True(manager.isTurbo);
        // Space is released before the right button goes down, so the last check concerns the
        // button alone: with desktopTurboKeys off it must not give turbo.
        host.Runtime.Input.SetKey(Key.Space, false);
        manager.desktopTurboKeys = false;
        host.Runtime.Input.SetButton(PointerButton.Right, true);
        host.Step();
        Assert.False(manager.isTurbo);
    }

    /// <summary>
    /// Replaces the touch list with a single touch of finger 0 and runs one frame so that the
    /// scheme sees it. After an Ended touch, callers empty the list before they step on.
    /// </summary>
    static void Feed(PresentationHost host, TouchPhase phase, Vector2 at)
    {
        host.Runtime.Input.SetTouches([new Touch(0, at, Vector2.Zero, phase)]);
        host.Step();
    }
}
