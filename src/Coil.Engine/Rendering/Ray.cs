using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>A half-line from an origin along a direction of length 1.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float l = direction.Length();
        Direction = l > 0f ? direction / l : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    /// <summary>The point at <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Where the ray meets a plane: true with the distance along the ray when it meets it in front of the origin
    /// (distance 0 or more); false when it runs parallel to the plane or the plane lies behind.
    /// </summary>
    public bool Intersect(Plane plane, out float distance)
    {
        float denom = Vector3.Dot(plane.Normal, Direction);
        float num = -Vector3.Dot(plane.Normal, Origin) - plane.D;
        if (MathF.Abs(denom) < 1e-7f)
        {
            distance = 0f;
            return false;
        }
        distance = num / denom;
        return distance >= 0f;
    }
}
