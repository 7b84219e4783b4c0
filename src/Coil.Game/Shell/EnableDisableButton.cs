using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// The two looks of a menu button: usable in its own colours, or dimmed and inert. Both start from the colours
/// remembered at start, so switching every frame never darkens the button further.
/// </summary>
public sealed class EnableDisableButton : Component
{
    public const float DimDivisor = 1.5f;

    public Button? button;
    public UiImage? buttonBackground;
    public UiText? buttonText;
    public Vector4 textColor;
    public Vector4 backgroundColor;

    protected override void Start()
    {
        if (IsAlive(buttonText)) textColor = buttonText!.Color;
        if (IsAlive(buttonBackground)) backgroundColor = buttonBackground!.Color;
    }

    public void EnableButton()
    {
        if (IsAlive(button)) button!.Interactable = true;
        if (IsAlive(buttonBackground)) buttonBackground!.Color = backgroundColor;
        if (IsAlive(buttonText)) buttonText!.Color = textColor;
    }

    public void DisableButton()
    {
        if (IsAlive(button)) button!.Interactable = false;
        if (IsAlive(buttonBackground)) buttonBackground!.Color = backgroundColor / DimDivisor;
        if (IsAlive(buttonText)) buttonText!.Color = textColor / DimDivisor;
    }
}
