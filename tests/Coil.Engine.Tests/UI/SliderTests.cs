/*
 * Checks how Slider turns pointer positions and assigned values into its Value, its change events
 * and its fill. NewSlider builds a slider 200 wide from x = 100 and records each reported change,
 * so a test can compare both the final value and the sequence of events. Pointer tests go through
 * the scene's input, the others assign Value directly.
 */
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class SliderTests
{
    static (Slider slider, List<float> changes, UiRect fill) NewSlider(UiScene ui, float min = 0, float max = 10, bool whole = false)
    {
        var go = ui.Box("Slider", 100, 100, 200, 20);
        go.AddComponent<UiImage>();
        var area = ui.Box("Fill Area", 0, 0, 200, 20, go);
        var fill = area.CreateChild("Fill").AddComponent<UiRect>();
        // The fill starts stretched over its area, and the slider then shows its value by moving
        // the fill's right anchor: 1 means full.
        fill.Stretch();
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var changes = new List<float>();
        // Added after the range and rounding are set, so the list holds only changes made by the
        // test itself.
        slider.OnValueChanged.AddListener(changes.Add);
        return (slider, changes, fill);
    }

    [Fact]
    public void Pressing_and_dragging_follow_the_pointer_from_the_first_pixel_and_stop_at_the_ends()
    {
        var ui = new UiScene();
        var (slider, changes, fill) = NewSlider(ui);

        // x = 150 is 50 of 200 units along, a quarter of the range 0 to 10, hence 2.5. Moving 2
        // pixels adds 0.1, and x = 400 lies past the right end at 300, so it gives 10.
        ui.Press(150, 110);
        float pressed = slider.Value;
        ui.Move(152, 110);
        ui.Move(400, 110);
        ui.Release(400, 110);

        Assert.Equal(2.5f, pressed);
        // Rounding hides float error in 2.6. The release repeats the last position and so adds no
        // fourth entry.
        Assert.Equal(new[] { 2.5f, 2.6f, 10f }, changes.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    [Theory]
    [InlineData(false, 0f, 10f, 2.25f, 2.25f)]
    [InlineData(true, 0f, 10f, 2.5f, 3f)]      // halves round away from zero
    [InlineData(true, 0f, 10f, 2.49f, 2f)]
    [InlineData(false, 0f, 10f, -1f, 0f)]
    [InlineData(false, 0f, 10f, 11f, 10f)]
    [InlineData(false, 10f, 0f, 12f, 10f)]     // bounds given the wrong way round still bound
    public void Values_are_clamped_and_rounded_when_whole(bool whole, float min, float max, float set, float expected)
    {
        var ui = new UiScene();
        var (slider, _, _) = NewSlider(ui, min, max, whole);

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Whole_numbers_snap_a_drag_and_report_only_real_changes()
    {
        var ui = new UiScene();
        var (slider, changes, _) = NewSlider(ui, whole: true);

        ui.Press(155, 110);    // 2.75
        ui.Move(158, 110);     // 2.9: still 3
        ui.Move(181, 110);     // 4.05
        ui.Release(181, 110);

        // Four inputs give two events, because the rounded value is compared with the current one
        // before anything is reported.
        Assert.Equal(new[] { 3f, 4f }, changes);
    }

    [Fact]
    public void A_value_that_is_not_a_number_is_logged_and_ignored()
    {
        var ui = new UiScene();
        var (slider, changes, _) = NewSlider(ui);
        slider.Value = 4f;

        slider.Value = float.NaN;

        Assert.Equal(4f, slider.Value);
        // The single entry is the assignment of 4; the rejected value must not reach listeners.
        Assert.Single(changes);
        Assert.Contains(ui.LogSink.Errors, e => e.Contains("Slider on \"Slider\": a value that is not a number was ignored."));
    }
}
