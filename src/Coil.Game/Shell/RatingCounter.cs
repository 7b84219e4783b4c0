using Coil.Engine.Platform;

namespace Coil.Game.Shell;

/// <summary>The play counter behind the rate-us prompt, kept under "HasPlayed".</summary>
public static class RatingCounter
{
    /// <summary>Adds to the counter; it stops at the largest integer rather than wrapping round to negative.</summary>
    public static void Add(ISettingsStore settings, int amount)
    {
        long next = (long)settings.GetInt(SettingsKeys.HasPlayed) + amount;
        settings.SetInt(SettingsKeys.HasPlayed, (int)Math.Clamp(next, int.MinValue, int.MaxValue));
    }
}
