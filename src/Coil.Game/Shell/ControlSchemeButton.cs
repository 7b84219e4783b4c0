using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// One control-scheme choice (0 follow finger, 1 joystick, 2 tilt). The button of the scheme in use shows as the
/// selected, inert one; the next game scene reads the choice when it starts.
/// </summary>
public sealed class ControlSchemeButton : Component
{
    public int ControlSchemeCode;
    public EnableDisableButton? button;

    protected override void Update()
    {
        var profile = PlayerProfile.Of(Runtime);
        if (profile is null || !IsAlive(button)) return;
        if (profile.inputScheme == ControlSchemeCode) button!.DisableButton();
        else button!.EnableButton();
    }

    public void OnClick()
    {
        var profile = PlayerProfile.Of(Runtime);
        if (profile is not null) profile.ControlScheme = ControlSchemeCode;
    }
}
