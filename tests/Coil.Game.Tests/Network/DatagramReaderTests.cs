/*
 * Checks DatagramReader against hand-made datagrams: which ones it accepts, the exact rejection
 * for those it refuses, and who owns the bytes afterwards. Valid input comes from WireFixtures.
 * The bad server cases are named in the theory rows, and BadServerDatagram turns each name into
 * bytes, often by overwriting one little-endian word in a copy of a valid datagram. The remaining
 * tests cover the peek, the smallest and large messages, and the overload that takes a buffer with
 * a separate length.
 */
using System.Buffers.Binary;
using Coil.Game.Network;
using coilnet.flatbuffers;
using Google.FlatBuffers;

namespace Coil.Game.Tests.Network;

public class DatagramReaderTests
{
    /// <summary>
    /// The theories receive an index instead of the bytes, and each case builds the sample list
    /// again. A sample added to the fixtures thus gets its own case, provided the list comes out in
    /// the same order each time.
    /// </summary>
    public static TheoryData<int> ServerSampleIndices => Indices(WireFixtures.ServerSamples().Count);

    public static TheoryData<int> ClientSampleIndices => Indices(WireFixtures.ClientSamples().Count);

    [Theory]
    [MemberData(nameof(ServerSampleIndices))]
    public void AcceptsEveryServerMessageKind(int sample)
    {
        bool accepted = DatagramReader.TryReadServerMessage(WireFixtures.ServerSamples()[sample], out _, out var rejection);

        Assert.True(accepted);
        Assert.Equal(DatagramRejection.None, rejection);
    }

    [Theory]
    [MemberData(nameof(ClientSampleIndices))]
    public void AcceptsEveryClientMessageKind(int sample)
    {
        bool accepted = DatagramReader.TryReadClientMessage(WireFixtures.ClientSamples()[sample], out _, out var rejection);

        Assert.True(accepted);
        Assert.Equal(DatagramRejection.None, rejection);
    }

    /// <summary>
    /// Each name must have a case in BadServerDatagram, which throws for unknown ones. The expected
    /// reasons also fix the order of the checks: the zeros above the cap have root offset 0 as
    /// well, yet must be reported as TooLarge, so size is judged before the root offset.
    /// </summary>
    [Theory]
    [InlineData("empty", DatagramRejection.Empty)]
    [InlineData("one byte", DatagramRejection.TooShort)]
    [InlineData("root offset only", DatagramRejection.TooShort)]
    [InlineData("one byte below the smallest message", DatagramRejection.TooShort)]
    [InlineData("valid world state above the cap", DatagramRejection.TooLarge)]
    [InlineData("zeros one byte above the cap", DatagramRejection.TooLarge)]
    [InlineData("root offset 0", DatagramRejection.RootOffsetOutOfRange)]
    [InlineData("root offset into the last 3 bytes", DatagramRejection.RootOffsetOutOfRange)]
    [InlineData("root offset past the end", DatagramRejection.RootOffsetOutOfRange)]
    [InlineData("root offset negative", DatagramRejection.RootOffsetOutOfRange)]
    [InlineData("root offset on garbage", DatagramRejection.Malformed)]
    [InlineData("vtable reference outside", DatagramRejection.Malformed)]
    [InlineData("truncated into the last string", DatagramRejection.Malformed)]
    [InlineData("truncated to half", DatagramRejection.Malformed)]
    [InlineData("string length past the end", DatagramRejection.Malformed)]
    [InlineData("vector length past the end", DatagramRejection.Malformed)]
    [InlineData("world state tag without body", DatagramRejection.Malformed)]
    [InlineData("aliased tables", DatagramRejection.Malformed)]
    [InlineData("message tag 5", DatagramRejection.UnknownUnionTag)]
    [InlineData("message tag 255", DatagramRejection.UnknownUnionTag)]
    [InlineData("object state tag 4", DatagramRejection.UnknownUnionTag)]
    // The string, vector, truncation and aliasing cases all sit inside union bodies: they guard against the
    // runtime's union check, which verifies a body against the wrong type (or none) and let every one through.
    public void RejectsBadServerDatagrams(string name, DatagramRejection expected)
    {
        var bytes = BadServerDatagram(name);

        bool accepted = DatagramReader.TryReadServerMessage(bytes, out var message, out var rejection);

        Assert.False(accepted);
        Assert.Equal(expected, rejection);
        // A refused datagram must leave nothing readable behind, so the out message has to be the
        // default value.
        Assert.Equal(default, message);
    }

