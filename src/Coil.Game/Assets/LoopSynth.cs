namespace Coil.Game.Assets;

/// <summary>
/// Renders notes into a buffer that is played as a loop. Whatever rings past the end is added back at the start,
/// and the filters run around the loop until they settle, so the last sample leads into the first like any other pair.
/// No random numbers anywhere: the same score always gives the same samples.
/// </summary>
internal sealed class LoopSynth
{
    public const int SampleRate = 22050;

    const int TableBits = 10;
    const int TableSize = 1 << TableBits;
    const int FractionBits = 32 - TableBits;
    const float FractionScale = 1f / (1 << FractionBits);
    const float CyclesToPhase = 4294967296f;

    // Single-cycle waves; each oscillator is one table look-up per sample, which keeps a whole track in milliseconds.
    static readonly float[] SineWave = Wave(1f);
    static readonly float[] PadWave = Wave(1f, 0.45f, 0.2f, 0.08f, 0.03f);
    static readonly float[] Overtones = Wave(0f, 0.6f, 0.3f, 0.15f, 0.07f);
    static readonly float[] BassWave = Wave(1f, 0.5f, 0.2f);

    readonly float[] _buffer;

    public LoopSynth(double seconds)
    {
        _buffer = new float[(int)Math.Round(seconds * SampleRate)];
    }

    /// <summary>Adds a note starting <paramref name="start"/> seconds into the loop, held for <paramref name="length"/> seconds.</summary>
    public void Note(SynthVoice voice, double start, double length, int midiNote, float gain)
    {
        double hz = Pitch(midiNote);
        int first = First(start);
        switch (voice)
        {
            case SynthVoice.Pad: Pad(first, length, hz, gain); break;
            case SynthVoice.Pluck: Pluck(first, length, hz, gain); break;
            case SynthVoice.Bell: Bell(first, length, hz, gain); break;
            default: Bass(first, length, hz, gain); break;
        }
    }

    /// <summary>A gentle 12 dB per octave low-pass (two one-pole stages), run around the loop.</summary>
    public void LowPass(double cutoffHz)
    {
        float a = (float)(1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / SampleRate));
        OnePole(a);
        OnePole(a);
    }

    /// <summary>Scales the loop so its loudest sample has magnitude <paramref name="peak"/>, and hands it over.</summary>
    public float[] Finish(float peak)
    {
        float max = 0f;
        for (int i = 0; i < _buffer.Length; i++) max = Math.Max(max, Math.Abs(_buffer[i]));
        if (max > 0f)
        {
            float scale = peak / max;
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= scale;
        }
        return _buffer;
    }

    /// <summary>Adds pad notes that swell and fade together.</summary>
    public void Chord(double start, double length, ReadOnlySpan<int> midiNotes, float gain)
    {
        foreach (int n in midiNotes) Note(SynthVoice.Pad, start, length, n, gain);
    }

    void Pad(int at, double length, double hz, float gain)
    {
        var env = new SynthEnvelope(0.8, length, 1.5);
        // The detuned twin gives the slow beating of a string section.
        uint step = Step(hz), detuned = Step(hz * 1.004), p = 0, q = 0;
        float half = 0.5f * gain;
        for (int i = 0, j = at; i < env.Total; i++)
        {
            _buffer[j] += half * env.Next(i) * (Look(PadWave, p) + Look(PadWave, q));
            p += step;
            q += detuned;
            if (++j == _buffer.Length) j = 0;
        }
    }

    void Pluck(int at, double length, double hz, float gain)
    {
        var env = new SynthEnvelope(0.004, length, 0.15);
        uint step = Step(hz), p = 0;
        float decay = 1f, bright = 0.9f;
        float decayRate = Rate(0.6), brightRate = Rate(0.12);
        for (int i = 0, j = at; i < env.Total; i++)
        {
            float s = Look(SineWave, p) + bright * Look(Overtones, p);
            _buffer[j] += gain * decay * env.Next(i) * s;
            p += step;
            decay *= decayRate;
            bright *= brightRate;
            if (++j == _buffer.Length) j = 0;
        }
    }

    void Bell(int at, double length, double hz, float gain)
    {
        var env = new SynthEnvelope(0.003, length, 1.2);
        uint step = Step(hz), p = 0;
        // The modulator at three times the pitch gives a glassy tone; its depth fades so the note mellows as it rings.
        float decay = 1f, depth = 0.22f * CyclesToPhase;
        float decayRate = Rate(0.9), depthRate = Rate(0.3);
        for (int i = 0, j = at; i < env.Total; i++)
        {
            uint bend = (uint)(int)(depth * Look(SineWave, 3u * p));
            _buffer[j] += gain * decay * env.Next(i) * Look(SineWave, p + bend);
            p += step;
            decay *= decayRate;
            depth *= depthRate;
            if (++j == _buffer.Length) j = 0;
        }
    }

    void Bass(int at, double length, double hz, float gain)
    {
        var env = new SynthEnvelope(0.008, length, 0.12);
        uint step = Step(hz), p = 0;
        float swell = 0.4f, swellRate = Rate(0.4);
        for (int i = 0, j = at; i < env.Total; i++)
        {
            _buffer[j] += gain * (0.6f + swell) * env.Next(i) * Look(BassWave, p);
            p += step;
            swell *= swellRate;
            if (++j == _buffer.Length) j = 0;
        }
    }

    void OnePole(float a)
    {
        // One silent lap lets the filter's state settle to what the loop's end leaves behind; the second lap writes.
        float y = 0f;
        for (int i = 0; i < _buffer.Length; i++) y += a * (_buffer[i] - y);
        for (int i = 0; i < _buffer.Length; i++)
        {
            y += a * (_buffer[i] - y);
            _buffer[i] = y;
        }
    }

    /// <summary>The per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    static float Rate(double seconds) => (float)Math.Exp(-1.0 / (seconds * SampleRate));

    static double Pitch(int midiNote) => 440.0 * Math.Pow(2.0, (midiNote - 69) / 12.0);

    int First(double start) => (int)Math.Round(start * SampleRate) % _buffer.Length;

    /// <summary>The phase advance per sample for a pitch; a whole cycle is 2^32, so the phase wraps by itself.</summary>
    static uint Step(double hz) => (uint)Math.Round(hz / SampleRate * 4294967296.0);

    /// <summary>The sine at a phase (a cycle is 2^32).</summary>
    internal static float SineAt(uint phase) => Look(SineWave, phase);

    /// <summary>Reads a single-cycle wave at a phase (a cycle is 2^32), interpolating between table entries.</summary>
    static float Look(float[] table, uint phase)
    {
        int i = (int)(phase >> FractionBits);
        float f = (int)(phase & ((1u << FractionBits) - 1)) * FractionScale;
        return table[i] + f * (table[i + 1] - table[i]);
    }

    /// <summary>A wave from harmonic amplitudes (fundamental first), scaled to peak 1, with a guard entry for interpolation.</summary>
    static float[] Wave(params float[] harmonics)
    {
        var table = new float[TableSize + 1];
        float max = 0f;
        for (int i = 0; i <= TableSize; i++)
        {
            double sum = 0;
            for (int h = 0; h < harmonics.Length; h++) sum += harmonics[h] * Math.Sin(2.0 * Math.PI * (h + 1) * i / TableSize);
            table[i] = (float)sum;
            max = Math.Max(max, Math.Abs(table[i]));
        }
        for (int i = 0; i <= TableSize; i++) table[i] /= max;
        return table;
    }
}
