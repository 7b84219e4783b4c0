using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Game.Scenes;

namespace Coil.Desktop.Tests;

/// <summary>A camera drawing into a render texture that a UI image shows: what the menus' skin previews rest on.</summary>
[Collection(WindowCollection.Name)]
public class RenderTextureTests
{
    // The UI image's place on the 1280 × 720 window, bottom-left origin: x 120 to 520, y 160 to 560.
    const int Left = 120, Bottom = 160, Side = 400;

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_picture_shows_what_its_camera_sees_the_right_way_up_and_only_its_layers(bool seesTheRibbon)
    {
        RenderTexture? picture = null;
        var launcher = WindowRun.Run(r =>
        {
            WindowRun.AddCamera(r, orthographic: true);
            var ribbon = r.CreateGameObject("Ribbon").AddComponent<DemoRibbon>();
            ribbon.Centre = new Vector2(0f, 2f);
            ribbon.Orbit = 1.2f;
            ribbon.Color = ribbon.StripeColor = new Vector4(0, 0, 1, 1);

            picture = new RenderTexture(200, 200) { Name = "Picture" };
            var camGo = r.CreateGameObject("PictureCamera");
            camGo.Transform.Position = new Vector3(0f, 0f, -10f);
            var cam = camGo.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 5f;
            cam.BackgroundColor = new Vector4(1, 0, 0, 1);
            cam.TargetTexture = picture;
            // The ribbon is on layer 0.
            cam.CullingMask = seesTheRibbon ? 1 : 1 << 21;

            var canvas = UiFactory.Canvas(r, "Canvas").GameObject;
            var image = UiFactory.Node(canvas, "Picture", UiFactory.Center, new Vector2(-320f, 0f), new Vector2(Side, Side)).AddComponent<UiImage>();
            image.Texture = picture;
        }, frames: 6);
        var frame = launcher.Window!.LastFrame!;

        int upperBlue = 0, lowerBlue = 0, red = 0;
        for (int y = Bottom + 4; y < Bottom + Side - 4; y += 2)
        for (int x = Left + 4; x < Left + Side - 4; x += 2)
        {
            var (r, g, b, _) = frame.GetPixel(x, y);
            if (b > 150 && r < 60) { if (y >= Bottom + Side / 2) upperBlue++; else lowerBlue++; }
            if (r > 200 && g < 40 && b < 40) red++;
        }
        Assert.True(red > 1000, $"only {red} pixels of the picture's background");
        Assert.Equal(0, lowerBlue);
        if (seesTheRibbon) Assert.True(upperBlue > 50, $"the ribbon, above the picture's middle, shows in {upperBlue} pixels");
        else Assert.Equal(0, upperBlue);
        Assert.True(picture!.FramesDrawn >= 5);
        // Outside the image the window's own camera shows black.
        Assert.Equal((byte)0, frame.GetPixel(Left - 40, Bottom + 40).R);
    }

    [WindowFact]
    public void The_main_menus_preview_shows_the_skin_as_the_game_draws_it()
    {
        var launcher = new Launcher(new CoilOptions
        {
            Frames = 30,
            Seed = 1,
            Scene = MainMenuScene.Name,
            DataDir = Path.Combine(Path.GetTempPath(), "coil-desktop-tests", Guid.NewGuid().ToString("N")),
        })
        { CaptureLastFrame = true, FixedFrameTime = WindowRun.FrameTime };
        Assert.Equal(0, launcher.Run());
        var frame = launcher.Window!.LastFrame!;
        // "Your snake": the preview window on the right card, x 930 to 1190 and y 300 to 455 from the bottom.
        int green = 0, stripes = 0;
        for (int y = 300; y < 455; y++)
        for (int x = 930; x < 1190; x++)
        {
            var (r, g, b, _) = frame.GetPixel(x, y);
            if (g > 120 && g > r + 50 && g > b + 30) green++;
            // The first skin's chevrons are a light yellow green on the darker body.
            if (r > 150 && g > 180 && b < 120) stripes++;
        }
        Assert.True(green > 400, $"{green} green pixels where the textured body should be");
        Assert.True(stripes > 20, $"{stripes} pixels of the skin's pattern");
    }
}
