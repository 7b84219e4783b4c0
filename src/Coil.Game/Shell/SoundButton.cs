using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// The sound switch: the listener volume every sound but the music plays at, remembered under "sound_on".
/// <see cref="Toggle"/> leaves the picture alone; the scene's click binding swaps it as well.
/// </summary>
public sealed class SoundButton : Component
{
    public SpriteSwapper? m_spriteSwapper;
    public bool m_on;

    protected override void Start()
    {
        m_spriteSwapper = GetComponent<SpriteSwapper>();
        m_on = Runtime.Services.Settings.GetInt(SettingsKeys.SoundOn) == 1;
        if (!m_on) m_spriteSwapper?.Swap();
    }

    public void Toggle()
    {
        m_on = !m_on;
        Runtime.Audio.Volume = m_on ? 1f : 0f;
        Runtime.Services.Settings.SetInt(SettingsKeys.SoundOn, m_on ? 1 : 0);
    }

    /// <summary>Keeps the button in step with its slider: flips the state and the picture, without checking either.</summary>
    public void ToggleSprite()
    {
        m_on = !m_on;
        m_spriteSwapper?.Swap();
    }
}
