using Coil.Engine.Core;
using coilnet.flatbuffers;

namespace Coil.Game.Network;

/// <summary>
/// Applies the server's world states: one local object per listed network id, created on first sight through the
/// factory for its state type, updated on every state, and destroyed on the first world state that leaves it out.
/// </summary>
public sealed class ReplicationManager : Component
{
    public LinkingContext? linkingContext;
    public ObjectCreationRegistry? objectCreationRegistry;
    public HashSet<INetworkGameObject> previouslyReceivedGameObjects = new(ReferenceEqualityComparer.Instance);
    public HashSet<INetworkGameObject> receivedGameObjects = new(ReferenceEqualityComparer.Instance);

    readonly List<INetworkGameObject> _vanished = new();
    readonly LogThrottle _skipLog = new(5f);
    readonly LogThrottle _abortLog = new(5f);

    /// <summary>World states that ended early on a state that could not be applied.</summary>
    public long abortedWorldStates;

    /// <summary>Object states passed over: no factory for their type, or a type other than their object's.</summary>
    public long skippedObjectStates;

    /// <summary>Applies one world state; a state that cannot be applied ends it there, with a log line.</summary>
    public void ReceiveReplicatedGameObjects(ServerWorldState state)
    {
        if (linkingContext is null || objectCreationRegistry is null)
        {
            Log.Error($"ReplicationManager on \"{GameObject.Name}\" has no linking context or creation registry; world state ignored.");
            return;
        }

        receivedGameObjects.Clear();
        try
        {
            int count = state.ObjectStatesLength;
            for (int i = 0; i < count; i++)
            {
                if (state.ObjectStates(i) is not { } objectState) continue;
                var received = ReceiveReplicatedGameObject(objectState);
                if (received is not null) receivedGameObjects.Add(received);
            }

            foreach (var go in previouslyReceivedGameObjects)
                if (!receivedGameObjects.Contains(go)) _vanished.Add(go);
            for (int i = 0; i < _vanished.Count; i++)
            {
                var go = _vanished[i];
                previouslyReceivedGameObjects.Remove(go);
                linkingContext.RemoveGameObject(go);
                // Something else may have destroyed it already; there is nothing left to take out then.
                if (IsAlive(go)) go.Destroy();
            }
            _vanished.Clear();
        }
        catch (ReplicationException e)
        {
            _vanished.Clear();
            // Everything this world state touched stays tracked, so the next one still removes what it leaves out.
            previouslyReceivedGameObjects.UnionWith(receivedGameObjects);
            receivedGameObjects.Clear();
            abortedWorldStates++;
            if (_abortLog.Allow(Time.TimeSinceStart))
            {
                Log.Error($"A world state from the server was applied only in part: {e.Message} ({_abortLog.Pending} since the last report).");
                _abortLog.Written();
            }
            return;
        }

        (previouslyReceivedGameObjects, receivedGameObjects) = (receivedGameObjects, previouslyReceivedGameObjects);
    }

    private INetworkGameObject? ReceiveReplicatedGameObject(NetworkObjectState objectState)
    {
        int networkId = objectState.NetworkId;
        var classId = objectState.StateType;
        var linking = linkingContext!;

        var go = linking.GetGameObject(networkId);
        if (go is not null && (!IsAlive(go) || go.GameObject.IsDestroyPending))
        {
            // Destroyed by other means while still listed: the id gets a fresh object.
            linking.RemoveGameObject(go);
            previouslyReceivedGameObjects.Remove(go);
            go = null;
        }

        bool created = false;
        if (go is null)
        {
            go = objectCreationRegistry!.CreateGameObject((byte)classId);
            if (go is null)
            {
                Skip($"object {networkId} has a state of type {(byte)classId}, for which there is no factory");
                return null;
            }
            linking.AddGameObject(go, networkId);
            created = true;
        }

        // The union value is read as the linked object's own table; reading it as another would read garbage.
        if (go.StateType != classId)
        {
            Skip($"object {networkId} is a {go.StateType} but its state is a {classId}");
            if (!created) return go;
            Discard(go);
            return null;
        }

        try
        {
            go.Replicate(objectState);
        }
        catch (ReplicationException) when (created)
        {
            // It never got a state it could show.
            Discard(go);
            throw;
        }
        return go;
    }

    void Discard(INetworkGameObject go)
    {
        linkingContext!.RemoveGameObject(go);
        Destroy(go.GameObject);
    }

    void Skip(string why)
    {
        skippedObjectStates++;
        if (!_skipLog.Allow(Time.TimeSinceStart)) return;
        Log.Error($"Skipped an object state from the server: {why} ({_skipLog.Pending} since the last report).");
        _skipLog.Written();
    }
}
