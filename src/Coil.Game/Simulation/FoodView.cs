using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Game.Simulation;

/// <summary>Shows the pellet's sprite while enabled and hides it while disabled.</summary>
public sealed class FoodView : Component
{
    public FoodState? foodState;
    public SpriteRenderer? spriteRenderer;

    protected override void OnEnable()
    {
        if (spriteRenderer is not null) spriteRenderer.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (spriteRenderer is not null) spriteRenderer.Enabled = false;
    }
}
