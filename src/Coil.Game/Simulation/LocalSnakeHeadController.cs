/*
 * Feeds a snake from its head: a circle found or added at start is resized each frame to the
 * thickness of the shared SnakeState, and pellets it touches add to that state's score.
 */
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Game.Simulation;

/// <summary>A snake-head trigger that eats pellets carrying a <see cref="LocalFoodController"/>.</summary>
public sealed class LocalSnakeHeadController : Component
{
    public SnakeState? snakeState;
    private CircleCollider2D? circleCollider;
    private Rigidbody2D? rbody;

    protected override void Start()
    {
        circleCollider = GetComponent<CircleCollider2D>() ?? AddComponent<CircleCollider2D>();
        // Stays zero until an Update finds snakeState set; at score 100 it becomes 0.2 + 0.01 * 10
        // = 0.3.
        circleCollider.Radius = 0f;
        rbody = GetComponent<Rigidbody2D>() ?? AddComponent<Rigidbody2D>();
        rbody.IsKinematic = true;
    }

    protected override void Update()
    {
        if (circleCollider is not null && snakeState is not null) circleCollider.Radius = snakeState.GetSnakeThickness();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (snakeState is null || snakeState.roundOver || !other.CompareTag("Food")) return;
        var food = other.GetComponent<LocalFoodController>();
        // The tag alone earns nothing; the pellet must also carry this component.
        if (food is not null) snakeState.score += food.CollectFood(snakeState);
    }

    protected override void OnDestroy()
    {
        // Removes both components even when Start found them already there.
        Destroy(circleCollider);
        Destroy(rbody);
    }
}
