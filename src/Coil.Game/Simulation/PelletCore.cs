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

    /// <summary>The size a fresh pellet has before its first frame, so it cannot be eaten from afar in between.</summary>
    static readonly Vector3 FreshScale = new(0.001f, 0f, 0f);

    public static FoodState Add(GameObject go)
    {
        go.Tag = "Food";
        go.Layer = GameLayers.Food;
        go.Transform.LocalScale = FreshScale;
        var state = go.AddComponent<FoodState>();
        go.AddComponent<FoodController>();
        return state;
    }

    /// <summary>
    /// Puts a pellet that lived back as <see cref="Add"/> and the templates made it, for its pool to hand out again:
    /// every component on (whatever a life switched off), fresh data, the grow animation from the start (given
    /// back if a runtime took it away), the fresh size. Whoever takes it places it and gives it its weight.
    /// </summary>
    public static void Reset(FoodState state)
    {
        var go = state.GameObject;
        go.Transform.LocalScale = FreshScale;
        state.weight = 0;
        state.collected = false;
        state.scaleFactor = 0f;
        state.collectingSnake = null;
        var controller = go.GetComponent<FoodController>() ?? go.AddComponent<FoodController>();
        controller.foodGrowthSpeed = FoodController.GrowthSpeed;
        controller.foodCollectionSpeed = FoodController.CollectionSpeed;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++) components[i].Enabled = true;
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
