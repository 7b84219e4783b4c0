using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>Grows a fresh pellet in with an elastic pop; glides a taken one into its eater while it shrinks, then destroys it.</summary>
public sealed class FoodController : Component
{
    /// <summary>Growth progress per second before a pellet's own random share is added at its start.</summary>
    public const float GrowthSpeed = 1f;

    /// <summary>Shrink progress per second once taken.</summary>
    public const float CollectionSpeed = 3f;

    public float foodGrowthSpeed = GrowthSpeed;
    public float foodCollectionSpeed = CollectionSpeed;
    private FoodState? foodState;
    private float scaleFactorUnsmoothed;

    /// <summary>Elastic ease-out of period 0.3: overshoots to about 1.37 and settles at 1.</summary>
    public static float GrowLerpFunction(float value)
    {
        if (value == 0f) return 0f;
        if (value == 1f) return 1f;
        return MathF.Pow(2f, -10f * value) * MathF.Sin((value - 0.075f) * (2f * MathF.PI) / 0.3f) + 1f;
    }

    /// <summary>Quintic smoothstep.</summary>
    public static float CollectLerpFunction(float t) => t * t * t * (t * (6f * t - 15f) + 10f);

    protected override void Start()
    {
        foodState = GetComponent<FoodState>();
        scaleFactorUnsmoothed = foodState?.scaleFactor ?? 0f;
        foodGrowthSpeed += Random.FloatInclusive(0f, 2f);
    }

    protected override void Update()
    {
        var food = foodState;
        if (food is null) return;
        float dt = Time.DeltaTime;
        if (food.collected && food.scaleFactor > float.Epsilon)
        {
            scaleFactorUnsmoothed -= foodCollectionSpeed * dt;
            var snake = food.collectingSnake;
            if (IsAlive(snake))
            {
                // From where the pellet is now, so it chases a moving snake and arrives as it vanishes.
                var t = Transform;
                var from = t.Position.XY();
                var to = snake!.Transform.Position.XY();
                float k = MathUtil.Clamp01(1f - scaleFactorUnsmoothed);
                var p = from + (to - from) * k;
                t.Position = new System.Numerics.Vector3(p.X, p.Y, 0f);
            }
            food.scaleFactor = CollectLerpFunction(scaleFactorUnsmoothed);
        }
        else if (!food.collected && scaleFactorUnsmoothed < 1f)
        {
            scaleFactorUnsmoothed += foodGrowthSpeed * dt;
            food.scaleFactor = GrowLerpFunction(scaleFactorUnsmoothed);
        }
        else if (!food.collected)
        {
            scaleFactorUnsmoothed = 1f;
            food.scaleFactor = 1f;
        }
        else
        {
            scaleFactorUnsmoothed = 0f;
            Destroy(GameObject);
            food.scaleFactor = 0f;
        }
    }
}
