/*
 * Draws a red marker at the upper left and a green one at the lower right, then looks for them in
 * the captured frame and in a saved screenshot. Markers builds the scene for both tests, and each
 * keeps the camera found during the build to turn world points into pixels once the run is over.
 * Screen points count y from the bottom, while the rows of the image file count from the top.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Scenes;
using Raylib_cs;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>
/// Guards against a mirrored or upside-down picture: raylib's screen y runs down and its own cameras are
/// right-handed, while the game puts world +x on the right and +y at the top.
/// </summary>
[Collection(WindowCollection.Name)]
public class OrientationTests
{
    readonly ITestOutputHelper _output;

    public OrientationTests(ITestOutputHelper output) => _output = output;

    static void Markers(Runtime r, bool orthographic)
    {
        WindowRun.AddCamera(r, orthographic);
        var square = DemoTextures.Square(r);
        DemoScene.AddMarker(r, "Red", new Vector2(-4, 2.5f), ColorUtil.Red, square);
        DemoScene.AddMarker(r, "Green", new Vector2(4, -2.5f), ColorUtil.Green, square);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void RedMarkerShowsTopLeftAndGreenBottomRight(bool orthographic)
    {
        Camera? cam = null;
        var launcher = WindowRun.Run(r =>
        {
            Markers(r, orthographic);
            cam = Camera.FindMain(r);
        });
        var frame = launcher.Window!.LastFrame!;

        Vector3 red = cam!.WorldToScreenPoint(new Vector3(-4, 2.5f, 0));
        Vector3 green = cam.WorldToScreenPoint(new Vector3(4, -2.5f, 0));
        Assert.True(red.X < frame.Width / 2f && red.Y > frame.Height / 2f, $"red should be top-left, is at {red}");
        Assert.True(green.X > frame.Width / 2f && green.Y < frame.Height / 2f, $"green should be bottom-right, is at {green}");

        Assert.Equal((255, 0, 0), Rgb(WindowRun.PixelAt(frame, cam, new Vector3(-4, 2.5f, 0))));
        Assert.Equal((0, 255, 0), Rgb(WindowRun.PixelAt(frame, cam, new Vector3(4, -2.5f, 0))));
        // The two other corners must stay black. A picture mirrored along one axis would put the
        // markers there, and one turned along both would swap red and green above.
        Assert.Equal((0, 0, 0), Rgb(WindowRun.PixelAt(frame, cam, new Vector3(4, 2.5f, 0))));
        Assert.Equal((0, 0, 0), Rgb(WindowRun.PixelAt(frame, cam, new Vector3(-4, -2.5f, 0))));
    }

    [WindowFact]
    public void SavedScreenshotHasRedAtTheTopLeft()
    {
        string path = Path.Combine(Path.GetTempPath(), "coil-desktop-tests", Guid.NewGuid().ToString("N"), "shot.png");
        Camera? camera = null;
        var launcher = WindowRun.Run(r =>
        {
            Markers(r, orthographic: true);
            camera = Camera.FindMain(r);
        }, screenshot: path);
        var cam = camera!;

        // LoadImage decodes into ordinary memory and needs no open window, so it works after the
        // run. That memory is native, so the finally block has to release it.
        Image image = Raylib.LoadImage(path);
        try
        {
            // With equal widths, the camera's pixel positions apply to the file without scaling.
            Assert.Equal(launcher.Window!.LastFrame!.Width, image.Width);
            Vector3 red = cam.WorldToScreenPoint(new Vector3(-4, 2.5f, 0));
            Vector3 green = cam.WorldToScreenPoint(new Vector3(4, -2.5f, 0));
            // Image rows run from the top.
            var top = Raylib.GetImageColor(image, (int)red.X, image.Height - 1 - (int)red.Y);
            // In an image 720 rows high, for example, screen y 540 is row 179, and y 0 is row 719,
            // the last.
            var bottom = Raylib.GetImageColor(image, (int)green.X, image.Height - 1 - (int)green.Y);
            Assert.Equal((255, 0, 0), (top.R, top.G, top.B));
            Assert.Equal((0, 255, 0), (bottom.R, bottom.G, bottom.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
