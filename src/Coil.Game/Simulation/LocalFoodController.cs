/*
 * Gives a pellet a trigger collider that follows its size and its taken flag. Awake finds or adds
 * the collider with radius 0, and Update then sizes it every frame. CollectFood only sets the
 * flag, so the collider goes off at the next Update.
 */
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Game.Simulation;

/// <summary>Pellet collider handling for pellets eaten through a snake-head trigger: once taken, the collider goes off.</summary>
public sealed class LocalFoodController : Component, IController
{
    private SnakeState? collectingSnake;
    private FoodState? foodState;
    private CircleCollider2D? circleCollider;

    public int CollectFood(SnakeState collectingSnake)
    {
        this.collectingSnake = collectingSnake;
        // Without a FoodState there is no weight to award, so the eater gains 0.
        if (foodState is null) return 0;
        foodState.collected = true;
        return foodState.weight;
    }

    public Component getControllerComponent() => this;

    protected override void Awake()
    {
        foodState = GetComponent<FoodState>();
        circleCollider = GetComponent<CircleCollider2D>() ?? AddComponent<CircleCollider2D>();
        circleCollider.IsTrigger = true;
        circleCollider.Radius = 0f;
        GameObject.Tag = "Food";
    }

    protected override void Update()
    {
        if (circleCollider is null || circleCollider.IsDestroyed) return;
        circleCollider.Enabled = foodState is not null && !foodState.collected;
        // A full-grown pellet of weight 4 has an x scale of 0.401, giving 0.5 + 0.2005 = 0.7005.
        circleCollider.Radius = 0.5f + 0.5f * Transform.LocalScale.X;
    }

    protected override void OnDestroy() => Destroy(circleCollider);
}
