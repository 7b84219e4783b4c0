/*
 * Checks how pointer, touch and key input becomes clicks, selection, hover and cancel events on UI
 * controls. A test lays out controls in a UiScene, feeds it input, and compares the names gathered
 * in a clicks list, or the entries that EventJournal components wrote to a shared journal, with
 * the expected sequence. Journal comparisons are strict about order, so a change in when an event
 * is sent shows up here even if the same events still arrive.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class EventSystemTests
{
    [Theory]
    [InlineData(false, "B")]   // same canvas: the later sibling is drawn over the earlier one
    [InlineData(true, "A")]    // A on a canvas with a higher sorting order wins although it came first
    public void A_click_goes_to_the_top_most_control_only(bool aOnHigherCanvas, string expected)
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        GameObject? parentA = null;
        if (aOnHigherCanvas)
        {
            var top = ui.Runtime.CreateGameObject("Top").AddComponent<Canvas>();
            top.SortingOrder = 10;
            parentA = top.GameObject;
        }
        ui.Button("A", 100, 100, 100, 50, clicks, parentA);
        ui.Button("B", 150, 100, 100, 50, clicks);

        // A spans x 100 to 200 and B 150 to 250, so x = 175 lies on both and the drawing order
        // decides.
        ui.Click(175, 120);

        Assert.Equal(new[] { expected }, clicks);
    }

    /// <summary>
    /// The ways the upper canvas can come to be live or not at the moment of the click. Its button
    /// covers the base button exactly, so the name that arrives tells whether the canvas was
    /// counted.
    /// </summary>
    public enum TopCanvas { Live, Disabled, ObjectInactive, Destroyed, EnabledAgain, MadeAfterTheFirstWalk }

    /// <summary>
    /// The events find canvases through the runtime's list of them, kept as canvases come and go: a canvas counts
    /// while it is live, whenever it was made, and stops counting once switched off or destroyed.
    /// </summary>
    [Theory]
    [InlineData(TopCanvas.Live, "Top")]
    [InlineData(TopCanvas.Disabled, "Base")]
    [InlineData(TopCanvas.ObjectInactive, "Base")]
    [InlineData(TopCanvas.Destroyed, "Base")]
    [InlineData(TopCanvas.EnabledAgain, "Top")]
    [InlineData(TopCanvas.MadeAfterTheFirstWalk, "Top")]
    public void A_click_reaches_the_canvases_live_at_the_time(TopCanvas state, string expected)
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("Base", 100, 100, 100, 50, clicks);
        // This click hits no button, but it makes the event system go through the canvases before
        // the upper one exists; a list remembered from that walk would miss the new canvas.
        if (state == TopCanvas.MadeAfterTheFirstWalk) ui.Click(0, 0);
        var top = ui.Runtime.CreateGameObject("TopCanvas").AddComponent<Canvas>();
        top.SortingOrder = 10;
        ui.Button("Top", 100, 100, 100, 50, clicks, top.GameObject);
        switch (state)
        {
            case TopCanvas.Disabled: top.Enabled = false; break;
            case TopCanvas.ObjectInactive: top.GameObject.SetActive(false); break;
            case TopCanvas.Destroyed: ui.Runtime.DestroyImmediate(top.GameObject); break;
            case TopCanvas.EnabledAgain:
                top.Enabled = false;
                // A frame passes while the canvas is off, so switching it on again has to bring it
                // back after the events have run without it.
                ui.Step();
                top.Enabled = true;
                break;
        }

        ui.Click(150, 120);

        Assert.Equal(expected, string.Join(",", clicks));
    }

    /// <summary>
    /// The first three make B unusable but leave it in the pointer's way, so nobody is clicked; the
    /// last three take it out of the way, so the click falls through to A.
    /// </summary>
    public enum Obstacle { NotInteractable, ButtonDisabled, GroupNotInteractable, NotRaycastTarget, GroupLetsThrough, Inactive }

    /// <summary>B lies over A. A control that cannot be used still covers what is under it; one that does not catch the pointer lets it through.</summary>
    [Theory]
    [InlineData(Obstacle.NotInteractable, "")]
    [InlineData(Obstacle.ButtonDisabled, "")]
    [InlineData(Obstacle.GroupNotInteractable, "")]
    [InlineData(Obstacle.NotRaycastTarget, "A")]
    [InlineData(Obstacle.GroupLetsThrough, "A")]
    [InlineData(Obstacle.Inactive, "A")]
    public void An_unusable_control_gets_no_click(Obstacle obstacle, string expected)
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("A", 100, 100, 100, 50, clicks);
        var b = ui.Button("B", 100, 100, 100, 50, clicks);
        switch (obstacle)
        {
            case Obstacle.NotInteractable: b.Interactable = false; break;
            // This switches off the button component alone; its image stays enabled and goes on
            // catching the pointer.
            case Obstacle.ButtonDisabled: b.Enabled = false; break;
            case Obstacle.GroupNotInteractable: b.AddComponent<CanvasGroup>().Interactable = false; break;
            case Obstacle.NotRaycastTarget: b.GetComponent<UiImage>()!.RaycastTarget = false; break;
            case Obstacle.GroupLetsThrough: b.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Obstacle.Inactive: b.GameObject.SetActive(false); break;
        }

        ui.Click(150, 120);

        Assert.Equal(expected, string.Join(",", clicks));
        // Whether B blocks the pointer or lets it through, the press must not select it.
        Assert.NotSame(b.GameObject, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_control()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        var a = ui.Button("A", 0, 0, 100, 100, clicks);
        var b = ui.Button("B", 200, 0, 100, 100, clicks);
        var journal = new List<string>();
        a.AddComponent<EventJournal>().Journal = journal;
        b.AddComponent<EventJournal>().Journal = journal;

        ui.Press(50, 50);
        ui.Move(250, 50);
        // The release goes to A, where the press began, although the pointer is over B. No click
        // follows for either one, since the press and the release hit different controls.
        ui.Release(250, 50);

        Assert.Empty(clicks);
        Assert.Equal(new[] { "A:Enter", "A:Select", "A:Down", "A:Exit", "B:Enter", "A:Up" }, journal);
        Assert.False(a.IsPointerDown);

        journal.Clear();
        ui.Click(250, 50);
        Assert.Equal(new[] { "B" }, clicks);
        // The pointer already rests on B, so no Enter is heard. A kept the selection from the
        // first press, so it is deselected before B is selected, and both come before B's Down.
        Assert.Equal(new[] { "A:Deselect", "B:Select", "B:Down", "B:Up", "B:Click" }, journal);
    }

    [Fact]
    public void Selection_moves_with_presses_and_a_press_on_nothing_clears_it()
    {
        var ui = new UiScene();
        var journal = new List<string>();
        var clicks = new List<string>();
        var a = ui.Button("A", 0, 0, 100, 100, clicks);
        var b = ui.Button("B", 200, 0, 100, 100, clicks);
        a.AddComponent<EventJournal>().Journal = journal;
        b.AddComponent<EventJournal>().Journal = journal;

        ui.Click(50, 50);
        ui.Click(250, 50);
        ui.Click(600, 600);

        Assert.Equal(new[] { "A:Select", "A:Deselect", "B:Select", "B:Deselect" },
            journal.Where(e => e.EndsWith("elect")));
        Assert.Null(ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_the_hierarchy_deepest_first()
    {
        var ui = new UiScene();
        var journal = new List<string>();
        var panel = ui.Image("Panel", 0, 0, 400, 400).GameObject;
        var inner = ui.Image("Inner", 10, 10, 100, 100, panel).GameObject;
        var other = ui.Image("Other", 500, 0, 100, 100).GameObject;
        foreach (var go in new[] { panel, inner, other }) go.AddComponent<EventJournal>().Journal = journal;

        // The first point is on Inner and so also within its parent, Panel; the second has left
        // Inner but not Panel, so Panel hears nothing; the third is on Other; the last is on
        // nothing.
        ui.Move(50, 50);
        ui.Move(300, 300);
        ui.Move(550, 50);
        ui.Move(900, 600);

        Assert.Equal(new[] { "Inner:Enter", "Panel:Enter", "Inner:Exit", "Panel:Exit", "Other:Enter", "Other:Exit" }, journal);
    }

    [Fact]
    public void A_touch_that_begins_and_ends_on_a_button_clicks_it_and_then_hovers_nothing()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("A", 0, 0, 100, 100, clicks);

        ui.Input.AddTouch(new Touch(3, new Vector2(40, 40), Vector2.Zero, TouchPhase.Began));
        ui.Step();
        // Cleared so that the next frame sees the touch in its Ended phase alone. Both samples
        // carry the same id, 3, which makes them one finger.
        ui.Input.ClearTouches();
        ui.Input.AddTouch(new Touch(3, new Vector2(42, 41), new Vector2(2, 1), TouchPhase.Ended));
        ui.Step();
        ui.Input.ClearTouches();

        Assert.Equal(new[] { "A" }, clicks);
        // A lifted finger points at nothing, so the hover ends with the touch although its last
        // position was on the button.
        Assert.Null(ui.Events.PointerData.PointerEnter);
    }

    [Fact]
    public void Tab_walks_the_usable_controls_in_drawing_order_and_Enter_submits()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        ui.Button("A", 0, 0, 50, 50, clicks);
        ui.Button("B", 100, 0, 50, 50, clicks).Interactable = false;
        ui.Button("C", 200, 0, 50, 50, clicks);
        ui.Button("D", 300, 0, 50, 50, clicks).Navigable = false;
        var visited = new List<string?>();

        // B is not interactable and D is not navigable, so Tab goes A, C and then wraps round to
        // A.
        for (int i = 0; i < 3; i++)
        {
            ui.Tap(Key.Tab);
            visited.Add(ui.Events.CurrentSelectedGameObject?.Name);
        }
        // Shift is held across the Tab press to walk backwards: from A, the first usable control,
        // it wraps to C, the last.
        ui.Input.SetKey(Key.LeftShift, true);
        ui.Tap(Key.Tab);
        ui.Input.SetKey(Key.LeftShift, false);
        visited.Add(ui.Events.CurrentSelectedGameObject?.Name);
        ui.Tap(Key.Enter);

        Assert.Equal(new[] { "A", "C", "A", "C" }, visited);
        Assert.Equal(new[] { "C" }, clicks);
    }

    [Fact]
    public void Escape_that_nothing_uses_raises_Cancelled()
    {
        var ui = new UiScene();
        int cancels = 0;
        ui.Events.Cancelled.AddListener(() => cancels++);

        ui.Tap(Key.Escape);
        // One more frame shows that a single press is not raised a second time.
        ui.Step();

        Assert.Equal(1, cancels);
    }

    [Fact]
    public void Code_can_send_the_gaze_sequence_and_the_button_clicks_once()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        var journal = new List<string>();
        var a = ui.Button("A", 0, 0, 50, 50, clicks);
        var locked = ui.Button("Locked", 100, 0, 50, 50, clicks);
        locked.Interactable = false;
        a.AddComponent<EventJournal>().Journal = journal;
        ui.Step();
        // The gaze has its own event data, apart from the mouse or touch pointer's, and its events
        // are sent straight to a target with no position involved.
        var gaze = new PointerEventData(ui.Events);

        foreach (var target in new[] { a.GameObject, locked.GameObject })
        {
            // Sending select and deselect reaches the handlers without leaving A selected, which
            // is why the press that follows produces a second A:Select. The locked button gets the
            // same five calls but gives no click and does not take the selection from A.
            ui.Events.SendSelect(target, gaze);
            ui.Events.SendDeselect(target, gaze);
            ui.Events.SendPointerDown(target, gaze);
            ui.Events.SendPointerUp(target, gaze);
            ui.Events.SendClick(target, gaze);
        }

        Assert.Equal(new[] { "A" }, clicks);
        // The press made A the event system's selection, as a pointer press would.
        Assert.Equal(new[] { "A:Select", "A:Deselect", "A:Select", "A:Down", "A:Up", "A:Click" }, journal);
        Assert.Same(a.GameObject, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_and_later_clicks_still_run()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        var a = ui.Button("A", 0, 0, 50, 50, clicks);
        // Added after the listener that records "A" and before the one that records "after", so
        // the throw falls in the middle of the list. Two clicks must give two log entries, so the
        // failing listener is not dropped after its first failure.
        a.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        a.OnClick.AddListener(() => clicks.Add("after"));

        ui.Click(10, 10);
        ui.Click(10, 10);

        Assert.Equal(new[] { "A", "after", "A", "after" }, clicks);
        Assert.Equal(2, ui.LogSink.Errors.Count(e => e.Contains("Button listener on \"A\" failed: InvalidOperationException: boom")));
    }

    [Fact]
    public void The_pointer_over_ui_flag_tells_the_game_a_touch_belongs_to_the_menu()
    {
        var ui = new UiScene();
        // A plain image is enough to count as UI; no button or other control is needed under the
        // pointer.
        ui.Image("Panel", 0, 0, 100, 100);

        ui.Move(50, 50);
        bool over = ui.Events.IsPointerOverUi;
        ui.Move(500, 500);

        Assert.True(over);
        Assert.False(ui.Events.IsPointerOverUi);
    }
}
