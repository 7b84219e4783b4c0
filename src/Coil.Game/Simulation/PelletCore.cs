using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Game.Simulation;

/// <summary>
/// The simulated part of a pellet, the same in every runtime: tag, layer, data and the grow-and-collect
/// animation, and for a pellet eaten here (not replicated) its trigger. A template adds these, its driver or
/// registry hook, and optionally the looks (see <c>PelletLooks</c>).
/// </summary>
public static class PelletCore
{
    /// <summary>Radius of the pellet's trigger in its own units; the pellet's scale (0.1 per weight point) sizes it.</summary>
    public const float TriggerRadius = 0.5f;

    public static FoodState Add(GameObject go)
    {
        go.Tag = "Food";
        go.Layer = GameLayers.Food;
        // The size a fresh pellet has before its first frame, so it cannot be eaten from afar in between.
        go.Transform.LocalScale = new Vector3(0.001f, 0f, 0f);
        var state = go.AddComponent<FoodState>();
        go.AddComponent<FoodController>();
        return state;
    }

    /// <summary>The circle a snake's head touches to eat the pellet.</summary>
    public static CircleCollider2D AddTrigger(GameObject go)
    {
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = TriggerRadius;
        return trigger;
    }
}
