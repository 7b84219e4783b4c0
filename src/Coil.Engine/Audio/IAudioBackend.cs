namespace Coil.Engine.Audio;

/// <summary>What a platform implements to make the game's audio sources heard.</summary>
public interface IAudioBackend
{
    /// <summary>
    /// Called once a frame with every source that is playing or paused. A source missing from the list has stopped
    /// or gone: silence its stream. The list is reused from frame to frame; do not keep it.
    /// </summary>
    void Render(IReadOnlyList<AudioVoice> voices);
}
