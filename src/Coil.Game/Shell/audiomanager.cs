using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.UI;

#pragma warning disable CS8981 // the class keeps the game's own all-lower-case name

namespace Coil.Game.Shell;

/// <summary>
/// The long-lived random track player: a track drawn at random now and again every
/// <see cref="SwitchMusicAfterXSeconds"/> seconds, cutting off the one before. Its mute switch is not remembered.
/// </summary>
public sealed class audiomanager : Component
{
    public const string ObjectName = "AudioManager";

    /// <summary>The registered player, or null.</summary>
    public static audiomanager? AudioManager;

    public AudioSource? randomSound;
    public AudioClip[] audioSources = [];
    public int SwitchMusicAfterXSeconds = 30;
    public UiPicture? audioOn;
    public UiPicture? audioOff;
    public UiImage? audioSprite;
    public UiText? audioCaption;

    // The tracks are drawn from a generator of their own: music must never shift the game's shared random
    // sequence, which replays a game from its seed.
    static readonly GameRandom TrackRandom = new(0x7A11C0DEUL);

    protected override void Awake()
    {
        Runtime.DontDestroyOnLoad(GameObject);
        if (randomSound is not null && audioSources.Length > 0)
            randomSound.Clip = audioSources[DrawTrack()];
        if (IsAlive(AudioManager) && !ReferenceEquals(AudioManager, this) && ReferenceEquals(AudioManager!.Runtime, Runtime))
        {
            Destroy(GameObject);
            return;
        }
        AudioManager = this;
    }

    protected override void Start()
    {
        // A copy built in the same frame as its scene would start before its end-of-frame destruction.
        if (!ReferenceEquals(AudioManager, this)) return;
        randomsoundeffect();
        if (SwitchMusicAfterXSeconds > 0) InvokeRepeating(randomsoundeffect, SwitchMusicAfterXSeconds, SwitchMusicAfterXSeconds);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(AudioManager, this)) AudioManager = null;
    }

    public void randomsoundeffect()
    {
        if (!IsAlive(randomSound) || audioSources.Length == 0) return;
        var clip = audioSources[DrawTrack()];
        if (clip is null) return;
        randomSound!.Clip = clip;
        if (randomSound.IsActiveAndEnabled) randomSound.Play();
    }

    int DrawTrack()
    {
        lock (TrackRandom) return TrackRandom.IntExclusive(0, audioSources.Length);
    }

    public void soundSwitchOnOff()
    {
        if (!IsAlive(randomSound)) return;
        randomSound!.Mute = !randomSound.Mute;
        SwitchPicture.Apply(audioSprite, audioCaption, randomSound.Mute ? audioOff : audioOn);
    }
}
