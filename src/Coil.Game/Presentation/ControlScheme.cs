using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Presentation;

/// <summary>One way of turning the player's touches or tilt into a steering direction and a turbo wish.</summary>
public abstract class ControlScheme : Component
{
    public abstract bool IsTurbo();

    public abstract Vector2 TargetDirection();
}
