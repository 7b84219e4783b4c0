/*
 * Checks how an animator changes state on triggers, on Play calls and as time passes. Most tests
 * start from PressAnimation, a looping rest state plus a short press state; the speed test builds
 * its own single state. Requests are made first and take effect while UiScene steps frames, sixty
 * to the second.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class AnimatorTests
{
    /// <summary>A press animation: "Normal" loops; the "Pressed" trigger plays "Pressed" (0.5 s, scale 1 → 0.9 → 1) from any state, then back.</summary>
    static (UiScene ui, Animator animator) PressAnimation()
    {
        var ui = new UiScene();
        var go = ui.Box("Play", 0, 0, 100, 40);
        var animator = go.AddComponent<Animator>();
        animator.AddState("Normal", 1f, loop: true);
        // The curve's keys are fractions of the state's length, not seconds: the key at 0.5 is
        // reached after 0.25 s of this 0.5 s state.
        animator.AddState("Pressed", 0.5f)
            .AddTrack(AnimatorTracks.Scale(go.Transform, new AnimationCurve(new(0f, 1f), new(0.5f, 0.9f), new(1f, 1f))));
        animator.AddAnyStateTransition("Pressed", "Pressed");
        // No trigger is named here, so this transition is taken when the press state has run its
        // length.
        animator.AddTransition("Pressed", "Normal");
        return (ui, animator);
    }

    [Fact]
    public void A_trigger_plays_its_state_which_returns_at_its_end()
    {
        var (ui, animator) = PressAnimation();
        ui.Step();

        // The frame that takes the transition uses the trigger up and shows the new state at time
        // 0, so the 15 + 15 frames that follow cover exactly its 0.5 s.
        animator.SetTrigger("Pressed");
        ui.Step();
        bool entered = animator.IsInState("Pressed") && !animator.IsTriggerSet("Pressed");
        ui.Step(15);   // a quarter second: halfway
        float halfway = animator.Transform.LocalScale.X;
        ui.Step(15);

        Assert.True(entered);
        Assert.Equal(0.9f, halfway, 4);
        Assert.True(animator.IsInState("Normal"));
        Assert.Equal(1f, animator.Transform.LocalScale.X, 4);   // the ended state showed its last frame
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f)]       // reaches the end and holds it
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(1f, 0.5f, 0.25f)]  // the state's own speed multiplies too
    [InlineData(0f, 1f, 0f)]       // speed 0 holds the frame
    public void Speed_scales_the_frame_time(float speed, float stateSpeed, float expected)
    {
        var ui = new UiScene();
        var animator = ui.Runtime.CreateGameObject("Fill").AddComponent<Animator>();
        animator.AddState("Fill", 1f).Speed = stateSpeed;
        animator.Speed = speed;

        // 30 frames are half of the one-second state, so the expected value is 0.5 × speed ×
        // stateSpeed.
        ui.Step(30);

        Assert.Equal(expected, animator.NormalizedTime, 4);
    }

    [Fact]
    public void Play_goes_on_in_a_state_already_playing_unless_a_time_is_given_and_stop_holds_it()
    {
        var (ui, animator) = PressAnimation();
        ui.Step(31);

        animator.Play("Normal");
        ui.Step();
        float kept = animator.NormalizedTime;
        // With a time given, the frame that takes the request shows exactly that time, hence 0 and
        // not 1/60.
        animator.Play("Normal", 0f);
        ui.Step();
        float restarted = animator.NormalizedTime;
        animator.StopPlayback();
        ui.Step(10);

        Assert.Equal(32f / 60f, kept, 3);   // 32 frames of one second, no restart
        Assert.Equal(0f, restarted);
        Assert.Equal(0f, animator.NormalizedTime);
    }

    [Fact]
    public void A_trigger_no_transition_takes_waits_until_reset_and_an_unknown_state_is_reported()
    {
        var (ui, animator) = PressAnimation();
        // No transition uses this trigger, so a step leaves it set, unlike "Pressed".
        animator.SetTrigger("Wiggle");
        ui.Step();
        bool waiting = animator.IsTriggerSet("Wiggle");
        animator.ResetTrigger("Wiggle");

        animator.Play("Rating9_f1");
        ui.Step();

        Assert.True(waiting);
        Assert.False(animator.IsTriggerSet("Wiggle"));
        Assert.True(animator.IsInState("Normal"));
        Assert.Contains(ui.LogSink.Errors, e => e == "Animator on \"Play\": there is no state named \"Rating9_f1\".");
    }

    [Fact]
    public void A_reset_trigger_plays_nothing()
    {
        var (ui, animator) = PressAnimation();
        animator.SetTrigger("Pressed");
        // Set and reset fall between two frames, so no step sees the trigger.
        animator.ResetTrigger("Pressed");

        ui.Step(5);

        Assert.True(animator.IsInState("Normal"));
        Assert.Equal(Vector3.One, animator.Transform.LocalScale);
    }
}
