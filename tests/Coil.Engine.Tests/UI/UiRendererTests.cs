/*
 * Checks the draw commands that UiRenderer collects from a scene: their order, rectangles, texture
 * coordinates, colours, clips and text. Nothing is painted, so the tests read the command list
 * itself. Most use UiScene.Draw, which collects the screen canvases with a new renderer. The text
 * field test keeps its own renderer to supply fixed character widths, and world canvases are
 * gathered by the separate CollectWorld call.
 */
using System.Numerics;
using Coil.Engine.Input;
using Coil.Engine.Rendering;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class UiRendererTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_within_0_and_1(float set, float expected)
    {
        var image = new UiScene().Image("Bar", 0, 0, 10, 10);

        // Out-of-range values, infinity included, go to the nearer bound, while NaN, which has no
        // nearer bound, becomes 0.
        image.FillAmount = set;

        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>A 100 × 100 image at the origin, filled to a quarter (linear) or a half (radial).</summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 25f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 75f, 0f, 25f, 100f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 0f, 100f, 25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 75f, 100f, 25f, 0f, 0.75f, 1f, 0.25f)]
    public void A_linear_fill_draws_the_filled_part_with_matching_texture_coordinates(
        FillMethod method, int origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var ui = new UiScene();
        var image = ui.Image("Bar", 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        // Origin 0 fills from the left or bottom and origin 1 from the right or top, so a quarter
        // from the right starts at x = 75 and u = 0.75. The texture is cropped along with the
        // rectangle, not squeezed into it.
        image.FillAmount = 0.25f;

        var cmd = Assert.Single(ui.Draw().Commands);

        Assert.Equal(new Rect(x, y, w, h), cmd.Rect);
        Assert.Equal(new Rect(u, v, uw, vh), cmd.Uv);
    }

    [Theory]
    [InlineData(2, true, 90f, -180f)]    // from the top, clockwise
    [InlineData(0, false, -90f, 180f)]   // from the bottom, counter-clockwise
    public void A_radial_fill_gives_the_sector_to_draw(int origin, bool clockwise, float start, float sweep)
    {
        var ui = new UiScene();
        var image = ui.Image("Dwell", 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = 0.5f;

        var cmd = Assert.Single(ui.Draw().Commands);

        // The rectangle stays whole, and the angles say which part to paint. They count
        // counter-clockwise from the right, so the top is 90 and a clockwise sweep is negative:
        // half of 360 gives −180.
        Assert.True(cmd.IsRadial);
        Assert.Equal(new Rect(0, 0, 100, 100), cmd.Rect);
        Assert.Equal((start, sweep), (cmd.RadialStartDegrees, cmd.RadialSweepDegrees));
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_parents_before_children_and_siblings_in_order()
    {
        var ui = new UiScene();
        // The overlay is created and filled before the panel, so only its sorting order can place
        // it later.
        var overlay = ui.Runtime.CreateGameObject("Overlay").AddComponent<Canvas>();
        overlay.SortingOrder = 5;
        ui.Image("Dialog", 0, 0, 10, 10, overlay.GameObject);
        var panel = ui.Image("Panel", 0, 0, 100, 100).GameObject;
        ui.Image("Icon", 0, 0, 10, 10, panel);
        var popup = ui.Image("Popup", 0, 0, 10, 10, panel).GameObject;
        // Overriding the sorting takes Popup out of its parent's place in the order. With 9 it
        // comes after Dialog at 5, although its parent Panel is drawn first.
        popup.AddComponent<Canvas>().OverrideSorting = true;
        popup.GetComponent<Canvas>()!.SortingOrder = 9;
        ui.Image("Later", 0, 0, 10, 10);

        var names = ui.Draw().Commands.Select(c => c.Source.Name);

        Assert.Equal(new[] { "Panel", "Icon", "Later", "Dialog", "Popup" }, names);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_to_a_group_that_ignores_its_parents()
    {
        var ui = new UiScene();
        var outer = ui.Image("Outer", 0, 0, 100, 100);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Image("Inner", 0, 0, 50, 50, outer.GameObject);
        inner.Color = new Vector4(1, 0, 0, 0.5f);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var own = ui.Image("Own", 0, 0, 50, 50, inner.GameObject);
        var ownGroup = own.AddComponent<CanvasGroup>();
        ownGroup.Alpha = 0.8f;
        ownGroup.IgnoreParentGroups = true;

        var alphas = ui.Draw().Commands.Select(c => c.Color.W).ToArray();

        // Outer is 1 · 0.5. Inner multiplies its colour's 0.5 by both groups: 0.5 · 0.5 · 0.5 =
        // 0.125. Own starts afresh at its group's 0.8.
        Assert.Equal(new[] { 0.5f, 0.125f, 0.8f }, alphas);
        // The effective alpha covers the groups alone, 0.5 · 0.5, without the image's own colour.
        Assert.Equal(0.25f, CanvasGroup.GetEffectiveAlpha(inner.GameObject));
    }

    [Fact]
    public void Invisible_empty_and_masked_out_graphics_are_left_out()
    {
        var ui = new UiScene();
        ui.Image("Clear", 0, 0, 10, 10).Color = new Vector4(1, 1, 1, 0);
        var empty = ui.Image("Empty", 0, 0, 10, 10);
        empty.Type = ImageType.Filled;
        empty.FillAmount = 0f;
        var view = ui.Image("View", 0, 0, 100, 100);
        view.AddComponent<UiMask>();
        // Inside spans 50 to 150 and so straddles the mask's edge: it is still drawn with its full
        // rectangle, but carries a clip. Outside starts at 200, wholly beyond the mask, and gets
        // no command.
        var inside = ui.Image("Inside", 50, 50, 100, 100, view.GameObject);
        ui.Image("Outside", 200, 0, 10, 10, view.GameObject);

        var cmds = ui.Draw().Commands;

        Assert.Equal(new[] { "View", "Inside" }, cmds.Select(c => c.Source.Name));
        Assert.True(cmds[1].HasClip);
        Assert.Equal(new Rect(0, 0, 100, 100), cmds[1].Clip);
        // Raycasts obey the same mask as drawing, so a point can hit only where the graphic shows.
        Assert.Same(inside.GameObject, ui.Events.Raycast(new Vector2(60, 60)));
        Assert.Null(ui.Events.Raycast(new Vector2(120, 120)));   // inside's rectangle, but masked off
    }

    [Fact]
    public void A_long_nickname_is_cut_with_an_ellipsis_at_the_canvas_scale()
    {
        var ui = new UiScene(2560, 1440);   // scale 2
        var text = ui.Box("Row", 0, 0, 100, 20).AddComponent<UiText>();
        text.Text = "TheLongestSnakeNameEver";
        text.FontSize = 12;
        text.Color = new Vector4(1, 0, 0, 1);

        var cmd = Assert.Single(ui.Draw().Commands);

        Assert.Equal(UiDrawKind.Text, cmd.Kind);
        // Commands are in pixels: at scale 2 the 100 × 20 box becomes 200 × 40 and the font size
        // 12 becomes 24. The cut must be measured at that scaled size too.
        Assert.Equal(24f, cmd.FontSize);
        Assert.Equal(new Rect(0, 0, 200, 40), cmd.Rect);
        Assert.EndsWith("...", cmd.Text);
        // Without its last three characters, the ellipsis, the drawn text must be an unchanged
        // beginning of the nickname.
        Assert.StartsWith(cmd.Text![..^3], text.Text);
        // The upper bound is the room itself; the lower one catches a cut that drops far more than
        // it needs to.
        Assert.InRange(ApproximateTextMeasurer.Instance.MeasureWidth(cmd.Text, 24f, null), 150f, 200f);
    }

    [Fact]
    public void A_field_being_edited_shows_the_end_of_its_text_and_a_caret_after_it()
    {
        var ui = new UiScene();
        var go = ui.Box("Nickname", 0, 0, 100, 20);
        go.AddComponent<UiImage>();
        var text = ui.Box("Text", 0, 0, 100, 20, go).AddComponent<UiText>();
        text.FontSize = 10;
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.Text = "abcdefghijklmnopqrstuvwxyz";
        // The click gives the field the focus, and typing then appends to the end of its text.
        ui.Click(5, 5);
        ui.Type("!");
        // At 10 units a character the 100 wide box holds ten, which makes both cuts predictable.
        var renderer = new UiRenderer { Measurer = new FixedWidthMeasurer() };
        var list = new UiDrawList();

        renderer.Collect(ui.Runtime, list);
        // Both commands are taken before the second Collect, which refills the same list.
        var drawnText = list.Commands.Single(c => c.Kind == UiDrawKind.Text);
        var caret = list.Commands[^1];
        ui.Tap(Key.Enter);
        renderer.Collect(ui.Runtime, list);

        // While editing, the last ten characters show, so the caret after them sits at 10 · 10 =
        // 100. Once Enter ends the edit, the usual rule returns: seven characters and a 30 wide
        // ellipsis.
        Assert.Equal("rstuvwxyz!", drawnText.Text);
        Assert.Equal(UiDrawKind.Image, caret.Kind);
        Assert.Equal(100f, caret.Rect.X);
        Assert.Equal("abcdefg...", list.Commands.Single(c => c.Kind == UiDrawKind.Text).Text);
    }

    [Fact]
    public void A_pressed_button_tints_its_image()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        var b = ui.Button("Play", 0, 0, 100, 40, clicks);
        b.GetComponent<UiImage>()!.Color = new Vector4(0.5f, 1f, 1f, 1f);

        ui.Press(10, 10);
        var pressed = ui.Draw()[0].Color;
        // Disabled while still held down, so the second reading shows that the disabled tint
        // replaces the pressed one.
        b.Interactable = false;
        ui.Release(10, 10);
        var disabled = ui.Draw()[0].Color;

        // The tint multiplies the image's colour channel by channel: red is 0.5 · 0.78. The
        // disabled tint also halves alpha.
        Assert.Equal(new Vector4(0.5f * 0.78f, 0.78f, 0.78f, 1f), pressed);
        Assert.Equal(new Vector4(0.5f * 0.78f, 0.78f, 0.78f, 0.5f), disabled);
        Assert.Equal(new Vector4(0.5f, 1f, 1f, 1f), b.GetComponent<UiImage>()!.Color);   // the colour itself is the game's to set
    }

    [Fact]
    public void World_canvases_are_collected_apart_from_the_screen_in_their_own_units_by_sorting_order()
    {
        var ui = new UiScene();
        ui.Image("Screen", 0, 0, 100, 100);
        Canvas World(string name, int order)
        {
            var go = ui.Runtime.CreateGameObject(name);
            // One canvas unit is a hundredth of a world unit, so the 200 × 100 canvas measures 2 ×
            // 1 in the world.
            go.Transform.LocalScale = new Vector3(0.01f);
            var canvas = go.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.WorldSize = new Vector2(200, 100);
            canvas.SortingOrder = order;
            ui.Image(name + " image", 150, 20, 40, 60, go);
            return canvas;
        }
        // The higher order is created first, so creation order alone would give the wrong
        // sequence.
        var high = World("High", 5);
        var low = World("Low", -5);

        var screen = Assert.Single(ui.Draw().Commands);
        var world = new UiDrawList();
        new UiRenderer().CollectWorld(ui.Runtime, world);

        Assert.Same(ui.Canvas, screen.Canvas);
        Assert.Equal(2, world.Count);
        Assert.Same(low, world[0].Canvas);
        Assert.Same(high, world[1].Canvas);
        // Canvas units, not pixels: the window's scale plays no part, and the canvas puts them in the world.
        Assert.Equal(new Rect(150, 20, 40, 60), world[0].Rect);
        // The rectangle's centre is (170, 50) and the canvas is centred on its object at (100,
        // 50), so the point lies 70 · 0.01 = 0.7 to the right and level with it.
        Vector3 centre = low.CanvasToWorld(world[0].Rect.Center);
        Assert.Equal(0.7f, centre.X, 4);
        Assert.Equal(0.0f, centre.Y, 4);
    }
}
