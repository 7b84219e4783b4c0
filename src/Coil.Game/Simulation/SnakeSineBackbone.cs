using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>Animates a display snake as a sine wave along the negative x axis; no steering, no movement step.</summary>
public sealed class SnakeSineBackbone : Component
{
    public SnakeState? snake;
    public int numBackbonePoints = 50;
    public float pointSpacing;
    public float amplitude;
    public float frequency;
    public float offsetFactor;
    public int lengthFactor;

    /// <summary>Where the head sits; a menu preview's stage lies far from anything else that is drawn.</summary>
    public Vector2 origin;

    protected override void Start()
    {
        if (snake is null) return;
        for (int i = 0; i < numBackbonePoints; i++) snake.AddBackboneHeadPoint(Vector2.Zero);
        snake.score = lengthFactor;
    }

    protected override void Update()
    {
        if (!IsAlive(snake)) return;
        float time = Time.TimeSinceStart;
        for (int idx = 0; idx < numBackbonePoints; idx++)
            snake!.SetBackbonePoint(idx, origin + new Vector2(-pointSpacing * idx, MathF.Sin(time * frequency + offsetFactor * idx) * amplitude));
    }
}
