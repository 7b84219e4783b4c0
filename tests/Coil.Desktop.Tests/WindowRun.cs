using System.Numerics;
using Coil.Desktop.Hosting;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>Runs the real window for a few frames with a scene a test builds, keeping the last frame's pixels.</summary>
internal static class WindowRun
{
    public const string SceneName = "Window Test";

    /// <summary>The main camera at the end of the last run (the run's objects are destroyed once it ends).</summary>
    public static Camera? LastCamera { get; private set; }

    /// <summary>The player's snake at the end of the last run, or null if it had died.</summary>
    public static Coil.Game.Simulation.SnakeState? LastPlayer { get; private set; }

    /// <summary>
    /// The game time of every frame of a test run: what the tests look at after N frames must not depend on how
    /// busy the machine was while they ran.
    /// </summary>
    public const float FrameTime = 1f / 60f;

    public static Launcher Run(Action<Runtime> build, int frames = 4, string? screenshot = null, Action<Runtime>? configure = null, Action<Runtime>? atEnd = null, bool stereo = false,
        bool vr = false)
    {
        var launcher = new Launcher(new CoilOptions
        {
            Frames = frames,
            Seed = 1,
            DataDir = Path.Combine(Path.GetTempPath(), "coil-desktop-tests", Guid.NewGuid().ToString("N")),
            ScreenshotPath = screenshot,
            Scene = SceneName,
            VrStereo = stereo,
            Vr = vr,
        })
        {
            CaptureLastFrame = true,
            FixedFrameTime = FrameTime,
            AtLastFrame = r =>
            {
                LastCamera = Camera.FindMain(r);
                LastPlayer = Coil.Game.Scenes.SinglePlayerStatus.FindPlayer(r);
                atEnd?.Invoke(r);
            },
            Configure = r =>
            {
                r.Scenes.Register(SceneName, build);
                configure?.Invoke(r);
            },
        };
        Assert.Equal(0, launcher.Run());
        Assert.NotNull(launcher.Window!.LastFrame);
        return launcher;
    }

    /// <summary>A flat camera looking at the world plane from z = −10, the way the game's camera does.</summary>
    public static Camera AddCamera(Runtime runtime, bool orthographic)
    {
        var go = runtime.CreateGameObject("Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Vector4(0, 0, 0, 1);
        return cam;
    }

    /// <summary>The captured colour where a world point lands on the screen.</summary>
    public static (byte R, byte G, byte B, byte A) PixelAt(FrameCapture frame, Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        return frame.GetPixel((int)s.X, (int)s.Y);
    }

    /// <summary>The last frame's pixels, row by row, four bytes (R, G, B, A) each.</summary>
    public static byte[] Capture(Launcher launcher)
    {
        var frame = launcher.Window!.LastFrame!;
        var pixels = new byte[frame.Width * frame.Height * 4];
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var (r, g, b, a) = frame.GetPixel(x, y);
                int k = (y * frame.Width + x) * 4;
                (pixels[k], pixels[k + 1], pixels[k + 2], pixels[k + 3]) = (r, g, b, a);
            }
        return pixels;
    }
}
