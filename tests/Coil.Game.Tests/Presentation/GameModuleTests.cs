/*
 * Loads the single-player scene into a headless host, once flat and once in VR mode, and checks
 * that each mode brings up its own camera and steering. Game builds the host with the mode already
 * set, and each test then steps it and looks its objects up in the runtime by type or tag. Both
 * tests read the state after 120 frames, so they see a running game and not just the freshly
 * loaded scene.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Rendering;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Presentation;

public class GameModuleTests
{
    static HeadlessHost Game(bool vr)
    {
        var services = PlatformServices.InMemory();
        // The mode is set before the scene loads; it is all that differs between the two hosts.
        services.VrMode = vr;
        var host = new HeadlessHost(seed: 2, log: Log.InMemory(out _), services: services);
        GameScenes.Register(host.Runtime, new GameSceneOptions());
        host.LoadScene(SinglePlayerScene.Name);
        return host;
    }

    [Fact]
    public void The_flat_module_follows_the_player_with_an_orthographic_camera_and_shows_the_board()
    {
        var host = Game(vr: false);
        host.Step(120);
        var rt = host.Runtime;
        Assert.Null(rt.FindObjectOfType<VRCameraController>());
        var cam = Camera.FindMain(rt)!;
        Assert.True(cam.Orthographic);
        var player = SinglePlayerStatus.FindPlayer(rt)!;
        // Depth is left out here because the camera stands ten units off in z, which the next
        // check covers.
        Assert.True(Vector2.Distance(cam.Transform.Position.XY(), player.Transform.Position.XY()) < 2f);
        Assert.Equal(-10f, cam.Transform.Position.Z - player.Transform.Position.Z, 1);
        var board = rt.FindObjectOfType<ScoreBoardView>()!;
        Assert.StartsWith("YOUR RANK (Score: ", board.playerScoreTextElems[^1].playerNameText!.Text, StringComparison.Ordinal);
        Assert.NotNull(rt.FindWithTag(InputManager.TagName));
    }

    [Fact]
    public void The_VR_module_moves_its_rig_behind_the_player_and_steers_by_gaze()
    {
        var host = Game(vr: true);
        host.Step(120); // a snake nobody steers by gaze does not live long: look while it does
        var rt = host.Runtime;
        Assert.Null(rt.FindObjectOfType<CameraController>());
        var rig = rt.FindObjectOfType<VRCameraController>()!;
        var player = SinglePlayerStatus.FindPlayer(rt)!;
        Assert.Same(player, rig.snakeToTrack);
        // The rig eases towards its target while the snake moves on, so it is only near it, not on
        // it.
        Assert.True(Vector3.Distance(rig.Transform.Position, rig.targetPosition) < 1f);
        Assert.False(Camera.FindMain(rt)!.Orthographic);
        // A head at rest looks ahead of the snake along its heading, so an unsteered snake goes on its way.
        var input = rt.FindWithTag(InputManager.TagName)!.GetComponent<InputManager>()!;
        var heading = Vector2.Normalize(player.Transform.Forward.XY());
        // Both vectors have length one, so a dot product above 0.9 means less than about 26
        // degrees between them.
        Assert.True(Vector2.Dot(Vector2.Normalize(input.targetDirection), heading) > 0.9f);
    }
}
