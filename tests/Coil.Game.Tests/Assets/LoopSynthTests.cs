using Coil.Game.Assets;

namespace Coil.Game.Tests.Assets;

public class LoopSynthTests
{
    static float[] Render(double shift)
    {
        // A short loop whose notes ring past its end, so the wrap carries real sound. Shifts are whole samples.
        var s = new LoopSynth(2.0);
        s.Chord(1.0 + shift, 0.9, [48, 55, 64], 0.2f);
        s.Note(SynthVoice.Bell, 1.6 + shift, 0.3, 76, 0.3f);
        s.Note(SynthVoice.Pluck, 1.9 + shift, 0.25, 67, 0.3f);
        s.Note(SynthVoice.Bass, 0.5 + shift, 1.0, 36, 0.3f);
        s.LowPass(2000);
        return s.Finish(0.8f);
    }

    /// <summary>
    /// A seamless loop has no special place: moving every note later by some time must only rotate the samples.
    /// A renderer that dropped the tails at the end, or a filter that started cold, breaks this near the seam.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void Shifting_the_score_rotates_the_loop_and_nothing_else(double shift)
    {
        var a = Render(0);
        var b = Render(shift);
        int n = a.Length, by = (int)Math.Round(shift * LoopSynth.SampleRate);
        float worst = 0f;
        for (int i = 0; i < n; i++) worst = Math.Max(worst, Math.Abs(b[(i + by) % n] - a[i]));
        Assert.True(worst < 1e-4f, $"largest difference {worst}");
    }

    [Fact]
    public void A_note_past_the_end_rings_on_at_the_start()
    {
        var s = new LoopSynth(1.0);
        s.Note(SynthVoice.Bell, 0.9, 0.3, 72, 0.5f);
        var samples = s.Finish(0.8f);
        float early = 0f;
        for (int i = 0; i < LoopSynth.SampleRate / 10; i++) early = Math.Max(early, Math.Abs(samples[i]));
        Assert.True(early > 0.2f);
    }
}
