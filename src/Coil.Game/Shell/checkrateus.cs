using Coil.Engine.Core;

#pragma warning disable CS8981 // the class keeps the game's own all-lower-case name

namespace Coil.Game.Shell;

/// <summary>
/// Counts plays across runs and shows the rate-us prompt from the fourth on, until the player has rated. Menu starts,
/// quits and the game-over advertisement button all count.
/// </summary>
public sealed class checkrateus : Component
{
    public const string RateLine = "rate";
    public const int AskFrom = 4;

    public GameObject? rateus;

    protected override void Start()
    {
        var settings = Runtime.Services.Settings;
        RatingCounter.Add(settings, 1);
        int played = settings.GetInt(SettingsKeys.HasPlayed);
        int rated = settings.GetInt(SettingsKeys.HasRated);
        if (played == 0)
        {
            settings.SetInt(SettingsKeys.HasPlayed, 1);
        }
        else if (played >= AskFrom && rated == 0)
        {
            if (IsAlive(rateus)) rateus!.SetActive(true);
            Log.Info(RateLine);
            return;
        }
        if (rated != 0 && IsAlive(rateus)) rateus!.SetActive(false);
    }

    protected override void OnApplicationQuit() => RatingCounter.Add(Runtime.Services.Settings, 1);

    /// <summary>The prompt's later button: ask again after four more counted plays.</summary>
    public void later() => Runtime.Services.Settings.SetInt(SettingsKeys.HasPlayed, 0);
}
