namespace Coil.Engine.UI;

/// <summary>The look a control shows, in order of precedence: disabled, pressed, selected, highlighted, normal.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
