/*
 * Checks the in-memory network that stands in for UDP sockets, where time passes by calls to Step
 * and not by a clock. A test binds a server, connects clients, sends, steps the network and then
 * reads, so a missing Step means that nothing has arrived. The single-case tests pin down
 * behaviour that callers know from sockets: refusals, truncation, empty datagrams, address reuse
 * and size limits. Exchange runs a longer talk over a damaged link and returns a text log, which
 * lets two runs be compared as a whole.
 */
using System.Net;
using System.Net.Sockets;
using Coil.Game.Network.Transport;

namespace Coil.Game.Tests.Network.Transport;

public class InMemoryNetworkTests
{
    static readonly IPEndPoint ServerAddress = new(IPAddress.Parse("10.0.0.1"), 3000);

    [Fact]
    public void DatagramsMoveOnlyWhenSteppedAndRepliesFindTheClient()
    {
        var network = new InMemoryNetwork();
        using var server = network.Bind(ServerAddress);
        using var client = network.Connect(ServerAddress);

        client.Send([1, 2, 3]);
        // Send has only queued the datagram; it reaches the server's inbox in Step.
        Assert.Equal(0, server.Available);
        network.Step();

        Assert.Equal(3, server.Available);
        var buffer = new byte[16];
        Assert.Equal(DatagramReceiveStatus.Received, server.TryReceive(buffer, out int length, out var peer));
        Assert.Equal([1, 2, 3], buffer[..length]);
        Assert.Equal(client.LocalEndPoint, peer);

        // The peer reported by TryReceive is used as the reply address, which is how a server
        // finds a client that bound no port of its own choosing.
        server.Send([9], peer!);
        network.Step();
        Assert.Equal(DatagramReceiveStatus.Received, client.TryReceive(buffer, out length, out peer));
        Assert.Equal(ServerAddress, peer);
        Assert.Equal(DatagramReceiveStatus.Empty, client.TryReceive(buffer, out _, out _));
    }

    [Fact]
    public void ConnectedEndHearsOnlyItsServer()
    {
        var network = new InMemoryNetwork();
        using var server = network.Bind(ServerAddress);
        using var client = network.Connect(ServerAddress);
        using var stranger = network.Bind(new IPEndPoint(IPAddress.Parse("10.0.0.9"), 5000));

        // The stranger sends first, so without the filter its datagram would be read before the
        // server's.
        stranger.Send([6, 6, 6], client.LocalEndPoint);
        server.Send([1], client.LocalEndPoint);
        network.Step();

        var buffer = new byte[8];
        Assert.Equal(DatagramReceiveStatus.Received, client.TryReceive(buffer, out int length, out _));
        Assert.Equal([1], buffer[..length]);
        Assert.Equal(DatagramReceiveStatus.Empty, client.TryReceive(buffer, out _, out _));
        // The filtered datagram is counted as undeliverable, so it leaves a trace although the
        // client sees nothing.
        Assert.Equal(1, network.Undeliverable);
    }

    /// <summary>
    /// A datagram sent before step 1 arrives on step delay + 1: a delay of 0 still needs one step,
    /// and a delay of 4 arrives on the fifth.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(4, 5)]
    public void DelayCountsInTicks(int delay, int arrivesOnStep)
    {
        var network = new InMemoryNetwork(new LinkConditions { Delay = delay });
        using var server = network.Bind(ServerAddress);
        using var client = network.Connect(ServerAddress);
        client.Send([1]);

        // Checks that each earlier step leaves the inbox empty; with a delay of 0 the loop does
        // not run at all.
        for (int step = 1; step < arrivesOnStep; step++)
        {
            network.Step();
            Assert.Equal(0, server.Available);
        }
        network.Step();
        Assert.True(server.Available > 0);
    }

