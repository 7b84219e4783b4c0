using Coil.Engine.Core;
using Coil.Game.Presentation;

namespace Coil.Game.Scenes;

/// <summary>The input objects of a game module: the input manager with its three schemes and their shared double-tap counter.</summary>
public static class InputTemplates
{
    /// <summary>
    /// An object tagged "InputManager" under <paramref name="parent"/>, with each scheme on an object of its own that
    /// starts switched off (the manager switches on the one the profile names), and one double-tap counter they share.
    /// </summary>
    public static InputManager AddInputManager(GameObject parent)
    {
        // The counter and the schemes come to life before the manager, so that each frame it reads what they made of
        // that frame's touches; an object's children come to life after it, hence the manager on the last child.
        var go = parent.CreateChild("Input");
        var doubleTap = go.CreateChild("DoubleTapInput").AddComponent<DoubleTapInput>();
        var follow = go.CreateChild("FollowFingerControlScheme").AddComponent<FollowFingerControlScheme>();
        var joystick = go.CreateChild("JoystickControlScheme").AddComponent<JoystickControlScheme>();
        var tilt = go.CreateChild("AccelerometerControlScheme").AddComponent<AccelerometerControlScheme>();
        follow.doubleTapInput = joystick.doubleTapInput = tilt.doubleTapInput = doubleTap;
        follow.GameObject.SetActive(false);
        joystick.GameObject.SetActive(false);
        tilt.GameObject.SetActive(false);

        var managerGo = go.CreateChild("InputManager");
        managerGo.Tag = InputManager.TagName;
        var manager = managerGo.AddComponent<InputManager>();
        manager.followFingerControlScheme = follow;
        manager.joystickControlScheme = joystick;
        manager.accelerometerControlScheme = tilt;
        return manager;
    }
}
