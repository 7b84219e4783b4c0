using Coil.Engine.Core;

namespace Coil.Engine.Audio;

/// <summary>
/// Plays one clip at a time on its object: volume, looping, mute, pause. It keeps its own playback clock in game time,
/// so a headless run knows exactly what would be heard; a platform backend turns its state into sound.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    AudioListener? _listener;
    float _volume = 1f;
    double _time;
    int _playFrame = -1;

    /// <summary>The clip to play. Giving a different clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>The source's own volume, 0 to 1; values outside are limited to it.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error($"AudioSource on \"{GameObject.Name}\" was given a volume that is not a number; it stays at {_volume}.");
                return;
            }
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Start again from the beginning when the clip ends, instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it: its clock keeps running.</summary>
    public bool Mute { get; set; }

    /// <summary>Start playing whenever the source becomes enabled, if it has a clip.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Play at the source's own volume whatever the listener's volume is (the background music does).</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Paused by <see cref="Pause"/>: the position is kept and <see cref="UnPause"/> continues from it.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Seconds into the clip: 0 in the frame playback starts, then advanced by each later frame's time step while
    /// playing. Setting it while playing or paused seeks; a seek past the end lands on the last sample.
    /// </summary>
    public float PlaybackTime
    {
        get => (float)_time;
        set
        {
            if (!float.IsFinite(value)) return;
            if (_clip is null) return;
            _time = Math.Clamp(value, 0.0, (double)(_clip.SampleCount - 1) / _clip.SampleRate);
            PlaySerial++;
        }
    }

    /// <summary>
    /// Changes whenever playback starts over or jumps (play, seek), so a backend knows to restart its stream
    /// at <see cref="PlaybackTime"/> rather than carry on.
    /// </summary>
    public int PlaySerial { get; private set; }

    /// <summary>
    /// What the listener hears of this source: nothing when muted, else its volume times the listener's volume,
    /// unless it ignores the listener's volume.
    /// </summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute) return 0f;
            if (IgnoreListenerVolume) return _volume;
            return _volume * (_listener?.Volume ?? 1f);
        }
    }

    /// <summary>Plays the clip from its beginning, also when it is already playing or paused.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Log.Error($"AudioSource on \"{GameObject.Name}\" has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Error($"AudioSource on \"{GameObject.Name}\" cannot play while it is disabled.");
            return;
        }
        StartPlayback();
    }

    /// <summary>Stops and goes back to the beginning.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0.0;
    }

    /// <summary>Holds playback where it is; does nothing unless playing.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Continues a paused source from where it was held.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    static double LengthOf(AudioClip clip) => (double)clip.SampleCount / clip.SampleRate;

    void StartPlayback()
    {
        _time = 0.0;
        IsPlaying = true;
        IsPaused = false;
        PlaySerial++;
        _playFrame = Runtime.Time.FrameCount;
    }

    protected internal override void Awake()
    {
        _listener = AudioListener.Of(Runtime);
        _listener.Register(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) StartPlayback();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => _listener?.Unregister(this);

    protected internal override void Update()
    {
        // Whether Play() came before or after this step in its frame, the clock starts moving in the next frame,
        // so the position never depends on the order of components.
        if (!IsPlaying || _clip is null || _playFrame == Runtime.Time.FrameCount) return;
        double length = LengthOf(_clip);
        double t = _time + Runtime.Time.DeltaTime;
        if (t >= length)
        {
            if (!Loop)
            {
                Stop();
                return;
            }
            t %= length;
        }
        _time = t;
    }
}
