using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Presentation;

/// <summary>One row of the scoreboard on screen: a name and a score.</summary>
public sealed class PlayerScoreEntryView : Component
{
    public UiText? playerNameText;
    public UiText? playerScoreText;

    /// <summary>Shown behind the row while it is the player's own.</summary>
    public UiImage? highlight;
}
