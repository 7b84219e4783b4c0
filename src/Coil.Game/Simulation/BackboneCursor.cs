using System.Numerics;

namespace Coil.Game.Simulation;

/// <summary>
/// Samples a snake's backbone at growing arc lengths in one walk. Each sample gives exactly what
/// <see cref="SnakeState.CalcBackboneParametizedPosition"/> gives for that distance, but the walk resumes where
/// the last sample stopped, so sampling a whole body costs one pass over its points. Valid while the backbone
/// is left unchanged.
/// </summary>
public struct BackboneCursor
{
    readonly Vector2[] _ring;
    readonly int _start;
    readonly int _length;
    int _index;
    Vector2 _prev;
    float _walked;
    float _last;

    public BackboneCursor(Vector2[] ring, int startIdx, int length)
    {
        _ring = ring;
        _start = startIdx;
        _length = length;
        _index = 0;
        _prev = length > 0 ? ring[startIdx] : Vector2.Zero;
        _walked = 0f;
        _last = float.NegativeInfinity;
    }

    /// <summary>The point at arc length <paramref name="distance"/> from the head; the origin beyond the tail.</summary>
    public Vector2 Sample(float distance)
    {
        if (_length == 0) return Vector2.Zero;
        // A step back is allowed but costs a fresh walk from the head.
        if (distance < _last) Rewind();
        _last = distance;
        while (_index < _length)
        {
            int slot = _start + _index;
            if (slot >= SnakeState.MAX_BACKBONE_POINTS) slot -= SnakeState.MAX_BACKBONE_POINTS;
            Vector2 cur = _ring[slot];
            Vector2 seg = cur - _prev;
            float len = seg.Length();
            if (_walked + len >= distance) return _prev + SnakeState.UnitOf(seg, len) * (distance - _walked);
            _walked += len;
            _prev = cur;
            _index++;
        }
        return Vector2.Zero;
    }

    void Rewind()
    {
        _index = 0;
        _prev = _ring[_start];
        _walked = 0f;
    }
}
