/*
 * Checks that clicks flip a Toggle, that its check mark follows, and that a ToggleGroup limits how
 * many are on. NewToggle makes each toggle write its changes into a shared journal, so the tests
 * can check the order of events across toggles as well as the final states.
 */
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class ToggleTests
{
    static Toggle NewToggle(UiScene ui, string name, float x, List<string> journal, ToggleGroup? group = null)
    {
        var go = ui.Box(name, x, 0, 50, 50);
        go.AddComponent<UiImage>();
        // The check mark covers the middle of the toggle, where the tests click, so a click must
        // reach the toggle while its child is showing on top.
        var check = ui.Box(name + " Check", 10, 10, 30, 30, go).AddComponent<UiImage>();
        var toggle = go.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.Group = group;
        toggle.OnValueChanged.AddListener(on => journal.Add(name + (on ? ":on" : ":off")));
        return toggle;
    }

    [Fact]
    public void A_click_flips_the_toggle_and_its_check_mark_unless_it_cannot_be_used()
    {
        var ui = new UiScene();
        var journal = new List<string>();
        var t = NewToggle(ui, "Music", 0, journal);

        ui.Click(25, 25);
        // Read between the clicks, since the second click hides the mark again.
        bool checkShown = t.Graphic!.Enabled;
        ui.Click(25, 25);
        t.Interactable = false;
        ui.Click(25, 25);

        Assert.True(checkShown);
        Assert.False(t.IsOn);
        Assert.False(t.Graphic.Enabled);
        Assert.Equal(new[] { "Music:on", "Music:off" }, journal);
    }

    [Theory]
    [InlineData(false, true)]   // the group keeps one on
    [InlineData(true, false)]
    public void A_group_keeps_at_most_one_toggle_on(bool allowSwitchOff, bool secondStaysOn)
    {
        var ui = new UiScene();
        var journal = new List<string>();
        var group = ui.Runtime.CreateGameObject("Schemes").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var a = NewToggle(ui, "A", 0, journal, group);
        var b = NewToggle(ui, "B", 100, journal, group);
        a.IsOn = true;

        // The first click switches B on and A off. The second asks B to go off, which the group
        // allows only with AllowSwitchOff; otherwise B stays on and reports nothing.
        ui.Click(125, 25);
        ui.Click(125, 25);

        Assert.False(a.IsOn);
        Assert.Equal(secondStaysOn, b.IsOn);
        // The group switches the others off before the new one reports.
        Assert.Equal(allowSwitchOff ? new[] { "A:on", "A:off", "B:on", "B:off" } : new[] { "A:on", "A:off", "B:on" }, journal);
    }
}
