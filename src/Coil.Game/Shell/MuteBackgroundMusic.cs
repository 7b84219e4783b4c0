using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>Keeps the music faded out for as long as the screen carrying it exists.</summary>
public sealed class MuteBackgroundMusic : Component
{
    public BackgroundMusic? m_bgMusic;

    protected override void Awake()
    {
        m_bgMusic = Runtime.Find(BackgroundMusic.ObjectName)?.GetComponent<BackgroundMusic>();
        m_bgMusic?.FadeOut();
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_bgMusic)) m_bgMusic!.FadeIn();
    }
}
