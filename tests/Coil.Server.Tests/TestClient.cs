using System.Net;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.Server.Tests;

/// <summary>
/// A protocol client of our own for tests: sends hellos and inputs built by the game's message constructor, reads
/// every datagram through the validating reader, and keeps the objects each world state lists, with their latest states.
/// </summary>
internal sealed class TestClient
{
    readonly InMemoryConnectedTransport _link;
    readonly ClientMessageConstructor _messages = new();
    readonly byte[] _buffer = new byte[InMemoryNetwork.MaxDatagramSize];

    public TestClient(InMemoryNetwork network, IPEndPoint server, IPEndPoint? local = null) => _link = network.Connect(server, local);

    public IPEndPoint EndPoint => _link.LocalEndPoint;

    /// <summary>The id from the last server hello; -1 before one arrives.</summary>
    public int PlayerId = -1;

    public int Hellos;
    public int WorldStates;
    public long BytesReceived;
    public int Others;
    public uint LastTick;

    /// <summary>Objects as the client holds them, by network id, with the state type each was created with.</summary>
    public readonly Dictionary<ushort, (NetworkObjectStateType Type, object Replica)> Objects = new();

    /// <summary>Sizes of every world state received.</summary>
    public readonly List<int> Sizes = new();

    /// <summary>Ids listed by the last world state, and the ids of objects created, with the tick of creation.</summary>
    public readonly HashSet<ushort> Listed = new();
    public readonly List<(ushort Id, uint Tick)> Created = new();
    public readonly List<(ushort Id, uint Tick)> Removed = new();

    /// <summary>A world state listed two kinds of state under one id.</summary>
    public bool TypeChanged;

    /// <summary>A running hash of every byte received, to tell two runs apart.</summary>
    public ulong Digest = 14695981039346656037UL;

    public void Hello(ushort skin = 0, string name = "tester") =>
        _link.Send(_messages.ConstructClientHello(ClientMessageType.ClientHello, skin, name));

    public void Input(Vector2 direction, bool turbo = false, int? asId = null) =>
        _link.Send(_messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)(asId ?? Math.Max(0, PlayerId)), 0,
            new Vector3(direction, 0f), turbo));

    public void Goodbye(int? asId = null) => _link.Send(_messages.ConstructClientGoodbye(ClientMessageType.ClientGoodbye, (ushort)(asId ?? Math.Max(0, PlayerId))));

    public void SendRaw(byte[] datagram) => _link.Send(datagram);

    public WireSnake? Own => PlayerId >= 0 && Objects.TryGetValue((ushort)PlayerId, out var o) ? o.Replica as WireSnake : null;

    public WireSnake? Snake(ushort id) => Objects.TryGetValue(id, out var o) ? o.Replica as WireSnake : null;

    public int Count(NetworkObjectStateType type)
    {
        int n = 0;
        foreach (var o in Objects.Values)
            if (o.Type == type) n++;
        return n;
    }

    /// <summary>Reads and applies everything that has arrived.</summary>
    public void Poll()
    {
        while (_link.Available > 0)
        {
            var status = _link.TryReceive(_buffer, out int length, out _);
            if (status != DatagramReceiveStatus.Received) break;
            BytesReceived += length;
            for (int i = 0; i < length; i++) Digest = (Digest ^ _buffer[i]) * 1099511628211UL;
            Assert.True(DatagramReader.TryReadServerMessage(_buffer, length, out var message, out var why), $"server sent a datagram the reader refuses: {why}");
            switch (message.MsgType)
            {
                case ServerMessageType.ServerHello:
                    Hellos++;
                    PlayerId = message.MsgAsServerHello().ClientId;
                    break;
                case ServerMessageType.ServerWorldState:
                    WorldStates++;
                    Sizes.Add(length);
                    Apply(message.MsgAsServerWorldState());
                    break;
                default:
                    Others++;
                    break;
            }
        }
    }

    void Apply(ServerWorldState world)
    {
        LastTick = world.Tick;
        var seen = new HashSet<ushort>();
        for (int i = 0; i < world.ObjectStatesLength; i++)
        {
            var state = world.ObjectStates(i)!.Value;
            Assert.True(seen.Add(state.NetworkId), $"id {state.NetworkId} listed twice in one world state");
            if (!Objects.TryGetValue(state.NetworkId, out var held))
            {
                held = (state.StateType, state.StateType switch
                {
                    NetworkObjectStateType.NetworkSnakeState => new WireSnake(),
                    NetworkObjectStateType.NetworkFoodState => new ReplicaFood(),
                    _ => new ReplicaBoard(),
                });
                Objects.Add(state.NetworkId, held);
                Created.Add((state.NetworkId, world.Tick));
            }
            else if (held.Type != state.StateType)
            {
                TypeChanged = true;
            }
            switch (held.Replica)
            {
                case WireSnake snake:
                    snake.Apply(state.StateAsNetworkSnakeState());
                    break;
                case ReplicaFood food:
                    var f = state.StateAsNetworkFoodState();
                    food.Position = new Vector2(f.Position!.Value.X, f.Position!.Value.Y);
                    food.Weight = f.Weight;
                    break;
                case ReplicaBoard board:
                    var b = state.StateAsNetworkScoreBoardState();
                    board.Rows.Clear();
                    for (int r = 0; r < b.EntriesLength; r++) board.Rows.Add((b.Entries(r)!.Value.PlayerName!, b.Entries(r)!.Value.Score));
                    break;
            }
        }
        var gone = new List<ushort>();
        foreach (var id in Objects.Keys)
            if (!seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            Objects.Remove(id);
            Removed.Add((id, world.Tick));
        }
        Listed.Clear();
        Listed.UnionWith(seen);
    }
}

internal sealed class ReplicaFood
{
    public Vector2 Position;
    public int Weight;
}

internal sealed class ReplicaBoard
{
    public readonly List<(string Name, int Score)> Rows = new();
}
