/*
 * Start loads the stored setting into the slider; SwitchMusic then carries the slider's value to
 * the audio source, the settings and the button.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>The music slider: sets the background music's volume, remembers it cut to a whole number, and flips the music button.</summary>
public sealed class MusicManager : Component
{
    public const string ButtonPath = "MusicButton/Button";

    public Slider? m_musicSlider;
    public GameObject? m_musicButton;

    protected override void Start()
    {
        m_musicSlider = GetComponent<Slider>();
        m_musicSlider?.SetValueWithoutNotify(Runtime.Services.Settings.GetInt(SettingsKeys.MusicOn));
        m_musicButton = Runtime.Find(ButtonPath);
    }

    public void SwitchMusic()
    {
        if (!IsAlive(m_musicSlider)) return;
        float value = m_musicSlider!.Value;
        var music = Runtime.Find(BackgroundMusic.ObjectName)?.GetComponent<AudioSource>();
        if (music is not null) music.Volume = value;
        // The cast drops the fraction, so 0.7 plays at 0.7 but is stored as 0.
        Runtime.Services.Settings.SetInt(SettingsKeys.MusicOn, (int)value);
        // ToggleSprite flips only the button's flag and picture, whereas Toggle would overwrite
        // the volume and setting just written.
        if (IsAlive(m_musicButton)) m_musicButton!.GetComponent<MusicButton>()?.ToggleSprite();
    }
}
