using Coil.Engine.Core;

namespace Coil.Engine.Platform;

/// <summary>
/// The advertising package: the player's consent, start-up, full-screen interstitials and rewarded videos. Every
/// call and every callback happens on the main thread, inside the frame loop.
/// </summary>
public interface IAdsProvider
{
    /// <summary>Whether the player's consent was recorded before (in this run or an earlier one).</summary>
    bool HasConsentRecorded { get; }

    /// <summary>Whether <see cref="Initialize"/> has run in this run.</summary>
    bool IsInitialized { get; }

    /// <summary>Records the player's answer and keeps it for later runs.</summary>
    void RecordConsent(bool accepted);

    /// <summary>Gets the package ready to show advertisements; a second call changes nothing.</summary>
    void Initialize(Runtime runtime);

    bool IsInterstitialReady();

    /// <summary>Shows a full-screen advertisement over whatever scene comes next; nothing happens when none is ready.</summary>
    void ShowInterstitial(Runtime runtime);

    bool IsRewardedVideoReady();

    /// <summary>
    /// Shows a rewarded video. <paramref name="closed"/> hears, once, whether it was watched to the end and the name of
    /// the network that served it; a video that cannot be shown reports not completed at once.
    /// </summary>
    void ShowRewardedVideo(Runtime runtime, Action<bool, string> closed);
}
