using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Engine.Vr;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>World-space canvases drawn into the 3D view, and the side-by-side stereo pair.</summary>
[Collection(WindowCollection.Name)]
public class WorldCanvasTests
{
    readonly ITestOutputHelper _output;

    public WorldCanvasTests(ITestOutputHelper output) => _output = output;

    static readonly Vector4 Green = new(0, 1, 0, 1);

    static UiImage Image(GameObject parent, Vector2 bottomLeft, Vector2 size, Vector4 color)
    {
        var go = parent.CreateChild("Image");
        go.AddComponent<UiRect>().Place(Vector2.Zero, bottomLeft, size);
        var image = go.AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    /// <summary>A 100 × 100 unit world canvas, scaled to <paramref name="worldSize"/> world units, centred on <paramref name="centre"/>.</summary>
    static Canvas WorldCanvas(Runtime r, Vector3 centre, float worldSize)
    {
        var go = r.CreateGameObject("World Canvas");
        go.Transform.Position = centre;
        go.Transform.LocalScale = new Vector3(worldSize / 100f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(100, 100);
        return canvas;
    }

    /// <summary>An opaque white rectangle facing the camera.</summary>
    static void Wall(Runtime r, Vector2 min, Vector2 max, float z)
    {
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(min.X, min.Y, z), new Vector3(max.X, min.Y, z), new Vector3(max.X, max.Y, z), new Vector3(min.X, max.Y, z) },
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateBounds();
        var wall = r.CreateGameObject("Wall").AddComponent<MeshRenderer>();
        wall.Mesh = mesh;
        wall.SharedMaterial = new Material(Shader.Find(Shader.UnlitTexture));
    }

    static (byte R, byte G, byte B) At(Hosting.FrameCapture frame, Camera cam, Vector3 world)
    {
        var (r, g, b, _) = WindowRun.PixelAt(frame, cam, world);
        return (r, g, b);
    }

    [WindowFact]
    public void World_canvas_images_land_in_the_world_behind_nearer_things_unless_drawn_on_top()
    {
        Camera? camera = null;
        var launcher = WindowRun.Run(r =>
        {
            camera = WindowRun.AddCamera(r, orthographic: false);
            // Green panel 4 units across at the origin, its bottom-left quarter red.
            var panel = WorldCanvas(r, Vector3.Zero, 4f);
            Image(panel.GameObject, Vector2.Zero, new Vector2(100, 100), Green);
            Image(panel.GameObject, Vector2.Zero, new Vector2(50, 50), ColorUtil.Red);
            // A wall nearer the camera over the panel's right edge.
            Wall(r, new Vector2(1.2f, -3f), new Vector2(3f, 3f), -2f);
            // A cursor behind the wall, drawn over it all the same.
            var cursor = WorldCanvas(r, new Vector3(2.5f, 0f, 1f), 1f);
            cursor.DrawOnTop = true;
            cursor.SortingOrder = 32000;
            Image(cursor.GameObject, Vector2.Zero, new Vector2(100, 100), ColorUtil.Blue);
            // A full radial fill keeps its texture: red on the left, blue on the right.
            var halves = new Texture2D(2, 1) { Name = "halves", FilterMode = FilterMode.Point };
            halves.SetPixel(0, 0, ColorUtil.Red);
            halves.SetPixel(1, 0, ColorUtil.Blue);
            halves.Apply();
            var fill = Image(WorldCanvas(r, new Vector3(-3f, 2.5f, 0f), 2f).GameObject, Vector2.Zero, new Vector2(100, 100), ColorUtil.White);
            fill.Texture = halves;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillAmount = 1f;
        });
        var frame = launcher.Window!.LastFrame!;
        var cam = camera!;

        Assert.Equal(((byte)255, (byte)0, (byte)0), At(frame, cam, new Vector3(-1f, -1f, 0f)));
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(frame, cam, new Vector3(-1f, 1f, 0f)));
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(frame, cam, new Vector3(1f, -1f, 0f)));
        // Off the panel: the background.
        Assert.Equal(((byte)0, (byte)0, (byte)0), At(frame, cam, new Vector3(-2.5f, 0f, 0f)));
        // The wall hides the panel's edge behind it, not the cursor.
        Assert.Equal(((byte)255, (byte)255, (byte)255), At(frame, cam, new Vector3(1.8f, 1.5f, 0f)));
        Assert.Equal(((byte)0, (byte)0, (byte)255), At(frame, cam, new Vector3(2.5f, 0f, 1f)));
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(frame, cam, new Vector3(-3.5f, 2.5f, 0f)));
        Assert.Equal(((byte)0, (byte)0, (byte)255), At(frame, cam, new Vector3(-2.5f, 2.5f, 0f)));
    }

    [WindowFact]
    public void World_canvas_text_is_drawn_on_the_canvas_where_its_alignment_puts_it()
    {
        Camera? camera = null;
        var launcher = WindowRun.Run(r =>
        {
            camera = WindowRun.AddCamera(r, orthographic: false);
            // A 4-unit panel; the text fills its left half's middle band.
            var panel = WorldCanvas(r, Vector3.Zero, 4f);
            var go = panel.GameObject.CreateChild("Label");
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(0, 30), new Vector2(50, 40));
            var text = go.AddComponent<UiText>();
            text.Text = "HI";
            text.FontSize = 30;
            text.Color = ColorUtil.White;
        });
        var frame = launcher.Window!.LastFrame!;
        var cam = camera!;
        Assert.Equal(1, launcher.Window.LastStats.Texts);

        int Bright(Vector3 min, Vector3 max)
        {
            Vector3 a = cam.WorldToScreenPoint(min), b = cam.WorldToScreenPoint(max);
            int n = 0;
            for (int y = (int)a.Y; y < (int)b.Y; y++)
                for (int x = (int)a.X; x < (int)b.X; x++)
                    if (frame.GetPixel(x, y).R > 128) n++;
            return n;
        }

        // The band of the text (canvas y 30..70 → world −0.8..0.8), left half of the panel.
        int inside = Bright(new Vector3(-2f, -0.8f, 0f), new Vector3(0f, 0.8f, 0f));
        _output.WriteLine($"bright pixels in the text's band: {inside}");
        Assert.True(inside > 200, $"only {inside} bright pixels where the text should be");
        Assert.Equal(0, Bright(new Vector3(0.2f, -2f, 0f), new Vector3(2f, 2f, 0f)));
        Assert.Equal(0, Bright(new Vector3(-2f, 1f, 0f), new Vector3(0f, 2f, 0f)));
    }

    [WindowFact]
    public void Stereo_draws_the_scene_once_per_eye_side_by_side_and_slightly_apart()
    {
        var launcher = WindowRun.Run(r =>
        {
            var cam = WindowRun.AddCamera(r, orthographic: false);
            // A wide separation so that the shift between the eyes is many pixels.
            var head = cam.GameObject.AddComponent<VrHead>();
            head.EyeSeparation = 1f;
            head.FollowPointer = false;
            Wall(r, new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), 0f);
        }, stereo: true);
        var frame = launcher.Window!.LastFrame!;
        int w = frame.Width, h = frame.Height, y = h / 2;

        (int From, int To) WhiteRun(int x0, int x1)
        {
            int from = -1, to = -1;
            for (int x = x0; x < x1; x++)
            {
                if (frame.GetPixel(x, y).R < 200) continue;
                if (from < 0) from = x;
                to = x;
            }
            return (from, to);
        }

        var left = WhiteRun(0, w / 2);
        var right = WhiteRun(w / 2, w);
        _output.WriteLine($"left eye {left}, right eye {right}, frame {w}×{h}");
        Assert.True(left.From > 0 && right.From > 0, "both halves show the square");
        Assert.True(left.To < w / 2 - 1 && right.From > w / 2, "each square stays inside its own half");
        // The same square, the same size in each half.
        Assert.InRange((right.To - right.From) - (left.To - left.From), -2, 2);
        // The left eye sits to the left, so it sees the square further right in its half than the right eye does.
        int shift = (left.From) - (right.From - w / 2);
        Assert.InRange(shift, 5, w / 4);
    }
}
