namespace Coil.Engine.Audio;

/// <summary>One source as a backend must render it this frame: what to play, how loud, and where in the clip.</summary>
/// <param name="Source">The source; a backend keys its stream by it.</param>
/// <param name="Clip">The clip the source plays.</param>
/// <param name="Volume">The effective volume, 0 to 1, listener volume and mute already applied.</param>
/// <param name="Loop">Whether the clip wraps at its end.</param>
/// <param name="IsPaused">Held: keep the stream's position but make no sound.</param>
/// <param name="PlaySerial">Changes when playback starts over or jumps; restart the stream at <paramref name="PlaybackTime"/>.</param>
/// <param name="PlaybackTime">Seconds into the clip by the game's clock.</param>
public readonly record struct AudioVoice(
    AudioSource Source,
    AudioClip Clip,
    float Volume,
    bool Loop,
    bool IsPaused,
    int PlaySerial,
    float PlaybackTime);
