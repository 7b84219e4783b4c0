using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Network;

/// <summary>
/// Glides a replicated snake's head toward the position the server last reported, a fixed fraction of the way
/// each frame; the rest of the body takes the server's points as they come.
/// </summary>
public sealed class ClientsideInterpolation : Component
{
    public SnakeState? snake;
    public Vector2 targetHeadPosition = Vector2.Zero;
    public float LerpAmount;

    protected override void Update()
    {
        var s = snake;
        if (!IsAlive(s)) return;
        Vector2 head = s!.GetHeadPosition();
        s.UpdateBackboneHeadPoint(head + (targetHeadPosition - head) * LerpAmount);
    }
}
