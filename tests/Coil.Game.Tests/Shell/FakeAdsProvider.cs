/*
 * Stands in for an ads package without showing anything: it counts calls and lets a test set what
 * is ready. A rewarded video stays open from ShowRewardedVideo until the test calls EndVideo,
 * which reports the outcome to the caller.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Game.Tests.Shell;

/// <summary>An ads package a test drives by hand: what is ready, what was shown, and when a video ends.</summary>
public sealed class FakeAdsProvider : IAdsProvider
{
    public const string Network = "fake";

    /// <summary>
    /// Callbacks of videos not yet ended, oldest first.
    /// </summary>
    readonly List<Action<bool, string>> _open = new();

    public bool HasConsentRecorded { get; set; }

    public bool IsInitialized { get; private set; }

    public int Initializations { get; private set; }

    public int ConsentsRecorded { get; private set; }

    public bool InterstitialReady { get; set; } = true;

    public bool RewardedReady { get; set; } = true;

    public int InterstitialsShown { get; private set; }

    public int RewardedShown { get; private set; }

    public void RecordConsent(bool accepted)
    {
        ConsentsRecorded++;
        // A refusal also counts as recorded, since the accepted value is not kept.
        HasConsentRecorded = true;
    }

    public void Initialize(Runtime runtime)
    {
        Initializations++;
        IsInitialized = true;
    }

    public bool IsInterstitialReady() => InterstitialReady;

    public void ShowInterstitial(Runtime runtime) => InterstitialsShown++;

    public bool IsRewardedVideoReady() => RewardedReady;

    public void ShowRewardedVideo(Runtime runtime, Action<bool, string> closed)
    {
        RewardedShown++;
        _open.Add(closed);
    }

    /// <summary>Ends the oldest video still playing.</summary>
    public void EndVideo(bool completed)
    {
        // Throws if no video is open. The callback is removed before it is called, so it may
        // itself start another video without upsetting the order.
        var closed = _open[0];
        _open.RemoveAt(0);
        closed(completed, Network);
    }
}
