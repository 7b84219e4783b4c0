/*
 * Sorts a private copy of the keyframes once, at construction, so that Evaluate can scan for the
 * enclosing pair in time order.
 */
namespace Coil.Engine.UI;

/// <summary>A value over time through keyframes, linear between them and held flat before the first and after the last.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Linear(float from, float to) => new(new Keyframe(0f, from), new Keyframe(1f, to));

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float Evaluate(float time)
    {
        // An empty curve gives 0, and the indexing below relies on at least one key.
        if (_keys.Length == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            float span = b.Time - a.Time;
            // Keys (0, 10) and (2, 20) at time 0.5 give 10 + 10 * 0.25 = 12.5.
            return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
        }
        return _keys[^1].Value;
    }
}
