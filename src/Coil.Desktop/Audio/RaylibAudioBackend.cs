using Coil.Engine.Audio;
using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Desktop.Audio;

/// <summary>
/// Plays the game's audio sources through raylib: one stream per playing source, fed from its clip each frame, at
/// the source's effective volume. With no sound device it says so once and stays silent.
/// </summary>
/// <remarks>
/// Host wiring:
/// <code>
/// using var audio = new RaylibAudioBackend(runtime.Log);   // once, at start-up
/// audio.Update(runtime);                                    // once a frame, after runtime.EndFrame()
/// // leaving the using block (or audio.Dispose()) at quit closes the device
/// </code>
/// </remarks>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Frames per stream sub-buffer. raylib holds two, so a source has about 0.7 s of sound queued at 22 050 Hz: a
    /// slow frame (a scene load) does not starve it. Start, stop and volume changes still take effect at once.
    /// </summary>
    public const int ChunkFrames = 8192;

    readonly Dictionary<AudioSource, RaylibAudioChannel> _channels = new();
    readonly List<AudioSource> _closed = new();
    readonly float[] _chunk = new float[ChunkFrames];
    int _frame;
    bool _disposed;

    public RaylibAudioBackend(Log log)
    {
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            log.Info("Audio device unavailable; running silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
    }

    /// <summary>False when no sound device could be opened; everything is then a no-op.</summary>
    public bool IsAvailable { get; }

    /// <summary>Streams this frame's sources of <paramref name="runtime"/>; call once a frame.</summary>
    public void Update(Runtime runtime)
    {
        if (!IsAvailable || _disposed) return;
        runtime.Audio.Submit(this);
    }

    public void Render(IReadOnlyList<AudioVoice> voices)
    {
        if (!IsAvailable || _disposed) return;
        _frame++;
        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            if (!_channels.TryGetValue(voice.Source, out var channel))
            {
                channel = new RaylibAudioChannel();
                _channels.Add(voice.Source, channel);
            }
            channel.SeenFrame = _frame;
            channel.Apply(voice, _chunk);
        }

        // Sources that stopped, were disabled or destroyed are no longer listed: close their streams.
        foreach (var (source, channel) in _channels)
            if (channel.SeenFrame != _frame) _closed.Add(source);
        for (int i = 0; i < _closed.Count; i++)
        {
            _channels[_closed[i]].Dispose();
            _channels.Remove(_closed[i]);
        }
        _closed.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsAvailable) return;
        foreach (var channel in _channels.Values) channel.Dispose();
        _channels.Clear();
        Raylib.CloseAudioDevice();
    }
}