    [Fact]
    public void SameSeedReplaysTheSameDamage()
    {
        var conditions = new LinkConditions { Loss = 0.2, Duplication = 0.1, Reordering = 0.15, Delay = 1, Jitter = 2 };

        var first = Exchange(conditions, seed: 42);
        var again = Exchange(conditions, seed: 42);
        var other = Exchange(conditions, seed: 43);

        // The log holds values, ports and ticks, so equal logs mean that the same datagrams
        // arrived in the same order at the same time.
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // The damage really happened to what alice sent: some lost, some twice, some out of order.
        var fromAlice = first.Where(t => t.StartsWith("server")).Select(Number).Where(n => n < 1000).ToList();
        Assert.True(fromAlice.Distinct().Count() < 100);
        // Fewer distinct numbers than entries means that some number arrived twice.
        Assert.True(fromAlice.Distinct().Count() < fromAlice.Count);
        // Pairs each arrival with the next one; a smaller number after a larger one was overtaken
        // on the way.
        Assert.Contains(fromAlice.Zip(fromAlice.Skip(1)), pair => pair.Second < pair.First);
    }

    [Fact]
    public void NobodyThereComesBackAsARefusal()
    {
        var network = new InMemoryNetwork();
        using var client = network.Connect(ServerAddress);
        client.Send([1]);
        network.Step();

        // The refusal counts as one waiting item, so a caller that polls Available gets to read
        // the error.
        Assert.Equal(1, client.Available);
        Assert.Equal(DatagramReceiveStatus.Error, client.TryReceive(new byte[8], out _, out _));
        Assert.Equal(SocketError.ConnectionRefused, client.LastReceiveError);
        // Reading the error consumes it; it is reported once and does not block later reads.
        Assert.Equal(DatagramReceiveStatus.Empty, client.TryReceive(new byte[8], out _, out _));
    }

    [Fact]
    public void DatagramLargerThanTheBufferIsReportedAndGone()
    {
        var network = new InMemoryNetwork();
        using var server = network.Bind(ServerAddress);
        using var client = network.Connect(ServerAddress);
        client.Send(new byte[100]);
        client.Send([5]);
        network.Step();

        // Room for 50 of the 100 bytes. The cut datagram yields its sender but a length of 0, and
        // it is consumed, so the next read finds the one-byte datagram behind it.
        var buffer = new byte[50];
        Assert.Equal(DatagramReceiveStatus.Truncated, server.TryReceive(buffer, out int length, out var peer));
        Assert.Equal(0, length);
        Assert.Equal(client.LocalEndPoint, peer);
        Assert.Equal(DatagramReceiveStatus.Received, server.TryReceive(buffer, out length, out _));
        Assert.Equal(1, length);
    }

    [Fact]
    public void EmptyDatagramStillCountsAsWaiting()
    {
        var network = new InMemoryNetwork();
        using var server = network.Bind(ServerAddress);
        using var client = network.Connect(ServerAddress);
        client.Send([]);
        network.Step();

        // Available must not be the byte count here, which would be 0 and hide the datagram from a
        // caller that polls it.
        Assert.Equal(1, server.Available);
        Assert.Equal(DatagramReceiveStatus.Received, server.TryReceive(new byte[8], out int length, out _));
        Assert.Equal(0, length);
    }

    [Fact]
    public void AddressIsFreeAgainAfterDisposeAndMailToItIsLost()
    {
        var network = new InMemoryNetwork();
        var server = network.Bind(ServerAddress);
        // The first server still holds the address, so a second bind fails with the same error
        // code as a real socket.
        Assert.Equal(SocketError.AddressAlreadyInUse, Assert.Throws<SocketException>(() => network.Bind(ServerAddress)).SocketErrorCode);
        using var client = network.Connect(ServerAddress);
        // Sent while the server is open but delivered after it closes: the address is looked up in
        // Step, so the datagram counts as undeliverable.
        client.Send([1]);

        server.Dispose();
        network.Step();

        Assert.Throws<ObjectDisposedException>(() => server.TryReceive(new byte[8], out _, out _));
        Assert.Equal(1, network.Undeliverable);
        using var again = network.Bind(ServerAddress);
        // The new owner of the address starts with an empty inbox and does not inherit mail meant
        // for the old one.
        Assert.Equal(DatagramReceiveStatus.Empty, again.TryReceive(new byte[8], out _, out _));
    }

