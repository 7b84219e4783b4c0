/*
 * Checks what the listener passes to an audio backend and how its own volume behaves. Sources are
 * made in a headless runtime, the host is stepped where playback time matters, and Submit then
 * hands the current voices to a recording backend for comparison. The remaining tests set the
 * volume directly on a bare runtime, covering its limits, NaN and the separation between runtimes.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;
using static Coil.Engine.Tests.Audio.AudioFixtures;

namespace Coil.Engine.Tests.Audio;

public class AudioListenerTests
{
    /// <summary>
    /// Keeps the voices of the latest Render only. They are copied out, so the assertions do not
    /// depend on the list passed in.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<AudioVoice> Voices = new();

        public void Render(IReadOnlyList<AudioVoice> voices)
        {
            Voices.Clear();
            for (int i = 0; i < voices.Count; i++) Voices.Add(voices[i]);
        }
    }

    [Theory]
    [InlineData(0.5f, 1f, false, false, 0.5f)]
    [InlineData(0.5f, 0.5f, false, false, 0.25f)]
    [InlineData(0.8f, 0f, false, false, 0f)]
    [InlineData(0.8f, 0f, true, false, 0.8f)]   // the background music keeps playing with sound off
    [InlineData(0.8f, 0.5f, true, false, 0.8f)]
    [InlineData(1f, 1f, false, true, 0f)]
    [InlineData(1f, 0.5f, true, true, 0f)]      // mute wins over everything
    public void Effective_volume_applies_the_listener_unless_ignored_and_mute_silences(
        float sourceVolume, float listenerVolume, bool ignoreListener, bool mute, float expected)
    {
        // The source's volume is multiplied by the listener's unless it ignores the listener: 0.5
        // * 0.5 = 0.25, while 0.8 stays 0.8. Mute gives 0 either way.
        var host = NewHost(out _);
        var source = Source(host.Runtime, HalfSecond(), playOnAwake: true);
        source.Volume = sourceVolume;
        source.IgnoreListenerVolume = ignoreListener;
        source.Mute = mute;
        host.Runtime.Audio.Volume = listenerVolume;

        Assert.Equal(expected, source.EffectiveVolume, 6);
        var backend = new RecordingBackend();
        host.Runtime.Audio.Submit(backend);
        // The voice must carry the same volume as the property. A silent source is still
        // submitted: Single would fail if volume 0 dropped it.
        Assert.Equal(expected, Assert.Single(backend.Voices).Volume, 6);
    }

    [Fact]
    public void The_backend_hears_playing_and_paused_sources_and_not_stopped_or_destroyed_ones()
    {
        var host = NewHost(out _);
        var rt = host.Runtime;
        var clip = HalfSecond();
        var playing = Source(rt, clip, playOnAwake: true, loop: true, name: "playing");
        var paused = Source(rt, clip, playOnAwake: true, name: "paused");
        Source(rt, clip, playOnAwake: false, name: "stopped");
        var doomed = Source(rt, clip, playOnAwake: true, name: "doomed");
        // All but the stopped source play for one frame first, so the doomed one is missing later
        // because it was destroyed, not because it never started.
        host.Step();
        paused.Pause();
        rt.Destroy(doomed.GameObject);
        host.Step();

        var backend = new RecordingBackend();
        rt.Audio.Submit(backend);
        Assert.Equal(new[] { "playing", "paused" }, backend.Voices.Select(v => v.Source.GameObject.Name));
        var p = backend.Voices[0];
        // Two steps of 0.125 s put the playing source at 0.25 s, inside its half-second clip. The
        // step is exact in binary, so the times can be compared without a tolerance.
        Assert.Equal((clip, true, false, 2 * Step), (p.Clip, p.Loop, p.IsPaused, p.PlaybackTime));
        Assert.True(backend.Voices[1].IsPaused);
        // Playing, paused and stopped sources stay registered; a stopped one is merely not sent to
        // the backend, while the destroyed one is gone from both.
        Assert.Equal(3, rt.Audio.Sources.Count);
    }

    [Fact]
    public void Each_runtime_has_its_own_listener()
    {
        var a = new Runtime(seed: 1);
        var b = new Runtime(seed: 1);
        Assert.Same(a.Audio, AudioListener.Of(a));
        Assert.NotSame(a.Audio, b.Audio);
        // Changing one runtime's volume must leave the other at its default of 1.
        a.Audio.Volume = 0f;
        Assert.Equal(1f, b.Audio.Volume);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    public void Listener_volume_is_limited_to_zero_to_one(float given, float kept)
    {
        var rt = new Runtime(seed: 1);
        rt.Audio.Volume = given;
        Assert.Equal(kept, rt.Audio.Volume);
    }

    [Fact]
    public void A_listener_volume_that_is_not_a_number_is_reported_and_the_old_one_kept()
    {
        var rt = new Runtime(seed: 1, log: Log.InMemory(out var log));
        // 0.5 differs from the default 1 and from both limits, so keeping the old value cannot be
        // confused with a reset or with NaN being limited to 0 or 1.
        rt.Audio.Volume = 0.5f;
        rt.Audio.Volume = float.NaN;
        Assert.Equal(0.5f, rt.Audio.Volume);
        Assert.Single(log.Errors, e => e.Contains("not a number"));
    }
}
