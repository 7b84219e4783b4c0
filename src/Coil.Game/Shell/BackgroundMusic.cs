using System.Collections;
using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// The long-lived music object. Its volume is the music switch alone: it ignores the listener volume, which is the
/// sound switch, so either can be off without the other. Screens fade it out and back in around themselves.
/// </summary>
public sealed class BackgroundMusic : Component
{
    public const string ObjectName = "BackgroundMusic";
    public const float FadeSeconds = 1f;

    public enum Fade
    {
        In = 0,
        Out = 1,
    }

    /// <summary>The registered music object, or null.</summary>
    public static BackgroundMusic? Instance;

    public AudioSource? m_audioSource;

    protected override void Awake()
    {
        if (IsAlive(Instance) && !ReferenceEquals(Instance, this) && ReferenceEquals(Instance!.Runtime, Runtime))
        {
            Runtime.DestroyImmediate(GameObject);
            return;
        }
        Runtime.DontDestroyOnLoad(GameObject);
        Instance = this;
        var settings = Runtime.Services.Settings;
        m_audioSource = GetComponent<AudioSource>();
        if (m_audioSource is not null)
        {
            m_audioSource.IgnoreListenerVolume = true;
            m_audioSource.Volume = settings.GetInt(SettingsKeys.MusicOn);
        }
        Runtime.Audio.Volume = settings.GetInt(SettingsKeys.SoundOn);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void FadeIn()
    {
        if (Runtime.Services.Settings.GetInt(SettingsKeys.MusicOn) == 1) StartCoroutine(FadeAudio(FadeSeconds, Fade.In));
    }

    public void FadeOut()
    {
        if (Runtime.Services.Settings.GetInt(SettingsKeys.MusicOn) == 1) StartCoroutine(FadeAudio(FadeSeconds, Fade.Out));
    }

    /// <summary>Blends the music's volume from silent to full (or back) over <paramref name="time"/> seconds; a fade is never cut short by another.</summary>
    public IEnumerator FadeAudio(float time, Fade fadeType)
    {
        float start = fadeType == Fade.In ? 0f : 1f;
        float end = fadeType == Fade.In ? 1f : 0f;
        // A fade of no length goes straight to its end volume.
        float step = time > 0f ? 1f / time : float.PositiveInfinity;
        float i = 0f;
        while (i <= 1f)
        {
            float advance = step * Time.DeltaTime;
            i = float.IsFinite(advance) ? i + advance : 2f;
            if (IsAlive(m_audioSource)) m_audioSource!.Volume = Math.Clamp(start + (end - start) * MathF.Min(i, 1f), 0f, 1f);
            if (advance > 0f && float.IsFinite(advance)) yield return new WaitForSeconds(advance);
            else yield return null;
        }
    }
}