    [Fact]
    public void FullInboxDropsWhatHasNoRoom()
    {
        var network = new InMemoryNetwork { InboxCapacity = 3 };
        using var server = network.Bind(ServerAddress);
        using var client = network.Connect(ServerAddress);
        // Five datagrams meet an inbox of three: three are delivered, and the two without room are
        // counted as undeliverable.
        for (byte i = 0; i < 5; i++) client.Send([i]);
        network.Step();

        Assert.Equal(3, network.Delivered);
        Assert.Equal(2, network.Undeliverable);
    }

    [Fact]
    public void OversizedDatagramIsRefusedAsUdpWould()
    {
        var network = new InMemoryNetwork();
        using var client = network.Connect(ServerAddress);

        // One byte over the limit fails in Send itself, before any Step.
        var error = Assert.Throws<SocketException>(() => client.Send(new byte[InMemoryNetwork.MaxDatagramSize + 1]));
        Assert.Equal(SocketError.MessageSize, error.SocketErrorCode);
    }

    [Fact]
    public void ServerOnTheAnyAddressIsReachedThroughLoopback()
    {
        var network = new InMemoryNetwork();
        using var server = network.Bind(new IPEndPoint(IPAddress.Any, 3000));
        using var client = network.Connect(new IPEndPoint(IPAddress.Loopback, 3000));
        client.Send([1]);
        network.Step();
        Assert.Equal(DatagramReceiveStatus.Received, server.TryReceive(new byte[8], out _, out var peer));

        // The client is connected to the loopback address while the server is bound to the any
        // address, so this reply must still pass the client's filter on its server.
        server.Send([2], peer!);
        network.Step();
        Assert.Equal(DatagramReceiveStatus.Received, client.TryReceive(new byte[8], out _, out _));
    }

    // Two clients talk with a server for 100 ticks; returns what each end read, tick by tick.
    static List<string> Exchange(LinkConditions conditions, ulong seed)
    {
        var network = new InMemoryNetwork(conditions, seed);
        using var server = network.Bind(ServerAddress);
        using var alice = network.Connect(ServerAddress);
        using var bob = network.Connect(ServerAddress);
        var log = new List<string>();
        // Exactly one int, the size of each datagram in this exchange, so the whole buffer can be
        // decoded and echoed.
        var buffer = new byte[4];
        for (int tick = 0; tick < 100; tick++)
        {
            alice.Send(BitConverter.GetBytes(tick));
            // The offset keeps Bob's numbers, from 1000 up, apart from Alice's 0 to 99, so a log
            // line shows its sender by number alone.
            bob.Send(BitConverter.GetBytes(1000 + tick));
            network.Step();
            while (server.TryReceive(buffer, out _, out var peer) == DatagramReceiveStatus.Received)
            {
                log.Add($"server {BitConverter.ToInt32(buffer)} from {peer!.Port} at {network.Tick}");
                // The echo is queued after this tick's Step, so Alice can read it in the next tick
                // at the earliest.
                server.Send(buffer, peer);
            }
            while (alice.TryReceive(buffer, out _, out _) == DatagramReceiveStatus.Received)
                log.Add($"alice {BitConverter.ToInt32(buffer)} at {network.Tick}");
        }
        return log;
    }

    /// <summary>
    /// Takes the second word of a log line: "server 17 from ..." gives 17. A change to the log
    /// format in Exchange must keep the number there.
    /// </summary>
    static int Number(string line) => int.Parse(line.Split(' ')[1]);
}
