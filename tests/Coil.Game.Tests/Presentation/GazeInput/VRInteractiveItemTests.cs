/*
 * Checks how objects become gaze targets: the box collider an item brings, the scan that adds
 * items to the controls on a layer, and the fitting of a collider to its UI rectangle. Most tests
 * build a world-space canvas with WorldCanvas, put controls on it with Control, and step the scene
 * so that items can fit their colliders. The last one covers the switches that turn objects off by
 * VR mode.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics3D;
using Coil.Engine.UI;
using GazeInput;

namespace Coil.Game.Tests.Presentation.GazeInput;

[Collection(GazeCollection.Name)]
public sealed class VRInteractiveItemTests : IDisposable
{
    readonly GazeScene _s = new();

    public void Dispose() => _s.Dispose();

    Runtime Runtime => _s.Runtime;

    /// <summary>A world-space canvas 4 × 2 units centred five units ahead, on the "UI" layer.</summary>
    GameObject WorldCanvas()
    {
        var go = Runtime.CreateGameObject("Menu");
        go.Layer = LayerNames.NameToLayer("UI");
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(4f, 2f);
        return go;
    }

    /// <summary>
    /// Anchors the control to the centre of its parent, so position is the offset from that centre
    /// and size is in the canvas's world units. A control at (1, 0) on the menu therefore stands at
    /// (1, 0, 5) in the world.
    /// </summary>
    static GameObject Control<T>(GameObject parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), position, size);
        go.AddComponent<UiImage>();
        go.AddComponent<T>();
        return go;
    }

    [Fact]
    public void An_item_brings_a_box_collider_unless_its_object_has_one()
    {
        var bare = Runtime.CreateGameObject("bare").AddComponent<VRInteractiveItem>();
        var boxed = Runtime.CreateGameObject("boxed");
        var own = boxed.AddComponent<BoxCollider>();
        boxed.AddComponent<VRInteractiveItem>();

        Assert.NotNull(bare.GetComponent<BoxCollider>());
        var list = new List<BoxCollider>();
        boxed.GetComponents(list);
        // Assert.Single also returns the one element, so this proves both that no second collider
        // was added and that the object's own was kept.
        Assert.Same(own, Assert.Single(list));
    }

    [Fact]
    public void The_layer_scan_makes_every_control_under_the_ui_layer_a_target_inactive_ones_included()
    {
        var menu = WorldCanvas();
        var panel = menu.CreateChild("Panel");
        var button = Control<Button>(panel, "Play", Vector2.Zero, new Vector2(1f, 0.5f));
        var toggle = Control<Toggle>(panel, "Music", Vector2.Zero, new Vector2(1f, 0.5f));
        var slider = Control<Slider>(menu, "Volume", Vector2.Zero, new Vector2(1f, 0.5f));
        var dropdown = Control<Dropdown>(menu, "Scheme", Vector2.Zero, new Vector2(1f, 0.5f));
        var field = Control<InputField>(menu, "Name", Vector2.Zero, new Vector2(1f, 0.5f));
        var image = menu.CreateChild("Logo");
        image.AddComponent<UiImage>();
        // Switched off before the scan, so Play and Music are reached only if it goes through
        // inactive objects too.
        panel.SetActive(false);
        // This object is not put on the UI layer, so its button must be passed over even though it
        // is a control.
        var other = Runtime.CreateGameObject("Elsewhere");
        var otherButton = Control<Button>(other, "Quit", Vector2.Zero, Vector2.One);
        var already = Control<Button>(menu, "Back", Vector2.Zero, Vector2.One);
        // Already a target, so the scan must not give it a second item.
        already.AddComponent<VRInteractiveItem>();

        VREventSystem.AddVRInteractiveItems(Runtime, LayerNames.UI);

        foreach (var go in new[] { button, toggle, slider, dropdown })
            Assert.NotNull(go.GetComponent<VRInteractiveItem>());
        foreach (var go in new[] { field, image, otherButton })
            Assert.Null(go.GetComponent<VRInteractiveItem>());
        var items = new List<VRInteractiveItem>();
        already.GetComponents(items);
        Assert.Single(items);
    }

    [Fact]
    public void On_a_world_canvas_the_collider_covers_the_drawn_rectangle_and_a_dwell_clicks_the_button()
    {
        Runtime.CreateGameObject("EventSystem").AddComponent<EventSystem>();
        var menu = WorldCanvas();
        var play = Control<Button>(menu, "Play", new Vector2(1f, 0f), new Vector2(1f, 0.5f)); // x 0.5 to 1.5
        int clicks = 0;
        play.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        _s.AddGaze();
        // Near the right edge of the button. A unit box left at the canvas centre would end at
        // 0.5, so this gaze only hits if the collider has moved to the rectangle.
        _s.LookAt(1.4f);
        _s.Step();

        // The test never adds this item; it is there once the pointer has run its first frame.
        var item = play.GetComponent<VRInteractiveItem>()!;
        Assert.Equal(new Vector3(1f, 0.5f, 0f), item.Collider!.Size);
        Assert.Equal(new Vector3(1f, 0f, 5f), item.Position);
        Assert.Same(item, _s.Gaze.CurrentInteractible);

        // That makes 26 frames in all. The first click comes at frame 22 and a second could not
        // come before 43, so exactly one is expected.
        _s.Step(25);
        Assert.Equal(1, clicks);

        // Just left of the button's edge at 0.5, so the gaze must miss.
        _s.LookAt(0.4f);
        _s.Step();
        Assert.Null(_s.Gaze.CurrentInteractible);
    }

    [Fact]
    public void The_collider_follows_its_rectangle_when_the_layout_moves_it()
    {
        var menu = WorldCanvas();
        var play = Control<Button>(menu, "Play", new Vector2(1f, 0f), new Vector2(1f, 0.5f));
        var item = play.AddComponent<VRInteractiveItem>();
        _s.Step();

        play.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-1f, 0.5f);
        _s.Step();

        // The new offset (-1, 0.5) is added to the canvas centre at (0, 0, 5).
        Assert.Equal(new Vector3(-1f, 0.5f, 5f), item.Position);
    }

    [Fact]
    public void Without_auto_scale_the_collider_keeps_its_size()
    {
        var menu = WorldCanvas();
        var play = Control<Button>(menu, "Play", Vector2.Zero, new Vector2(1f, 0.5f));
        var item = play.AddComponent<VRInteractiveItem>();
        // Turned off before the first step, while the collider still has its initial size.
        item.autoScale = false;
        _s.Step();

        // With scaling on, the size would have become (1, 0.5, 0), as the rectangle's is.
        Assert.Equal(Vector3.One, item.Collider!.Size);
    }

    [Fact]
    public void The_options_of_an_open_dropdown_become_targets()
    {
        var menu = WorldCanvas();
        var go = Control<Dropdown>(menu, "Scheme", Vector2.Zero, new Vector2(1f, 0.3f));
        var dropdown = go.GetComponent<Dropdown>()!;
        dropdown.Options.AddRange(["Finger", "Joystick", "Tilt"]);
        go.AddComponent<VRInteractiveItem>();
        // The item runs a frame with the list still closed, so the options must be picked up
        // later, when the list opens.
        _s.Step();

        dropdown.Show();
        _s.Step();

        var toggles = new List<Toggle>();
        foreach (var child in go.Transform.Find(Dropdown.ListName)!.Children)
        {
            var t = child.GameObject.GetComponent<Toggle>();
            // Children without a toggle are not options and are skipped.
            if (t is null) continue;
            toggles.Add(t);
            Assert.NotNull(child.GameObject.GetComponent<VRInteractiveItem>());
        }
        // The count keeps the loop from passing without having checked anything.
        Assert.Equal(3, toggles.Count);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void The_vr_switches_turn_their_objects_off_by_the_mode(bool vrMode, bool vrOnlyActive, bool nonVrOnlyActive)
    {
        // Set before the switches are added, so that they find the mode in place when they run.
        Runtime.Services.VrMode = vrMode;
        var vrOnly = Runtime.CreateGameObject("vr only");
        vrOnly.AddComponent<EnabledInVROnly>();
        var flatOnly = Runtime.CreateGameObject("flat only");
        flatOnly.AddComponent<EnabledInNonVROnly>();

        _s.Step();

        Assert.Equal(vrOnlyActive, vrOnly.ActiveSelf);
        Assert.Equal(nonVrOnlyActive, flatOnly.ActiveSelf);
    }
}
