/*
 * Drives the gaze pointer frame by frame and checks its hovering, dwell timing, click sequence,
 * cursor, crosshair set-up and single live instance. A test usually places targets in a GazeScene,
 * adds a configured pointer, looks at a target and steps, then reads the pointer's state or the
 * shared journal. Frames last 1/8 s, which a float holds exactly, so dwell times can be compared
 * without a tolerance. The first frame on an item only makes it current; hovering and dwell begin
 * with the second.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Physics3D;
using Coil.Engine.Rendering;
using Coil.Game.Assets;
using GazeInput;

namespace Coil.Game.Tests.Presentation.GazeInput;

[Collection(GazeCollection.Name)]
public sealed class VREventSystemTests : IDisposable
{
    readonly GazeScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Drops the select entries, which come on every hover frame and would bury the rest. The
    /// spaces around the word matter: without them "deselect" would match too.
    /// </summary>
    List<string> NonSelectEvents()
    {
        var list = new List<string>();
        foreach (var e in _s.Journal)
            if (!e.Contains(" select ")) list.Add(e);
        return list;
    }

    [Fact]
    public void Moving_from_one_item_to_another_deselects_the_first_and_starts_the_second_from_zero()
    {
        var a = _s.Target("A", 0f);
        var b = _s.Target("B", 3f);
        int deselects = 0;
        Deselect counter = () => deselects++;
        // The event is static and outlives this scene, so the handler is taken off in the finally
        // block even when an assertion fails.
        VREventSystem.OnDeselect += counter;
        try
        {
            _s.AddGaze();
            _s.LookAt(0f);
            _s.Step();
            Assert.Same(a, _s.Gaze.CurrentInteractible!.GameObject);
            Assert.Empty(_s.Journal); // the first frame on an item is no hover yet
            _s.Step(2);
            // Two hover frames give two selects: the event repeats for as long as the gaze stays.
            Assert.Equal(["A", "A"], _s.Events("select"));

            _s.Journal.Clear();
            _s.LookAt(3f);
            // The frame of the change does three things: A gets its deselect, B becomes current
            // without a select, and the dwell goes back to zero.
            _s.Step();
            Assert.Equal(["A"], _s.Events("deselect"));
            Assert.Equal(1, deselects);
            Assert.Same(b, _s.Gaze.CurrentInteractible!.GameObject);
            Assert.Empty(_s.Events("select"));
            Assert.Equal(0f, _s.Gaze.lookTime);

            _s.Step();
            Assert.Equal(["B"], _s.Events("select"));
            Assert.Equal(0.125f, _s.Gaze.lookTime);
        }
        finally
        {
            VREventSystem.OnDeselect -= counter;
        }
    }

    [Fact]
    public void Moving_from_an_item_to_a_plain_collider_forgets_it_without_a_deselect()
    {
        _s.Target("A", 0f);
        _s.Target("Plain", 3f, interactive: false);
        int deselects = 0;
        Deselect counter = () => deselects++;
        VREventSystem.OnDeselect += counter;
        try
        {
            _s.AddGaze();
            _s.LookAt(0f);
            _s.Step(4);
            // Four frames on A are one entry and three hover frames, so the dwell is 0.375 s.
            float dwell = _s.Gaze.lookTime;

            _s.LookAt(3f);
            _s.Step();
            Assert.Null(_s.Gaze._LastInteractible);
            Assert.Null(_s.Gaze.CurrentInteractible);
            Assert.Equal(dwell, _s.Gaze.lookTime); // reset only when the next item is entered

            // A was forgotten, so coming back counts as a new entry and sets the dwell to zero,
            // although it is the same item as before.
            _s.LookAt(0f);
            _s.Step();
            Assert.Equal(0f, _s.Gaze.lookTime);
            Assert.Empty(_s.Events("deselect"));
            Assert.Equal(0, deselects);
        }
        finally
        {
            VREventSystem.OnDeselect -= counter;
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void With_no_hit_the_cursor_is_hidden_unless_it_is_the_classic_one(bool classicCursor, bool shown)
    {
        // The turned camera makes the facing check below mean something: a cursor that kept the
        // world's axes would fail it.
        _s.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        _s.AddGaze(g => g.classicCursor = classicCursor);
        _s.Step(2);

        var cursor = _s.Gaze.cursor!;
        Assert.Equal(shown, cursor.ActiveSelf);
        if (!shown) return;
        Assert.Equal(new Vector3(0f, 0f, 1f), cursor.Transform.LocalPosition);
        Assert.Equal(Vector3.One, cursor.Transform.LocalScale);
        Vector3 fromCamera = Vector3.Normalize(cursor.Transform.Position - _s.Camera.Transform.Position);
        // A dot product of 1 means the cursor's forward axis points straight away from the camera.
        Assert.Equal(1f, Vector3.Dot(cursor.Transform.Forward, fromCamera), 4);
    }

    [Fact]
    public void On_an_item_the_cursor_sits_on_the_hit_point_scaled_by_the_item_distance()
    {
        _s.Target("A", 0f);
        RaycastHit? seen = null;
        _s.AddGaze().OnRaycasthit += h => seen = h;
        _s.LookAt(0f);
        _s.Step(2);

        var cursor = _s.Gaze.cursor!.Transform;
        Assert.Equal(new Vector3(0f, 0f, 4.5f), cursor.Position);
        // The scale comes from the distance to the item's centre, 5, while the position comes from
        // the hit on its near face, 4.5.
        Assert.Equal(new Vector3(5f, 5f, 0f), cursor.LocalScale);
        Assert.Equal(5f, _s.Gaze.CursorDistance());
        Assert.Equal(4.5f, seen!.Value.Distance, 4);
        Assert.Equal("A", seen.Value.GameObject.Name);
    }

    [Fact]
    public void Without_auto_click_the_fill_stays_hidden_and_a_press_clicks_over_four_frame_ends()
    {
        _s.Target("A", 0f);
        _s.AddGaze(g => g.autoClick = false);
        _s.LookAt(0f);
        // Thirty frames are well past the point where the default auto-click would start, at frame
        // 19.
        for (int i = 0; i < 30; i++)
        {
            _s.Step();
            Assert.False(_s.Gaze.crosshairFillObj!.ActiveSelf);
        }
        Assert.Empty(NonSelectEvents()); // a long dwell does nothing by itself

        _s.Runtime.Input.SetButton(PointerButton.Left, true);
        _s.Step();
        // The press is seen in this frame, and the expected entries count from it.
        int f = _s.Frame;
        _s.Runtime.Input.SetButton(PointerButton.Left, false);
        _s.Step(4);

        // The sequence sends one step at each frame end: deselect, down, up, then click. A second
        // deselect follows the click in the same frame.
        Assert.Equal([$"{f} deselect A", $"{f + 1} down A", $"{f + 2} up A", $"{f + 3} click A", $"{f + 3} deselect A"], NonSelectEvents());
        Assert.False(_s.Gaze.clicking);
        Assert.False(_s.Gaze.crosshairFillObj!.ActiveSelf);
    }

    [Fact]
    public void The_trigger_flag_clicks_like_a_press()
    {
        _s.Target("A", 0f);
        _s.AddGaze(g => g.autoClick = false);
        _s.LookAt(0f);
        _s.Step(2);

        _s.Gaze.cardboardTrigger = true;
        // Four frames are just enough: the click is the sequence's fourth step.
        _s.Step(4);

        Assert.Equal(["A"], _s.Events("click"));
    }

    [Fact]
    public void A_second_click_request_during_a_sequence_is_ignored()
    {
        _s.Target("A", 0f);
        _s.AddGaze(g => g.autoClick = false);
        _s.LookAt(0f);
        _s.Step(2);

        _s.Gaze.HandleClick();
        _s.Gaze.HandleClick();
        _s.Step(2);
        _s.Gaze.HandleClick();
        // The first sequence needs only two of these frames. A queued request would use the others
        // for its own deselect and down, which is why the downs are counted as well as the clicks.
        _s.Step(4);

        Assert.Equal(["A"], _s.Events("click"));
        Assert.Equal(["A"], _s.Events("down"));
    }

    [Fact]
    public void Each_step_of_a_sequence_goes_to_whatever_item_is_current_then()
    {
        _s.Target("A", 0f);
        _s.Target("B", 3f);
        _s.AddGaze(g => g.autoClick = false);
        _s.LookAt(0f);
        _s.Step(2);

        _s.Gaze.HandleClick();
        _s.Step();          // the deselect goes to A at this frame's end
        _s.LookAt(3f);
        // Down, up and click fall in these three frames, after the gaze has moved, so they all
        // reach B although the click was asked for on A.
        _s.Step(3);

        Assert.Equal(["B"], _s.Events("down"));
        Assert.Equal(["B"], _s.Events("click"));
    }

    [Fact]
    public void Switching_the_pointer_off_mid_sequence_ends_the_sequence()
    {
        _s.Target("A", 0f);
        _s.AddGaze(g => g.autoClick = false);
        _s.LookAt(0f);
        _s.Step(2);

        _s.Gaze.HandleClick();
        // Deselect and down have gone out by now; up and click are still to come.
        _s.Step(2);
        VREventSystem.DisableEvents();
        _s.Step(4);

        // The flag must be cleared as well, since a request made while a sequence runs is ignored.
        Assert.False(_s.Gaze.clicking);
        Assert.Empty(_s.Events("click"));
    }

    [Fact]
    public void The_simple_fill_runs_from_empty_after_the_delay_to_full_at_the_click()
    {
        _s.Target("A", 0f);
        _s.AddGaze(g =>
        {
            g.fillAnimation = CrosshairType.Simple;
            g.autoClickTime = 2f;
            g.clickDelay = 1f;
        });
        _s.LookAt(0f);
        _s.Step(2);
        // Keyed by the dwell as it stood before the step, because that is the value the frame's
        // fill is worked out from. Looking up float keys works here because multiples of 1/8 are
        // exact.
        var fill = new Dictionary<float, float>();
        float clickedAt = -1f;
        // The limit of 40 frames, 5 s, only stops the loop if no click ever comes.
        for (int i = 0; i < 40 && clickedAt < 0f; i++)
        {
            float before = _s.Gaze.lookTime;
            _s.Step();
            fill[before] = _s.Gaze._imageFill!.FillAmount;
            if (_s.Gaze.clicking) clickedAt = before;
        }

        Assert.Equal(0f, fill[1f]);
        // With a delay of 1 s and a fill time of 2 s, a dwell of 2 s gives (2 - 1) / 2 = 0.5.
        Assert.Equal(0.5f, fill[2f]);
        Assert.Equal(1f, fill[3f]);
        Assert.Equal(3.125f, clickedAt); // the first dwell past 3 s, at this frame time
        Assert.Equal(0f, _s.Gaze.lookTime);
    }

    // The defaults (delay 1 s, fill 1 s) at 1/8 s frames, gazing at one item from frame 1 on. The dwell grows on
    // hover frames (from the second frame); 1 s still counts as the delay; past 2 s the click sequence sends its
    // four events over the next four frame ends, during which there is no hover; then the dwell starts again.
    [Theory]
    [InlineData(2, 0.125f, false, false, 1, 0)]
    [InlineData(10, 1.125f, false, false, 9, 0)]
    [InlineData(11, 1.25f, true, true, 10, 0)]
    [InlineData(18, 2.125f, true, true, 17, 0)]
    [InlineData(19, 0f, true, null, 18, 0)]
    [InlineData(21, 0f, true, null, 18, 0)]
    [InlineData(22, 0f, true, null, 18, 1)]
    [InlineData(23, 0.125f, false, null, 19, 1)]
    [InlineData(41, 0f, true, null, 36, 1)]
    [InlineData(44, 0.125f, false, null, 37, 2)]
    public void Dwell_timing_with_the_defaults(int frames, float lookTime, bool fillShown, bool? growing, int selects, int clicks)
    {
        // In the later rows the first sequence starts at frame 19 and clicks at 22, and hovering
        // resumes at 23. The second starts at frame 40 and clicks at 43, 21 frames after the
        // first. By frame 44 there have been 18 + 18 + 1 = 37 selects and the dwell is back at
        // 0.125.
        _s.Target("A", 0f);
        _s.AddGaze();
        _s.LookAt(0f);

        _s.Step(frames);

        Assert.Equal(frames, _s.Frame);
        Assert.Equal(lookTime, _s.Gaze.lookTime);
        Assert.Equal(fillShown, _s.Gaze.crosshairFillObj!.ActiveSelf);
        // Rows with null leave the animator's state unchecked.
        if (growing is { } g) Assert.Equal(g, _s.Gaze.crosshairAnimator!.IsInState(CrosshairAssets.StartState));
        Assert.Equal(selects, _s.Events("select").Count);
        Assert.Equal(clicks, _s.Events("click").Count);
    }

    [Fact]
    public void Set_up_hangs_the_crosshair_one_unit_ahead_of_the_camera()
    {
        // With the camera turned, local and world values differ, so the checks below can tell them
        // apart.
        _s.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        _s.AddGaze(g => g.scale = 0.25f);
        _s.Step();

        var canvas = _s.Gaze.crosshairCanvas!.Transform;
        Assert.Same(_s.Camera.Transform, canvas.Parent);
        Assert.Equal(new Vector3(0f, 0f, 1f), canvas.LocalPosition);
        Assert.Equal(new Vector3(0.25f), canvas.LocalScale);
        // This is the world rotation: the canvas stays aligned with the world's axes although its
        // parent is turned by half a radian.
        Assert.True(MathUtil.Angle(Quaternion.Identity, canvas.Rotation) < 0.01f);
        Assert.True(_s.Gaze.cursor!.CompareTag("Crosshair"));
        Assert.Same(_s.Gaze.cursor.Transform, _s.Gaze.crosshairFillObj!.Transform.Parent);
    }

    [Theory]
    [InlineData(CrosshairType.Radial, "Radial 1", true)]
    [InlineData(CrosshairType.RadialSimple, "Radial 2", true)]
    [InlineData(CrosshairType.Simple, "Radial0", false)]
    [InlineData(CrosshairType.Shrink, "Radial 3", true)]
    [InlineData((CrosshairType)7, null, false)]
    public void Each_crosshair_type_brings_its_fill(CrosshairType type, string? resource, bool animated)
    {
        _s.AddGaze(g => g.fillAnimation = type);
        _s.Step();

        var fill = _s.Gaze.crosshairFillObj;
        // The null-conditional skips the whole chain when there is no fill, so type 7 compares
        // null with null.
        Assert.Equal(resource, fill?.GetComponent<ResourceInstance>()!.resourceName);
        Assert.Equal(animated, _s.Gaze.fillAnimator is not null);
        Assert.Equal(type == CrosshairType.Simple, _s.Gaze._imageFill is not null);
        Assert.NotNull(_s.Gaze.crosshairAnimator);
        Assert.Empty(_s.Sink.Errors);
    }

    [Fact]
    public void Without_the_grow_animation_the_crosshair_animator_stands_still()
    {
        _s.Target("A", 0f);
        _s.AddGaze(g => g.growAnim = false);
        _s.LookAt(0f);
        // Frame 14 lies between the fill's first appearance at frame 11 and the click at 19, so
        // both animators would be in use.
        _s.Step(14);

        Assert.Equal(0f, _s.Gaze.crosshairAnimator!.Speed);
        Assert.False(_s.Gaze.crosshairAnimator.IsPlaying);
        // The setting stops only the crosshair's animator; the fill's keeps its speed.
        Assert.Equal(2f, _s.Gaze.fillAnimator!.Speed);
    }

    [Fact]
    public void A_later_pointer_stands_down_and_the_first_stays_live_until_destroyed()
    {
        var first = _s.AddGaze();
        var second = _s.AddGaze();
        // Both pointers exist before any start step runs, so this one frame settles which of them
        // stays live.
        _s.Step();

        Assert.Same(first, VREventSystem.GetCurrent());
        Assert.False(second.Enabled);
        Assert.Null(second.crosshairCanvas);
        Assert.Single(FindCrosshairs());

        // Destroying the live pointer leaves the place empty; the one that stood down does not
        // take over.
        _s.Runtime.DestroyImmediate(first.GameObject);
        Assert.Null(VREventSystem.curEventSystem);
    }

    List<GameObject> FindCrosshairs()
    {
        var list = new List<GameObject>();
        _s.Runtime.FindGameObjectsWithTag("Crosshair", list);
        return list;
    }
}
