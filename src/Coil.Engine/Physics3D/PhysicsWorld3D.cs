using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Physics3D;

/// <summary>
/// The runtime's 3D colliders and the ray casts against them. Shapes are read from their transforms at the moment
/// of the query, so a cast sees every move made earlier in the frame. Every collider is tested exactly; the game
/// has a handful of them (gaze targets), not thousands. One per runtime, kept in its resources.
/// </summary>
public sealed class PhysicsWorld3D
{
    /// <summary>The resource name under which a runtime keeps its 3D physics.</summary>
    public const string ResourceName = "engine/physics3d";

    /// <summary>Every layer.</summary>
    public const int DefaultLayers = ~0;

    readonly List<BoxCollider> _colliders = new();

    PhysicsWorld3D() { }

    /// <summary>The 3D physics of a runtime, made on first use.</summary>
    public static PhysicsWorld3D Of(Runtime runtime)
    {
        var world = runtime.Resources.Load<PhysicsWorld3D>(ResourceName);
        if (world is null)
        {
            world = new PhysicsWorld3D();
            runtime.Resources.Add(ResourceName, world);
        }
        return world;
    }

    /// <summary>The colliders taking part now (enabled, on active objects), in the order they came to life.</summary>
    public IReadOnlyList<BoxCollider> Colliders => _colliders;

    internal void Add(BoxCollider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(BoxCollider collider) => _colliders.Remove(collider);

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/>, on any layer.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray, maxDistance, DefaultLayers, out hit);

    /// <summary>
    /// The nearest collider the ray enters within <paramref name="maxDistance"/> (inclusive) whose object's layer is in
    /// <paramref name="layerMask"/> (bit n for layer n). Colliders the ray starts inside are not hit. Among colliders
    /// at the same distance the one that came to life first wins.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (!c.Raycast(ray, best, out float distance, out var normal)) continue;
            if (found && distance >= best) continue;
            best = distance;
            hit = new RaycastHit(c, ray.GetPoint(distance), normal, distance);
            found = true;
        }
        return found;
    }
}
