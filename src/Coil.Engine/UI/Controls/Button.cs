using Coil.Engine.Input;

namespace Coil.Engine.UI;

/// <summary>A push button: a click (or Enter while selected) raises <see cref="OnClick"/> while the button is usable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Button() => OnClick = new UiEvent(this);

    public UiEvent OnClick { get; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Press();
    }

    public void OnSubmit(BaseEventData eventData) => Press();

    void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}
