/*
 * Assembles FlatBuffers messages for tests, from single world objects up to finished byte arrays.
 * FlatBuffers does not allow a table, string or vector to be started inside an open table, so each
 * method builds the innermost parts first and passes their offsets outward. FinishServer and
 * FinishClient wrap a body in the root message and cut the result to size; ServerWithRawTag writes
 * its root by hand. The methods with a raw tag can pair a tag with a body of another kind, and the
 * sample lists collect ordinary messages and edge cases.
 */
using coilnet.flatbuffers;
using Google.FlatBuffers;

namespace Coil.Game.Tests.Network;

/// <summary>Builds valid datagrams of every message kind, the way a client or the server would.</summary>
static class WireFixtures
{
    public static byte[] ServerHello(ushort clientId, byte tickRate)
    {
        // The initial size of 1 is no limit: the builder grows its buffer as needed.
        var b = new FlatBufferBuilder(1);
        var config = ServerConfig.CreateServerConfig(b, tickRate);
        var hello = coilnet.flatbuffers.ServerHello.CreateServerHello(b, clientId, config);
        return FinishServer(b, ServerMessageType.ServerHello, hello.Value);
    }

    public static byte[] ServerEmpty(ServerMessageType type)
    {
        var b = new FlatBufferBuilder(1);
        // An offset of 0 means no body: the builder leaves out an offset field that has its
        // default of 0, so NONE yields a message with a tag at most.
        int body = type switch
        {
            ServerMessageType.ServerGoodbye => EmptyServerGoodbye(b),
            ServerMessageType.TickAck => coilnet.flatbuffers.TickAck.CreateTickAck(b, 77).Value,
            _ => 0,
        };
        return FinishServer(b, type, body);
    }

    /// <summary>A world state holding one snake of <paramref name="points"/> parts, pellets and a scoreboard.</summary>
    public static byte[] WorldState(uint tick, int snakePoints, int pellets, int scoreRows)
    {
        var b = new FlatBufferBuilder(1);
        var states = new List<Offset<NetworkObjectState>>();
        // Ids run on in build order. With 12 snake points, 3 pellets and 4 score rows the snake
        // gets 0, the pellets 1 to 3 and the scoreboard 4.
        ushort id = 0;
        // A negative count leaves the object out, while 0 gives a snake without parts; scoreRows
        // works the same way.
        if (snakePoints >= 0)
            states.Add(ObjectState(b, id++, NetworkObjectStateType.NetworkSnakeState, Snake(b, snakePoints)));
        for (int i = 0; i < pellets; i++)
            states.Add(ObjectState(b, id++, NetworkObjectStateType.NetworkFoodState, Food(b, i)));
        if (scoreRows >= 0)
            states.Add(ObjectState(b, id++, NetworkObjectStateType.NetworkScoreBoardState, ScoreBoard(b, scoreRows)));

        // The vector stores offsets, so all object states must be finished before it is created.
        var vector = ServerWorldState.CreateObjectStatesVector(b, states.ToArray());
        var world = ServerWorldState.CreateServerWorldState(b, tick, vector);
        return FinishServer(b, ServerMessageType.ServerWorldState, world.Value);
    }

    public static byte[] ClientHello(ushort skin, string playerName)
    {
        var b = new FlatBufferBuilder(1);
        var name = b.CreateString(playerName);
        var hello = coilnet.flatbuffers.ClientHello.CreateClientHello(b, name);
        // In a hello the skin travels in the root's client id field.
        return FinishClient(b, skin, ClientMessageType.ClientHello, hello.Value);
    }

