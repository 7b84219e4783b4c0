/*
 * Exercises ScrollRect through a headless scene: each test builds a Fixture, changes the position,
 * velocity or input, steps frames and reads back the content's offset. The view is 200 high and
 * the content 1000, so the offset runs from 0 at the top to 800 at the bottom, while the
 * normalized position runs the other way, from 1 to 0. Position, velocity and offset describe one
 * state, so the tests set one and check another. Frames advance only through Step, 60 of them to a
 * second.
 */
using System.Numerics;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200 × 200 viewport at (100, 100) over a list 1000 units high, hung from its top edge.</summary>
    sealed class Fixture
    {
        public readonly UiScene Ui = new();
        public readonly ScrollRect Scroll;
        public readonly UiRect Content;
        public readonly List<string> Clicks = new();

        public Fixture(ScrollMovementType movement)
        {
            var view = Ui.Box("Shop", 100, 100, 200, 200);
            view.AddComponent<UiImage>();
            view.AddComponent<UiMask>();
            var content = view.CreateChild("Content");
            Content = content.AddComponent<UiRect>();
            // Both anchors lie on the view's top edge and the pivot on the content's own, so
            // AnchoredPosition.Y is directly the distance scrolled down. The anchors span the
            // view's width, so a SizeDelta.X of 0 makes the content 200 wide.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = Vector2.One;
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, 1000);
            // Item 0 fills the top 100 units of the content, which puts it at y 200 to 300 on the
            // screen while the list is at its top.
            Ui.Button("Item 0", 0, 900, 200, 100, Clicks, content);
            Scroll = view.AddComponent<ScrollRect>();
            Scroll.Content = Content;
            Scroll.Horizontal = false;
            Scroll.MovementType = movement;
            Ui.Step();
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f, 800f)]   // below the bottom: held at the bottom
    [InlineData(0f, 0f, 800f)]
    [InlineData(0.25f, 0.25f, 600f)]
    [InlineData(1f, 1f, 0f)]        // the top: content's top edge on the view's top edge
    [InlineData(1.5f, 1f, 0f)]
    public void The_normalized_position_is_clamped_to_the_content(float set, float expected, float contentY)
    {
        // The offset is (1 − position) · 800, so 0.25 gives 600. Values outside 0 to 1 are held at
        // the nearer end, and the getter returns the held value.
        var f = new Fixture(ScrollMovementType.Clamped);

        f.Scroll.VerticalNormalizedPosition = set;

        Assert.Equal(expected, f.Scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(contentY, f.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_position_that_is_not_a_number_is_logged_and_the_view_stays()
    {
        var f = new Fixture(ScrollMovementType.Clamped);
        // Starting at the middle tells a view that stayed apart from one that was reset to either
        // end.
        f.Scroll.VerticalNormalizedPosition = 0.5f;

        f.Scroll.VerticalNormalizedPosition = float.NaN;

        Assert.Equal(0.5f, f.Scroll.VerticalNormalizedPosition, 4);
        Assert.Contains(f.Ui.LogSink.Errors, e => e.Contains("ScrollRect on \"Shop\": a normalized position that is not a number was ignored."));
    }

    [Fact]
    public void Coasting_velocity_decays_by_the_deceleration_rate_per_second()
    {
        var f = new Fixture(ScrollMovementType.Clamped);
        f.Scroll.VerticalNormalizedPosition = 1f;
        f.Scroll.Velocity = new Vector2(0, 1000);

        // Sixty frames make one second, which leaves 1000 · 0.135 = 135 of the velocity. The 425
        // units travelled stay short of the 800 available, so the end of the list does not disturb
        // the decay.
        f.Ui.Step(60);

        Assert.Equal(135f, f.Scroll.Velocity.Y, 0.5f);
        // Σ 1000·r^k/60 for k = 1…60 with r = 0.135^(1/60): about 425 units toward the bottom of the list.
        Assert.Equal(424.8f, f.Content.AnchoredPosition.Y, 0.5f);
    }

    [Theory]
    [InlineData(ScrollMovementType.Clamped)]
    [InlineData(ScrollMovementType.Elastic)]
    public void Velocity_against_an_end_stops_there_clamped_or_springs_back_elastic(ScrollMovementType movement)
    {
        var f = new Fixture(movement);
        f.Scroll.VerticalNormalizedPosition = 1f;
        f.Scroll.Velocity = new Vector2(0, -1000);   // what a menu does to bounce its list at the top

        f.Ui.Step();
        float afterOneFrame = f.Scroll.VerticalNormalizedPosition;
        f.Ui.Step(60);

        // Clamped mode must read exactly 1 after the first frame. Elastic mode lets the content
        // overshoot, and the getter reports that as a value above 1 instead of hiding it.
        if (movement == ScrollMovementType.Clamped) Assert.Equal(1f, afterOneFrame);
        else Assert.True(afterOneFrame > 1f);
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition, 4);
        // The velocity must be exactly zero, not just small, so neither mode keeps drifting once
        // it is back at the end.
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
    }

    [Fact]
    public void Dragging_a_button_in_the_list_scrolls_and_does_not_click_it()
    {
        var f = new Fixture(ScrollMovementType.Clamped);

        // The press lands on Item 0, so the button sees the pointer go down before the movement
        // turns the press into a drag.
        f.Ui.Press(200, 250);
        f.Ui.Move(200, 256);
        f.Ui.Move(200, 350);
        // Read before the release, while the offset is still tied to the pointer: 350 − 250 = 100,
        // with the first 6 units included.
        float dragged = f.Content.AnchoredPosition.Y;
        f.Ui.Release(200, 350);
        f.Ui.Step();

        Assert.Empty(f.Clicks);
        Assert.Equal(100f, dragged, 3);   // the content followed the pointer from where the press began
        Assert.True(f.Content.AnchoredPosition.Y > dragged);   // and coasts on after the release
        Assert.False(f.Content.GameObject.Transform.Children[0].GameObject.GetComponent<Button>()!.IsPointerDown);
    }

    [Fact]
    public void The_wheel_toward_the_user_scrolls_down_by_the_sensitivity()
    {
        var f = new Fixture(ScrollMovementType.Clamped);
        // The pointer has to be over the view, which spans 100 to 300 on both axes, for the wheel
        // to reach it.
        f.Ui.Input.PointerPosition = new Vector2(200, 200);

        // Two notches toward the user move the list 60 units, 30 for each. The five notches back
        // would take it to 60 − 150 = −90, which is held at 0.
        f.Ui.Input.ScrollDelta = -2;
        f.Ui.Step();
        float down = f.Content.AnchoredPosition.Y;
        f.Ui.Input.ScrollDelta = 5;
        f.Ui.Step();

        Assert.Equal(60f, down, 3);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 3);   // the top stops it
    }
}
