/*
 * Stores the first touch's offset from where it landed as an unnormalised steering vector, and
 * reads turbo from the tap count of a DoubleTapInput, off when none is assigned.
 */
using System.Numerics;
using Coil.Engine.Input;

namespace Coil.Game.Presentation;

/// <summary>Steers along the drag from where the finger went down; the last drag holds after the finger lifts.</summary>
public sealed class JoystickControlScheme : ControlScheme
{
    public DoubleTapInput? doubleTapInput;
    public Vector2 fingerDownPosition = Vector2.Zero;
    public Vector2 targetDirection = new(0f, 1f);

    public override bool IsTurbo() => doubleTapInput is not null && doubleTapInput.touches > 1;

    public override Vector2 TargetDirection() => targetDirection;

    public Touch FirstTouch() => Runtime.Input.GetTouch(0);

    public bool TouchIsNew() => Runtime.Input.TouchCount > 0 && FirstTouch().Phase == TouchPhase.Began;

    public bool TouchIsDown() =>
        Runtime.Input.TouchCount > 0 && FirstTouch().Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    public Vector2 FingerPosition() => FirstTouch().Position;

    protected override void Update()
    {
        // Has to run before the subtraction, or a new touch would be measured from the previous
        // drag's start. Landing at (100, 100) and moving to (130, 140) gives (30, 40).
        if (TouchIsNew()) fingerDownPosition = FirstTouch().Position;
        if (TouchIsDown()) targetDirection = FirstTouch().Position - fingerDownPosition;
    }
}
