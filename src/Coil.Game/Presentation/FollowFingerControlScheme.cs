using System.Numerics;

namespace Coil.Game.Presentation;

/// <summary>Steers toward the side of the screen centre where the finger (or mouse pointer) is.</summary>
public sealed class FollowFingerControlScheme : ControlScheme
{
    public DoubleTapInput? doubleTapInput;

    public override bool IsTurbo() => doubleTapInput is not null && doubleTapInput.touches > 1;

    public override Vector2 TargetDirection()
    {
        var input = Runtime.Input;
        return input.PointerPosition - new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f);
    }
}
