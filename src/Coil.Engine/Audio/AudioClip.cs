namespace Coil.Engine.Audio;

/// <summary>A mono sound held in memory as float samples in [-1, 1] at a fixed sample rate.</summary>
public sealed class AudioClip
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    readonly float[] _samples;

    /// <summary>
    /// Copies the samples. Values outside [-1, 1] are limited to it and non-finite values become silence, so that
    /// nothing downstream ever has to guard against a clipped or poisoned buffer.
    /// </summary>
    public AudioClip(string name, int sampleRate, ReadOnlySpan<float> samples)
    {
        Validate(name, sampleRate, samples.Length);
        Name = name;
        SampleRate = sampleRate;
        _samples = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            _samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    AudioClip(string name, int sampleRate, float[] owned)
    {
        Name = name;
        SampleRate = sampleRate;
        _samples = owned;
    }

    /// <summary>A clip from signed 16-bit PCM samples.</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, ReadOnlySpan<short> pcm)
    {
        Validate(name, sampleRate, pcm.Length);
        var samples = new float[pcm.Length];
        // -32768 maps a hair below -1; the limit keeps the clip's promise of [-1, 1].
        for (int i = 0; i < pcm.Length; i++) samples[i] = Math.Max(-1f, pcm[i] / 32767f);
        return new AudioClip(name, sampleRate, samples);
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Always one: clips are mono.</summary>
    public int Channels => 1;

    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)_samples.Length / SampleRate);

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The samples as signed 16-bit PCM, rounded to nearest.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(_samples[i] * 32767f);
        return pcm;
    }

    /// <summary>
    /// Fills <paramref name="destination"/> from sample <paramref name="position"/> on. A looping read wraps to the
    /// start as often as needed; a one-shot read pads with silence past the end. Returns the position after the read
    /// (wrapped when looping, at most <see cref="SampleCount"/> otherwise).
    /// </summary>
    public int Read(int position, Span<float> destination, bool loop)
    {
        int n = _samples.Length;
        position = loop ? ((position % n) + n) % n : Math.Clamp(position, 0, n);
        int written = 0;
        while (written < destination.Length)
        {
            int run = Math.Min(destination.Length - written, n - position);
            if (run == 0)
            {
                if (!loop)
                {
                    destination[written..].Clear();
                    return position;
                }
                position = 0;
                continue;
            }
            _samples.AsSpan(position, run).CopyTo(destination[written..]);
            written += run;
            position += run;
        }
        return loop && position == n ? 0 : position;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s at {SampleRate} Hz)";

    static void Validate(string name, int sampleRate, int count)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sample rate must lie in {MinSampleRate}..{MaxSampleRate} Hz.");
        if (count == 0) throw new ArgumentException($"Audio clip \"{name}\" has no samples.", "samples");
    }
}
