using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Vr;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Aims the VR head's rest direction at a point ahead of the player's snake along its heading, and turns the head
/// there when a snake is first followed. The rig never rotates, so a head that then stays still keeps looking the
/// same way in the world: the snake goes on where the player last looked instead of chasing a point just behind
/// itself, which the rig's easing would otherwise leave under a head looking straight down.
/// </summary>
public sealed class HeadRestAheadOfSnake : Component
{
    /// <summary>
    /// How far ahead of the head the rest line meets the plane, in snake thicknesses. It has to stay ahead of how far
    /// the easing rig lags behind a snake on turbo, and close enough that the snake stays in the view.
    /// </summary>
    public float aheadInThicknesses = 8f;

    /// <summary>The rig's height above the plane in thicknesses, as the VR camera controller keeps it.</summary>
    public const float RigHeightInThicknesses = 20f;

    public VrHead? head;

    SnakeState? _restedFor;

    protected override void Update()
    {
        if (!EngineObject.IsAlive(head)) head = GameObject.GetComponentInChildren<VrHead>();
        var snake = FindWithTag("Player")?.GetComponent<SnakeState>();
        if (head is null || snake is null) return;
        Vector3 forward = snake.Transform.Forward;
        var heading = new Vector2(forward.X, forward.Y);
        if (heading.LengthSquared() < 1e-8f) return;
        heading = Vector2.Normalize(heading) * aheadInThicknesses;
        // Both lengths scale with the thickness, so the rest direction depends on the heading alone.
        head.SetRest(new Vector3(heading.X, heading.Y, RigHeightInThicknesses));
        if (ReferenceEquals(snake, _restedFor)) return;
        _restedFor = snake;
        head.Recenter();
    }
}
