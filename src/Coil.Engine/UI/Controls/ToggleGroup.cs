/*
 * Tracks the toggles that join through their Group property and switches the others off when one
 * reports itself on. The rule against switching the last one off sits in Toggle.Set, which asks
 * AnyTogglesOn and AllowSwitchOff.
 */
using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>Keeps at most one of its toggles on; unless <see cref="AllowSwitchOff"/>, the one that is on cannot be clicked off.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn && _toggles[i].IsActiveAndEnabled) return true;
        return false;
    }

    public Toggle? FirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn && _toggles[i].IsActiveAndEnabled) return _toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        // Lifted for the loop, since otherwise the last active toggle to be switched off would
        // turn itself on again; the finally block restores the setting even if a call throws.
        AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < _toggles.Count; i++) _toggles[i].Set(false, notify);
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            // The reporting toggle is already on here, so while it is active the others stay off.
            if (!ReferenceEquals(t, on) && t.IsOn) t.Set(false, notify);
        }
    }
}
