using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// A small bar under a choice button that lights up while the button is inert, which for the settings' choices
/// means "this is the one in use" rather than "unavailable".
/// </summary>
public sealed class InUseMarker : Component
{
    public Button? button;
    public UiImage? marker;

    protected override void LateUpdate()
    {
        if (IsAlive(button) && IsAlive(marker)) marker!.Enabled = !button!.Interactable;
    }
}
