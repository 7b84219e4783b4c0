using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>The "ads on" half of the ads switch: usable only while ads are off.</summary>
public sealed class EnableAdsButtonSyncPlayerProfile : Component
{
    public EnableDisableButton? button;

    protected override void Update()
    {
        var profile = PlayerProfile.Of(Runtime);
        if (profile is null || !IsAlive(button)) return;
        if (profile.adsDisabled) button!.EnableButton();
        else button!.DisableButton();
    }

    public void OnClick()
    {
        var profile = PlayerProfile.Of(Runtime);
        if (profile is not null) profile.AdsDisabled = false;
    }
}
