using Coil.Engine.Audio;
using Raylib_cs;

namespace Coil.Desktop.Audio;

/// <summary>One audio source's raylib stream: its clip, its read position and whether it is held.</summary>
internal sealed class RaylibAudioChannel : IDisposable
{
    AudioStream _stream;
    AudioClip? _clip;
    int _serial;
    int _position;
    bool _started;
    bool _paused;

    /// <summary>The backend's frame in which the source was last listed; an unlisted channel is closed.</summary>
    public int SeenFrame { get; set; }

    /// <summary>Brings the stream in line with this frame's voice and tops up its buffers.</summary>
    public unsafe void Apply(in AudioVoice voice, float[] chunk)
    {
        if (!ReferenceEquals(voice.Clip, _clip))
        {
            if (_clip is null || _clip.SampleRate != voice.Clip.SampleRate)
            {
                Unload();
                _stream = Raylib.LoadAudioStream((uint)voice.Clip.SampleRate, 32, 1);
            }
            _clip = voice.Clip;
            Restart(voice);
        }
        else if (voice.PlaySerial != _serial)
        {
            Restart(voice);
        }

        Raylib.SetAudioStreamVolume(_stream, voice.Volume);
        if (voice.IsPaused)
        {
            if (_started && !_paused) Raylib.PauseAudioStream(_stream);
            _paused = true;
            return;
        }

        // raylib keeps two sub-buffers per stream; each one the device has played is refilled here, whole.
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            _position = voice.Clip.Read(_position, chunk, voice.Loop);
            fixed (float* data = chunk) Raylib.UpdateAudioStream(_stream, data, chunk.Length);
        }
        if (!_started)
        {
            Raylib.PlayAudioStream(_stream);
            _started = true;
        }
        else if (_paused)
        {
            Raylib.ResumeAudioStream(_stream);
        }
        _paused = false;
    }

    void Restart(in AudioVoice voice)
    {
        if (_started) Raylib.StopAudioStream(_stream);
        _started = false;
        _paused = false;
        _serial = voice.PlaySerial;
        _position = Math.Clamp((int)(voice.PlaybackTime * voice.Clip.SampleRate), 0, voice.Clip.SampleCount - 1);
    }

    void Unload()
    {
        if (_clip is null) return;
        if (_started) Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _clip = null;
        _started = false;
    }

    public void Dispose() => Unload();
}
