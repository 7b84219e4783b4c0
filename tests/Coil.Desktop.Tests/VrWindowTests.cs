using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Engine.Vr;
using Coil.Game.Scenes;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>VR in the real window: the stereo HUD, and panel text that a small panel does not break up.</summary>
[Collection(WindowCollection.Name)]
public class VrWindowTests
{
    readonly ITestOutputHelper _output;

    public VrWindowTests(ITestOutputHelper output) => _output = output;

    static string ShotPath(string name)
    {
        string dir = Environment.GetEnvironmentVariable("COIL_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "coil-desktop-tests", "shots");
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>The pixel box (bottom-left origin) an element covers in one eye's half of a stereo frame.</summary>
    static (float X0, float Y0, float X1, float Y1) EyeBox(Camera cam, StereoEye eye, GameObject element, int width, int height)
    {
        var rect = element.GetComponent<UiRect>()!;
        var canvas = rect.RootCanvas!;
        var r = rect.GetScreenRect();
        Matrix4x4 proj = cam.ProjectionMatrix;
        proj.M11 *= 2f;
        Matrix4x4 viewProj = StereoView.EyeWorldToCamera(cam, eye, cam.GetComponent<VrHead>()!.EyeSeparation) * proj;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float left = eye == StereoEye.Left ? 0f : width / 2f;
        foreach (var p in new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax) })
        {
            Vector4 clip = Vector4.Transform(new Vector4(canvas.CanvasToWorld(p), 1f), viewProj);
            float x = left + (clip.X / clip.W + 1f) * 0.25f * width, y = (clip.Y / clip.W + 1f) * 0.5f * height;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        return (x0, y0, x1, y1);
    }

    [WindowFact]
    public void In_stereo_each_eye_shows_one_countdown_inside_its_own_half()
    {
        var boxes = new List<(float X0, float Y0, float X1, float Y1)>();
        int width = 0, height = 0;
        var launcher = WindowRun.Run(r => SinglePlayerScene.Build(r, new GameSceneOptions()), frames: 60, screenshot: ShotPath("vr-stereo-round"),
            stereo: true, vr: true, atEnd: r =>
            {
                var cam = Camera.FindMain(r)!;
                width = (int)cam.ScreenSize.X;
                height = (int)cam.ScreenSize.Y;
                var timer = r.Find("GameCanvas")!.Transform.Find("Timer")!.GameObject;
                boxes.Add(EyeBox(cam, StereoEye.Left, timer, width, height));
                boxes.Add(EyeBox(cam, StereoEye.Right, timer, width, height));
            });
        var frame = launcher.Window!.LastFrame!;
        Assert.Equal(frame.Width, width);

        for (int e = 0; e < 2; e++)
        {
            var b = boxes[e];
            _output.WriteLine($"{(e == 0 ? "left" : "right")} eye countdown at x {b.X0:0}…{b.X1:0}, y {b.Y0:0}…{b.Y1:0}");
            float halfFrom = e * width / 2f, halfTo = halfFrom + width / 2f;
            Assert.True(b.X0 > halfFrom && b.X1 < halfTo && b.Y0 > 0 && b.Y1 < height, "The countdown reaches out of its eye's half.");
            // The countdown's digits are light on its dark pill: count them within the box.
            int light = 0;
            for (int y = (int)b.Y0 + 2; y < (int)b.Y1 - 2; y++)
            for (int x = (int)b.X0 + 2; x < (int)b.X1 - 2; x++)
            {
                var (pr, pg, pb, _) = frame.GetPixel(x, y);
                if (pr > 170 && pg > 170 && pb > 170) light++;
            }
            Assert.True(light > 20, $"Only {light} light pixels where the {(e == 0 ? "left" : "right")} eye's countdown should be.");
        }
        // The same countdown, not a second one: the right eye's box is the left eye's moved by half the window, give
        // or take the shift between the eyes (some 20 pixels for a panel two units ahead).
        Assert.InRange(boxes[1].X0 - width / 2f - boxes[0].X0, -32f, 0f);
    }

    [WindowTheory]
    [InlineData(1f)]
    [InlineData(1f / 3f)]
    public void Thin_strokes_of_a_world_canvas_text_stay_whole_when_the_panel_is_drawn_small(float scale)
    {
        const int Strokes = 10;
        string text = string.Join(" ", Enumerable.Repeat("l", Strokes));
        Camera? cam = null;
        var launcher = WindowRun.Run(r =>
        {
            cam = WindowRun.AddCamera(r, orthographic: false);
            cam.GameObject.AddComponent<VrHead>().FollowPointer = false;
            var go = r.CreateGameObject("Panel");
            // 400 × 100 canvas units across 6 world units ten units ahead: about 2.3 pixels a unit at full size.
            go.Transform.LocalScale = new Vector3(6f / 400f * scale);
            var canvas = go.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.WorldSize = new Vector2(400, 100);
            var label = go.CreateChild("Label");
            label.AddComponent<UiRect>().Stretch();
            var t = label.AddComponent<UiText>();
            t.Text = text;
            t.FontSize = 30f;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Vector4.One;
        }, frames: 3, screenshot: ShotPath(scale < 1f ? "world-text-third" : "world-text-full"), vr: true);
        var frame = launcher.Window!.LastFrame!;

        // Down each column the brightest pixel of the text's band; count the runs of lit columns.
        int midY = frame.Height / 2, band = (int)(40 * scale) + 4;
        int runs = 0;
        bool inRun = false;
        var lit = new System.Text.StringBuilder();
        for (int x = 0; x < frame.Width; x++)
        {
            int best = 0;
            for (int y = midY - band; y <= midY + band; y++)
            {
                var (r, g, b, _) = frame.GetPixel(x, y);
                best = Math.Max(best, Math.Min(r, Math.Min(g, b)));
            }
            bool on = best > 60;
            if (on && !inRun) runs++;
            inRun = on;
            if (best > 0) lit.Append($"{x}:{best} ");
        }
        _output.WriteLine(lit.ToString());
        Assert.Equal(Strokes, runs);
    }
}
