using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Game.Simulation;

/// <summary>
/// The simulated part of a snake, the same in every runtime that runs one: its state, and for a snake that is
/// simulated here (not replicated) the kinematic body, the head trigger and the body box. A template adds these,
/// then exactly one driver, then optionally the looks (see <c>SnakeLooks</c>).
/// </summary>
public static class SnakeCore
{
    /// <summary>A first heading along +x: forward in the world plane, up along (0, 0, -1).</summary>
    public static readonly Quaternion StartRotation = MathUtil.LookRotation(Vector3.UnitX, new Vector3(0f, 0f, -1f));

    /// <summary>Tag and first heading of the snake's object, and its state.</summary>
    public static SnakeState AddState(GameObject go, string tag)
    {
        go.Tag = tag;
        go.Transform.LocalRotation = StartRotation;
        return go.AddComponent<SnakeState>();
    }

    /// <summary>
    /// What a locally simulated snake collides and eats with: the kinematic body that trigger contacts need, the
    /// eating trigger at the head (on the head layer, which path queries pass over) and the body box with the
    /// world edge and the pellets the snake leaves behind.
    /// </summary>
    /// <param name="dropFoodAlways">Leave food at every death, as a server's world must, where no snake is the player's.</param>
    public static LocalSnakeBody AddBody(GameObject go, Template<FoodState> pellet, float worldEdgeRadius, bool dropFoodAlways = false)
    {
        go.Layer = GameLayers.SnakeHead;
        go.AddComponent<Rigidbody2D>().IsKinematic = true;
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = SnakeState.MIN_THICKNESS;
        var body = go.AddComponent<LocalSnakeBody>();
        body.foodPrefab = pellet;
        body.worldEdgeRadius = worldEdgeRadius;
        body.dropFoodAlways = dropFoodAlways;
        return body;
    }
}
