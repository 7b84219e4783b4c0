namespace Coil.Game.Shell;

/// <summary>The integer keys the game keeps in the platform's settings store.</summary>
public static class SettingsKeys
{
    /// <summary>1 plays the background music, 0 silences it.</summary>
    public const string MusicOn = "music_on";

    /// <summary>The listener volume every other sound plays at: 1 on, 0 off.</summary>
    public const string SoundOn = "sound_on";

    /// <summary>Counts menu starts, quits and advertisement presses; the rate-us prompt asks from 4 on.</summary>
    public const string HasPlayed = "HasPlayed";

    /// <summary>1 once the player has given three stars or more.</summary>
    public const string HasRated = "HasRated";

    /// <summary>How fast the mouse turns the head in VR mode, in percent of the usual speed.</summary>
    public const string VrMouseSensitivity = "vr_mouse_sensitivity";
}
