/*
 * Builds client messages with ClientMessageConstructor and reads them back, both through the
 * game's own reader and directly from the bytes. Read returns the decoded message and fails the
 * test if the reader refuses it. RootSlots, Slots and BodyOf look at the FlatBuffers layout
 * itself, because a decoded default value looks the same whether the field was sent or left out.
 * Several tests reuse one constructor to show that earlier messages leave no trace in later ones.
 */
using System.Numerics;
using Coil.Game.Network;
using coilnet.flatbuffers;
using Google.FlatBuffers;

namespace Coil.Game.Tests.Network;

public class ClientMessageConstructorTests
{
    [Theory]
    [InlineData((ushort)3, "Mamba")]
    [InlineData((ushort)0, "")] // skin 0 and an empty nickname: both legal
    [InlineData((ushort)65535, "Ölschlange 🐍")]
    public void HelloCarriesSkinAndNickname(ushort skin, string nickname)
    {
        var bytes = new ClientMessageConstructor().ConstructClientHello(ClientMessageType.ClientHello, skin, nickname);

        var message = Read(bytes);
        Assert.Equal(ClientMessageType.ClientHello, message.MsgType);
        // In a hello the client id field carries the skin.
        Assert.Equal(skin, message.ClientId);
        Assert.Equal(nickname, message.MsgAsClientHello().PlayerName);
        // Slot 0 is the client id. FlatBuffers leaves out a number equal to its default, so skin 0
        // takes no slot and still reads back as 0.
        Assert.Equal(skin != 0, RootSlots(bytes).Contains(0));
    }

    [Fact]
    public void SameHelloTwiceGivesTheSameBytesWhateverCameBefore()
    {
        var constructor = new ClientMessageConstructor();
        // A long hello and an input message come first, so leftover bytes or a grown buffer would
        // show up as a difference below.
        constructor.ConstructClientHello(ClientMessageType.ClientHello, 900, new string('x', 300));
        constructor.ConstructClientInputState(ClientMessageType.ClientInputState, 4, 77, Vector3.UnitX, true);

        var first = constructor.ConstructClientHello(ClientMessageType.ClientHello, 5, "Adder");
        var second = constructor.ConstructClientHello(ClientMessageType.ClientHello, 5, "Adder");

        Assert.Equal(first, second);
        // A fresh constructor gives the same bytes too, so the output depends on the arguments
        // alone.
        Assert.Equal(new ClientMessageConstructor().ConstructClientHello(ClientMessageType.ClientHello, 5, "Adder"), second);
    }

    [Fact]
    public void InputAtDefaultsCarriesOnlyTagBodyAndDirection()
    {
        var bytes = new ClientMessageConstructor()
            .ConstructClientInputState(ClientMessageType.ClientInputState, 0, 0, Vector3.Zero, false);

        // Slot 1 holds the message tag and slot 2 the body.
        Assert.Equal([1, 2], RootSlots(bytes)); // clientId 0 left out
        Assert.Equal([1], Slots(bytes, BodyOf(bytes))); // tick 0 and isTurbo false left out
        var input = Read(bytes).MsgAsClientInputState();
        Assert.Equal(0u, input.Tick);
        Assert.False(input.IsTurbo);
        // A zero direction is still a direction: the struct is written as (0, 0).
        Assert.Equal(0f, input.DesiredMove!.Value.X);
        Assert.Equal(0f, input.DesiredMove!.Value.Y);
    }

    [Fact]
    public void InputCarriesEveryFieldAndDropsZ()
    {
        // Every value differs from its default, so all three body slots must be present; the Z of
        // 5 has no place in the two-part wire struct.
        var bytes = new ClientMessageConstructor()
            .ConstructClientInputState(ClientMessageType.ClientInputState, 17, 9, new Vector3(0.6f, -0.8f, 5f), true);

        var message = Read(bytes);
        Assert.Equal(17, message.ClientId);
        var input = message.MsgAsClientInputState();
        Assert.Equal(9u, input.Tick);
        Assert.True(input.IsTurbo);
        Assert.Equal(0.6f, input.DesiredMove!.Value.X);
        Assert.Equal(-0.8f, input.DesiredMove!.Value.Y);
        Assert.Equal([0, 1, 2], Slots(bytes, BodyOf(bytes)));
    }

