/*
 * Holds an on/off state that clicks, submits and assignments change through Set, which also
 * applies the group's rule before showing the graphic and raising the event. Toggle and group call
 * each other: Set reports a toggle that is on, and the group answers by calling Set on the others.
 */
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.UI;

/// <summary>An on/off switch: a click (or Enter) flips <see cref="IsOn"/>; <see cref="Graphic"/> (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public Toggle() => OnValueChanged = new UiEvent<bool>(this);

    public UiEvent<bool> OnValueChanged { get; }

    /// <summary>Drawn only while the toggle is on.</summary>
    public UiGraphic? Graphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (value is null) return;
            value.Register(this);
            // Joining while on switches off the group's other toggles.
            if (_isOn) value.NotifyToggleOn(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    internal void Set(bool value, bool notify)
    {
        bool was = _isOn;
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // The new state is stored before this test, so AnyTogglesOn no longer counts a toggle
            // being switched off. If it was the last one on and AllowSwitchOff is false, it goes
            // back on, and no event follows because the state ends as it began.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        ShowGraphic();
        if (was != _isOn && notify) OnValueChanged.Invoke(_isOn);
    }

    void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !_isOn;
    }

    void ShowGraphic()
    {
        var g = Graphic;
        if (EngineObject.IsAlive(g)) g!.Enabled = _isOn;
    }

    protected internal override void OnEnable() => ShowGraphic();

    protected internal override void OnDestroy() => _group?.Unregister(this);
}
