using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Presentation;

/// <summary>One row of the scoreboard on screen: a name and a score.</summary>
public sealed class PlayerScoreEntryView : Component
{
    public UiText? playerNameText;
    public UiText? playerScoreText;
}
