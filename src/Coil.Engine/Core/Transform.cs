using System.Numerics;

namespace Coil.Engine.Core;

/// <summary>Position, rotation and scale of a game object, local to its parent, with world views of each.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Transform? _parent;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Writing back the same value (a pellet's size set every frame) is no move.
            if (value == _localPosition) return;
            _localPosition = value;
            Moves++;
            Watcher?.OnWatchedObjectChanged(GameObject);
        }
    }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            Moves++;
            Watcher?.OnWatchedObjectChanged(GameObject);
        }
    }

    Vector3 _localPosition;
    Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Counts changes of own position, scale and parent (rotation leaves the physics shapes alone), so physics can
    /// tell a pellet lying still from one that moved without reading where it is. A value written again unchanged
    /// counts nothing. Says nothing of a parent's moves.
    /// </summary>
    internal int Moves;

    /// <summary>
    /// Hears every change that <see cref="Moves"/> counts (own position, scale, parent) and the object's destruction
    /// or return to its pool, as they happen: for one that keeps where many objects lie without reading them again.
    /// Says nothing of a parent's moves. One at a time.
    /// </summary>
    public ITransformWatcher? Watcher { get; set; }

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : _parent.Rotation * LocalRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew that rotated parents may add.</summary>
    public Vector3 LossyScale => _parent is null ? LocalScale : _parent.LossyScale * LocalScale;

    /// <summary>The object's own +z axis in world space: where it is heading.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A point of the object's own space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = LocalPosition + Vector3.Transform(local * LocalScale, LocalRotation);
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    /// <summary>A world point in the object's own space (inverse of position, rotation and scale).</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = _parent is null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - LocalPosition, Quaternion.Inverse(LocalRotation));
        return new Vector3(Div(p.X, LocalScale.X), Div(p.Y, LocalScale.Y), Div(p.Z, LocalScale.Z));
    }

    /// <summary>
    /// <see cref="InverseTransformPoint"/> for many points while the transform stands still: the inverse rotation
    /// is worked out once, the arithmetic for each point is the same, so are the results.
    /// </summary>
    public WorldToLocal GetWorldToLocal() => new(this);

    public readonly struct WorldToLocal
    {
        // With a parent the chain is walked point by point, as InverseTransformPoint does.
        readonly Transform? _chained;
        readonly Vector3 _position, _scale;
        readonly Quaternion _inverse;

        internal WorldToLocal(Transform t)
        {
            _chained = t._parent is null ? null : t;
            _position = t.LocalPosition;
            _scale = t.LocalScale;
            _inverse = Quaternion.Inverse(t.LocalRotation);
        }

        public Vector3 Apply(Vector3 world)
        {
            if (_chained is not null) return _chained.InverseTransformPoint(world);
            Vector3 p = Vector3.Transform(world - _position, _inverse);
            return new Vector3(Div(p.X, _scale.X), Div(p.Y, _scale.Y), Div(p.Z, _scale.Z));
        }
    }

    /// <summary>Translates in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Moves under another parent; by default the world position, rotation and scale stay as they are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        Moves++;
        Watcher?.OnWatchedObjectChanged(GameObject);
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        GameObject.OnParentChanged();
    }

    /// <summary>The first child with that name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
        Moves++;
        Watcher?.OnWatchedObjectChanged(GameObject);
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;
}

/// <summary>Told of changes to the objects whose transform it watches (see <see cref="Transform.Watcher"/>).</summary>
public interface ITransformWatcher
{
    /// <summary>The object moved, was scaled or given another parent, or was destroyed or parked in its pool.</summary>
    void OnWatchedObjectChanged(GameObject go);
}
