/*
 * Draws UI canvases in a real window and checks the pixels of the last captured frame. Each test
 * builds its canvas in the callback given to WindowRun.Run, then reads the frame once the run is
 * over. The image test probes single points on either side of the edges the layout should produce.
 * The text test instead finds the box around all lit pixels and compares it with the text's
 * rectangle, so it does not depend on exact glyph shapes.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>The UI toolkit's canvases on the real screen: images, fills, textures by name, clip rectangles and texts.</summary>
[Collection(WindowCollection.Name)]
public class UiDrawingTests
{
    readonly ITestOutputHelper _output;

    public UiDrawingTests(ITestOutputHelper output) => _output = output;

    static UiImage Image(GameObject parent, string name, Vector2 bottomLeft, Vector2 size, Vector4 color)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UiRect>().Place(Vector2.Zero, bottomLeft, size);
        var image = go.AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Drops alpha and widens the bytes to int, so that results compare directly with tuples of
    /// plain int literals.
    /// </summary>
    static (int R, int G, int B) At(Hosting.FrameCapture frame, int x, int y)
    {
        var (r, g, b, _) = frame.GetPixel(x, y);
        return (r, g, b);
    }

    [WindowFact]
    public void Images_fills_named_textures_and_clips_land_where_the_layout_puts_them()
    {
        var launcher = WindowRun.Run(r =>
        {
            WindowRun.AddCamera(r, orthographic: true);
            // Point filtering keeps each texel a flat block when stretched to 100 pixels, which
            // the exact colour checks below need.
            var checker = new Texture2D(2, 1) { Name = "checker", FilterMode = FilterMode.Point };
            checker.SetPixel(0, 0, ColorUtil.Red);
            checker.SetPixel(1, 0, ColorUtil.Blue);
            checker.Apply();
            // The image below names its texture by this same key, so the two strings must match.
            r.Resources.Add("Test/Checker", checker);

            var canvas = r.CreateGameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Image(canvas, "Plain", new Vector2(100, 100), new Vector2(200, 100), ColorUtil.Red);
            var half = Image(canvas, "Half", new Vector2(400, 100), new Vector2(200, 100), ColorUtil.Green);
            half.Type = ImageType.Filled;
            // Half of 400..600 leaves 400..500 green, so the probes at x = 450 and x = 550 fall on
            // either side of the cut.
            half.FillAmount = 0.5f;
            var quarter = Image(canvas, "Quarter", new Vector2(700, 100), new Vector2(200, 200), ColorUtil.Blue);
            quarter.Type = ImageType.Filled;
            quarter.FillMethod = FillMethod.Radial360;
            // The centre is (800, 200). Of the three probes only (850, 250) lies in the filled
            // quadrant; the others sit in the quadrants next to it.
            quarter.FillOrigin = 2;
            quarter.FillAmount = 0.25f;
            Image(canvas, "Checker", new Vector2(1000, 100), new Vector2(200, 100), ColorUtil.White).Texture = "Test/Checker";

            // The mask's own image is fully transparent, so white found inside it can come only
            // from the child.
            var mask = Image(canvas, "Mask", new Vector2(100, 400), new Vector2(200, 100), new Vector4(0, 0, 0, 0));
            mask.GameObject.AddComponent<UiMask>();
            var inside = mask.GameObject.CreateChild("Inside");
            // The child is far larger than the 200 × 100 mask, so without clipping it would also
            // cover the two outside probes, each 20 pixels past an edge.
            inside.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
            inside.AddComponent<UiImage>().Color = ColorUtil.White;
        });
        var frame = launcher.Window!.LastFrame!;
        Assert.True(launcher.Window.LastStats.Texts == 0);

        // The probes reuse the layout's numbers, so one canvas unit must equal one pixel, with y
        // counted up from the bottom.
        Assert.Equal((255, 0, 0), At(frame, 150, 150));
        Assert.Equal((0, 0, 0), At(frame, 310, 150));
        Assert.Equal((0, 255, 0), At(frame, 450, 150));
        Assert.Equal((0, 0, 0), At(frame, 550, 150));
        // A quarter from the top, clockwise: the top-right quadrant.
        Assert.Equal((0, 0, 255), At(frame, 850, 250));
        Assert.Equal((0, 0, 0), At(frame, 750, 250));
        Assert.Equal((0, 0, 0), At(frame, 850, 150));
        Assert.Equal((255, 0, 0), At(frame, 1050, 150));
        Assert.Equal((0, 0, 255), At(frame, 1150, 150));
        // The mask cuts its child to its own rectangle.
        Assert.Equal((255, 255, 255), At(frame, 200, 450));
        Assert.Equal((0, 0, 0), At(frame, 200, 520));
        Assert.Equal((0, 0, 0), At(frame, 320, 450));
    }

    [WindowTheory]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.LowerLeft)]
    public void Text_is_drawn_in_Inter_inside_its_rectangle_by_its_alignment(TextAnchor alignment)
    {
        var rect = new Coil.Engine.Rendering.Rect(300, 300, 600, 160);
        var launcher = WindowRun.Run(r =>
        {
            WindowRun.AddCamera(r, orthographic: true);
            var canvas = r.CreateGameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = canvas.CreateChild("Text");
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height));
            var text = go.AddComponent<UiText>();
            text.Text = "Coil";
            text.FontSize = 48;
            text.Alignment = alignment;
        });
        var frame = launcher.Window!.LastFrame!;
        // The bounds start inside out, so the first lit pixel sets all four.
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue, lit = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                // Half brightness is the cut: fainter pixels on the smoothed edges of letters do
                // not widen the box.
                if (frame.GetPixel(x, y).R < 128) continue;
                lit++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        _output.WriteLine($"lit {lit} in x {minX}..{maxX}, y {minY}..{maxY}");
        // This must come before the box is used, since with nothing lit the bounds are still at
        // their int extremes. The upper limit rules out a filled block: the rectangle holds 96,000
        // pixels.
        Assert.InRange(lit, 300, 6000);
        Assert.True(minX >= rect.X - 1 && maxX <= rect.XMax + 1 && minY >= rect.Y - 1 && maxY <= rect.YMax + 1, "the text leaves its rectangle");
        // Relies on TextAnchor counting left, centre, right within upper, middle, lower rows:
        // UpperRight = 2 gives column 2, row 0; MiddleCenter = 4 gives 1, 1; LowerLeft = 6 gives
        // 0, 2.
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        if (column == 0) Assert.True(minX - rect.X < 12, $"left-aligned text starts at {minX}");
        if (column == 1) Assert.InRange(cx, rect.Center.X - 10, rect.Center.X + 10);
        if (column == 2) Assert.True(rect.XMax - maxX < 12, $"right-aligned text ends at {maxX}");
        // The slack is wider than for columns because the box follows the lit letter shapes, which
        // need not fill the line's height.
        if (row == 0) Assert.True(rect.YMax - maxY < 20, $"upper text tops out at {maxY}");
        if (row == 1) Assert.InRange(cy, rect.Center.Y - 12, rect.Center.Y + 12);
        if (row == 2) Assert.True(minY - rect.Y < 20, $"lower text bottoms out at {minY}");
    }
}
