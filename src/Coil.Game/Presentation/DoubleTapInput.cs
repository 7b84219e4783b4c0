using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Game.Presentation;

/// <summary>
/// Counts the frames of a tap series on which a touch began; two or more mean turbo. The series resets once no
/// finger is down and more than half a second has passed since the last touch began.
/// </summary>
public sealed class DoubleTapInput : Component
{
    public const float DOUBLE_TAP_COOLDOWN = 0.5f;

    public int touches;
    public float timeSinceLastTouch;

    public bool DoubleTapIsHeld() => touches > 1;

    public bool TouchDown() => Runtime.Input.TouchCount > 0;

    public bool TouchBegan()
    {
        var input = Runtime.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    protected override void Update()
    {
        timeSinceLastTouch += Time.DeltaTime;
        if (!TouchDown() && timeSinceLastTouch > DOUBLE_TAP_COOLDOWN) touches = 0;
        if (TouchBegan())
        {
            touches++;
            timeSinceLastTouch = 0f;
        }
    }
}
