using System.Numerics;

namespace Coil.Engine.Physics2D;

/// <summary>A world-space circle or axis-aligned box, and the exact tests between them.</summary>
internal readonly struct Shape2D
{
    public readonly Vector2 Center;
    public readonly Vector2 Half; // box half extents; for a circle both are the radius
    public readonly bool IsCircle;

    Shape2D(Vector2 center, Vector2 half, bool isCircle)
    {
        Center = center;
        Half = half;
        IsCircle = isCircle;
    }

    public static Shape2D Circle(Vector2 c, float r) => new(c, new Vector2(r, r), true);

    public static Shape2D Box(Vector2 c, Vector2 half) => new(c, half, false);

    public float Radius => Half.X;

    public Vector2 Min => Center - Half;

    public Vector2 Max => Center + Half;

    /// <summary>Touching counts as overlapping, so a point-sized circle on an edge still reports.</summary>
    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsCircle) return CircleBox(a.Center, a.Radius, b);
        if (b.IsCircle) return CircleBox(b.Center, b.Radius, a);
        return MathF.Abs(a.Center.X - b.Center.X) <= a.Half.X + b.Half.X
            && MathF.Abs(a.Center.Y - b.Center.Y) <= a.Half.Y + b.Half.Y;
    }

    static bool CircleBox(Vector2 c, float r, in Shape2D box)
    {
        Vector2 closest = Vector2.Clamp(c, box.Min, box.Max);
        return Vector2.DistanceSquared(c, closest) <= r * r;
    }

    /// <summary>The point of the shape nearest to p (p itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 p)
    {
        if (!IsCircle) return Vector2.Clamp(p, Min, Max);
        Vector2 d = p - Center;
        float l = d.Length();
        return l <= Radius ? p : Center + d / l * Radius;
    }

    /// <summary>
    /// Sweeps a circle of radius r from o along unit direction dir; the first time t ≥ 0 it touches the shape.
    /// A circle that starts overlapping reports t = 0.
    /// </summary>
    public bool Sweep(Vector2 o, float r, Vector2 dir, out float t)
    {
        if (IsCircle) return RayCircle(o, dir, Center, Radius + r, out t);
        // The swept circle meets the box where the ray meets the box grown by r with rounded corners.
        Vector2 min = Min, max = Max;
        if (Vector2.DistanceSquared(o, Vector2.Clamp(o, min, max)) <= r * r)
        {
            t = 0f;
            return true;
        }
        if (!RayBox(o, dir, min - new Vector2(r, r), max + new Vector2(r, r), out float tBox))
        {
            t = 0f;
            return false;
        }
        Vector2 p = o + dir * tBox;
        bool outsideX = p.X < min.X || p.X > max.X;
        bool outsideY = p.Y < min.Y || p.Y > max.Y;
        if (!(outsideX && outsideY))
        {
            t = tBox;
            return true;
        }
        // In a corner region: the hit is on the corner's circle, if at all.
        float best = float.PositiveInfinity;
        Span<Vector2> corners = stackalloc Vector2[4] { min, max, new(min.X, max.Y), new(max.X, min.Y) };
        foreach (var c in corners)
            if (RayCircle(o, dir, c, r, out float tc) && tc < best) best = tc;
        t = best;
        return !float.IsPositiveInfinity(best);
    }

    static bool RayCircle(Vector2 o, Vector2 dir, Vector2 c, float r, out float t)
    {
        Vector2 m = o - c;
        float cc = Vector2.Dot(m, m) - r * r;
        if (cc <= 0f)
        {
            t = 0f;
            return true;
        }
        float b = Vector2.Dot(m, dir);
        if (b > 0f)
        {
            t = 0f;
            return false;
        }
        float disc = b * b - cc;
        if (disc < 0f)
        {
            t = 0f;
            return false;
        }
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    static bool RayBox(Vector2 o, Vector2 dir, Vector2 min, Vector2 max, out float t)
    {
        float tmin = 0f, tmax = float.PositiveInfinity;
        if (!Slab(o.X, dir.X, min.X, max.X, ref tmin, ref tmax) || !Slab(o.Y, dir.Y, min.Y, max.Y, ref tmin, ref tmax))
        {
            t = 0f;
            return false;
        }
        t = tmin;
        return true;
    }

    /// <summary>
    /// Narrows the span [<paramref name="tmin"/>, <paramref name="tmax"/>] of a line o + t·d to where it lies between
    /// two parallel box edges on one axis; false once nothing is left. A line parallel to the edges is either inside
    /// for every t or for none.
    /// </summary>
    internal static bool Slab(float o, float d, float min, float max, ref float tmin, ref float tmax) => Slab(o, d, 1f / d, min, max, ref tmin, ref tmax);

    /// <summary><see cref="Slab(float, float, float, float, ref float, ref float)"/> given <paramref name="inv"/> = 1 / <paramref name="d"/>, for a caller testing many boxes along one line.</summary>
    internal static bool Slab(float o, float d, float inv, float min, float max, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}
