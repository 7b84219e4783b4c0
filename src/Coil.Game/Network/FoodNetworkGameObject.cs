using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;
using coilnet.flatbuffers;

namespace Coil.Game.Network;

/// <summary>
/// A replicated pellet. When the server stops listing it, it was most likely eaten: if a snake is close enough it
/// glides into that snake, otherwise it is removed at once.
/// </summary>
public sealed class FoodNetworkGameObject : INetworkGameObject
{
    public FoodState? food;

    readonly List<GameObject> _snakes = new();

    public override NetworkObjectStateType StateType => NetworkObjectStateType.NetworkFoodState;

    public override void Replicate(NetworkObjectState state)
    {
        if (state.State<NetworkFoodState>() is not { } foodState) return;
        if (!IsAlive(food)) throw new ReplicationException($"replicated food \"{GameObject.Name}\" has no food state");
        food!.ReplicateState(foodState);
    }

    public override void Destroy()
    {
        Vector2 position = Transform.Position.XY();
        SnakeState? best = null;
        float bestDistance = float.PositiveInfinity;

        var player = FindWithTag("Player");
        if (player is not null && player.GetComponent<SnakeState>() is { } playerSnake)
        {
            best = playerSnake;
            bestDistance = Vector2.Distance(position, player.Transform.Position.XY());
        }
        Runtime.FindGameObjectsWithTag("Snake", _snakes);
        for (int i = 0; i < _snakes.Count; i++)
        {
            var go = _snakes[i];
            if (go.GetComponent<SnakeState>() is not { } snake) continue;
            float d = Vector2.Distance(position, go.Transform.Position.XY());
            if (best is null || d < bestDistance)
            {
                best = snake;
                bestDistance = d;
            }
        }
        _snakes.Clear();

        if (best is not null && IsAlive(food) && bestDistance < best.GetSnakeThickness() * GameConfig.EAT_DISTANCE_RATIO * 2f)
        {
            // Its collect animation pulls it in and removes it; the score is the server's business.
            food!.collectingSnake = best;
            food.collected = true;
            return;
        }
        Destroy(GameObject);
    }
}
