/*
 * Drives audio sources through whole frames of a headless host and checks the playback clock, the
 * playing and paused flags, the play serial and the error log. Each test builds its own host and
 * sources, changes a source through its members, then steps the host, since time passes only when
 * the host is stepped. The expected positions rest on a step of 0.125 s and a clip of 0.5 s, both
 * exact in binary floating point, so times are compared without a tolerance.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Tests.Core;
using static Coil.Engine.Tests.Audio.AudioFixtures;

namespace Coil.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Play_on_awake_starts_at_creation_and_the_clock_moves_from_the_next_frame()
    {
        var host = NewHost(out _);
        var source = Source(host.Runtime, HalfSecond(), playOnAwake: true);
        // Both checks come before any step, so playing must begin while the source is being
        // created, with the clock still at zero.
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);

        host.Step(2);
        Assert.Equal(2 * Step, source.PlaybackTime);
    }

    [Fact]
    public void Without_play_on_awake_or_a_clip_nothing_plays()
    {
        var host = NewHost(out var log);
        var silent = Source(host.Runtime, HalfSecond(), playOnAwake: false);
        var empty = Source(host.Runtime, null, playOnAwake: true);
        // A play-on-awake source with a null clip stays quiet and logs nothing, unlike an explicit
        // Play on such a source. The step makes sure the flags are not false merely because no
        // frame has run.
        host.Step();
        Assert.False(silent.IsPlaying);
        Assert.False(empty.IsPlaying);
        Assert.Empty(log.Errors);
    }

    /// <summary>Guards against the position depending on whether the caller's step ran before or after the source's.</summary>
    [Fact]
    public void Play_called_before_or_after_the_source_in_a_frame_gives_the_same_position()
    {
        var host = NewHost(out _);
        var rt = host.Runtime;
        var clip = HalfSecond();
        // Updates run in creation order, so the callers are created on either side of the two
        // sources.
        var before = rt.CreateGameObject("caller before").AddComponent<Probe>();
        var early = Source(rt, clip);
        var late = Source(rt, clip);
        var after = rt.CreateGameObject("caller after").AddComponent<Probe>();
        host.Step();
        // The guard calls Play only while the source is silent; a Play in every frame would
        // restart the clip and hold the clock at zero.
        before.OnUpdate = _ => { if (!early.IsPlaying) early.Play(); };
        after.OnUpdate = _ => { if (!late.IsPlaying) late.Play(); };

        host.Step();
        // The frame that calls Play adds no time in either order, so the clock reads 0 here and
        // 0.25 s after two more steps.
        Assert.Equal(0f, early.PlaybackTime);
        Assert.Equal(0f, late.PlaybackTime);
        host.Step(2);
        Assert.Equal(2 * Step, early.PlaybackTime);
        Assert.Equal(2 * Step, late.PlaybackTime);
    }

    // The clip lasts four frames. A one-shot stops (and rewinds) on the frame its clock reaches the end; a loop wraps.
    [Theory]
    [InlineData(false, 3, true, 0.375f)]
    [InlineData(false, 4, false, 0f)]
    [InlineData(false, 9, false, 0f)]
    [InlineData(true, 4, true, 0f)]
    [InlineData(true, 5, true, 0.125f)]
    [InlineData(true, 11, true, 0.375f)]
    public void Clock_wraps_a_loop_and_ends_a_one_shot(bool loop, int frames, bool playing, float time)
    {
        // Frame 11 of the loop is 11 × 0.125 = 1.375 s, two full clips and 0.375 s. Frame 4 lands
        // exactly on 0.5 s and must wrap to 0, not show the clip's length. The one-shot at frame 9
        // shows that an ended source stays stopped.
        var host = NewHost(out _);
        var source = Source(host.Runtime, HalfSecond(), playOnAwake: true, loop: loop);
        host.Step(frames);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.PlaybackTime);
    }

    [Fact]
    public void A_step_longer_than_the_clip_wraps_a_loop_by_the_remainder()
    {
        // A step of 1.125 s covers the 0.5 s clip twice and leaves 0.125 s; taking off a single
        // clip length would give 0.625 s and fail.
        var host = new HeadlessHost(seed: 1, timeStep: 1.125f);
        var source = Source(host.Runtime, HalfSecond(), playOnAwake: true, loop: true);
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, source.PlaybackTime);
    }

    [Fact]
    public void Pause_holds_the_position_unpause_continues_stop_rewinds_and_play_restarts()
    {
        var host = NewHost(out _);
        var source = Source(host.Runtime, HalfSecond(), playOnAwake: true, loop: true);
        host.Step(2);
        // The serial tells a continued sound from a restarted one: it must survive Pause and
        // UnPause and change on Play.
        int serial = source.PlaySerial;

        source.Pause();
        // Three frames pass while paused and none may count; the one frame after UnPause then
        // moves the clock from 0.25 s to 0.375 s.
        host.Step(3);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.25f, source.PlaybackTime);

        source.UnPause();
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.375f, source.PlaybackTime);
        Assert.Equal(serial, source.PlaySerial);

        // Play on a source that is already playing starts over from zero instead of being ignored.
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        Assert.NotEqual(serial, source.PlaySerial);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
        Assert.Equal(0f, source.PlaybackTime);
        // After Stop there is nothing to resume or to hold, so neither call may set a flag.
        source.UnPause();
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
    }

    [Fact]
    public void A_muted_source_keeps_playing_in_silence()
    {
        var host = NewHost(out _);
        var source = Source(host.Runtime, HalfSecond(), playOnAwake: true, loop: true);
        source.Mute = true;
        host.Step(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.PlaybackTime);
        Assert.Equal(0f, source.EffectiveVolume);
    }

    [Fact]
    public void Seeking_moves_the_clock_and_tells_the_backend_to_restart_there()
    {
        var host = NewHost(out _);
        var source = Source(host.Runtime, HalfSecond(), playOnAwake: true);
        int serial = source.PlaySerial;
        // Setting the position takes effect without a step, and the new serial is the sign that
        // the clock jumped.
        source.PlaybackTime = 0.25f;
        Assert.Equal(0.25f, source.PlaybackTime);
        Assert.NotEqual(serial, source.PlaySerial);

        // A position past the end is held to the last sample: with 4000 samples at 8000 a second
        // that is 3999 / 8000 = 0.499875 s. The next step of 0.125 s carries the one-shot over the
        // end, so it stops.
        source.PlaybackTime = 9f;
        Assert.Equal(3999f / 8000f, source.PlaybackTime);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Giving_another_clip_stops_the_source()
    {
        var host = NewHost(out _);
        var source = Source(host.Runtime, HalfSecond(), playOnAwake: true);
        host.Step();
        // The swap comes one frame into playing, so there is a clock of 0.125 s to rewind. Play on
        // awake does not start the new clip.
        source.Clip = Ramp("other", 800);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void Playing_with_no_clip_or_while_disabled_is_reported_and_nothing_plays()
    {
        var host = NewHost(out var log);
        var empty = Source(host.Runtime, null);
        empty.Play();
        Assert.False(empty.IsPlaying);
        Assert.Contains("AudioSource on \"speaker\" has no clip to play.", log.Errors);

        var off = Source(host.Runtime, HalfSecond(), name: "off");
        // The clip is present here, so being disabled is the only reason left for Play to refuse.
        off.Enabled = false;
        off.Play();
        Assert.False(off.IsPlaying);
        Assert.Contains("AudioSource on \"off\" cannot play while it is disabled.", log.Errors);
    }

    [Fact]
    public void Disabling_stops_and_enabling_again_plays_on_awake_from_the_beginning()
    {
        var host = NewHost(out _);
        var source = Source(host.Runtime, HalfSecond(), playOnAwake: true, loop: true);
        host.Step(2);
        // Deactivating the object reaches the source without a step and drops its position of 0.25
        // s. Play on awake applies again on enabling, not only at creation.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);

        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    /// <summary>
    /// Values outside the range move to the nearer end, and positive infinity counts as too large.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Volume_is_limited_to_zero_to_one(float given, float kept)
    {
        var host = NewHost(out _);
        var source = Source(host.Runtime, HalfSecond());
        source.Volume = given;
        Assert.Equal(kept, source.Volume);
    }

    [Fact]
    public void A_volume_that_is_not_a_number_is_reported_and_the_old_one_kept()
    {
        var host = NewHost(out var log);
        var source = Source(host.Runtime, HalfSecond());
        // Setting 0.4 first tells a kept value from a fall to 0 or 1. Assert.Single also fails if
        // the refusal is logged twice.
        source.Volume = 0.4f;
        source.Volume = float.NaN;
        Assert.Equal(0.4f, source.Volume);
        Assert.Single(log.Errors, e => e.Contains("not a number"));
    }
}
