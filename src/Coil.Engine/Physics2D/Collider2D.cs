using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics2D;

/// <summary>A 2D collider on the world plane; takes part in physics while enabled on an active object.</summary>
public abstract class Collider2D : Component
{
    internal int Id = -1;
    internal int Slot = -1;

    /// <summary>Offset of the shape's centre in the object's own units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeVersion++; }
    }

    Vector2 _offset;

    // Counts changes of offset and size, which move the shape as surely as the transform does.
    internal int ShapeVersion;
    // The transform's and the shape's counts when physics last filed this collider; -1 when it must look afresh.
    internal int FiledMoves = -1, FiledShapeVersion = -1;

    /// <summary>Triggers report contacts and never push anything.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>
    /// An object whose colliders this one never pairs with, as if they were on the same object: for a shape that
    /// always overlaps another object's and whose contact with it would mean nothing, reported every step all the same.
    /// </summary>
    public GameObject? IgnoresContactsWith { get; set; }

    /// <summary>The rigid body on this object, or null; a pair reports only when one side has a body.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            var go = GameObject;
            if (_bodyVersion != go.ComponentVersion)
            {
                _body = go.GetComponent<Rigidbody2D>();
                _bodyVersion = go.ComponentVersion;
            }
            return _body;
        }
    }

    Rigidbody2D? _body;
    int _bodyVersion = -1;

    /// <summary>The shape's centre in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var t = Transform;
            Vector3 s = t.LossyScale;
            Vector2 p = t.Position.XY();
            return p + new Vector2(Offset.X * s.X, Offset.Y * s.Y);
        }
    }

    /// <summary>The shape in world space as physics sees it now.</summary>
    internal abstract Shape2D WorldShape();

    protected internal override void OnEnable() => Runtime.Physics2D.Add(this);

    protected internal override void OnDisable() => Runtime.Physics2D.Remove(this);
}

/// <summary>A circle collider; its radius scales with the larger of its object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeVersion++; }
    }

    float _radius = 0.5f;

    /// <summary>Radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override Shape2D WorldShape()
    {
        // WorldCenter and WorldRadius in one read of the transform: every collider pays this on every step.
        var t = Transform;
        Vector3 s = t.LossyScale;
        Vector2 p = t.Position.XY();
        return Shape2D.Circle(p + new Vector2(Offset.X * s.X, Offset.Y * s.Y), Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }
}

/// <summary>An axis-aligned box collider; its size scales with its object's scale. Rotation is not applied.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeVersion++; }
    }

    Vector2 _size = Vector2.One;

    internal override Shape2D WorldShape()
    {
        Vector3 s = Transform.LossyScale;
        var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
        return Shape2D.Box(WorldCenter, half);
    }
}

/// <summary>A 2D rigid body; the game moves kinematic bodies itself. Trigger contacts need one on a side.</summary>
public sealed class Rigidbody2D : Component
{
    public bool IsKinematic { get; set; }

    protected internal override void OnEnable() => Runtime.Physics2D.OnBodyChanged(GameObject);

    protected internal override void OnDisable() => Runtime.Physics2D.OnBodyChanged(GameObject);
}

/// <summary>One hit of a query: the collider, the contact point, the surface normal and how far along the path.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, Vector2 Centroid);
