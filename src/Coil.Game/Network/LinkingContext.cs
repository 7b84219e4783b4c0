using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>Which local object stands for which network id, both ways; the two maps are always each other's inverse.</summary>
public sealed class LinkingContext : Component
{
    public readonly Dictionary<int, INetworkGameObject> networkIdToGameObjectDictionary = new();
    public readonly Dictionary<INetworkGameObject, int> gameObjectToNetworkIdDictionary = new(ReferenceEqualityComparer.Instance);
    public int nextNetworkId = 1;

    /// <summary>The object linked to the id, or null.</summary>
    public INetworkGameObject? GetGameObject(int networkId) =>
        networkIdToGameObjectDictionary.TryGetValue(networkId, out var go) ? go : null;

    /// <summary>The id linked to <paramref name="go"/>; an unlinked object gets the next local id, or 0 when none is to be made.</summary>
    public int GetNetworkId(INetworkGameObject go, bool shouldCreateIfNotFound)
    {
        if (gameObjectToNetworkIdDictionary.TryGetValue(go, out int id)) return id;
        if (!shouldCreateIfNotFound) return 0;
        id = nextNetworkId;
        AddGameObject(go);
        return id;
    }

    private void AddGameObject(INetworkGameObject go) => AddGameObject(go, nextNetworkId++);

    /// <summary>Links an object to an id.</summary>
    /// <exception cref="InvalidOperationException">The id or the object is linked already.</exception>
    public void AddGameObject(INetworkGameObject go, int networkId)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (networkIdToGameObjectDictionary.ContainsKey(networkId))
            throw new InvalidOperationException($"Network id {networkId} is linked already.");
        if (gameObjectToNetworkIdDictionary.ContainsKey(go))
            throw new InvalidOperationException($"{go} is linked already.");
        networkIdToGameObjectDictionary.Add(networkId, go);
        gameObjectToNetworkIdDictionary.Add(go, networkId);
    }

    /// <summary>Unlinks the object if it is linked.</summary>
    public void RemoveGameObject(INetworkGameObject go)
    {
        if (!gameObjectToNetworkIdDictionary.Remove(go, out int id)) return;
        networkIdToGameObjectDictionary.Remove(id);
    }
}
