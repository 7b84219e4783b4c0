using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// The chosen look of a choice button: while the button is inert, which for the settings' choices means "this is
/// the one in use" rather than "unavailable", a bright chip with the same caption covers its dimmed face, so the
/// choice in use stands out instead of looking switched off.
/// </summary>
public sealed class InUseMarker : Component
{
    public Button? button;
    public UiImage? marker;

    /// <summary>The chip's own caption, kept to the button's.</summary>
    public UiText? markerCaption;
    public UiText? buttonCaption;

    protected override void LateUpdate()
    {
        if (!IsAlive(button) || !IsAlive(marker)) return;
        bool chosen = !button!.Interactable;
        marker!.Enabled = chosen;
        if (!IsAlive(markerCaption)) return;
        markerCaption!.Enabled = chosen;
        if (IsAlive(buttonCaption) && !ReferenceEquals(markerCaption.Text, buttonCaption!.Text)) markerCaption.Text = buttonCaption.Text;
    }
}
