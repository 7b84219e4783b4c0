using Coil.Game.Network;
using coilnet.flatbuffers;

namespace Coil.Game.Tests.Network;

public class DatagramScratchTests
{
    /// <summary>
    /// Read through one scratch, every kind of client message verifies and reads as it does on a copy of its own, and
    /// an input read again after others of other lengths still carries its own values.
    /// </summary>
    [Fact]
    public void MessagesReadThroughAScratchAreTheSameAsOnTheirOwnCopy()
    {
        var scratch = new DatagramScratch();
        var samples = WireFixtures.ClientSamples();
        foreach (var sample in samples)
        {
            Assert.True(DatagramReader.TryReadClientMessage(sample, out var alone, out _));
            Assert.True(DatagramReader.TryReadClientMessage(sample, scratch, out var shared, out var rejection));
            Assert.Equal(DatagramRejection.None, rejection);
            Assert.Equal(alone.MsgType, shared.MsgType);
        }

        var first = WireFixtures.ClientInput(7, 100, 0.6f, -0.8f, isTurbo: true);
        var second = WireFixtures.ClientInput(9, 200, -1f, 0.5f, isTurbo: true);
        Assert.Equal(first.Length, second.Length);
        Assert.True(DatagramReader.TryReadClientMessage(first, scratch, out var a, out _));
        Assert.Equal((ushort)7, a.ClientId);
        Assert.Equal(100u, a.MsgAsClientInputState().Tick);
        Assert.True(a.MsgAsClientInputState().IsTurbo);
        // The same length again takes the same copy: the newest datagram is what the message reads.
        Assert.True(DatagramReader.TryReadClientMessage(second, scratch, out var b, out _));
        Assert.Equal((ushort)9, b.ClientId);
        Assert.Equal(200u, b.MsgAsClientInputState().Tick);
        Assert.Equal(-1f, b.MsgAsClientInputState().DesiredMove!.Value.X);
    }

    /// <summary>Bad datagrams are refused through a scratch for the same reason as without one, and leave it usable.</summary>
    [Fact]
    public void BadDatagramsAreRefusedAlikeAndTheScratchStaysUsable()
    {
        var scratch = new DatagramScratch();
        var good = WireFixtures.ClientGoodbye(5);
        var flipped = (byte[])good.Clone();
        flipped[0] ^= 0x40;
        var wrongTag = WireFixtures.ClientWithRawTag(200);
        foreach (var bad in new[] { flipped, wrongTag, new byte[3], new byte[DatagramReader.MaxClientDatagramSize + 1] })
        {
            bool alone = DatagramReader.TryReadClientMessage(bad, out _, out var expected);
            bool shared = DatagramReader.TryReadClientMessage(bad, scratch, out _, out var actual);
            Assert.False(alone);
            Assert.False(shared);
            Assert.Equal(expected, actual);
        }
        Assert.True(DatagramReader.TryReadClientMessage(good, scratch, out var message, out _));
        Assert.Equal((ushort)5, message.ClientId);
        Assert.Equal(ClientMessageType.ClientGoodbye, message.MsgType);
    }

    /// <summary>
    /// A datagram longer than what a scratch keeps is still read, from a copy of its own; and once a length has been
    /// seen, reading it again allocates nothing, which is what lets the server
    /// take thousands of inputs a second without garbage.
    /// </summary>
    [Fact]
    public void LongDatagramsGetTheirOwnCopyAndRepeatedLengthsAllocateNoCopy()
    {
        var scratch = new DatagramScratch();
        var longHello = WireFixtures.ClientHello(3, new string('n', DatagramScratch.MaxKeptLength));
        Assert.True(longHello.Length > DatagramScratch.MaxKeptLength);
        Assert.True(DatagramReader.TryReadClientMessage(longHello, scratch, out var hello, out _));
        Assert.Equal(DatagramScratch.MaxKeptLength, hello.MsgAsClientHello().PlayerName.Length);

        var input = WireFixtures.ClientInput(1, 1, 1f, 0f, isTurbo: false);
        DatagramReader.TryReadClientMessage(input, scratch, out _, out _);
        DatagramReader.TryReadClientMessage(input, out _, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) DatagramReader.TryReadClientMessage(input, scratch, out _, out _);
        long shared = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) DatagramReader.TryReadClientMessage(input, out _, out _);
        long alone = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(shared * 2 < alone, $"1000 reads through a scratch allocated {shared} bytes, on their own copies {alone}");
        // Nothing at all: the checks make no verifier object either.
        Assert.Equal(0, shared);
    }
}
