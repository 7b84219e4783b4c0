/*
 * Checks the wire layout of the network messages against the generated FlatBuffers classes. The
 * round-trip tests build bytes with WireFixtures or a FlatBufferBuilder, pass them through
 * DatagramReader by way of ReadServer and ReadClient, and compare the fields that come back. The
 * slot tests go below the generated readers: Slots walks the raw vtable, and WriteSingleField
 * supplies a table with one field for EachFieldTakesItsSlot. They are needed because a field that
 * moved to another slot would still round-trip, as writer and reader would move together.
 */
using Coil.Game.Network;
using coilnet.flatbuffers;
using Google.FlatBuffers;

namespace Coil.Game.Tests.Network;

public class WireSchemaTests
{
    [Fact]
    public void ServerHelloRoundTrips()
    {
        // 65535 is the largest unsigned 16-bit value; read as a signed short it would come back as
        // -1.
        var message = ReadServer(WireFixtures.ServerHello(clientId: 65535, tickRate: 30));

        Assert.Equal(ServerMessageType.ServerHello, message.MsgType);
        var hello = message.MsgAsServerHello();
        Assert.Equal(65535, hello.ClientId);
        Assert.Equal(30, hello.Config!.Value.TickRate);
    }

    [Fact]
    public void WorldStateRoundTripsEveryObjectKind()
    {
        // The tick lies above int.MaxValue (2,147,483,647) but fits a uint, so handling it as a
        // signed int would show. The objects come in a fixed order: the snake at index 0, two
        // pellets at 1 and 2, and the scoreboard at 3, which makes four.
        var world = ReadServer(WireFixtures.WorldState(tick: 4_000_000_000, snakePoints: 3, pellets: 2, scoreRows: 6))
            .MsgAsServerWorldState();

        Assert.Equal(4_000_000_000u, world.Tick);
        Assert.Equal(4, world.ObjectStatesLength);

        var snakeObject = world.ObjectStates(0)!.Value;
        Assert.Equal(0, snakeObject.NetworkId);
        Assert.Equal(NetworkObjectStateType.NetworkSnakeState, snakeObject.StateType);
        var snake = snakeObject.StateAsNetworkSnakeState();
        Assert.Equal("Sir Hisss the Long", snake.Name);
        Assert.Equal("5", snake.Skin);
        Assert.Equal(4321u, snake.Score);
        Assert.False(snake.IsDead);
        Assert.True(snake.IsTurbo);
        // Tail is one past the index of the last part: 900 + 3 parts = 903, while the part at
        // position 2 carries 902.
        Assert.Equal(900, snake.Head);
        Assert.Equal(903, snake.Tail);
        Assert.Equal(3, snake.PartsLength);
        var part = snake.Parts(2)!.Value;
        Assert.Equal(902, part.Index);
        // The comparison is exact, so the expected values repeat the arithmetic in float instead
        // of stating the rounded 10.3 and -3.35.
        Assert.Equal(10f + 2 * 0.15f, part.Position!.Value.X);
        Assert.Equal(-3.25f - 2 * 0.05f, part.Position!.Value.Y);

        var foodObject = world.ObjectStates(2)!.Value;
        Assert.Equal(2, foodObject.NetworkId);
        var food = foodObject.StateAsNetworkFoodState();
        Assert.Equal(-20f + 0.37f, food.Position!.Value.X);
        Assert.Equal(15.5f - 0.29f, food.Position!.Value.Y);
        Assert.Equal(2, food.Weight);
        Assert.True(food.IsActive);

        var board = world.ObjectStates(3)!.Value.StateAsNetworkScoreBoardState();
        Assert.Equal(6, board.EntriesLength);
        Assert.Equal("Row 5", board.Entries(5)!.Value.PlayerName);
        Assert.Equal(-250, board.Entries(5)!.Value.Score);
    }

    [Theory]
    [InlineData(ServerMessageType.NONE)]
    [InlineData(ServerMessageType.ServerGoodbye)]
    [InlineData(ServerMessageType.TickAck)]
    public void IgnoredServerMessagesStillParse(ServerMessageType type)
    {
        var message = ReadServer(WireFixtures.ServerEmpty(type));

        Assert.Equal(type, message.MsgType);
        // The 77 is set inside the fixture and not passed in, so the two must change together.
        if (type == ServerMessageType.TickAck) Assert.Equal(77u, message.MsgAsTickAck().Tick);
    }

