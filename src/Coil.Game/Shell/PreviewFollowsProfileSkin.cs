using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Shell;

/// <summary>Keeps a menu's preview snake in the skin the profile has chosen.</summary>
public sealed class PreviewFollowsProfileSkin : Component
{
    public SnakeState? snake;

    protected override void Update()
    {
        var profile = PlayerProfile.Of(Runtime);
        if (profile is not null && IsAlive(snake)) snake!.snakeSkinID = profile.skin;
    }
}
