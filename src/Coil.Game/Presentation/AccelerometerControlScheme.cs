using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Presentation;

/// <summary>Steers by tilt: the x and y of the device acceleration, unscaled and unfiltered.</summary>
public sealed class AccelerometerControlScheme : ControlScheme
{
    public DoubleTapInput? doubleTapInput;

    public override bool IsTurbo() => doubleTapInput is not null && doubleTapInput.touches > 1;

    public override Vector2 TargetDirection() => Runtime.Input.Acceleration.XY();
}
