namespace Coil.Game.Assets;

/// <summary>
/// A note's loudness over time, rise, hold and fall: both slopes are half-cosines read from the sine table by a phase that moves half a cycle
/// over the slope, so a note starts and ends without a corner and the envelope costs one look-up per sample.
/// </summary>
internal struct SynthEnvelope
{
    const uint Rising = 3u << 30;   // three quarters of a cycle: the sine's trough
    const uint Top = 1u << 30;      // a quarter: its crest

    public readonly int Total;
    readonly int _rise, _held;
    uint _phase, _step;

    public SynthEnvelope(double attack, double length, double release)
    {
        _held = Math.Max(1, (int)Math.Round(length * LoopSynth.SampleRate));
        _rise = Math.Clamp((int)Math.Round(attack * LoopSynth.SampleRate), 1, _held);
        Total = _held + Math.Max(1, (int)Math.Round(release * LoopSynth.SampleRate));
        _phase = Rising;
        _step = HalfCycleOver(_rise);
    }

    public float Next(int i)
    {
        if (i == _rise) { _phase = Top; _step = 0; }
        if (i == _held) { _phase = Top; _step = HalfCycleOver(Total - _held); }
        float level = 0.5f + 0.5f * LoopSynth.SineAt(_phase);
        _phase += _step;
        return level;
    }

    static uint HalfCycleOver(int samples) => (uint)((1u << 31) / (uint)samples);
}
