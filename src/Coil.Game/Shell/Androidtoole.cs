using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// The start-up component of the ads plugin: hands the ad identifiers to the mobile ads component, and answers the
/// plugin's reward callbacks with the reward error panel or a trip to the shop.
/// </summary>
public sealed class Androidtoole : Component
{
    public const string PrivacyPolicyLink = "https://coil.example/privacy";

    public string appId = "";
    public string rewardedAdUnitId = "";
    public string interstitialAdUnitId = "";
    public GameObject? rewarderrorepanel0;

    public static GameObject? rewarderrorepanel;
    public static GameObject? shopanel;
    public static GameObject? menu;

    protected override void Awake()
    {
        MobileAdsPlugin.appId = appId;
        MobileAdsPlugin.rewardedAdUnitId = rewardedAdUnitId;
        MobileAdsPlugin.interstitialAdUnitId = interstitialAdUnitId;
        rewarderrorepanel = rewarderrorepanel0;
    }

    public void prvcpls() => Runtime.Services.LinkOpener.Open(PrivacyPolicyLink);

    public static void rewardnoconexion(int index) => ShowRewardError();

    public static void rewardnorewarded(int index) => ShowRewardError();

    /// <summary>A video watched to the end: the menu controller opens the shop.</summary>
    public static void rewardrewarded(int index)
    {
        if (!IsAlive(menu)) return;
        menu!.GetComponent<MenuController>()?.GoToMenu(IsAlive(shopanel) ? shopanel : null);
    }

    public void close()
    {
        if (IsAlive(rewarderrorepanel)) rewarderrorepanel!.SetActive(false);
    }

    public void Share(int score)
    {
    }

    static void ShowRewardError()
    {
        if (IsAlive(rewarderrorepanel)) rewarderrorepanel!.SetActive(true);
    }
}
