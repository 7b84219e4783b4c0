using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// The mobile ads component on "myPlugins": shows rewarded videos through the platform's ads package and reports
/// the outcome to the plugin's reward callbacks. It grants no reward itself.
/// </summary>
public sealed class MobileAdsPlugin : Component
{
    public static string appId = "";
    public static string rewardedAdUnitId = "";
    public static string interstitialAdUnitId = "";

    public void ShowRewardedVideo()
    {
        var ads = Runtime.Services.Ads;
        if (!ads.IsRewardedVideoReady())
        {
            Androidtoole.rewardnoconexion(0);
            return;
        }
        ads.ShowRewardedVideo(Runtime, OnVideoClosed);
    }

    void OnVideoClosed(bool completed, string network)
    {
        if (completed) Androidtoole.rewardrewarded(0);
        else Androidtoole.rewardnorewarded(0);
    }
}
