using Coil.Engine.Core;

namespace Coil.Engine.Audio;

/// <summary>
/// The runtime's one listener: the global volume that every source hears through unless it ignores it, and the
/// register of live sources that a backend renders each frame. One per runtime, kept in its resources.
/// </summary>
public sealed class AudioListener
{
    /// <summary>The resource name under which a runtime keeps its listener.</summary>
    public const string ResourceName = "engine/audio-listener";

    readonly Log _log;
    readonly List<AudioSource> _sources = new();
    readonly List<AudioVoice> _voices = new();
    float _volume = 1f;

    AudioListener(Log log) => _log = log;

    /// <summary>The listener of a runtime, made on first use.</summary>
    public static AudioListener Of(Runtime runtime)
    {
        var listener = runtime.Resources.Load<AudioListener>(ResourceName);
        if (listener is null)
        {
            listener = new AudioListener(runtime.Log);
            runtime.Resources.Add(ResourceName, listener);
        }
        return listener;
    }

    /// <summary>The global volume, 0 to 1; values outside are limited to it.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                _log.Error($"The listener was given a volume that is not a number; it stays at {_volume}.");
                return;
            }
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Every live source, in creation order.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource source) => _sources.Add(source);

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    /// <summary>Adds a voice for every source that is playing or paused to <paramref name="results"/> (not cleared first).</summary>
    public void CollectVoices(List<AudioVoice> results)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if ((!s.IsPlaying && !s.IsPaused) || s.Clip is not { } clip) continue;
            results.Add(new AudioVoice(s, clip, s.EffectiveVolume, s.Loop, s.IsPaused, s.PlaySerial, s.PlaybackTime));
        }
    }

    /// <summary>Hands this frame's voices to a backend; the host calls it once a frame.</summary>
    public void Submit(IAudioBackend backend)
    {
        _voices.Clear();
        CollectVoices(_voices);
        backend.Render(_voices);
    }
}
