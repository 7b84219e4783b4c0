using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Desktop.Platform;

/// <summary>
/// A local stand-in for an ads package: no network and no tracking. Consent is kept in the settings store; an
/// interstitial is a full-screen panel the player closes after a short wait; a rewarded video is a panel with a
/// countdown that completes, or reports not completed when closed early. Panels survive scene changes and report
/// back inside the frame loop, on the main thread.
/// </summary>
public sealed class DesktopAdsProvider : IAdsProvider
{
    /// <summary>The settings key under which the player's consent is kept (1 accepted, 0 declined).</summary>
    public const string ConsentKey = "ads_consent";

    public const string NetworkName = "local";

    readonly ISettingsStore _settings;
    readonly Log _log;
    LocalAdPanel? _showing;

    public DesktopAdsProvider(ISettingsStore settings, Log log)
    {
        _settings = settings;
        _log = log;
    }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; init; } = 2f;

    /// <summary>Length of a rewarded video.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    public bool HasConsentRecorded => _settings.HasKey(ConsentKey);

    public bool IsInitialized { get; private set; }

    public void RecordConsent(bool accepted) => _settings.SetInt(ConsentKey, accepted ? 1 : 0);

    public void Initialize(Runtime runtime)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _log.Info("Ads: local stand-in ready (nothing is loaded from or sent to the network).");
    }

    bool Ready => IsInitialized && _settings.GetInt(ConsentKey) == 1 && !EngineObject.IsAlive(_showing);

    public bool IsInterstitialReady() => Ready;

    public void ShowInterstitial(Runtime runtime)
    {
        if (!Ready) return;
        _showing = LocalAdPanel.Open(runtime, LocalAdPanel.Kind.Interstitial, InterstitialCloseDelay, null);
    }

    public bool IsRewardedVideoReady() => Ready;

    public void ShowRewardedVideo(Runtime runtime, Action<bool, string> closed)
    {
        if (!Ready)
        {
            closed(false, NetworkName);
            return;
        }
        _showing = LocalAdPanel.Open(runtime, LocalAdPanel.Kind.Rewarded, RewardedSeconds, closed);
    }
}
