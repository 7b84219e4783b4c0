/*
 * Collects network objects in a single FlatBufferBuilder and turns them into a world-state
 * datagram. Each adding method writes its object's table, then hands the offset to Add, which
 * wraps it with an id and a type tag and returns the builder for chaining. Build comes last and
 * once, because it finishes the shared buffer. FlatBuffers cannot nest tables under construction,
 * so strings, parts and vectors are written before the table that refers to them.
 */
using System.Numerics;
using coilnet.flatbuffers;
using Google.FlatBuffers;

namespace Coil.Game.Tests.Network.Client;

/// <summary>Builds one world-state datagram object by object, in the order the objects are added.</summary>
public sealed class WorldStateBuilder
{
    readonly FlatBufferBuilder _b = new(256);
    readonly List<Offset<NetworkObjectState>> _states = new();

    /// <summary>
    /// Nothing is checked against anything else: head, tail and parts are written as given, so a
    /// test can describe a snake whose parts are incomplete. A null name or skin leaves that field
    /// out, which differs from sending an empty string.
    /// </summary>
    public WorldStateBuilder Snake(ushort id, ushort head, ushort tail, IEnumerable<(int Index, Vector2 Position)>? parts = null,
        string? name = "snake", string? skin = "0", uint score = 0, bool isDead = false, bool isTurbo = false)
    {
        var nameOffset = name is null ? default : _b.CreateString(name);
        var skinOffset = skin is null ? default : _b.CreateString(skin);
        var partOffsets = new List<Offset<NetworkSnakePartState>>();
        foreach (var (index, position) in parts ?? [])
        {
            NetworkSnakePartState.StartNetworkSnakePartState(_b);
            NetworkSnakePartState.AddIndex(_b, (ushort)index);
            // Vec2 is a struct stored inside the table, so it must be created here, between Start
            // and End, right where it is added.
            NetworkSnakePartState.AddPosition(_b, Vec2.CreateVec2(_b, position.X, position.Y));
            partOffsets.Add(NetworkSnakePartState.EndNetworkSnakePartState(_b));
        }
        // With no parts the vector is left out altogether rather than sent empty.
        var partsVector = partOffsets.Count > 0 ? NetworkSnakeState.CreatePartsVector(_b, partOffsets.ToArray()) : default;
        var state = NetworkSnakeState.CreateNetworkSnakeState(_b, nameOffset, skinOffset, score, isDead, isTurbo, partsVector, head, tail);
        return Add(id, NetworkObjectStateType.NetworkSnakeState, state.Value);
    }

    /// <summary>A straight snake along +x: head at <paramref name="at"/>, one point per unit toward −x.</summary>
    public WorldStateBuilder StraightSnake(ushort id, ushort head, int points, Vector2 at, uint score = 0, bool isDead = false, string name = "snake")
    {
        // Point indices wrap at 1000 and tail is one past the last point: head 998 with 4 points
        // gives 998, 999, 0, 1 and tail 2.
        var parts = Enumerable.Range(0, points).Select(i => ((head + i) % 1000, at - new Vector2(i, 0f)));
        return Snake(id, head, (ushort)((head + points) % 1000), parts, name: name, score: score, isDead: isDead);
    }

    public WorldStateBuilder Food(ushort id, Vector2 position, byte weight = 1)
    {
        NetworkFoodState.StartNetworkFoodState(_b);
        NetworkFoodState.AddPosition(_b, Vec2.CreateVec2(_b, position.X, position.Y));
        NetworkFoodState.AddWeight(_b, weight);
        NetworkFoodState.AddIsActive(_b, true);
        return Add(id, NetworkObjectStateType.NetworkFoodState, NetworkFoodState.EndNetworkFoodState(_b).Value);
    }

    public WorldStateBuilder ScoreBoard(ushort id, params (string? Name, int Score)[] rows)
    {
        var entries = new Offset<ScoreboardEntry>[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // A null name is left out of its row, and the string is written before the row's table
            // starts.
            var name = rows[i].Name is { } n ? _b.CreateString(n) : default;
            entries[i] = ScoreboardEntry.CreateScoreboardEntry(_b, name, rows[i].Score);
        }
        var vector = NetworkScoreBoardState.CreateEntriesVector(_b, entries);
        return Add(id, NetworkObjectStateType.NetworkScoreBoardState, NetworkScoreBoardState.CreateNetworkScoreBoardState(_b, vector).Value);
    }

    /// <summary>A food table listed under another tag: what a server that changed an id's type would send.</summary>
    public WorldStateBuilder FoodTaggedAs(ushort id, NetworkObjectStateType tag, Vector2 position)
    {
        NetworkFoodState.StartNetworkFoodState(_b);
        NetworkFoodState.AddPosition(_b, Vec2.CreateVec2(_b, position.X, position.Y));
        NetworkFoodState.AddWeight(_b, 3);
        int food = NetworkFoodState.EndNetworkFoodState(_b).Value;
        // The NONE tag goes with offset 0, meaning no body; under another tag the entry points at
        // the food table, whatever that tag claims.
        return Add(id, tag, tag == NetworkObjectStateType.NONE ? 0 : food);
    }

    public byte[] Build(uint tick = 1)
    {
        // The vector keeps the order of the adding calls, which tests rely on to place one object
        // before another.
        var vector = ServerWorldState.CreateObjectStatesVector(_b, _states.ToArray());
        var world = ServerWorldState.CreateServerWorldState(_b, tick, vector);
        return ServerDatagrams.Finish(_b, ServerMessageType.ServerWorldState, world.Value);
    }

    WorldStateBuilder Add(ushort id, NetworkObjectStateType type, int state)
    {
        _states.Add(NetworkObjectState.CreateNetworkObjectState(_b, id, type, state));
        return this;
    }
}
