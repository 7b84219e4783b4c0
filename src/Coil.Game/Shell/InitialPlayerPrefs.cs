using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>On the very first run, switches music and sound on; later runs keep what the player chose.</summary>
public sealed class InitialPlayerPrefs : Component
{
    protected override void Awake()
    {
        var settings = Runtime.Services.Settings;
        if (!settings.HasKey(SettingsKeys.MusicOn)) settings.SetInt(SettingsKeys.MusicOn, 1);
        if (!settings.HasKey(SettingsKeys.SoundOn)) settings.SetInt(SettingsKeys.SoundOn, 1);
    }
}
