using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>A pellet the server owns: data, sprite and the grow-and-collect animation, but no trigger, since eating is decided on the server.</summary>
public static class NetworkFoodTemplate
{
    public static Template<INetworkGameObject> Create() => new("NetworkFood", go =>
    {
        var state = PelletCore.Add(go);
        PelletLooks.Add(go, state);
        go.AddComponent<NetworkFoodController>();
        var replica = go.AddComponent<FoodNetworkGameObject>();
        replica.food = state;
        return replica;
    });
}
