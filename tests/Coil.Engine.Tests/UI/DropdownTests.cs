/*
 * Drives a dropdown with simulated clicks and keys, from opening its list to choosing or
 * dismissing. A new Fixture per test builds the control, records value changes and steps one frame
 * so that it is ready for input. Positions are in canvas units with y pointing up, so rows further
 * down the list have lower y values.
 */
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class DropdownTests
{
    sealed class Fixture
    {
        public readonly UiScene Ui = new();
        public readonly Dropdown Dropdown;
        public readonly List<int> Changes = new();

        public Fixture()
        {
            // The dropdown at (100, 400) sized 200 × 30; its list opens below it, 30 units per row.
            var go = Ui.Box("Scheme", 100, 400, 200, 30);
            go.AddComponent<UiImage>();
            var caption = Ui.Box("Caption", 0, 0, 200, 30, go).AddComponent<UiText>();
            // With the caption out of the way, the dropdown's own image catches the pointer.
            caption.RaycastTarget = false;
            Dropdown = go.AddComponent<Dropdown>();
            Dropdown.Options.AddRange(new[] { "Follow finger", "Joystick", "Tilt" });
            Dropdown.CaptionText = caption;
            Dropdown.OnValueChanged.AddListener(Changes.Add);
            // Drawn after the dropdown, and covering where its list opens.
            Ui.Image("Panel below", 0, 0, 1280, 390);
            Ui.Step();
        }

        /// <summary>
        /// Looked up anew on each read, and null while no list object exists under the dropdown.
        /// </summary>
        public GameObject? List => Dropdown.GameObject.Transform.Find(Dropdown.ListName)?.GameObject;
    }

    [Fact]
    public void Choosing_an_item_sets_the_value_shows_it_and_closes_the_list()
    {
        var f = new Fixture();

        f.Ui.Click(150, 415);
        // Kept from while the list is open, so that the same object can later be shown to be
        // destroyed.
        var list = f.List;
        int items = list!.Transform.Children.Count;
        bool listOnTop = f.Ui.Draw().Commands.Last().Source.Name.StartsWith("Item");
        f.Ui.Click(150, 325);    // the third row spans y 310 to 340

        Assert.Equal(3, items);
        Assert.True(listOnTop);
        Assert.Equal(2, f.Dropdown.Value);
        Assert.Equal(new[] { 2 }, f.Changes);
        Assert.Equal("Tilt", f.Dropdown.CaptionText!.Text);
        Assert.False(EngineObject.IsAlive(list));
        Assert.False(f.Dropdown.IsExpanded);
    }

    [Fact]
    public void A_click_outside_or_Escape_closes_the_list_without_a_change_or_a_back_press()
    {
        var f = new Fixture();
        int cancels = 0;
        f.Ui.Events.Cancelled.AddListener(() => cancels++);

        f.Ui.Click(150, 415);
        // This point lies on the panel, so the closing click lands on another graphic and not on
        // empty screen.
        f.Ui.Click(900, 100);
        bool closedByClick = !f.Dropdown.IsExpanded;
        f.Ui.Click(150, 415);
        // The open list uses up Escape, which is why Cancelled is not raised.
        f.Ui.Tap(Key.Escape);

        Assert.True(closedByClick);
        Assert.False(f.Dropdown.IsExpanded);
        Assert.Empty(f.Changes);
        Assert.Equal(0, cancels);
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    public void A_value_outside_the_options_is_kept_within_them(int set, int expected)
    {
        var f = new Fixture();

        // Three options give the valid indices 0 to 2, so 7 becomes 2 and -3 becomes 0.
        f.Dropdown.Value = set;

        Assert.Equal(expected, f.Dropdown.Value);
    }
}
