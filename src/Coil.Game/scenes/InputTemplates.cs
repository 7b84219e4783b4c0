using Coil.Engine.Core;
using Coil.Game.Presentation;

namespace Coil.Game.Scenes;

/// <summary>The input objects of a game module: the input manager with its three schemes and their shared double-tap counter.</summary>
public static class InputTemplates
{
    /// <summary>
    /// An object tagged "InputManager" under <paramref name="parent"/>, with each scheme on a child of its own that
    /// starts switched off (the manager switches on the one the profile names) and one double-tap counter.
    /// </summary>
    public static InputManager AddInputManager(GameObject parent)
    {
        var go = parent.CreateChild("InputManager");
        go.Tag = InputManager.TagName;
        var manager = go.AddComponent<InputManager>();
        var doubleTap = go.CreateChild("DoubleTapInput").AddComponent<DoubleTapInput>();

        var follow = go.CreateChild("FollowFingerControlScheme");
        manager.followFingerControlScheme = follow.AddComponent<FollowFingerControlScheme>();
        manager.followFingerControlScheme.doubleTapInput = doubleTap;
        follow.SetActive(false);

        var joystick = go.CreateChild("JoystickControlScheme");
        manager.joystickControlScheme = joystick.AddComponent<JoystickControlScheme>();
        manager.joystickControlScheme.doubleTapInput = doubleTap;
        joystick.SetActive(false);

        var tilt = go.CreateChild("AccelerometerControlScheme");
        manager.accelerometerControlScheme = tilt.AddComponent<AccelerometerControlScheme>();
        manager.accelerometerControlScheme.doubleTapInput = doubleTap;
        tilt.SetActive(false);
        return manager;
    }
}
