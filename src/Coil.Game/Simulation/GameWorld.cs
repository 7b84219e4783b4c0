using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>The arena: a disc of <see cref="worldRadius"/> around the origin of the plane z = 0.</summary>
public sealed class GameWorld : Component
{
    public float worldRadius;

    private Plane worldPlane;

    public Vector2 GenerateRandomWorldPoint() => GenerateRandomWorldPoint(0f, worldRadius);

    /// <summary>
    /// A point between the two radii. The radius is drawn uniformly rather than by area, so points crowd toward
    /// the centre; spawning and roaming both lean on that spread.
    /// </summary>
    public Vector2 GenerateRandomWorldPoint(float minRadius, float maxRadius)
    {
        float angle = Random.FloatInclusive(0f, 360f);
        float r = Random.FloatInclusive(minRadius, maxRadius);
        // (r, 0, 0) turned by angle about (0, 0, -1).
        float rad = angle * MathUtil.Deg2Rad;
        return new Vector2(r * MathF.Cos(rad), -r * MathF.Sin(rad));
    }

    public Plane GetWorldPlane() => worldPlane;

    protected override void Start()
    {
        worldPlane = new Plane(new Vector3(0f, 0f, -1f), 0f);
    }

    protected override void Update()
    {
        // The visual spans one unit of its own space; a radius change shows from the next frame.
        Transform.LocalScale = Vector3.One * (worldRadius * 2f);
    }
}
