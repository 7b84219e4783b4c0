using coilnet.flatbuffers;
using Coil.Game.Simulation;

namespace Coil.Game.Network;

/// <summary>A replicated snake: the server's snake states go into its snake model.</summary>
public sealed class SnakeNetworkGameObject : INetworkGameObject
{
    public SnakeState? snake;

    public override NetworkObjectStateType StateType => NetworkObjectStateType.NetworkSnakeState;

    public override void Replicate(NetworkObjectState state)
    {
        // A listed snake without a state value keeps what it has.
        if (state.State<NetworkSnakeState>() is not { } snakeState) return;
        if (!IsAlive(snake)) throw new ReplicationException($"replicated snake \"{GameObject.Name}\" has no snake model");
        snake!.ReplicateState(snakeState);
    }

    public override void Destroy() => Destroy(GameObject);
}
