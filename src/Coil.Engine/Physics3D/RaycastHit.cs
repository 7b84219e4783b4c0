using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics3D;

/// <summary>Where a 3D ray met a collider: the point, the face's outward normal, the distance along the ray, the collider.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The object that carries the collider.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}
