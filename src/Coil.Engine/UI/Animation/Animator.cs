using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// A small state machine that plays property animations, stepped by the frame time in the per-frame step. The first
/// state added is where it starts. Each frame: a set trigger takes the first matching transition (from any state
/// first, then from the current state) and is used up; then time advances by the frame time × <see cref="Speed"/>
/// × the state's speed; a state that reaches its end loops or takes its end transition; then the state's tracks hear
/// the normalized time. A trigger that no transition takes stays set until one does or it is reset.
/// </summary>
public sealed class Animator : Component
{
    const int MaxTransitionsPerFrame = 8;

    readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    readonly List<AnimatorTransition> _transitions = new();
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    AnimatorState? _default;
    AnimatorState? _current;
    float _time;
    bool _pendingEntry;

    /// <summary>Multiplies the frame time; 0 holds the current frame.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>False after <see cref="StopPlayback"/>: time stands still until the next <see cref="Play"/>.</summary>
    public bool IsPlaying { get; private set; } = true;

    public string? CurrentStateName => Current?.Name;

    /// <summary>Time in the current state in passes: 0.5 is halfway, 1.5 halfway through a looping state's second pass.</summary>
    public float NormalizedTime => _time;

    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    AnimatorState? Current => _current ??= _default;

    public AnimatorState AddState(string name, float duration, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_states.ContainsKey(name)) throw new ArgumentException($"The animator already has a state named \"{name}\".", nameof(name));
        var state = new AnimatorState(name, duration, loop);
        _states.Add(name, state);
        _default ??= state;
        return state;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> on <paramref name="trigger"/>, or when <paramref name="from"/> ends if the trigger is null.</summary>
    public void AddTransition(string from, string to, string? trigger = null)
    {
        Require(from);
        Require(to);
        _transitions.Add(new AnimatorTransition(from, to, trigger));
    }

    /// <summary>From whatever state is playing (the target itself included, which then restarts) to <paramref name="to"/> on a trigger.</summary>
    public void AddAnyStateTransition(string to, string trigger)
    {
        Require(to);
        ArgumentNullException.ThrowIfNull(trigger);
        _transitions.Add(new AnimatorTransition(null, to, trigger));
    }

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public bool IsInState(string name) => string.Equals(CurrentStateName, name, StringComparison.Ordinal);

    /// <summary>
    /// Switches to a state. With no time given, a state that is already playing goes on where it is; with a time it
    /// starts there. An unknown state is reported as an error line and nothing changes.
    /// </summary>
    public void Play(string stateName, float normalizedTime = float.NegativeInfinity)
    {
        if (!_states.TryGetValue(stateName, out var state))
        {
            Log.Error($"Animator on \"{GameObject.Name}\": there is no state named \"{stateName}\".");
            return;
        }
        IsPlaying = true;
        if (ReferenceEquals(state, Current) && float.IsNegativeInfinity(normalizedTime)) return;
        Enter(state, float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f);
    }

    /// <summary>Holds the current state at its current time.</summary>
    public void StopPlayback() => IsPlaying = false;

    protected internal override void Update()
    {
        var state = Current;
        if (state is null) return;
        int hops = 0;
        if (TakeTriggerTransition(out var next))
        {
            Enter(next!, 0f);
            state = next!;
            hops++;
        }
        if (_pendingEntry)
        {
            // A state entered since the last frame is shown at its entry time before time moves on.
            _pendingEntry = false;
        }
        else if (IsPlaying)
        {
            _time += Advance(state, Time.DeltaTime * Speed * state.Speed);
        }
        while (!state.Loop && _time >= 1f)
        {
            var end = EndTransition(state);
            if (end is null || hops >= MaxTransitionsPerFrame)
            {
                _time = 1f;
                break;
            }
            // The ended state shows its last frame, then the next one carries on with the time left over.
            state.Apply(1f);
            float leftSeconds = (_time - 1f) * MathF.Max(0f, state.Duration) / MathF.Max(1e-6f, MathF.Abs(state.Speed));
            Enter(end, 0f);
            _pendingEntry = false;
            state = end;
            _time = Advance(state, leftSeconds * state.Speed);
            hops++;
        }
        if (_time < 0f) _time = 0f;
        state.Apply(state.Loop ? _time - MathF.Floor(_time) : MathF.Min(_time, 1f));
    }

    static float Advance(AnimatorState state, float seconds) =>
        state.Duration > 0f ? seconds / state.Duration : seconds >= 0f ? 1f : 0f;

    void Enter(AnimatorState state, float normalizedTime)
    {
        _current = state;
        _time = normalizedTime;
        _pendingEntry = true;
    }

    bool TakeTriggerTransition(out AnimatorState? next)
    {
        next = null;
        if (_triggers.Count == 0) return false;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _transitions.Count; i++)
            {
                var t = _transitions[i];
                if (t.AtEnd || t.FromAnyState != (pass == 0)) continue;
                if (pass == 1 && !string.Equals(t.From, Current!.Name, StringComparison.Ordinal)) continue;
                if (!_triggers.Remove(t.Trigger!)) continue;
                next = _states[t.To];
                return true;
            }
        }
        return false;
    }

    AnimatorState? EndTransition(AnimatorState state)
    {
        for (int i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.AtEnd && string.Equals(t.From, state.Name, StringComparison.Ordinal)) return _states[t.To];
        }
        return null;
    }

    void Require(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_states.ContainsKey(name)) throw new ArgumentException($"The animator has no state named \"{name}\".", nameof(name));
    }
}
