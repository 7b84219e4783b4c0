/*
 * Checks the clips that ProceduralAudio builds: registration, repeatable output, format, a smooth
 * loop seam, loudness and the absence of silence. The theories take their clip names from one
 * list, the background music plus the track names. Tests that only read samples share built clips
 * through a static cache, while the repeatability test builds a second copy to compare with the
 * cached one.
 */
using System.Runtime.InteropServices;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Game.Assets;

namespace Coil.Game.Tests.Assets;

public class ProceduralAudioTests
{
    static readonly string[] AllNames = [ProceduralAudio.BackgroundMusic, .. ProceduralAudio.TrackNames];

    public static TheoryData<string> Names() => new(AllNames);

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case, so an instance
    /// field would start empty and the clips would be rebuilt.
    /// </summary>
    static readonly Dictionary<string, AudioClip> Made = new();

    static AudioClip Clip(string name)
    {
        lock (Made)
        {
            // Looking up and building happen under one lock, so a name is built once here even if
            // two callers ask together.
            if (!Made.TryGetValue(name, out var clip)) Made[name] = clip = ProceduralAudio.Build(name);
            return clip;
        }
    }

    [Fact]
    public void Every_clip_is_registered_under_its_name_and_made_once()
    {
        var resources = new ResourceRegistry();
        ProceduralAudio.RegisterAll(resources);
        Assert.Equal(4, ProceduralAudio.TrackNames.Count);
        foreach (var name in AllNames)
        {
            var clip = resources.Load<AudioClip>(name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip.Name);
            Assert.Same(clip, resources.Load<AudioClip>(name));
        }
    }

    [Fact]
    public void An_unknown_name_is_refused()
    {
        Assert.Throws<ArgumentException>(() => ProceduralAudio.Build("music/track9"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_clip_comes_out_byte_for_byte_the_same_every_time(string name)
    {
        // Calls Build directly rather than Clip, which would hand back the cached object and
        // compare it with itself.
        var again = ProceduralAudio.Build(name);
        Assert.True(MemoryMarshal.AsBytes(Clip(name).Samples).SequenceEqual(MemoryMarshal.AsBytes(again.Samples)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_clip_is_mono_at_22050_hz_and_a_few_seconds_long(string name)
    {
        var clip = Clip(name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 4f, 16f);
        if (name == ProceduralAudio.BackgroundMusic) Assert.True(clip.Length >= 12f);
    }

    /// <summary>
    /// The jump from the last sample back to the first must look like any step inside the clip; a click at the seam
    /// would be many times the typical step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void The_loop_seam_is_as_smooth_as_the_inside_of_the_clip(string name)
    {
        var s = Clip(name).Samples;
        double sumSquares = 0;
        for (int i = 1; i < s.Length; i++) sumSquares += (double)(s[i] - s[i - 1]) * (s[i] - s[i - 1]);
        // Root mean square of the differences between neighbouring samples. With a typical step of
        // 0.02, the seam may jump by at most 0.06.
        double typicalStep = Math.Sqrt(sumSquares / (s.Length - 1));
        double seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= 3 * typicalStep, $"seam {seam:0.0000} against a typical step of {typicalStep:0.0000}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_clip_is_clearly_audible_and_never_clips(string name)
    {
        var s = Clip(name).Samples;
        double sumSquares = 0;
        float peak = 0f;
        foreach (float v in s)
        {
            sumSquares += v * v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        Assert.InRange(Math.Sqrt(sumSquares / s.Length), 0.08, 0.35);
        Assert.InRange(peak, 0.5f, 0.95f);
    }

    /// <summary>A loop with a silent stretch would sound broken: every half second carries sound.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void No_half_second_of_a_clip_is_silent(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        int window = clip.SampleRate / 2;
        // At 22050 Hz a window is 11025 samples. Windows do not overlap, and a remainder shorter
        // than one window is left unchecked.
        for (int start = 0; start + window <= s.Length; start += window)
        {
            double sumSquares = 0;
            for (int i = start; i < start + window; i++) sumSquares += s[i] * s[i];
            Assert.True(Math.Sqrt(sumSquares / window) > 0.02, $"quiet from {start / (float)clip.SampleRate:0.0} s");
        }
    }
}
