using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Physics3D;

/// <summary>
/// A 3D box collider: a box of <see cref="Size"/> around <see cref="Center"/> in its object's own space, so the
/// object's position, rotation and scale place it as an oriented box. Ray casts see it while it is enabled on an
/// active object. A size of zero on one axis makes a flat panel, which rays still hit from either side.
/// </summary>
public sealed class BoxCollider : Component
{
    /// <summary>The box's centre in the object's own units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's full size in the object's own units; the sign of each axis does not matter.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The box's centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Half the box's size along its own axes, in world units.</summary>
    public Vector3 WorldHalfExtents => Vector3.Abs(Size * Transform.LossyScale) * 0.5f;

    /// <summary>
    /// Where a ray enters the box: the distance along the ray and the outward normal of the face it crosses. A ray
    /// that starts inside the box does not hit it, nor does a box wholly behind the origin.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        if (!(maxDistance >= 0f)) return false;

        Quaternion rotation = Transform.Rotation;
        Quaternion inverse = Quaternion.Inverse(rotation);
        Vector3 h = WorldHalfExtents;
        // In the box's frame the faces are axis-aligned slabs; the rotation keeps lengths, so distances carry over.
        Vector3 o = Vector3.Transform(ray.Origin - WorldCenter, inverse);
        Vector3 d = Vector3.Transform(ray.Direction, inverse);

        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = -1;
        float side = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float enter = MathF.Min(t1, t2), exit = MathF.Max(t1, t2);
            if (enter > near)
            {
                near = enter;
                axis = i;
                side = di > 0f ? -1f : 1f;
            }
            if (exit < far) far = exit;
            if (near > far) return false;
        }
        if (axis < 0 || near < 0f || near > maxDistance) return false;

        Vector3 local = Vector3.Zero;
        local[axis] = side;
        distance = near;
        normal = Vector3.Transform(local, rotation);
        return true;
    }

    protected internal override void OnEnable() => PhysicsWorld3D.Of(Runtime).Add(this);

    protected internal override void OnDisable() => PhysicsWorld3D.Of(Runtime).Remove(this);
}
