using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>Steers a snake along the direction from the screen's centre to the pointer.</summary>
public class LocalSnakeController : Component
{
    public SnakeState? snake;

    protected override void Update()
    {
        var s = snake;
        if (!IsAlive(s)) return;
        var input = Runtime.Input;
        Vector2 m = input.PointerPosition;
        Vector2 c = input.ScreenSize * 0.5f;
        Vector2 d = MathUtil.Normalized(m - c);
        s!.Move(s.Transform.Position.XY() + d, Time.DeltaTime);
    }
}
