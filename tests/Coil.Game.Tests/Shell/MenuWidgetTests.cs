/*
 * Checks the small menu widgets one at a time on a bare headless host: fader, animated button,
 * loading bars and scroll view reset. Each test builds just the objects its widget needs, steps
 * the host by hand and reads the component state or the log lines afterwards. Time moves only with
 * those steps, so the chosen time step decides the expected numbers. AnimatedButtonScene and
 * NewBar hold the set-up that several tests share.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class MenuWidgetTests
{
    /// <summary>
    /// Returns the host with the sink that collects its log lines, so a test can count messages.
    /// The time step is a parameter because several tests choose one that makes their arithmetic
    /// exact.
    /// </summary>
    static (HeadlessHost Host, MemoryLogSink Log) NewHost(float timeStep = HeadlessHost.DefaultTimeStep)
    {
        var host = new HeadlessHost(seed: 1, timeStep: timeStep, log: Log.InMemory(out var sink));
        return (host, sink);
    }

    // ---- Fader ----

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fader_without_duration_changes_no_alpha_and_sets_its_end_state_at_once(float duration)
    {
        var (host, _) = NewHost();
        var go = host.Runtime.CreateGameObject("Panel");
        var group = go.AddComponent<CanvasGroup>();
        // An alpha of 0.3 is neither end of a fade, so a fader that jumped to 0 or 1 would be
        // caught.
        group.Alpha = 0.3f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var fader = go.AddComponent<Fader>();
        fader.duration = duration;

        fader.FadeIn();
        Assert.Equal((0.3f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        fader.FadeOut();
        Assert.Equal((0.3f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }

    [Fact]
    public void A_fade_in_blends_linearly_and_takes_clicks_only_at_its_end()
    {
        // With an eighth of a second per frame each pass adds 0.25, which amounts to a fade of
        // half a second. The alpha goes 0.25 in the call itself, then 0.5 and 0.75 after two
        // steps.
        var (host, _) = NewHost(timeStep: 0.125f);
        var go = host.Runtime.CreateGameObject("Panel");
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        var fader = go.AddComponent<Fader>();
        host.Step(); // the clock now has a frame time to fade by

        fader.FadeIn(); // the first pass runs at once with this frame's step
        Assert.Equal(0.25f, group.Alpha, 4);
        host.Step(2);
        Assert.Equal(0.75f, group.Alpha, 4);
        // At 0.75 the panel is well visible but must still refuse clicks; the flags change only
        // when the fade is complete.
        Assert.False(group.Interactable);
        host.Step(2);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable && group.BlocksRaycasts);
    }

    // ---- Animated button ----

    static (HeadlessHost, AnimatedButton, Animator, List<int>) AnimatedButtonScene()
    {
        var (host, _) = NewHost();
        var go = host.Runtime.CreateGameObject("Button");
        var animator = go.AddComponent<Animator>();
        animator.AddState("Normal", 1f, loop: true);
        var button = go.AddComponent<AnimatedButton>();
        var clicks = new List<int>();
        // Records the frame number of each click instead of a mere count, so a test can check both
        // how often and when the button fired.
        button.onClick.AddListener(() => clicks.Add(host.Runtime.Time.FrameCount));
        host.Step();
        return (host, button, animator, clicks);
    }

    [Theory]
    [InlineData(PointerButton.Right, true)]
    [InlineData(PointerButton.Middle, true)]
    [InlineData(PointerButton.Left, false)]
    public void Only_a_primary_press_on_an_interactable_button_animates_or_clicks(PointerButton pointer, bool interactable)
    {
        var (host, button, animator, clicks) = AnimatedButtonScene();
        // Each row breaks one condition: the wrong pointer button on a usable button, or the left
        // one on an unusable button.
        button.interactable = interactable;
        button.OnPointerDown(new PointerEventData(null) { Button = pointer });
        // Thirty default frames are half a second, far beyond the click delay, so a late click
        // would have arrived by now.
        host.Step(30);
        Assert.False(animator.IsTriggerSet(AnimatedButton.PressedTrigger));
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_primary_press_sets_the_pressed_trigger_and_clicks_a_tenth_of_a_second_later()
    {
        var (host, button, animator, clicks) = AnimatedButtonScene();
        button.OnPointerDown(new PointerEventData(null) { Button = PointerButton.Left });
        Assert.True(animator.IsTriggerSet(AnimatedButton.PressedTrigger));
        // Taken before stepping, as the base for the delay. At sixty frames a second, 0.1 s is six
        // frames, so the click must carry this number plus 6 although the test runs seven frames.
        int pressedAt = host.Runtime.Time.FrameCount;

        host.Step(5); // 0.083 s
        Assert.Empty(clicks);
        host.Step(2); // past 0.1 s
        Assert.Equal(pressedAt + 6, Assert.Single(clicks));
    }

    // ---- Loading bars ----

    sealed record Bar(HeadlessHost Host, MemoryLogSink Log, LoadingBar Component, UiImage Fill, UiText Text);

    // Half-second frames at 2 % a second move a bar by exactly 1 % per frame, so hitting 100 exactly is possible.
    static Bar NewBar<T>(float start, bool restart = false) where T : LoadingBar, new()
    {
        var (host, log) = NewHost(timeStep: 0.5f);
        var go = host.Runtime.CreateGameObject("Bar");
        var fill = go.CreateChild("Fill").AddComponent<UiImage>();
        var text = go.CreateChild("Text").AddComponent<UiText>();
        var bar = go.AddComponent<T>();
        // The bar is given the child objects, not their components; the typed references are kept
        // in Bar so that tests can read the fill and the text directly.
        bar.loadingBar = fill.GameObject;
        bar.textPercent = text.GameObject;
        bar.isOn = true;
        bar.speed = 2;
        bar.restart = restart;
        // The starting percentage decides which case a test hits: 98 or 99 lands on 100 exactly,
        // while 99.5 steps over it to 100.5.
        bar.currentPercent = start;
        return new Bar(host, log, bar, fill, text);
    }

    [Fact]
    public void A_bar_that_lands_exactly_on_100_starts_again_even_without_restart()
    {
        var bar = NewBar<ProgressBar>(98f);
        bar.Host.Step();
        Assert.Equal(("99%", 0.99f), (bar.Text.Text, bar.Fill.FillAmount));
        // The second frame goes from 99 to exactly 100, which wraps to 0 within the same frame.
        // The text therefore reads 0% and the finished line is not logged.
        bar.Host.Step();
        Assert.Equal(0f, bar.Component.currentPercent);
        Assert.Equal("0%", bar.Text.Text);
        Assert.DoesNotContain(LoadingBar.FinishedLine, bar.Log.Infos);
    }

    [Fact]
    public void A_bar_that_jumps_past_100_stays_shows_100_percent_and_says_finished_once()
    {
        var bar = NewBar<ProgressBar>(99.5f);
        // The first frame already reaches 100.5. The other nine show that the value then stands
        // still and the finished line is not repeated, while text and fill are capped at 100% and
        // 1.
        bar.Host.Step(10);
        Assert.Equal(100.5f, bar.Component.currentPercent);
        Assert.Equal(("100%", 1f), (bar.Text.Text, bar.Fill.FillAmount));
        Assert.Single(bar.Log.Infos, LoadingBar.FinishedLine);
        Assert.True(bar.Component.finishedbar);
    }

    [Fact]
    public void A_restarting_bar_goes_back_to_zero_past_100_without_finishing()
    {
        var bar = NewBar<ProgressBar>(99.5f, restart: true);
        bar.Host.Step();
        // Going from 99.5 to 100.5 returns to 0, not to the half percent left over.
        Assert.Equal(0f, bar.Component.currentPercent);
        Assert.False(bar.Component.finishedbar);
    }

    [Fact]
    public void A_bar_with_a_looping_target_climbs_to_it_and_starts_over()
    {
        var bar = NewBar<ProgressBar>(0f);
        bar.Component.enableSpecified = true;
        bar.Component.enableLoop = true;
        // Frames give 1 and 2, and the third reaches the target 3 and wraps at once, so 3 itself
        // is never seen after a step.
        bar.Component.specifiedValue = 3f;
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            bar.Host.Step();
            seen.Add(bar.Component.currentPercent);
        }
        Assert.Equal(new[] { 1f, 2f, 0f, 1f, 2f }, seen);
    }

    [Fact]
    public void The_start_up_bar_hides_its_initialisation_object_when_it_finishes()
    {
        var bar = NewBar<ProgressBar3>(99.5f);
        // The object starts active, so finding it inactive after one frame shows that the
        // finishing bar switched it off.
        var init = bar.Host.Runtime.CreateGameObject("Initialisation");
        ((ProgressBar3)bar.Component).Initialisation = init;
        bar.Host.Step();
        Assert.False(init.ActiveSelf);
        Assert.Single(bar.Log.Infos, LoadingBar.FinishedLine);
    }

    [Fact]
    public void The_internet_bar_finishes_only_online_and_reports_each_offline_frame_two_seconds_later()
    {
        // Kept in a variable so that the test can switch the connection on halfway through.
        var net = new FixedInternetReachability(false);
        var services = new PlatformServices { Settings = new InMemorySettingsStore(), DataFolder = Path.GetTempPath(), Internet = net };
        var host = new HeadlessHost(seed: 1, timeStep: 0.5f, log: Log.InMemory(out var log), services: services);
        var bar = host.Runtime.CreateGameObject("Bar").AddComponent<ProgressBar2>();
        bar.isOn = true;
        bar.speed = 2;
        bar.currentPercent = 99.5f;

        host.Step(3); // offline at 0.5, 1.0 and 1.5 s: the first report is due at 2.5 s
        Assert.False(bar.finishedbar);
        Assert.Empty(log.Infos);
        // These steps reach 2.5 s, when only the report from 0.5 s is due. The next step reaches
        // 3.0 s and brings the one from 1.0 s, hence two lines by then.
        host.Step(2);
        Assert.Equal(new[] { ProgressBar2.NoInternetLine }, log.Infos);
        host.Step();
        Assert.Equal(2, log.Infos.Count(l => l == ProgressBar2.NoInternetLine));

        net.IsReachable = true;
        // Several online frames run, yet the bar finishes once and ends at 100.5, a single frame's
        // advance from 99.5.
        host.Step(4);
        Assert.True(bar.finishedbar);
        Assert.Single(log.Infos, LoadingBar.FinishedLine);
        Assert.Equal(100.5f, bar.currentPercent);
    }

    [Fact]
    public void The_internet_bar_also_restarts_when_it_lands_on_100()
    {
        var bar = NewBar<ProgressBar2>(99f);
        bar.Host.Step();
        Assert.Equal(0f, bar.Component.currentPercent);
    }

    // ---- Scroll view reset ----

    [Fact]
    public void A_scroll_view_shown_again_starts_at_its_top_whatever_it_showed_before()
    {
        var (host, _) = NewHost();
        var canvas = host.Runtime.CreateGameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = canvas.CreateChild("View");
        view.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var content = view.CreateChild("Content").AddComponent<UiRect>();
        // Anchors and pivot hang the content from the top edge of the view at the view's full
        // width. At 1200 high in a view of 300 it leaves 900 units to scroll.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0, 1200);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var reset = view.AddComponent<SetDefaultScrollBar>();
        reset.scrollRect = scroll;
        host.Step();
        // Position 0 is the bottom and 1 the top. Stopping the movement as well makes sure that
        // the velocity seen later comes from the reset.
        scroll.VerticalNormalizedPosition = 0f;
        scroll.StopMovement();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // No step follows the switch off and on, so the checks below see what enabling the view
        // does by itself, before any frame can move the content.
        view.SetActive(false);
        view.SetActive(true);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(new Vector2(0f, -1000f), scroll.Velocity);
    }
}