    [Fact]
    public void ClientMessagesRoundTrip()
    {
        // The skin travels in the ClientId field of the outer message, which is why 7 comes back
        // from there and not from the hello body.
        var hello = ReadClient(WireFixtures.ClientHello(skin: 7, "Gwendolyn"));
        Assert.Equal(7, hello.ClientId);
        Assert.Equal("Gwendolyn", hello.MsgAsClientHello().PlayerName);

        var input = ReadClient(WireFixtures.ClientInput(clientId: 12, tick: 5, 0.6f, -0.8f, isTurbo: true));
        Assert.Equal(ClientMessageType.ClientInputState, input.MsgType);
        var state = input.MsgAsClientInputState();
        Assert.Equal(5u, state.Tick);
        Assert.Equal(0.6f, state.DesiredMove!.Value.X);
        Assert.Equal(-0.8f, state.DesiredMove!.Value.Y);
        Assert.True(state.IsTurbo);

        var goodbye = ReadClient(WireFixtures.ClientGoodbye(clientId: 12));
        Assert.Equal(ClientMessageType.ClientGoodbye, goodbye.MsgType);
        // No field of the goodbye body is compared; the nullable accessor shows whether the
        // message carries the body table at all.
        Assert.True(goodbye.Msg<ClientGoodbye>().HasValue);

        var ack = ReadClient(WireFixtures.ClientTickAck(clientId: 12, tick: 99));
        Assert.Equal(99u, ack.MsgAsTickAck().Tick);
    }

    /// <summary>
    /// FlatBufferBuilder leaves out a scalar that equals its default, so with clientId, tick and
    /// isTurbo at 0, 0 and false, only the union pair and the direction fill slots. The direction
    /// is a struct, which has no default to compare with, so it is written even at (0, 0).
    /// </summary>
    [Fact]
    public void InputAtDefaultsCarriesOnlyTheDirection()
    {
        var bytes = WireFixtures.ClientInput(clientId: 0, tick: 0, 0f, 0f, isTurbo: false);

        Assert.Equal([1, 2], RootSlots(bytes).Present); // msg_type and msg; clientId 0 is left out
        Assert.Equal([1], Slots(bytes, BodyOf(bytes)).Present); // desiredMove only
        var input = ReadClient(bytes).MsgAsClientInputState();
        Assert.Equal(0u, input.Tick);
        Assert.False(input.IsTurbo);
        Assert.Equal(0f, input.DesiredMove!.Value.X); // a zero direction is still written
        Assert.Equal(0f, input.DesiredMove!.Value.Y);
    }

    /// <summary>
    /// The skin is sent as ClientId and 0 is that field's default, so slot 0 stays empty and the
    /// reader supplies the 0. A receiver can't tell skin 0 from a message without the field.
    /// </summary>
    [Fact]
    public void HelloWithSkinZeroCarriesNoClientId()
    {
        var bytes = WireFixtures.ClientHello(skin: 0, "");

        Assert.DoesNotContain(0, RootSlots(bytes).Present);
        var hello = ReadClient(bytes);
        Assert.Equal(0, hello.ClientId);
        // An empty string is still written, so it reads as "" and not as the null of an absent
        // one.
        Assert.Equal("", hello.MsgAsClientHello().PlayerName);
    }

    /// <summary>
    /// Start and End without any Add give a snake table with no fields. Everything is then finished
    /// from the inside out (snake, object state, vector, world, message), because a parent stores
    /// the offsets of its children and a table can't be started while another is open.
    /// </summary>
    [Fact]
    public void AbsentFieldsReadAsTheirDefaults()
    {
        var b = new FlatBufferBuilder(1);
        NetworkSnakeState.StartNetworkSnakeState(b);
        var snake = NetworkSnakeState.EndNetworkSnakeState(b);
        var states = new[] { WireFixtures.ObjectState(b, 0, NetworkObjectStateType.NetworkSnakeState, snake.Value) };
        var vector = ServerWorldState.CreateObjectStatesVector(b, states);
        var world = ServerWorldState.CreateServerWorldState(b, 0, vector);
        b.Finish(ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value).Value);

