using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// One item of the skin shop. It shows whether its skin is the one in use, and its button offers the skin for a
/// rewarded video: only a video watched to the end changes the skin.
/// </summary>
public sealed class SelectSkinButton : Component
{
    public const string ActiveText = "Active";
    public const string SelectText = "Select";

    public int skinID;
    public UiText? Selected;
    public GameObject? noads;

    protected override void Update()
    {
        if (!IsAlive(Selected)) return;
        var profile = PlayerProfile.Of(Runtime);
        Selected!.Text = profile is not null && profile.skin == skinID ? ActiveText : SelectText;
    }

    public void OnButtonPress()
    {
        var ads = Runtime.Services.Ads;
        if (ads.IsRewardedVideoReady()) ads.ShowRewardedVideo(Runtime, CompleteMethod);
        else if (IsAlive(noads)) noads!.SetActive(true);
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        Runtime.Log.Info("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        if (!completed) return;
        var profile = PlayerProfile.Of(Runtime);
        if (profile is null) return;
        profile.skin = skinID;
        profile.SaveToFile();
    }
}
