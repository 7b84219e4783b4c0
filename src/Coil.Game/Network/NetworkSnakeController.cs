using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Simulation;
using coilnet.flatbuffers;

namespace Coil.Game.Network;

/// <summary>The controller of a snake the server drives: it steers nothing locally.</summary>
public sealed class NetworkSnakeController : Component, IController
{
    /// <summary>How far along the pointer's ray the desired move point lies.</summary>
    public const float DESIRED_MOVE_DISTANCE = 19.7f;

    public SnakeState? snakeState;

    public Component getControllerComponent() => this;

    /// <summary>The world point <see cref="DESIRED_MOVE_DISTANCE"/> units along the ray from the camera through the pointer.</summary>
    public Vector3 GetDesiredMove(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(Runtime.Input.PointerPosition);
        return ray.Origin + ray.Direction * DESIRED_MOVE_DISTANCE;
    }

    /// <summary>Copies name and score and sets skin 1; the game's flow applies snake states through <see cref="SnakeState.ReplicateState"/> instead.</summary>
    public void ReplicateSnakeState(NetworkSnakeState fSnakeState)
    {
        if (snakeState is null) return;
        snakeState.snakeSkinID = 1;
        snakeState.name = fSnakeState.Name ?? "";
        snakeState.score = (int)Math.Min(fSnakeState.Score, int.MaxValue);
    }

    protected override void OnEnable() => snakeState ??= GetComponent<SnakeState>();
}
