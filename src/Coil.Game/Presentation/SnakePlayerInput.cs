using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>Feeds the input manager's direction and turbo wish to the player's snake every frame.</summary>
public sealed class SnakePlayerInput : Component
{
    public InputManager? inputManager;
    public SnakeState? snakeState;

    protected override void Start()
    {
        inputManager = FindWithTag(InputManager.TagName)?.GetComponent<InputManager>();
        snakeState ??= GetComponent<SnakeState>();
    }

    protected override void Update()
    {
        if (inputManager is null || snakeState is null) return;
        snakeState.MoveInDirection(inputManager.targetDirection, Time.DeltaTime);
        snakeState.SetTurboLocal(inputManager.isTurbo);
    }
}
