/*
 * Stores two corners as given, without sorting them, and derives centre, size and half-size on
 * each read, so min must not exceed max on either end of an axis.
 */
using System.Numerics;

namespace Coil.Game.Simulation;

/// <summary>An axis-aligned box held by its corners; grows to enclose points.</summary>
public readonly struct BoundingBox
{
    public BoundingBox(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Returns a new box and leaves this one unchanged, so callers must keep the result.
    /// </summary>
    public BoundingBox Encapsulate(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public override string ToString() => $"BoundingBox(center {Center}, size {Size})";
}
