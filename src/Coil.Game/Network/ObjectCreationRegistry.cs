using Coil.Engine.Core;
using coilnet.flatbuffers;

namespace Coil.Game.Network;

/// <summary>Which factory makes the local object for each class id (the object state's type).</summary>
public sealed class ObjectCreationRegistry : Component
{
    public readonly Dictionary<byte, INetworkGameObjectFactory> classIdToFactoryDictionary = new();
    public FoodFactory? foodFactory;
    public SnakeFactory? snakeFactory;
    public ScoreBoardFactory? scoreBoardFactory;

    bool _registered;

    /// <summary>Sets the factory for a class id, replacing any earlier one.</summary>
    public void RegisterFactory(byte classId, INetworkGameObjectFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        classIdToFactoryDictionary[classId] = factory;
    }

    /// <summary>A new object of the class, or null when no factory is registered for it (or the factory cannot make one).</summary>
    public INetworkGameObject? CreateGameObject(byte classId)
    {
        RegisterSceneFactories();
        return classIdToFactoryDictionary.TryGetValue(classId, out var factory) && IsAlive(factory) ? factory.CreateGameObject() : null;
    }

    protected override void OnEnable() => RegisterSceneFactories();

    void RegisterSceneFactories()
    {
        if (_registered) return;
        _registered = true;
        if (foodFactory is not null) RegisterFactory((byte)NetworkObjectStateType.NetworkFoodState, foodFactory);
        if (snakeFactory is not null) RegisterFactory((byte)NetworkObjectStateType.NetworkSnakeState, snakeFactory);
        if (scoreBoardFactory is not null) RegisterFactory((byte)NetworkObjectStateType.NetworkScoreBoardState, scoreBoardFactory);
    }
}
