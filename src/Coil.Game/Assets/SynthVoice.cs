namespace Coil.Game.Assets;

/// <summary>The instruments the procedural music is played on.</summary>
internal enum SynthVoice
{
    /// <summary>Slow swell and long release, two slightly detuned oscillators: the chord bed.</summary>
    Pad,

    /// <summary>Quick attack, bright overtones that fade first: arpeggios and stabs.</summary>
    Pluck,

    /// <summary>Soft two-operator bell for melodies; rings on after the note.</summary>
    Bell,

    /// <summary>Round low tone with a short release.</summary>
    Bass,
}
