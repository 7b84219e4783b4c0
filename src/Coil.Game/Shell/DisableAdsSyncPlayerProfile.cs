using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>The "ads off" half of the ads switch: usable only while ads are on.</summary>
public sealed class DisableAdsSyncPlayerProfile : Component
{
    public EnableDisableButton? button;

    protected override void Update()
    {
        var profile = PlayerProfile.Of(Runtime);
        if (profile is null || !IsAlive(button)) return;
        if (profile.adsDisabled) button!.DisableButton();
        else button!.EnableButton();
    }

    public void OnClick()
    {
        var profile = PlayerProfile.Of(Runtime);
        if (profile is not null) profile.AdsDisabled = true;
    }
}