    [Theory]
    [InlineData("hello", DatagramRejection.None)]
    [InlineData("input", DatagramRejection.None)]
    [InlineData("empty", DatagramRejection.Empty)]
    [InlineData("eleven bytes", DatagramRejection.TooShort)]
    [InlineData("root offset past the end", DatagramRejection.RootOffsetOutOfRange)]
    [InlineData("root offset unaligned", DatagramRejection.Malformed)]
    [InlineData("vtable reference outside", DatagramRejection.Malformed)]
    [InlineData("message tag 9", DatagramRejection.UnknownUnionTag)]
    public void ThePeekTellsTypeAndIdOrWhyNot(string name, DatagramRejection expected)
    {
        // The id 4321 does not fit in one byte, so the test would notice a peek that read only the
        // low half: 4321 is 0x10E1, whose low byte is 225.
        byte[] input = WireFixtures.ClientInput(4321, 0, 1f, 0f, false);
        // Each damaged arm alters one thing in the valid input. The offset equal to input.Length
        // is the first position behind the buffer. The offset raised by 1 stays in range but
        // breaks the 4-byte alignment, hence Malformed. The last arm catches any other name, so a
        // misspelt row would silently test tag 9.
        byte[] bytes = name switch
        {
            "hello" => WireFixtures.ClientHello(7, "Gwendolyn"),
            "input" => input,
            "empty" => [],
            "eleven bytes" => input[..11],
            "root offset past the end" => WithWord(input, 0, (uint)input.Length),
            "root offset unaligned" => WithWord(input, 0, BinaryPrimitives.ReadUInt32LittleEndian(input) + 1),
            "vtable reference outside" => WithWord(input, (int)BinaryPrimitives.ReadUInt32LittleEndian(input), 0x7000_0000),
            _ => WireFixtures.ClientWithRawTag(9),
        };

        bool passed = DatagramReader.TryPeekClientMessage(bytes, out var type, out ushort id, out var rejection);

        Assert.Equal(expected, rejection);
        // The return value and the reason must agree: true goes with None and false with any other
        // reason.
        Assert.Equal(expected == DatagramRejection.None, passed);
        if (name == "input") Assert.Equal((ClientMessageType.ClientInputState, (ushort)4321), (type, id));
        if (name == "hello") Assert.Equal((ClientMessageType.ClientHello, (ushort)7), (type, id));
    }

