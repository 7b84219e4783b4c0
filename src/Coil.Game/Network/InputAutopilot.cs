using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Network;

/// <summary>
/// Steers the input manager by itself, for unattended multiplayer runs: the player's snake wanders from one random
/// point of the inner world to the next, with a short turbo burst now and then.
/// </summary>
public sealed class InputAutopilot : Component
{
    /// <summary>How close to its target the snake must come before it picks the next one.</summary>
    public const float ARRIVAL_DISTANCE = 1.5f;

    /// <summary>Seconds on one target at most, so that a snake circling its target moves on.</summary>
    public const float TARGET_TIME = 8f;

    public InputManager? inputManager;
    public Vector2 targetPoint;
    public float timeOnTarget;
    public float turboLeft;

    protected override void Update()
    {
        if (!IsAlive(inputManager)) inputManager = FindWithTag(InputManager.TagName)?.GetComponent<InputManager>();
        var input = inputManager;
        var player = FindWithTag("Player");
        if (input is null || player is null) return;
        // The pilot replaces the control scheme: with none active the input manager leaves these values alone.
        input.activeControlScheme = null;

        var world = FindWithTag("World")?.GetComponent<GameWorld>();
        float radius = world?.worldRadius ?? GameConfig.WORLD_RADIUS_REMOTE;
        Vector2 position = player.Transform.Position.XY();
        timeOnTarget += Time.DeltaTime;
        if (Vector2.Distance(position, targetPoint) < ARRIVAL_DISTANCE || timeOnTarget > TARGET_TIME || targetPoint.Length() > radius * 0.8f)
        {
            targetPoint = world is not null ? world.GenerateRandomWorldPoint(0f, radius * 0.8f) : Vector2.Zero;
            timeOnTarget = 0f;
        }
        input.targetDirection = targetPoint - position;

        if (turboLeft > 0f) turboLeft -= Time.DeltaTime;
        else if (Random.IntInclusive(0, 599) == 0) turboLeft = 1f;
        input.isTurbo = turboLeft > 0f;
    }
}
