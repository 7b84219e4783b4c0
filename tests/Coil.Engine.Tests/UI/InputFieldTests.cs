/*
 * Covers editing in an input field: focus by click or Tab, typing, limits, Backspace, and the ways
 * editing ends. The nested Field class builds a field with its text child and records what its
 * change and end events report. Tests click at (50, 20), inside a field placed at x = 0, before
 * typing, because typed text goes to the focused field.
 */
using Coil.Engine.Input;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class InputFieldTests
{
    sealed class Field
    {
        public readonly InputField Input;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();

        /// <summary>
        /// Fields are 200 wide, so two in one scene need x positions at least that far apart. A
        /// limit of 0 leaves the length free.
        /// </summary>
        public Field(UiScene ui, string name, float x, int limit = 0)
        {
            var go = ui.Box(name, x, 0, 200, 40);
            go.AddComponent<UiImage>();
            var text = ui.Box(name + " Text", 5, 5, 190, 30, go).AddComponent<UiText>();
            Input = go.AddComponent<InputField>();
            Input.TextComponent = text;
            Input.CharacterLimit = limit;
            Input.OnValueChanged.AddListener(Changes.Add);
            Input.OnEndEdit.AddListener(Ends.Add);
        }
    }

    [Fact]
    public void Typing_backspace_and_Enter_edit_the_text_and_end_with_OnEndEdit()
    {
        var ui = new UiScene();
        var field = new Field(ui, "Nickname", 0);
        int cancels = 0;
        ui.Events.Cancelled.AddListener(() => cancels++);

        ui.Click(50, 20);
        bool focused = field.Input.IsFocused;
        // Four letters typed together raise one change event, not four, so the changes read
        // "Snek", "Sne", "Sney".
        ui.Type("Snek");
        ui.Tap(Key.Backspace);
        ui.Step();
        ui.Type("y");
        ui.Tap(Key.Enter);

        Assert.True(focused);
        Assert.Equal("Sney", field.Input.Text);
        Assert.Equal("Sney", field.Input.TextComponent!.Text);
        Assert.Equal(new[] { "Snek", "Sne", "Sney" }, field.Changes);
        Assert.Equal(new[] { "Sney" }, field.Ends);
        Assert.False(field.Input.IsFocused);
        // Enter ends the editing but not the selection: the field stays the selected object.
        Assert.Same(field.Input.GameObject, ui.Events.CurrentSelectedGameObject);
        Assert.Equal(0, cancels);
    }

    [Theory]
    [InlineData(5, new[] { "abcdefg" }, "abcde")]
    [InlineData(5, new[] { "abc", "def" }, "abcde")]
    [InlineData(0, new[] { "abcdefg" }, "abcdefg")]        // 0: no limit
    [InlineData(3, new[] { "ab\u0001\t", "c😀" }, "abc")]   // control characters are dropped; a pair that no longer fits is not split
    [InlineData(4, new[] { "a😀b" }, "a😀b")]
    public void Typed_text_stops_at_the_character_limit(int limit, string[] frames, string expected)
    {
        var ui = new UiScene();
        var field = new Field(ui, "Name", 0, limit);
        ui.Click(50, 20);

        // The limit holds for the whole text, not for one frame's typing: "abc" then "def" keeps
        // two more letters at limit 5. It counts UTF-16 units, so "a😀b" is four long and just
        // fits.
        foreach (var typed in frames) ui.Type(typed);

        Assert.Equal(expected, field.Input.Text);
    }

    [Fact]
    public void Text_set_by_code_is_cut_to_the_limit_and_Backspace_removes_a_whole_pair()
    {
        var ui = new UiScene();
        var field = new Field(ui, "Name", 0, limit: 4);
        // The cut at four units falls right after the emoji, which takes two, so one Backspace
        // must remove both units to leave "ab".
        field.Input.Text = "ab😀cdefgh";
        ui.Click(50, 20);
        ui.Type("");
        string set = field.Input.Text;

        ui.Tap(Key.Backspace);

        Assert.Equal("ab😀", set);
        Assert.Equal("ab", field.Input.Text);
    }

    [Fact]
    public void Tab_ends_editing_and_moves_focus_to_the_next_field()
    {
        var ui = new UiScene();
        var first = new Field(ui, "First", 0);
        var second = new Field(ui, "Second", 300);

        ui.Click(50, 20);
        ui.Type("one");
        ui.Tap(Key.Tab);
        // Typed with no click in between, so the text arrives only if Tab gave the second field
        // focus as well as selection.
        ui.Type("two");

        Assert.Equal(new[] { "one" }, first.Ends);
        Assert.False(first.Input.IsFocused);
        Assert.True(second.Input.IsFocused);
        Assert.Equal("two", second.Input.Text);
    }

    [Fact]
    public void Escape_restores_the_text_from_before_editing_and_is_no_back_press()
    {
        var ui = new UiScene();
        var field = new Field(ui, "Name", 0);
        field.Input.Text = "Coily";
        int cancels = 0;
        ui.Events.Cancelled.AddListener(() => cancels++);

        ui.Click(50, 20);
        ui.Type("Bad");
        ui.Tap(Key.Escape);

        Assert.Equal("Coily", field.Input.Text);
        // The end event is raised on a cancel too, with the restored text; WasCanceled is what
        // tells a listener the two endings apart.
        Assert.Equal(new[] { "Coily" }, field.Ends);
        Assert.True(field.Input.WasCanceled);
        Assert.Equal(0, cancels);
    }

    [Fact]
    public void A_click_elsewhere_ends_editing_and_a_held_Backspace_repeats()
    {
        var ui = new UiScene();
        var field = new Field(ui, "Name", 0);
        field.Input.Text = "abcdefghij";
        ui.Click(50, 20);
        // SetKey keeps the key down over many frames. The press and three repeats remove four of
        // the ten letters.
        ui.Input.SetKey(Key.Backspace, true);
        ui.Step(37);                            // held 0.6 s: the press, then repeats at 0.5, 0.55 and 0.6 s
        ui.Input.SetKey(Key.Backspace, false);
        string afterRepeat = field.Input.Text;

        ui.Click(600, 600);

        Assert.Equal("abcdef", afterRepeat);
        Assert.Equal(new[] { "abcdef" }, field.Ends);
        Assert.False(field.Input.IsFocused);
    }

    [Fact]
    public void A_field_that_cannot_be_used_does_not_start_editing()
    {
        var ui = new UiScene();
        var field = new Field(ui, "Name", 0);
        // Set before the click, since the press is what would start the editing.
        field.Input.Interactable = false;

        ui.Click(50, 20);
        ui.Type("x");

        Assert.False(field.Input.IsFocused);
        Assert.Equal("", field.Input.Text);
    }
}
