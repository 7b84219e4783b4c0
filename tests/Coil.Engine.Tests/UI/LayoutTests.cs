using System.Numerics;
using Coil.Engine.Rendering;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Inside a parent at (100, 100) sized 400 × 200 on a scale-1 canvas.</summary>
    [Theory]
    //          anchorMin   anchorMax   pivot      position    sizeDelta  scale  expected x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, 1f, 275f, 190f, 50f, 20f)]   // centred point anchors
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 50f, 20f, 1f, 110f, 105f, 50f, 20f)]              // from the bottom-left corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 1f, 110f, 105f, 380f, 190f)]       // stretched with an inset
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 30f, 1f, 100f, 260f, 400f, 30f)]           // a row under the top edge
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 40f, 40f, 1f, 455f, 255f, 40f, 40f)]             // top-right corner
    [InlineData(0.25f, 0f, 0.75f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 200f, 100f, 200f, 200f)]     // middle half by anchors
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, 2f, 250f, 180f, 100f, 40f)]  // local scale grows about the pivot
    public void Anchors_pivot_position_and_size_place_the_rectangle_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float scale, float x, float y, float w, float h)
    {
        var ui = new UiScene();
        var parent = ui.Box("parent", 100, 100, 400, 200);
        var child = parent.CreateChild("child");
        var rect = child.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);
        child.Transform.LocalScale = new Vector3(scale, scale, 1);

        Assert.Equal(new Rect(x, y, w, h), rect.GetScreenRect());
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1280, 1440, 0f, 1f)]       // by width only
    [InlineData(1280, 1440, 1f, 2f)]       // by height only
    [InlineData(1280, 1440, 0.5f, 1.41421f)] // halfway in log space: the geometric mean
    [InlineData(640, 720, 0f, 0.5f)]
    public void A_canvas_scales_its_reference_layout_to_the_window(float screenW, float screenH, float match, float expected)
    {
        var ui = new UiScene(screenW, screenH);
        ui.Canvas.MatchWidthOrHeight = match;
        var button = ui.Box("button", 100, 50, 200, 80);

        float s = ui.Canvas.ScaleFactor;
        Assert.Equal(expected, s, 4);
        Assert.Equal(new Rect(100 * s, 50 * s, 200 * s, 80 * s), button.GetComponent<UiRect>()!.GetScreenRect());
        Assert.Equal(200f, button.GetComponent<UiRect>()!.Width, 3);   // layout units do not change with the window
    }

    [Fact]
    public void A_reference_resolution_that_is_no_size_draws_at_scale_1_and_is_reported_once()
    {
        var ui = new UiScene();
        ui.Canvas.ReferenceResolution = new Vector2(0, 720);
        ui.Image("panel", 0, 0, 10, 10);

        for (int i = 0; i < 3; i++) ui.Draw();

        Assert.Equal(1f, ui.Canvas.ScaleFactor);
        Assert.Single(ui.LogSink.Errors, e => e.Contains("reference resolution (0.0, 720.0)"));
    }

    [Theory]
    [InlineData(100f, 100f, true)]     // bottom-left corner is inside
    [InlineData(149.9f, 129.9f, true)]
    [InlineData(150f, 110f, false)]    // right edge belongs to the neighbour
    [InlineData(120f, 130f, false)]    // top edge too
    [InlineData(99.9f, 110f, false)]
    public void Contains_takes_the_left_and_bottom_edges_but_not_the_right_and_top(float x, float y, bool inside)
    {
        var ui = new UiScene();
        var rect = ui.Box("box", 100, 100, 50, 30).GetComponent<UiRect>()!;

        Assert.Equal(inside, rect.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void A_world_space_canvas_maps_its_units_through_its_transform()
    {
        var ui = new UiScene();
        var canvas = ui.Runtime.CreateGameObject("vr").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(200, 100);
        canvas.Transform.LocalPosition = new Vector3(0, 0, 2);
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var panel = canvas.GameObject.CreateChild("panel").AddComponent<UiRect>();
        panel.Stretch(10);
        panel.GameObject.AddComponent<UiImage>();

        Assert.Equal(new Rect(10, 10, 180, 80), panel.GetScreenRect());
        Assert.Equal(new Vector3(-1f, -0.5f, 2f), canvas.CanvasToWorld(Vector2.Zero));
        Assert.Equal(new Vector2(150, 50), canvas.WorldToCanvas(new Vector3(0.5f, 0f, 2f)));
        Assert.Equal(0, ui.Draw().Count);   // world-space canvases are not drawn as screen overlays
    }
}
