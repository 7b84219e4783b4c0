using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>Shows the profile's best score, refreshed every frame.</summary>
public sealed class BestScoreDisplay : Component
{
    public UiText? text;

    int _shown = int.MinValue;

    protected override void Update()
    {
        var profile = PlayerProfile.Of(Runtime);
        if (profile is null || !IsAlive(text)) return;
        // The text is rebuilt only when the number changes, so an idle menu makes no garbage.
        if (profile.bestScore == _shown && text!.Text.Length > 0) return;
        _shown = profile.bestScore;
        text!.Text = _shown.ToString(CultureInfo.InvariantCulture);
    }
}
