using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// The music switch: the background music's own volume, remembered under "music_on". <see cref="Toggle"/> leaves
/// the picture alone; the scene's click binding swaps it as well.
/// </summary>
public sealed class MusicButton : Component
{
    public SpriteSwapper? m_spriteSwapper;
    public bool m_on;

    protected override void Start()
    {
        m_spriteSwapper = GetComponent<SpriteSwapper>();
        m_on = Runtime.Services.Settings.GetInt(SettingsKeys.MusicOn) == 1;
        if (!m_on) m_spriteSwapper?.Swap();
    }

    public void Toggle()
    {
        m_on = !m_on;
        var music = Runtime.Find(BackgroundMusic.ObjectName)?.GetComponent<AudioSource>();
        if (music is not null) music.Volume = m_on ? 1f : 0f;
        Runtime.Services.Settings.SetInt(SettingsKeys.MusicOn, m_on ? 1 : 0);
    }

    public void ToggleSprite()
    {
        m_on = !m_on;
        m_spriteSwapper?.Swap();
    }
}
