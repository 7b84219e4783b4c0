using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Game.Assets;

/// <summary>
/// The game's music, synthesised from fixed scores: a soft background loop and a few short tracks for the random
/// track player. Mono at 22 050 Hz; every clip loops without a seam and comes out the same on every run.
/// </summary>
public static class ProceduralAudio
{
    public const string BackgroundMusic = "music/background";

    /// <summary>The random track player's tracks, in a fixed order.</summary>
    public static readonly IReadOnlyList<string> TrackNames = ["music/track1", "music/track2", "music/track3", "music/track4"];

    const float Peak = 0.8f;

    /// <summary>Registers every clip under its name; each is made on its first load.</summary>
    public static void RegisterAll(ResourceRegistry resources)
    {
        resources.AddLazy(BackgroundMusic, static () => Build(BackgroundMusic));
        for (int i = 0; i < TrackNames.Count; i++)
        {
            string name = TrackNames[i];
            resources.AddLazy(name, () => Build(name));
        }
    }

    /// <summary>Synthesises a clip by its resource name.</summary>
    public static AudioClip Build(string name)
    {
        float[] samples = name switch
        {
            BackgroundMusic => Background(),
            "music/track1" => Drift(),
            "music/track2" => Glow(),
            "music/track3" => Pulse(),
            "music/track4" => Tide(),
            _ => throw new ArgumentException($"No procedural clip is named \"{name}\".", nameof(name)),
        };
        return new AudioClip(name, LoopSynth.SampleRate, samples);
    }

