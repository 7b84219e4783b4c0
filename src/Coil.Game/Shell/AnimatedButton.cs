using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// A button that plays its press animation first and reports the click a moment later, so the player sees the
/// press before the screen changes. Only the primary pointer button presses it, or the keyboard while it is
/// selected.
/// </summary>
public sealed class AnimatedButton : Component, IPointerDownHandler, ISubmitHandler
{
    public const string PressedTrigger = "Pressed";
    public const float ClickDelay = 0.1f;

    public bool interactable = true;
    public UiEvent onClick;

    Animator? _animator;

    public AnimatedButton() => onClick = new UiEvent(this);

    protected override void Start() => _animator = GetComponent<Animator>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !interactable) return;
        Press();
    }

    /// <summary>Enter, Space or a gamepad's A on the selected button presses it as the primary pointer button does.</summary>
    public void OnSubmit(BaseEventData eventData)
    {
        if (interactable) Press();
    }

    public void Press()
    {
        if (!IsActiveAndEnabled) return;
        _animator?.SetTrigger(PressedTrigger);
        Invoke(InvokeOnClickAction, ClickDelay);
    }

    public void InvokeOnClickAction() => onClick.Invoke();
}