    public static byte[] ClientInput(ushort clientId, uint tick, float x, float y, bool isTurbo)
    {
        var b = new FlatBufferBuilder(1);
        ClientInputState.StartClientInputState(b);
        ClientInputState.AddTick(b, tick);
        // Vec2 is a struct and is stored inline, so unlike strings and tables it must be created
        // inside the open table, right where its field is added.
        ClientInputState.AddDesiredMove(b, Vec2.CreateVec2(b, x, y));
        ClientInputState.AddIsTurbo(b, isTurbo);
        var input = ClientInputState.EndClientInputState(b);
        return FinishClient(b, clientId, ClientMessageType.ClientInputState, input.Value);
    }

    public static byte[] ClientGoodbye(ushort clientId)
    {
        var b = new FlatBufferBuilder(1);
        // Start and End with nothing between them give a table without fields, which is still a
        // body with an offset other than 0.
        coilnet.flatbuffers.ClientGoodbye.StartClientGoodbye(b);
        var goodbye = coilnet.flatbuffers.ClientGoodbye.EndClientGoodbye(b);
        return FinishClient(b, clientId, ClientMessageType.ClientGoodbye, goodbye.Value);
    }

    public static byte[] ClientTickAck(ushort clientId, uint tick)
    {
        var b = new FlatBufferBuilder(1);
        var ack = coilnet.flatbuffers.TickAck.CreateTickAck(b, tick);
        return FinishClient(b, clientId, ClientMessageType.TickAck, ack.Value);
    }

    /// <summary>A root whose tag is written as given, with a real body for known tags and none for others.</summary>
    public static byte[] ServerWithRawTag(byte tag, bool withBody)
    {
        var b = new FlatBufferBuilder(1);
        // withBody alone decides whether there is a body, and it is a TickAck whatever the tag
        // says. It must be finished before the root is started below.
        int body = withBody ? coilnet.flatbuffers.TickAck.CreateTickAck(b, 1).Value : 0;
        ServerMessage.StartServerMessage(b);
        ServerMessage.AddMsgType(b, (ServerMessageType)tag);
        if (body != 0) ServerMessage.AddMsg(b, body);
        b.Finish(ServerMessage.EndServerMessage(b).Value);
        return b.SizedByteArray();
    }

    public static byte[] ClientWithRawTag(byte tag)
    {
        var b = new FlatBufferBuilder(1);
        // The body is a TickAck for any tag, so it matches its tag only when that tag is TickAck.
        return FinishClient(b, 3, (ClientMessageType)tag, coilnet.flatbuffers.TickAck.CreateTickAck(b, 1).Value);
    }

    public static byte[] WorldStateWithObjectTag(byte tag)
    {
        var b = new FlatBufferBuilder(1);
        // The state is a food table under any tag, so a reader that trusts another tag would read
        // it as the wrong type.
        var states = new[] { ObjectState(b, 9, (NetworkObjectStateType)tag, Food(b, 1)) };
        var vector = ServerWorldState.CreateObjectStatesVector(b, states);
        var world = ServerWorldState.CreateServerWorldState(b, 5, vector);
        return FinishServer(b, ServerMessageType.ServerWorldState, world.Value);
    }

    /// <summary>One of each kind, both directions; the seeds the fuzz test mutates.</summary>
    public static IReadOnlyList<byte[]> ServerSamples() =>
    [
        ServerHello(4, 30),
        ServerEmpty(ServerMessageType.NONE),
        ServerEmpty(ServerMessageType.ServerGoodbye),
        ServerEmpty(ServerMessageType.TickAck),
        WorldState(1234, snakePoints: 12, pellets: 3, scoreRows: 4),
        WorldState(0, snakePoints: 0, pellets: 0, scoreRows: -1),
    ];

    /// <summary>
    /// The arrays are built anew on each call, so a caller may change them without affecting later
    /// ones. The edge cases are an empty name and an input of zeros.
    /// </summary>
    public static IReadOnlyList<byte[]> ClientSamples() =>
    [
        ClientHello(7, "Gwendolyn"),
        ClientHello(0, ""),
        ClientInput(12, 0, 0.6f, -0.8f, true),
        ClientInput(0, 0, 0f, 0f, false),
        ClientGoodbye(12),
        ClientTickAck(12, 99),
    ];

