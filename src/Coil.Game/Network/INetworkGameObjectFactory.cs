using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>Makes the local object for one class of server object.</summary>
public abstract class INetworkGameObjectFactory : Component
{
    /// <summary>A new replicated object, or null when the factory has nothing to make it from.</summary>
    public abstract INetworkGameObject? CreateGameObject();
}
