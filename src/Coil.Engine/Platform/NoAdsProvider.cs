using Coil.Engine.Core;

namespace Coil.Engine.Platform;

/// <summary>An ads package with nothing to show: headless runs and benchmarks. Consent lives in memory only.</summary>
public sealed class NoAdsProvider : IAdsProvider
{
    public const string NetworkName = "none";

    public bool HasConsentRecorded { get; private set; }

    public bool IsInitialized { get; private set; }

    public void RecordConsent(bool accepted) => HasConsentRecorded = true;

    public void Initialize(Runtime runtime) => IsInitialized = true;

    public bool IsInterstitialReady() => false;

    public void ShowInterstitial(Runtime runtime)
    {
    }

    public bool IsRewardedVideoReady() => false;

    public void ShowRewardedVideo(Runtime runtime, Action<bool, string> closed) => closed(false, NetworkName);
}
