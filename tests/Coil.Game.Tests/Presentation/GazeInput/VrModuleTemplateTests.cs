/*
 * Builds the VR module and the VR menu rig from their templates in a bare VrWorld and checks that
 * the parts find each other. The first test goes through the module generator and then steers by
 * turning the head; the second instantiates the menu rig directly. Both end by requiring an empty
 * error log, so a part that merely reports a fault also fails.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.Vr;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Simulation;
using GazeInput;

namespace Coil.Game.Tests.Presentation.GazeInput;

[Collection(GazeCollection.Name)]
public sealed class VrModuleTemplateTests : IDisposable
{
    readonly VrWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_generator_builds_the_vr_module_which_follows_the_snake_and_steers_by_gaze()
    {
        _w.Snake.Transform.Position = new Vector3(2f, 0f, 0f);
        new Template<GameModuleGenerator>("GameModuleGenerator", go =>
        {
            var g = go.AddComponent<GameModuleGenerator>();
            // Both prefabs are supplied, so the generator itself has to pick the VR one, led by
            // the VrMode flag that VrWorld sets.
            g.moduleVRPrefab = VrModuleTemplate.Create();
            g.module2DPrefab = GameModuleTemplates.Flat();
            return g;
        }).Instantiate(_w.Runtime);

        // Gives the rig time to close in on its target; the check below allows only 0.01 units of
        // lag.
        _w.Host.Step(120);

        var camera = Camera.FindMain(_w.Runtime)!;
        var head = camera.GetComponent<VrHead>();
        Assert.NotNull(head);
        var rig = camera.Transform.Parent!.GameObject.GetComponent<VRCameraController>()!;
        Assert.True(Vector3.Distance(rig.targetPosition, rig.Transform.Position) < 0.01f);
        Assert.True(camera.FarClipPlane < 100f);
        // As a child of the camera, the crosshair turns with the head.
        Assert.Same(VREventSystem.GetCurrent()!.crosshairCanvas!.Transform.Parent, camera.Transform);

        // Straight ahead the gaze meets the plane on the snake; turned right it aims right of the snake.
        var input = _w.Runtime.FindWithTag(InputManager.TagName)!.GetComponent<InputManager>()!;
        head.Look(20f, 0f);
        _w.Host.Step();
        Assert.True(input.targetDirection.X > 0f);
        Assert.Empty(_w.Sink.Errors);
    }

    [Fact]
    public void The_menu_rig_brings_a_head_tracked_main_camera_and_the_pointer()
    {
        var gaze = VrModuleTemplate.CreateMenuRig().Instantiate(_w.Runtime);
        _w.Host.Step();

        Assert.Same(gaze, VREventSystem.GetCurrent());
        Assert.NotNull(Camera.FindMain(_w.Runtime)!.GetComponent<VrHead>());
        Assert.NotNull(gaze.cursor);
        Assert.Empty(_w.Sink.Errors);
    }
}
