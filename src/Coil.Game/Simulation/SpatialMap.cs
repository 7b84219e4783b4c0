using System.Drawing;
using System.Numerics;

namespace Coil.Game.Simulation;

/// <summary>
/// Files objects under points or rectangles of the world plane and answers which lie near a point or a
/// rectangle. A rectangle is its lower-left corner (X, Y) with Width and Height; y grows upward.
/// </summary>
public interface SpatialMap<T> where T : class
{
    void put(T obj, Vector2 pos);

    void put(T obj, RectangleF bound);

    void remove(T obj);

    void update(T obj, Vector2 pos);

    void update(T obj, RectangleF bound);

    /// <summary>The objects filed in the point's cell; a live view that callers must only read.</summary>
    IReadOnlySet<T> getNear(Vector2 pos);

    /// <summary>A new set of the objects filed in every cell the rectangle touches.</summary>
    IReadOnlySet<T> getNear(RectangleF bound);

    bool contains(T obj);
}
