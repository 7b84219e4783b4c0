/*
 * Polls the registered profile and rewrites the label only when the score differs from the one
 * last written.
 */
using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>Shows the profile's last score, refreshed every frame.</summary>
public sealed class LastScoreDisplay : Component
{
    public UiText? text;

    /// <summary>
    /// Starts at a value that makes a first score of 0 count as new.
    /// </summary>
    int _shown = int.MinValue;

    protected override void Update()
    {
        var profile = PlayerProfile.Of(Runtime);
        if (profile is null || !IsAlive(text)) return;
        if (profile.lastScore == _shown && text!.Text.Length > 0) return;
        _shown = profile.lastScore;
        text!.Text = _shown.ToString(CultureInfo.InvariantCulture);
    }
}
