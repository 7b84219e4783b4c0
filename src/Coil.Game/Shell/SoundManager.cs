using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>The sound slider: sets the listener volume, remembers it cut to a whole number, and flips the sound button.</summary>
public sealed class SoundManager : Component
{
    public const string ButtonPath = "SoundButton/Button";

    public Slider? m_soundSlider;
    public GameObject? m_soundButton;

    protected override void Start()
    {
        m_soundSlider = GetComponent<Slider>();
        // Without notifying: showing the stored value is not a change by the player and must not flip the button.
        m_soundSlider?.SetValueWithoutNotify(Runtime.Services.Settings.GetInt(SettingsKeys.SoundOn));
        m_soundButton = Runtime.Find(ButtonPath);
    }

    public void SwitchSound()
    {
        if (!IsAlive(m_soundSlider)) return;
        float value = m_soundSlider!.Value;
        Runtime.Audio.Volume = value;
        Runtime.Services.Settings.SetInt(SettingsKeys.SoundOn, (int)value);
        if (IsAlive(m_soundButton)) m_soundButton!.GetComponent<SoundButton>()?.ToggleSprite();
    }
}