        var objectState = ReadServer(b.SizedByteArray()).MsgAsServerWorldState().ObjectStates(0)!.Value;
        var empty = objectState.StateAsNetworkSnakeState();
        Assert.Null(empty.Name);
        Assert.Null(empty.Skin);
        Assert.Equal(0, empty.PartsLength);
        Assert.Equal(0u, empty.Score);
        Assert.False(empty.IsDead);
        Assert.False(empty.IsTurbo);
        Assert.Equal(0, empty.Head);
        Assert.Equal(0, empty.Tail);
        Assert.Equal(0, objectState.NetworkId);
    }

    /// <summary>
    /// The vector itself is left out here, not just its elements. Its length still reads as 0, so a
    /// loop over the objects needs no separate check.
    /// </summary>
    [Fact]
    public void WorldStateWithoutObjectsReadsAsNone()
    {
        var b = new FlatBufferBuilder(1);
        ServerWorldState.StartServerWorldState(b);
        var world = ServerWorldState.EndServerWorldState(b);
        b.Finish(ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value).Value);

        var state = ReadServer(b.SizedByteArray()).MsgAsServerWorldState();

        Assert.Equal(0, state.ObjectStatesLength);
        Assert.Equal(0u, state.Tick);
    }

    // Each case writes one field alone into a table that is the root of its own buffer; the vtable then shows
    // exactly which slot the field took. Slot 0 of the food and snake states is reserved and must stay empty.
    [Theory]
    [InlineData("ClientMessage.clientId", 0)]
    [InlineData("ClientMessage.msg", 2)]
    [InlineData("ClientHello.playerName", 0)]
    [InlineData("ClientInputState.tick", 0)]
    [InlineData("ClientInputState.desiredMove", 1)]
    [InlineData("ClientInputState.isTurbo", 2)]
    [InlineData("TickAck.tick", 0)]
    [InlineData("ServerMessage.msg", 1)]
    [InlineData("ServerHello.clientId", 0)]
    [InlineData("ServerHello.config", 1)]
    [InlineData("ServerConfig.tickRate", 0)]
    [InlineData("ServerWorldState.tick", 0)]
    [InlineData("ServerWorldState.objectStates", 1)]
    [InlineData("NetworkObjectState.networkId", 0)]
    [InlineData("NetworkObjectState.state", 2)]
    [InlineData("NetworkFoodState.position", 1)]
    [InlineData("NetworkFoodState.weight", 2)]
    [InlineData("NetworkFoodState.isActive", 3)]
    [InlineData("NetworkSnakeState.name", 1)]
    [InlineData("NetworkSnakeState.skin", 2)]
    [InlineData("NetworkSnakeState.score", 3)]
    [InlineData("NetworkSnakeState.isDead", 4)]
    [InlineData("NetworkSnakeState.isTurbo", 5)]
    [InlineData("NetworkSnakeState.parts", 6)]
    [InlineData("NetworkSnakeState.head", 7)]
    [InlineData("NetworkSnakeState.tail", 8)]
    [InlineData("NetworkSnakePartState.index", 0)]
    [InlineData("NetworkSnakePartState.position", 1)]
    [InlineData("SnakePartState.index", 0)]
    [InlineData("SnakePartState.position", 1)]
    [InlineData("NetworkScoreBoardState.entries", 0)]
    [InlineData("ScoreboardEntry.playerName", 0)]
    [InlineData("ScoreboardEntry.score", 1)]
    [InlineData("NetworkMessage.id", 0)]
    [InlineData("NetworkMessage.msg", 2)]
    public void EachFieldTakesItsSlot(string field, int expectedId)
    {
        var b = new FlatBufferBuilder(1);
        b.Finish(WriteSingleField(b, field));

        var slots = RootSlots(b.SizedByteArray());

        // A union value comes with its tag in the slot just before it.
        int[] expected = field.EndsWith(".msg") || field.EndsWith(".state") ? [expectedId - 1, expectedId] : [expectedId];
        // The whole list is compared, so a stray second field would fail the case too.
        // ClientMessage.msg with id 2 expects [1, 2], while TickAck.tick with id 0 expects [0].
        Assert.Equal(expected, slots.Present);
    }

    /// <summary>
    /// Returns the offset of a finished table, ready for Finish. The scalar under test gets a value
    /// other than its default, such as 1 or true, because the builder would leave out a default and
    /// the slot would look empty. The names must match the InlineData list of
    /// EachFieldTakesItsSlot.
    /// </summary>
    static int WriteSingleField(FlatBufferBuilder b, string field)
    {
        switch (field)
        {
            case "ClientMessage.clientId": return ClientMessage.CreateClientMessage(b, clientId: 1).Value;
            // The client id is passed as 0 so that it is left out and only the union's tag and
            // value show. The body has to be finished before the outer table starts.
            case "ClientMessage.msg":
            {
                var ack = TickAck.CreateTickAck(b, 1);
                return ClientMessage.CreateClientMessage(b, 0, ClientMessageType.TickAck, ack.Value).Value;
            }
            case "ClientHello.playerName": return ClientHello.CreateClientHello(b, b.CreateString("x")).Value;
            case "ClientInputState.tick":
                ClientInputState.StartClientInputState(b);
                ClientInputState.AddTick(b, 1);
                return ClientInputState.EndClientInputState(b).Value;
            // A struct is stored inline, so the Vec2 has to be created between Start and End,
            // right where it is added. Strings, vectors and tables must instead exist before
            // Start.
            case "ClientInputState.desiredMove":
                ClientInputState.StartClientInputState(b);
                ClientInputState.AddDesiredMove(b, Vec2.CreateVec2(b, 1, 2));
                return ClientInputState.EndClientInputState(b).Value;
            case "ClientInputState.isTurbo":
                ClientInputState.StartClientInputState(b);
                ClientInputState.AddIsTurbo(b, true);
                return ClientInputState.EndClientInputState(b).Value;
            case "TickAck.tick": return TickAck.CreateTickAck(b, 1).Value;
            case "ServerMessage.msg":
            {
                var ack = TickAck.CreateTickAck(b, 1);
                return ServerMessage.CreateServerMessage(b, ServerMessageType.TickAck, ack.Value).Value;
            }
            case "ServerHello.clientId": return ServerHello.CreateServerHello(b, clientId: 1).Value;
            case "ServerHello.config":
            {
                var config = ServerConfig.CreateServerConfig(b, 1);
                return ServerHello.CreateServerHello(b, 0, config).Value;
            }
            case "ServerConfig.tickRate": return ServerConfig.CreateServerConfig(b, 1).Value;
            case "ServerWorldState.tick": return ServerWorldState.CreateServerWorldState(b, tick: 1).Value;
            // An empty vector still has a non-zero offset, so the field is written and its slot is
            // filled although the vector holds nothing.
            case "ServerWorldState.objectStates":
            {
                var vector = ServerWorldState.CreateObjectStatesVector(b, []);
                return ServerWorldState.CreateServerWorldState(b, 0, vector).Value;
            }
            case "NetworkObjectState.networkId": return NetworkObjectState.CreateNetworkObjectState(b, networkId: 1).Value;
            case "NetworkObjectState.state":
                return NetworkObjectState.CreateNetworkObjectState(b, 0, NetworkObjectStateType.NetworkFoodState, WireFixtures.Food(b, 0)).Value;
            case "NetworkFoodState.position":
                NetworkFoodState.StartNetworkFoodState(b);
                NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, 1, 2));
                return NetworkFoodState.EndNetworkFoodState(b).Value;
            case "NetworkFoodState.weight":
                NetworkFoodState.StartNetworkFoodState(b);
                NetworkFoodState.AddWeight(b, 1);
                return NetworkFoodState.EndNetworkFoodState(b).Value;
            case "NetworkFoodState.isActive":
                NetworkFoodState.StartNetworkFoodState(b);
                NetworkFoodState.AddIsActive(b, true);
                return NetworkFoodState.EndNetworkFoodState(b).Value;
            case "NetworkSnakeState.name": return NetworkSnakeState.CreateNetworkSnakeState(b, nameOffset: b.CreateString("x")).Value;
            case "NetworkSnakeState.skin": return NetworkSnakeState.CreateNetworkSnakeState(b, skinOffset: b.CreateString("1")).Value;
            case "NetworkSnakeState.score": return NetworkSnakeState.CreateNetworkSnakeState(b, score: 1).Value;
            case "NetworkSnakeState.isDead": return NetworkSnakeState.CreateNetworkSnakeState(b, isDead: true).Value;
            case "NetworkSnakeState.isTurbo": return NetworkSnakeState.CreateNetworkSnakeState(b, isTurbo: true).Value;
            case "NetworkSnakeState.parts":
                return NetworkSnakeState.CreateNetworkSnakeState(b, partsOffset: NetworkSnakeState.CreatePartsVector(b, [])).Value;
            case "NetworkSnakeState.head": return NetworkSnakeState.CreateNetworkSnakeState(b, head: 1).Value;
            case "NetworkSnakeState.tail": return NetworkSnakeState.CreateNetworkSnakeState(b, tail: 1).Value;
            case "NetworkSnakePartState.index":
                NetworkSnakePartState.StartNetworkSnakePartState(b);
                NetworkSnakePartState.AddIndex(b, 1);
                return NetworkSnakePartState.EndNetworkSnakePartState(b).Value;
            case "NetworkSnakePartState.position":
                NetworkSnakePartState.StartNetworkSnakePartState(b);
                NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, 1, 2));
                return NetworkSnakePartState.EndNetworkSnakePartState(b).Value;
            case "SnakePartState.index":
                SnakePartState.StartSnakePartState(b);
                SnakePartState.AddIndex(b, 1);
                return SnakePartState.EndSnakePartState(b).Value;
            case "SnakePartState.position":
                SnakePartState.StartSnakePartState(b);
                SnakePartState.AddPosition(b, Vec2.CreateVec2(b, 1, 2));
                return SnakePartState.EndSnakePartState(b).Value;
            case "NetworkScoreBoardState.entries":
                return NetworkScoreBoardState.CreateNetworkScoreBoardState(b, NetworkScoreBoardState.CreateEntriesVector(b, [])).Value;
            case "ScoreboardEntry.playerName": return ScoreboardEntry.CreateScoreboardEntry(b, b.CreateString("x")).Value;
            case "ScoreboardEntry.score": return ScoreboardEntry.CreateScoreboardEntry(b, score: -1).Value;
            case "NetworkMessage.id": return NetworkMessage.CreateNetworkMessage(b, id: 1).Value;
            case "NetworkMessage.msg":
            {
                var inner = ServerMessage.CreateServerMessage(b);
                return NetworkMessage.CreateNetworkMessage(b, 0, NetworkMessageType.ServerMessage, inner.Value).Value;
            }
            // A misspelt name stops the case here, where an empty table would only give a puzzling
            // slot mismatch.
            default: throw new ArgumentException(field);
        }
    }

    /// <summary>
    /// The first four bytes of a buffer hold the position of the root table, counted from the start
    /// of the buffer.
    /// </summary>
    static (int Count, int[] Present) RootSlots(byte[] bytes) => Slots(bytes, new ByteBuffer(bytes).GetInt(0));

    /// <summary>The vtable slots of a table: how many it declares and which of them hold a field.</summary>
    static (int Count, int[] Present) Slots(byte[] bytes, int table)
    {
        var bb = new ByteBuffer(bytes);
        // A table starts with a signed distance back to its vtable: a table at 16 that holds 12
        // has its vtable at 4.
        int vtable = table - bb.GetInt(table);
        // The vtable opens with two shorts, its own size and the table's size in bytes, followed
        // by one short per slot: a size of 10 gives (10 - 4) / 2 = 3 slots. The builder trims
        // empty slots at the end, so the count can be lower than the number of fields in the
        // schema.
        int count = (bb.GetShort(vtable) - 4) / 2;
        var present = new List<int>();
        for (int id = 0; id < count; id++)
        {
            // An entry is the field's distance from the start of the table; 0 marks a field that
            // was not written.
            if (bb.GetShort(vtable + 4 + 2 * id) != 0) present.Add(id);
        }
        return (count, present.ToArray());
    }

    /// <summary>Where the body table of a client message starts (the union value in slot 2).</summary>
    static int BodyOf(byte[] bytes)
    {
        // The message must have a body, since the lookup relies on slot 2 being filled.
        var bb = new ByteBuffer(bytes);
        int root = bb.GetInt(0);
        int vtable = root - bb.GetInt(root);
        int field = root + bb.GetShort(vtable + 4 + 2 * 2);
        // The offset is counted from where it is stored: a field at 20 that holds 12 leads to a
        // body at 32.
        return field + bb.GetInt(field);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so rejection is already set when its text is taken as
    /// the failure message. A rejected message ends the test here, and callers can use the result
    /// without a check.
    /// </summary>
    static ServerMessage ReadServer(byte[] bytes)
    {
        Assert.True(DatagramReader.TryReadServerMessage(bytes, out var message, out var rejection), rejection.ToString());
        return message;
    }

    static ClientMessage ReadClient(byte[] bytes)
    {
        Assert.True(DatagramReader.TryReadClientMessage(bytes, out var message, out var rejection), rejection.ToString());
        return message;
    }
}
