/*
 * Instantiates the snake template in the factory's runtime on each call, or gives null when no
 * template is set.
 */
using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>Makes replicated snakes from the scene's template.</summary>
public sealed class SnakeFactory : INetworkGameObjectFactory
{
    public Template<INetworkGameObject>? snakePrefab;

    public override INetworkGameObject? CreateGameObject()
    {
        if (snakePrefab is null) return null;
        var made = snakePrefab.Instantiate(Runtime);
        return made;
    }
}
