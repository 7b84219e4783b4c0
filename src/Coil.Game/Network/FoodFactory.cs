using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>Makes replicated food pellets from the scene's template.</summary>
public sealed class FoodFactory : INetworkGameObjectFactory
{
    public Template<INetworkGameObject>? foodPrefab;

    public override INetworkGameObject? CreateGameObject()
    {
        if (foodPrefab is null) return null;
        var made = foodPrefab.Instantiate(Runtime);
        return made;
    }
}
