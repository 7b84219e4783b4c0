/*
 * Passes a value to listeners held in an array that is replaced, not edited. Adding or removing
 * builds a new array and swaps the field, so a raise keeps looping over the array it started with.
 */
using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>A control's event with a value (a field's text, a slider's value); behaves as <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    readonly Component? _owner;
    Action<T>[] _listeners = [];

    public UiEvent(Component? owner = null) => _owner = owner;

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        // Delegates match by equality, and only the first match goes: a listener added twice needs
        // two removals.
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            // Without an owner, an exception leaves this method and the remaining listeners are
            // skipped.
            if (_owner is null)
            {
                snapshot[i](value);
                continue;
            }
            try { snapshot[i](value); }
            catch (Exception e) { UiEventFailure.Report(_owner, e); }
        }
    }
}
