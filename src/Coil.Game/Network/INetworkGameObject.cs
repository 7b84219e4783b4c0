using Coil.Engine.Core;
using coilnet.flatbuffers;

namespace Coil.Game.Network;

/// <summary>A scene object that mirrors one object of the server's world, fed by its states.</summary>
public abstract class INetworkGameObject : Component
{
    /// <summary>Applies one state of this object; the union value is read as this object's own state table.</summary>
    public abstract void Replicate(NetworkObjectState state);

    /// <summary>Takes the object out of the game once the server stops listing it.</summary>
    public abstract void Destroy();

    /// <summary>The state type (class id) this object reads; a state of another type is never read into it.</summary>
    public abstract NetworkObjectStateType StateType { get; }
}