    [Fact]
    public void GoodbyeAndTickAckReadBack()
    {
        var constructor = new ClientMessageConstructor();

        var goodbye = Read(constructor.ConstructClientGoodbye(ClientMessageType.ClientGoodbye, 2));
        Assert.Equal(ClientMessageType.ClientGoodbye, goodbye.MsgType);
        Assert.True(goodbye.Msg<ClientGoodbye>().HasValue);

        // The tick lies above int.MaxValue, so passing through a signed int anywhere would spoil
        // it.
        var ack = Read(constructor.ConstructTickAck(ClientMessageType.TickAck, 2, 4_000_000_000));
        Assert.Equal(ClientMessageType.TickAck, ack.MsgType);
        Assert.Equal(4_000_000_000u, ack.MsgAsTickAck().Tick);
    }

    [Fact]
    public void TagIsStoredAsGivenNotChosenFromTheBody()
    {
        // A goodbye body goes out under the TickAck tag. It still passes the reader, since the
        // empty table is also a valid ack with its tick left out.
        var bytes = new ClientMessageConstructor().ConstructClientGoodbye(ClientMessageType.TickAck, 1);

        Assert.Equal(ClientMessageType.TickAck, Read(bytes).MsgType);
    }

    [Fact]
    public void HelloWithoutNicknameFailsAndLeavesTheConstructorUsable()
    {
        var constructor = new ClientMessageConstructor();

        // The failure must not leave a half-built message behind, or the next call on the same
        // constructor would break.
        Assert.Throws<ArgumentNullException>(() => constructor.ConstructClientHello(ClientMessageType.ClientHello, 1, null!));

        var after = constructor.ConstructClientHello(ClientMessageType.ClientHello, 1, "Boa");
        Assert.Equal("Boa", Read(after).MsgAsClientHello().PlayerName);
    }

    [Fact]
    public void BuilderKeepsItsGrownStorageBetweenMessages()
    {
        var constructor = new ClientMessageConstructor();
        constructor.ConstructClientHello(ClientMessageType.ClientHello, 1, new string('y', 500));
        // This is the capacity of the builder's buffer, not the length of the last message.
        int grown = constructor.fbBuilder.DataBuffer.Length;

        var input = constructor.ConstructClientInputState(ClientMessageType.ClientInputState, 1, 0, Vector3.UnitY, false);

        Assert.True(grown > 500);
        // An unchanged capacity shows that the short message reused the large buffer rather than
        // replacing it.
        Assert.Equal(grown, constructor.fbBuilder.DataBuffer.Length);
        Assert.True(input.Length < 100); // only the used part is copied out
    }

    /// <summary>
    /// Going through the game's reader means each message is also verified, and a refusal prints
    /// its reason.
    /// </summary>
    static ClientMessage Read(byte[] bytes)
    {
        Assert.True(DatagramReader.TryReadClientMessage(bytes, out var message, out var rejection), rejection.ToString());
        return message;
    }

    /// <summary>
    /// The first four bytes of a datagram hold the position of the root table.
    /// </summary>
    static int[] RootSlots(byte[] bytes) => Slots(bytes, new ByteBuffer(bytes).GetInt(0));

    // Which vtable slots of a table hold a field: the wire's own record of what was written.
    static int[] Slots(byte[] bytes, int table)
    {
        var bb = new ByteBuffer(bytes);
        // A table starts with a signed distance that is subtracted from its own position to find
        // its vtable.
        int vtable = table - bb.GetInt(table);
        // A vtable opens with two 16-bit sizes, its own and the table's, then has one 16-bit entry
        // per field: 10 bytes make (10 - 4) / 2 = 3 slots.
        int count = (bb.GetShort(vtable) - 4) / 2;
        var present = new List<int>();
        for (int id = 0; id < count; id++)
        {
            // An entry of 0 means the field was not written; other entries give its distance from
            // the table's start.
            if (bb.GetShort(vtable + 4 + 2 * id) != 0) present.Add(id);
        }
        return present.ToArray();
    }

    // Where the body table starts: the union value in slot 2 of the root.
    static int BodyOf(byte[] bytes)
    {
        var bb = new ByteBuffer(bytes);
        int root = bb.GetInt(0);
        int vtable = root - bb.GetInt(root);
        int field = root + bb.GetShort(vtable + 4 + 2 * 2);
        // The field holds a distance counted from the field itself, not from the table or the
        // start of the buffer.
        return field + bb.GetInt(field);
    }
}
