using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.UI;

/// <summary>
/// Base of the controls: whether it can be used, the graphic it tints by its state, and the pointer and selection
/// bookkeeping behind that state. A control is usable when <see cref="Interactable"/> and every canvas group above
/// allow it.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    UiGraphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the control's own graphic when not set.</summary>
    public UiGraphic? TargetGraphic
    {
        get => EngineObject.IsAlive(_targetGraphic) ? _targetGraphic : _targetGraphic = GetComponent<UiGraphic>();
        set => _targetGraphic = value;
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Whether Tab stops at this control.</summary>
    public bool Navigable { get; set; } = true;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>Makes this control the scene event system's selected object.</summary>
    public void Select() => EventSystem.Find(Runtime)?.SetSelectedGameObject(GameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && Navigable) eventData.EventSystem?.SetSelectedGameObject(GameObject, eventData);
        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) IsPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;

    protected internal override void LateUpdate() => ApplyTint(CurrentState);

    protected internal override void OnDisable()
    {
        IsPointerDown = IsPointerInside = HasSelection = false;
        ApplyTint(SelectionState.Normal);
    }

    void ApplyTint(SelectionState state)
    {
        if (Transition != SelectableTransition.ColorTint) return;
        var g = TargetGraphic;
        if (g is not null) g.Tint = Colors.For(state);
    }
}