    static byte[] WithWord(byte[] original, int at, uint value)
    {
        var copy = (byte[])original.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Tag 4 is accepted and 5 refused, which pins the upper end of the known client tags. Adding a
    /// message kind to the schema moves that edge and these rows with it.
    /// </summary>
    [Theory]
    [InlineData(5, DatagramRejection.UnknownUnionTag)]
    [InlineData(200, DatagramRejection.UnknownUnionTag)]
    [InlineData(4, DatagramRejection.None)]
    public void ChecksClientMessageTags(byte tag, DatagramRejection expected)
    {
        DatagramReader.TryReadClientMessage(WireFixtures.ClientWithRawTag(tag), out _, out var rejection);

        Assert.Equal(expected, rejection);
    }

    [Fact]
    public void RejectsATruncatedClientHello()
    {
        var hello = WireFixtures.ClientHello(3, "A rather long nickname");

        // The name alone keeps the shortened datagram well above the minimum size, so the refusal
        // has to come from checking the contents and not from the length check.
        bool accepted = DatagramReader.TryReadClientMessage(hello.AsSpan(0, hello.Length - 4), out _, out var rejection);

        Assert.False(accepted);
        Assert.Equal(DatagramRejection.Malformed, rejection);
    }

    [Fact]
    public void TheSmallestMessageIsAccepted()
    {
        // The builder starts with one byte and grows as needed. A table without fields needs 4
        // bytes for the root offset, 4 for the vtable's two size entries and 4 for the table's
        // reference to its vtable, 12 in all.
        var b = new FlatBufferBuilder(1);
        ServerMessage.StartServerMessage(b);
        b.Finish(ServerMessage.EndServerMessage(b).Value);
        var bytes = b.SizedByteArray();

        Assert.Equal(DatagramReader.MinDatagramSize, bytes.Length);
        Assert.True(DatagramReader.TryReadServerMessage(bytes, out var message, out _));
        Assert.Equal(ServerMessageType.NONE, message.MsgType);
    }

    [Fact]
    public void ANoneTagWithABodyIsAcceptedAndIgnored()
    {
        // Tag 0 is a known value, unlike 5 or 255, so a body beside it is no reason to refuse.
        // Code that handles messages must therefore branch on MsgType and not on whether a body is
        // present.
        Assert.True(DatagramReader.TryReadServerMessage(WireFixtures.ServerWithRawTag(0, withBody: true), out var message, out _));
        Assert.Equal(ServerMessageType.NONE, message.MsgType);
    }

    [Fact]
    public void TheMessageKeepsItsOwnCopyOfTheBytes()
    {
        var receiveBuffer = new byte[2048];
        var hello = WireFixtures.ServerHello(clientId: 42, tickRate: 20);
        hello.CopyTo(receiveBuffer, 0);

        Assert.True(DatagramReader.TryReadServerMessage(receiveBuffer, hello.Length, out var message, out _));
        Array.Fill(receiveBuffer, (byte)0xAB); // the next datagram lands in the same buffer

        // FlatBuffers accessors read from the underlying bytes at the time of the call. A message
        // still backed by receiveBuffer would follow 0xABABABAB as an offset here instead of
        // finding 42.
        Assert.Equal(42, message.MsgAsServerHello().ClientId);
    }

    [Fact]
    public void BytesBeyondTheGivenLengthAreNotPartOfTheDatagram()
    {
        // A datagram cut short inside a larger receive buffer must not borrow the stale bytes behind it.
        var world = WireFixtures.WorldState(1, snakePoints: 20, pellets: 0, scoreRows: -1);
        var receiveBuffer = new byte[4096];
        world.CopyTo(receiveBuffer, 0);

        // The eight missing bytes are still present right behind the given length, so a reader
        // that went by the array's size would find a complete message and accept it.
        bool accepted = DatagramReader.TryReadServerMessage(receiveBuffer, world.Length - 8, out _, out var rejection);

        Assert.False(accepted);
        Assert.Equal(DatagramRejection.Malformed, rejection);
    }

    /// <summary>
    /// A wrong length says nothing about what arrived, so it raises an exception instead of giving
    /// a DatagramRejection. The buffer has 64 bytes, which makes 65 the first length too long.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(65)]
    public void ALengthOutsideTheBufferIsTheCallersBug(int length)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DatagramReader.TryReadServerMessage(new byte[64], length, out _, out _));
    }

    [Fact]
    public void AFullSnakeFitsUnderTheCap()
    {
        var world = WireFixtures.WorldState(1, snakePoints: 1000, pellets: 0, scoreRows: -1);

        Assert.True(DatagramReader.TryReadServerMessage(world, out var message, out _));
        // Relies on the snake being the first object state in the fixture. Reading the count back
        // shows that the whole snake is reachable, not merely that the datagram was accepted.
        var snake = message.MsgAsServerWorldState().ObjectStates(0)!.Value.StateAsNetworkSnakeState();
        Assert.Equal(1000, snake.PartsLength);
    }

    static byte[] BadServerDatagram(string name)
    {
        var hello = WireFixtures.ServerHello(5, 30);
        // The 40 snake points double as a search key: WithVectorLength finds the parts vector by
        // that number. Changing it here means changing the vector case below, and no other aligned
        // word before the vector may hold 40.
        var world = WireFixtures.WorldState(7, snakePoints: 40, pellets: 4, scoreRows: 3);
        switch (name)
        {
            case "empty": return [];
            case "one byte": return [4];
            case "root offset only": return [4, 0, 0, 0];
            case "one byte below the smallest message": return new byte[DatagramReader.MinDatagramSize - 1];
            case "valid world state above the cap":
                var large = WireFixtures.WorldState(1, snakePoints: 1000, pellets: 3000, scoreRows: 10);
                // Guards the case itself: if the cap were raised above this size, the datagram
                // would no longer test what its name says.
                Assert.True(large.Length > DatagramReader.MaxDatagramSize);
                return large;
            case "zeros one byte above the cap": return new byte[DatagramReader.MaxDatagramSize + 1];
            case "root offset 0": return WithUInt(hello, 0, 0);
            // The root must have room for a 4-byte word. Starting at Length - 3, that word would
            // end one byte past the buffer.
            case "root offset into the last 3 bytes": return WithUInt(hello, 0, (uint)hello.Length - 3);
            case "root offset past the end": return WithUInt(hello, 0, (uint)hello.Length + 100);
            // As a signed number this is -16, so a reader that converted before comparing could
            // take it for a small offset before the start.
            case "root offset negative": return WithUInt(hello, 0, 0xFFFFFFF0);
            case "root offset on garbage":
                var garbage = new byte[64];
                Array.Fill(garbage, (byte)0x7F);
                // The root offset 8 is in range, so the first check passes. The table there refers
                // to its vtable with 0x7F7F7F7F, and since that is subtracted from 8, the vtable
                // would lie far before the buffer.
                return WithUInt(garbage, 0, 8);
            case "vtable reference outside":
                // Read as signed this is the lowest 32-bit value, and subtracting it from the
                // table's position overflows an int, so the bounds check has to cope with the
                // wrapped result as well.
                return WithUInt(hello, RootTable(hello), 0x8000_0000);
            case "truncated into the last string": return world[..^8]; // the first string written ends the buffer
            case "truncated to half": return world[..(world.Length / 2)];
            case "string length past the end": return WithFirstLength(world, "Sir Hisss the Long", 5000);
            case "vector length past the end": return WithVectorLength(world, 40, 2000);
            // The tag is a known one, so the refusal is Malformed for the missing body and not
            // UnknownUnionTag.
            case "world state tag without body": return WireFixtures.ServerWithRawTag((byte)ServerMessageType.ServerWorldState, withBody: false);
            case "aliased tables": return AliasedWorldState();
            case "message tag 5": return WireFixtures.ServerWithRawTag(5, withBody: true);
            case "message tag 255": return WireFixtures.ServerWithRawTag(255, withBody: true);
            // Here the outer message tag is valid and the unknown tag sits one level down, in an
            // object state, so the reader has to check the nested union too.
            case "object state tag 4": return WireFixtures.WorldStateWithObjectTag(4);
            default: throw new ArgumentException(name);
        }
    }

    // One pellet's state listed 3000 times: small on the wire, but thousands of tables to verify. An honest
    // writer never shares a table, so the verifier's table budget refuses it.
    static byte[] AliasedWorldState()
    {
        var b = new FlatBufferBuilder(1);
        // FlatBuffers tables cannot be nested while being built, so the shared state is finished
        // before the vector and the tables that refer to it.
        var one = WireFixtures.ObjectState(b, 1, NetworkObjectStateType.NetworkFoodState, WireFixtures.Food(b, 0));
        // The same offset 3000 times costs 4 bytes per entry, 12,000 in all, while a verifier that
        // follows each entry visits the state table 3000 times.
        var many = Enumerable.Repeat(one, 3000).ToArray();
        var vector = ServerWorldState.CreateObjectStatesVector(b, many);
        var state = ServerWorldState.CreateServerWorldState(b, 1, vector);
        b.Finish(ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, state.Value).Value);
        var bytes = b.SizedByteArray();
        // Above the cap the reader would answer TooLarge and the table budget would not be
        // reached.
        Assert.True(bytes.Length < DatagramReader.MaxDatagramSize);
        return bytes;
    }

    /// <summary>
    /// A FlatBuffer begins with the root table's position, counted from the start, so the value
    /// serves directly as an index. The word at that index is the table's reference to its vtable.
    /// </summary>
    static int RootTable(byte[] bytes) => (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes);

    /// <summary>
    /// Works on a copy, so the source stays valid. Throws if fewer than four bytes remain at the
    /// position.
    /// </summary>
    static byte[] WithUInt(byte[] source, int at, uint value)
    {
        var copy = (byte[])source.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    // A string's length word sits just before its bytes.
    static byte[] WithFirstLength(byte[] source, string text, uint length)
    {
        int at = IndexOf(source, System.Text.Encoding.UTF8.GetBytes(text)) - 4;
        // Confirms that the word found really is the length before it is overwritten. It compares
        // characters with UTF-8 bytes, so the text must be plain ASCII; "Sir Hisss the Long" gives
        // 18 either way.
        Assert.Equal((uint)text.Length, BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(at)));
        return WithUInt(source, at, length);
    }

    // The first 4-byte-aligned word holding the vector's length (the snake's parts: no other count is 40).
    static byte[] WithVectorLength(byte[] source, uint length, uint newLength)
    {
        for (int at = 0; at + 4 <= source.Length; at += 4)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(at)) == length) return WithUInt(source, at, newLength);
        }
        // Reached when the fixture no longer contains that length. Throwing keeps an undamaged
        // datagram from being tested by mistake.
        throw new InvalidOperationException("no such vector");
    }

    static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    /// <summary>
    /// Yields the rows 0 to count - 1, so a count of 3 gives 0, 1 and 2, the valid indexes into a
    /// sample list.
    /// </summary>
    static TheoryData<int> Indices(int count)
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < count; i++) data.Add(i);
        return data;
    }
}
