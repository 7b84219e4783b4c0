using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Network;
using coilnet.flatbuffers;

namespace Coil.Game.Simulation;

/// <summary>A pellet's data: weight (its score value and size), whether it was taken and by whom, its size factor.</summary>
public sealed class FoodState : Component
{
    public SpriteRenderer? spriteRenderer;
    public int weight;
    public bool collected;
    public float scaleFactor;
    public SnakeState? collectingSnake;

    public int CollectFood(SnakeState collectingSnake)
    {
        this.collectingSnake = collectingSnake;
        collected = true;
        return weight;
    }

    /// <summary>Takes the server's weight and position; whether the server counts the food as active is not used.</summary>
    /// <exception cref="ReplicationException">The state has no position, or one that is not finite.</exception>
    public void ReplicateState(NetworkFoodState state)
    {
        if (state.Position is not { } p || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
            throw new ReplicationException("food state has no usable position");
        weight = state.Weight;
        Transform.Position = new Vector3(WirePosition.Clamp(p.X, p.Y), 0f);
    }

    public void UpdateScale()
    {
        float s = 0.1f * weight * scaleFactor;
        // The extra thousandth on x keeps the scale from being uniform even at size 0.
        Transform.LocalScale = new Vector3(s + 0.001f, s, s);
    }

    protected override void Start()
    {
        float hue = Random.FloatInclusive(0f, 1f);
        if (spriteRenderer is not null) spriteRenderer.Color = ColorUtil.FromHsv(hue, 1f, 1f, 1f);
        UpdateScale();
    }

    protected override void Update() => UpdateScale();
}
