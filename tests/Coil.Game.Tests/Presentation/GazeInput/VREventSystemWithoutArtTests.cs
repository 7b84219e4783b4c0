/*
 * Runs the gaze pointer where something it looks for is absent, first the crosshair art and then
 * the main camera. The host is built directly instead of through GazeScene, which would register
 * the art and create a camera. In both cases the pointer must report the lack once, not every
 * frame, and go on working as far as it can.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics3D;
using Coil.Engine.Rendering;
using GazeInput;

namespace Coil.Game.Tests.Presentation.GazeInput;

[Collection(GazeCollection.Name)]
public sealed class VREventSystemWithoutArtTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly MemoryLogSink _sink;

    public VREventSystemWithoutArtTests() => _host = new HeadlessHost(seed: 1, timeStep: 0.125f, log: Log.InMemory(out _sink));

    public void Dispose() => _host.Quit();

    [Fact]
    public void Missing_crosshair_art_leaves_its_fields_empty_and_the_pointer_still_clicks()
    {
        var rt = _host.Runtime;
        var head = rt.CreateGameObject("Head");
        head.Tag = Camera.MainCameraTag;
        head.AddComponent<Camera>();
        var target = rt.CreateGameObject("A");
        target.Transform.Position = new Vector3(0f, 0f, 5f);
        target.AddComponent<VRInteractiveItem>();
        var journal = target.AddComponent<GazeJournal>();
        var gaze = rt.CreateGameObject("VREventSystem").AddComponent<VREventSystem>();

        // With the default times the click comes at frame 22, so 30 frames leave room for it.
        _host.Step(30);

        Assert.Null(gaze.crosshairCanvas);
        Assert.Null(gaze.cursor);
        Assert.Null(gaze.crosshairFillObj);
        Assert.Null(gaze.crosshairAnimator);
        Assert.Contains(_sink.Errors, e => e.Contains("\"Crosshair_Canvas\""));
        // Thirty frames and one error: the missing canvas is neither looked for again each frame
        // nor followed by errors about its parts.
        Assert.Single(_sink.Errors);
        Assert.Contains(journal.entries, e => e.EndsWith("click A"));
    }

    [Fact]
    public void Without_a_main_camera_the_pointer_says_so_once_and_waits_for_one()
    {
        var rt = _host.Runtime;
        var target = rt.CreateGameObject("A");
        target.Transform.Position = new Vector3(0f, 0f, 5f);
        target.AddComponent<VRInteractiveItem>();
        var gaze = rt.CreateGameObject("VREventSystem").AddComponent<VREventSystem>();
        _host.Step(5);
        Assert.Contains(_sink.Errors, e => e.Contains("no main camera"));
        // Counted before the camera arrives, so that the later check proves that finding one adds
        // no error.
        int errors = _sink.Errors.Count();

        var head = rt.CreateGameObject("Head");
        head.Tag = Camera.MainCameraTag;
        head.AddComponent<Camera>();
        _host.Step(2);

        Assert.Equal(errors, _sink.Errors.Count());
        // The pointer picks up the late camera by itself, with no restart, and its gaze then finds
        // the target.
        Assert.Same(target, gaze.CurrentInteractible!.GameObject);
    }
}
