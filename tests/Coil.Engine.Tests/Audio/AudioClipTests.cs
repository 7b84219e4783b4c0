/*
 * Checks how a clip cleans its samples when built, converts them to and from 16-bit PCM, and hands
 * them out from a given position. Read fills the whole buffer and returns the position for the
 * next read, so a caller can chain reads; looping and one-shot clips differ in what happens at the
 * end.
 */
using Coil.Engine.Audio;

namespace Coil.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Each sample tells its index: three samples are 0.1, 0.2, 0.3. Above ten samples the values
    /// would pass 1 and be limited.
    /// </summary>
    static AudioClip Counting(int count)
    {
        var s = new float[count];
        for (int i = 0; i < count; i++) s[i] = (i + 1) / 10f;
        return new AudioClip("count", 8000, s);
    }

    [Fact]
    public void A_looping_read_wraps_as_often_as_the_buffer_needs()
    {
        var clip = Counting(3);
        var buffer = new float[8];
        // From index 2 the read takes 0.3, two full rounds of three, then 0.1. The next position
        // is (2 + 8) mod 3 = 1.
        int next = clip.Read(2, buffer, loop: true);
        Assert.Equal(new[] { 0.3f, 0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f }, buffer);
        Assert.Equal(1, next);
        // A read ending exactly at the clip's end returns 0, not 3.
        Assert.Equal(0, clip.Read(1, new float[2], loop: true));
    }

    [Fact]
    public void A_one_shot_read_pads_with_silence_past_the_end()
    {
        var clip = Counting(3);
        var buffer = new float[5];
        // Filled with 9 so that the zeros below must have been written by Read.
        Array.Fill(buffer, 9f);
        int next = clip.Read(1, buffer, loop: false);
        Assert.Equal(new[] { 0.2f, 0.3f, 0f, 0f, 0f }, buffer);
        Assert.Equal(3, next);
        Assert.Equal(3, clip.Read(3, buffer, loop: false));
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Samples_are_limited_to_plus_minus_one_and_non_finite_ones_silenced()
    {
        var clip = new AudioClip("wild", 8000, new[] { 2f, -3f, float.NaN, float.NegativeInfinity, 0.5f });
        Assert.Equal(new[] { 1f, -1f, 0f, 0f, 0.5f }, clip.Samples.ToArray());
    }

    [Fact]
    public void Pcm16_round_trips_and_the_length_follows_the_sample_rate()
    {
        short[] pcm = { 0, 32767, -32767, 1234, -32768 };
        var clip = AudioClip.FromPcm16("pcm", 10000, pcm);
        // -32768 lies below the symmetric range and comes back as -32767, the value of -1.
        Assert.Equal(new short[] { 0, 32767, -32767, 1234, -32767 }, clip.ToPcm16());
        Assert.Equal(0.0005f, clip.Length, 6);
        Assert.Equal(1, clip.Channels);
    }

    [Theory]
    [InlineData(7999, 10)]
    [InlineData(192001, 10)]
    [InlineData(22050, 0)]
    public void A_clip_needs_a_sane_sample_rate_and_at_least_one_sample(int rate, int count)
    {
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", rate, new float[count]));
    }
}