    public static int Snake(FlatBufferBuilder b, int points)
    {
        var name = b.CreateString("Sir Hisss the Long");
        var skin = b.CreateString("5");
        var parts = new Offset<NetworkSnakePartState>[points];
        for (int i = 0; i < points; i++)
        {
            NetworkSnakePartState.StartNetworkSnakePartState(b);
            // Indices count up from 900 and wrap at 1000: part 99 gets 999 and part 100 gets 0.
            NetworkSnakePartState.AddIndex(b, (ushort)((900 + i) % 1000));
            NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, 10f + i * 0.15f, -3.25f - i * 0.05f));
            parts[i] = NetworkSnakePartState.EndNetworkSnakePartState(b);
        }
        var partsVector = NetworkSnakeState.CreatePartsVector(b, parts);
        // Tail is one past the last part's index, with the same wrap: 12 points use 900 to 911 and
        // give a tail of 912. With no points head and tail are both 900.
        return NetworkSnakeState.CreateNetworkSnakeState(b, name, skin, score: 4321, isDead: false, isTurbo: true,
            partsVector, head: 900, tail: (ushort)((900 + points) % 1000)).Value;
    }

    public static int Food(FlatBufferBuilder b, int i)
    {
        NetworkFoodState.StartNetworkFoodState(b);
        NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, -20f + i * 0.37f, 15.5f - i * 0.29f));
        // Weights cycle from 1 to 5: pellet 4 weighs 5 and pellet 5 weighs 1 again, so no pellet
        // has weight 0.
        NetworkFoodState.AddWeight(b, (byte)(1 + i % 5));
        NetworkFoodState.AddIsActive(b, true);
        return NetworkFoodState.EndNetworkFoodState(b).Value;
    }

    public static int ScoreBoard(FlatBufferBuilder b, int rows)
    {
        var entries = new Offset<ScoreboardEntry>[rows];
        for (int i = 0; i < rows; i++)
        {
            var name = b.CreateString("Row " + i);
            // Scores fall by 250 a row: 1000, 750, 500, 250. The fifth row has 0, and rows after
            // it go negative.
            entries[i] = ScoreboardEntry.CreateScoreboardEntry(b, name, 1000 - 250 * i);
        }
        var vector = NetworkScoreBoardState.CreateEntriesVector(b, entries);
        return NetworkScoreBoardState.CreateNetworkScoreBoardState(b, vector).Value;
    }

    /// <summary>
    /// The builder does not check that type and state belong together; the caller must pass the
    /// offset of a table of the named kind.
    /// </summary>
    public static Offset<NetworkObjectState> ObjectState(FlatBufferBuilder b, ushort networkId, NetworkObjectStateType type, int state) =>
        NetworkObjectState.CreateNetworkObjectState(b, networkId, type, state);

    static int EmptyServerGoodbye(FlatBufferBuilder b)
    {
        ServerGoodbye.StartServerGoodbye(b);
        return ServerGoodbye.EndServerGoodbye(b).Value;
    }

    /// <summary>
    /// Finish writes the offset of the root and must come last; SizedByteArray then copies out the
    /// used part of the buffer, so the array's length is the datagram's length.
    /// </summary>
    static byte[] FinishServer(FlatBufferBuilder b, ServerMessageType type, int body)
    {
        var root = ServerMessage.CreateServerMessage(b, type, body);
        b.Finish(root.Value);
        return b.SizedByteArray();
    }

    /// <summary>
    /// Like FinishServer, but the client's root also carries the sender's id, outside the body.
    /// </summary>
    static byte[] FinishClient(FlatBufferBuilder b, ushort clientId, ClientMessageType type, int body)
    {
        var root = ClientMessage.CreateClientMessage(b, clientId, type, body);
        b.Finish(root.Value);
        return b.SizedByteArray();
    }
}
