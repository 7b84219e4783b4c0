using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.Vr;
using Coil.Game.Assets;
using Coil.Game.Presentation;
using Coil.Game.Simulation;
using GazeInput;

namespace Coil.Game.Scenes;

/// <summary>
/// The VR game module: a camera rig that follows the player's snake with a head-tracked main camera on it, the
/// input manager (which steers by where the head looks), and the gaze pointer with its crosshair. Also the bare rig
/// with the gaze pointer, for menu scenes in VR.
/// </summary>
public static class VrModuleTemplate
{
    public const string ModuleName = "GameModuleVR";
    public const string RigName = "VRCameraRig";
    public const string HeadName = "Head";
    public const string GazeName = "VREventSystem";

    /// <summary>Near enough for the crosshair, one unit ahead, and for the cursor on a close panel.</summary>
    public const float NearClip = 0.05f;

    public static Template<GameModule> Create() => new(ModuleName, go =>
    {
        CrosshairAssets.Register(go.Runtime.Resources);
        var module = go.AddComponent<GameModule>();
        // The head and the gaze pointer must go on while the game is held: a paused player still has to look
        // around and onto Resume. The rest of the module has nothing to do while the snake stands still.
        go.UpdatesWhenPaused = true;

        var rig = BuildRig(go);
        rig.AddComponent<VRCameraController>();
        rig.AddComponent<HeadRestAheadOfSnake>();

        var input = go.CreateChild("InputManager");
        input.Tag = InputManager.TagName;
        input.AddComponent<InputManager>();

        HudTemplates.AddHud(go);
        BuildGaze(go);
        return module;
    });

    /// <summary>A head-tracked main camera with the gaze pointer, standing still: what a menu scene needs in VR.</summary>
    public static Template<VREventSystem> CreateMenuRig() => new("VRMenuRig", go =>
    {
        CrosshairAssets.Register(go.Runtime.Resources);
        BuildRig(go);
        return BuildGaze(go);
    });

    /// <summary>The rig, ten units back from the world plane, and the head with the main camera on it.</summary>
    static GameObject BuildRig(GameObject parent)
    {
        var rig = parent.CreateChild(RigName);
        rig.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var head = rig.CreateChild(HeadName);
        head.Tag = Camera.MainCameraTag;
        head.AddComponent<VrHead>();
        head.AddComponent<HeadSensitivityFromSettings>();
        var camera = head.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        camera.NearClipPlane = NearClip;
        return rig;
    }

    static VREventSystem BuildGaze(GameObject parent) => parent.CreateChild(GazeName).AddComponent<VREventSystem>();
}
