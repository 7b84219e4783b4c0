using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Audio;

/// <summary>Small clips and hosts whose time step is exact in binary, so playback times compare exactly.</summary>
public static class AudioFixtures
{
    public const float Step = 0.125f;

    /// <summary>Half a second at 8 kHz: four frames of <see cref="Step"/>.</summary>
    public static AudioClip HalfSecond(string name = "half") => Ramp(name, 4000);

    public static AudioClip Ramp(string name, int count)
    {
        var samples = new float[count];
        for (int i = 0; i < count; i++) samples[i] = i / (float)count;
        return new AudioClip(name, 8000, samples);
    }

    public static HeadlessHost NewHost(out MemoryLogSink log) => new(seed: 1, timeStep: Step, log: Log.InMemory(out log));

    /// <summary>A source on a fresh object, created with its clip so that play-on-awake can take it.</summary>
    public static AudioSource Source(Runtime runtime, AudioClip? clip, bool playOnAwake = false, bool loop = false, string name = "speaker")
    {
        var template = new Template<AudioSource>(name, go =>
        {
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = playOnAwake;
            s.Loop = loop;
            return s;
        });
        return template.Instantiate(runtime);
    }
}