    // C major, one chord every four seconds: Cmaj7, Am7, Fmaj7, G6; a slow arpeggio, a walking root and a bell tune
    // whose last note leads back into its first.
    static float[] Background()
    {
        const double bar = 4.0;
        var s = new LoopSynth(4 * bar);
        int[][] pad = [[48, 55, 59, 64], [45, 52, 55, 60], [41, 48, 52, 57], [43, 50, 59, 64]];
        int[][] arp = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 64]];
        Chords(s, pad, bar, 0.07f);
        Arpeggio(s, arp, bar, 0.5, [0, 1, 2, 3, 4, 3, 2, 1], 0.09f);
        Roots(s, [36, 33, 29, 31], bar, [0.0, 2.0], 1.8, 0.16f);
        Melody(s, 0.14f,
        [
            (0.0, 1.0, 76), (1.0, 0.5, 79), (1.5, 0.5, 81), (2.0, 1.5, 79), (3.5, 0.5, 76),
            (4.0, 1.0, 72), (5.0, 0.5, 76), (5.5, 0.5, 74), (6.0, 1.5, 72), (7.5, 0.5, 69),
            (8.0, 1.0, 69), (9.0, 0.5, 72), (9.5, 0.5, 76), (10.0, 1.5, 77), (11.5, 0.5, 76),
            (12.0, 1.0, 74), (13.0, 0.5, 71), (13.5, 0.5, 74), (14.0, 1.0, 79), (15.0, 1.0, 74),
        ]);
        s.LowPass(2600);
        return s.Finish(Peak);
    }

    // A minor, quick rippling plucks over a thin pad: Am, F, C, G.
    static float[] Drift()
    {
        const double bar = 2.0;
        var s = new LoopSynth(4 * bar);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
        Chords(s, [[45, 52, 57], [41, 48, 53], [48, 55, 60], [43, 50, 55]], bar, 0.06f);
        Arpeggio(s, chords, bar, 0.25, [0, 1, 2, 1, 3, 1, 2, 1], 0.1f);
        Roots(s, [33, 29, 36, 31], bar, [0.0], 1.9, 0.14f);
        s.LowPass(3000);
        return s.Finish(Peak);
    }

    // D major pentatonic bells over D, Bm, G, A.
    static float[] Glow()
    {
        const double bar = 2.0;
        var s = new LoopSynth(4 * bar);
        Chords(s, [[50, 57, 62, 66], [47, 54, 59, 62], [43, 50, 55, 59], [45, 52, 57, 61]], bar, 0.065f);
        Roots(s, [38, 35, 31, 33], bar, [0.0, 1.0], 0.9, 0.12f);
        Melody(s, 0.15f,
        [
            (0.0, 0.5, 74), (0.5, 0.5, 78), (1.0, 1.0, 81),
            (2.0, 0.5, 83), (2.5, 0.5, 81), (3.0, 1.0, 78),
            (4.0, 0.5, 79), (4.5, 0.5, 76), (5.0, 1.0, 74),
            (6.0, 0.5, 76), (6.5, 0.5, 78), (7.0, 1.0, 76),
        ]);
        s.LowPass(2800);
        return s.Finish(Peak);
    }

    // E minor: a bass line in eighths with pluck stabs on the off-beats: Em, C, D, Em.
    static float[] Pulse()
    {
        const double bar = 2.0, eighth = 0.25;
        var s = new LoopSynth(4 * bar);
        int[] roots = [40, 36, 38, 40];
        int[][] stabs = [[59, 64, 67], [60, 64, 67], [57, 62, 66], [59, 64, 67]];
        int[] walk = [0, 0, 7, 0, 12, 0, 7, 10];
        for (int c = 0; c < roots.Length; c++)
        {
            for (int k = 0; k < walk.Length; k++)
                s.Note(SynthVoice.Bass, c * bar + k * eighth, eighth * 0.8, roots[c] + walk[k], 0.16f);
            for (int k = 1; k < walk.Length; k += 2)
                foreach (int n in stabs[c])
                    s.Note(SynthVoice.Pluck, c * bar + k * eighth, eighth * 0.5, n, 0.05f);
        }
        Chords(s, [[52, 59], [48, 55], [50, 57], [52, 59]], bar, 0.05f);
        s.LowPass(2400);
        return s.Finish(Peak);
    }

    // F lydian swells, two long chords with a few far-apart bell notes.
    static float[] Tide()
    {
        const double bar = 4.0;
        var s = new LoopSynth(2 * bar);
        Chords(s, [[41, 48, 52, 57, 59], [43, 50, 55, 59, 62]], bar, 0.07f);
        Roots(s, [29, 31], bar, [0.0], 3.6, 0.12f);
        Melody(s, 0.12f, [(0.5, 1.5, 72), (2.5, 1.0, 71), (4.5, 1.5, 74), (6.5, 1.0, 67)]);
        s.LowPass(2000);
        return s.Finish(Peak);
    }

    static void Chords(LoopSynth s, int[][] chords, double bar, float gain)
    {
        for (int c = 0; c < chords.Length; c++) s.Chord(c * bar, bar, chords[c], gain);
    }

    /// <summary>Steps through each chord's tones by <paramref name="pattern"/>; an index past the last tone climbs an octave.</summary>
    static void Arpeggio(LoopSynth s, int[][] chords, double bar, double step, int[] pattern, float gain)
    {
        int steps = (int)Math.Round(bar / step);
        for (int c = 0; c < chords.Length; c++)
        {
            var tones = chords[c];
            for (int k = 0; k < steps; k++)
            {
                int i = pattern[k % pattern.Length];
                s.Note(SynthVoice.Pluck, c * bar + k * step, step, tones[i % tones.Length] + 12 * (i / tones.Length), gain);
            }
        }
    }

    static void Roots(LoopSynth s, int[] roots, double bar, double[] hits, double length, float gain)
    {
        for (int c = 0; c < roots.Length; c++)
            foreach (double h in hits) s.Note(SynthVoice.Bass, c * bar + h, length, roots[c], gain);
    }

    static void Melody(LoopSynth s, float gain, (double At, double Length, int Midi)[] notes)
    {
        foreach (var (at, length, midi) in notes) s.Note(SynthVoice.Bell, at, length, midi, gain);
    }
}
