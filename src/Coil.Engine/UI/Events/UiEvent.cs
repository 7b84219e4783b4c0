using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// A control's event (a button's click) with listeners added by code. A listener may add or remove listeners
/// while the event runs; the change counts from the next raise. With an owner, a listener that throws is logged and
/// the others still run.
/// </summary>
public sealed class UiEvent
{
    readonly Component? _owner;
    Action[] _listeners = [];

    public UiEvent(Component? owner = null) => _owner = owner;

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            if (_owner is null)
            {
                snapshot[i]();
                continue;
            }
            try { snapshot[i](); }
            catch (Exception e) { UiEventFailure.Report(_owner, e); }
        }
    }
}
