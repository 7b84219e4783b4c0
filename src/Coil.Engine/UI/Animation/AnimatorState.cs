namespace Coil.Engine.UI;

/// <summary>
/// One state of an <see cref="Animator"/>: a duration and the tracks it drives. Each track hears the state's
/// normalized time, 0 at entry to 1 at the end (within each pass for a looping state).
/// </summary>
public sealed class AnimatorState
{
    readonly List<Action<float>> _tracks = new();

    internal AnimatorState(string name, float duration, bool loop)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds per pass at speed 1; zero or less makes the state end on its first frame.</summary>
    public float Duration { get; set; }

    public bool Loop { get; set; }

    /// <summary>Multiplies the animator's speed in this state.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<Action<float>> Tracks => _tracks;

    public AnimatorState AddTrack(Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        _tracks.Add(apply);
        return this;
    }

    /// <summary>A track that applies a curve's value at the state's normalized time.</summary>
    public AnimatorState AddCurve(AnimationCurve curve, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(apply);
        _tracks.Add(t => apply(curve.Evaluate(t)));
        return this;
    }

    internal void Apply(float normalizedTime)
    {
        for (int i = 0; i < _tracks.Count; i++) _tracks[i](normalizedTime);
    }
}
