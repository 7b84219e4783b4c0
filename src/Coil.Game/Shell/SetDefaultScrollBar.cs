using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>Whenever its object is shown again, the scroll view starts at its top with a little push downward.</summary>
public sealed class SetDefaultScrollBar : Component
{
    public ScrollRect? scrollRect;

    protected override void OnEnable()
    {
        // Layout is worked out on demand, so there is nothing to bring up to date before or after.
        if (!IsAlive(scrollRect)) return;
        scrollRect!.VerticalNormalizedPosition = 1f;
        scrollRect.Velocity = new Vector2(0f, -1000f);
    }
}
