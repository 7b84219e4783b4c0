/*
 * Runs the real UDP transports against each other over the loopback interface. Unlike the
 * in-memory network, delivery here is up to the operating system, so reads that may come too early
 * go through Await, and conditions on Available through WaitUntil; both give up after two seconds.
 * Ports are picked by the system, and DeadPort supplies one with no listener for the refusal
 * tests. The connected client is checked for hearing its server alone, for reporting refusals on
 * receive, and for sending on in spite of them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using coilnet.flatbuffers;

namespace Coil.Game.Tests.Network.Transport;

public class UdpDatagramTransportTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide; the real one is read from
    /// LocalEndPoint after binding.
    /// </summary>
    static readonly IPEndPoint AnyLoopbackPort = new(IPAddress.Loopback, 0);

    [Fact]
    public void ClientAndServerTalkOverLoopbackAndStrangersAreNotHeard()
    {
        using var server = new UdpDatagramTransport(AnyLoopbackPort);
        using var client = new ConnectedUdpDatagramTransport(server.LocalEndPoint);
        using var stranger = new UdpDatagramTransport(AnyLoopbackPort);
        var buffer = new byte[DatagramReader.MaxDatagramSize];

        var hello = new ClientMessageConstructor().ConstructClientHello(ClientMessageType.ClientHello, 2, "Krait");
        client.Send(hello);
        Assert.Equal(DatagramReceiveStatus.Received, Await(server, buffer, out int length, out var peer));
        Assert.Equal(client.LocalEndPoint, peer);
        Assert.True(DatagramReader.TryReadClientMessage(buffer, length, out var message, out _));
        Assert.Equal("Krait", message.MsgAsClientHello().PlayerName);

        // Loopback delivers during the send, so the stranger's datagram would sit in front of the server's.
        stranger.Send([6, 6, 6], client.LocalEndPoint);
        server.Send([1, 2], peer!);
        Assert.Equal(DatagramReceiveStatus.Received, Await(client, buffer, out length, out peer));
        Assert.Equal([1, 2], buffer[..length]);
        Assert.Equal(server.LocalEndPoint, peer);
        // Empty, not the stranger's bytes: its datagram was discarded and is not just waiting
        // behind the server's.
        Assert.Equal(DatagramReceiveStatus.Empty, client.TryReceive(buffer, out _, out _));
    }

    [Fact]
    public void CutDatagramIsReportedNotHandedOut()
    {
        using var server = new UdpDatagramTransport(AnyLoopbackPort);
        using var client = new ConnectedUdpDatagramTransport(server.LocalEndPoint);
        client.Send(new byte[300]);
        // Sent behind the cut datagram to show that the unread 200 bytes are gone and do not turn
        // up in the next read.
        client.Send([7]);

        var small = new byte[100];
        Assert.Equal(DatagramReceiveStatus.Truncated, Await(server, small, out int length, out var peer));
        Assert.Equal(0, length);
        Assert.Equal(client.LocalEndPoint, peer);
        Assert.Equal(DatagramReceiveStatus.Received, Await(server, small, out length, out _));
        Assert.Equal(1, length);
    }

    [Fact]
    public void EmptyDatagramDoesNotHoldUpTheOnesBehindIt()
    {
        using var server = new UdpDatagramTransport(AnyLoopbackPort);
        using var client = new ConnectedUdpDatagramTransport(server.LocalEndPoint);
        client.Send([]);
        client.Send([1, 2, 3]);
        // Waits without reading, so the empty datagram is still in front for the first TryReceive.
        WaitUntil(() => server.Available > 0);

        var buffer = new byte[16];
        Assert.Equal(DatagramReceiveStatus.Received, server.TryReceive(buffer, out int length, out _));
        // Received with length 0 differs from Empty: a read loop that stopped on length 0 would
        // leave the next datagram behind.
        Assert.Equal(0, length);
        Assert.Equal(DatagramReceiveStatus.Received, Await(server, buffer, out length, out _));
        Assert.Equal(3, length);
    }

    [Fact]
    public void NobodyListeningComesBackAsAReceiveError()
    {
        using var client = new ConnectedUdpDatagramTransport(DeadPort());
        var buffer = new byte[16];

        client.Send([1]);
        // The refusal comes back from the system a moment after the send, and shows as something
        // available to read.
        WaitUntil(() => client.Available > 0);
        Assert.Equal(DatagramReceiveStatus.Error, client.TryReceive(buffer, out _, out _));
        Assert.Equal(SocketError.ConnectionRefused, client.LastReceiveError);
        // The refusal is reported once; the socket is usable again after that.
        Assert.Equal(DatagramReceiveStatus.Empty, client.TryReceive(buffer, out _, out _));

    }

    [Fact]
    public void SendThatMeetsAnOldRefusalStillGoesOut()
    {
        var port = DeadPort();
        using var client = new ConnectedUdpDatagramTransport(port);
        client.Send([1]);
        WaitUntil(() => client.Available > 0); // the refusal for [1] now waits on the socket

        // The server comes up late; Linux would throw the waiting refusal at the next send and drop [2].
        using var server = new UdpDatagramTransport(port);
        client.Send([2]);

        var buffer = new byte[16];
        Assert.Equal(DatagramReceiveStatus.Received, Await(server, buffer, out int length, out _));
        Assert.Equal([2], buffer[..length]);
        // The refusal met by the second send is kept for the receiving side and not swallowed, so
        // the caller still learns of it.
        Assert.Equal(DatagramReceiveStatus.Error, client.TryReceive(buffer, out _, out _));
        Assert.Equal(SocketError.ConnectionRefused, client.LastReceiveError);
        // Neither send may be counted as dropped, since [2] did reach the server.
        Assert.Equal(0, client.DroppedSends);
    }

    [Fact]
    public void DualStackServerAnswersAnIpv4Client()
    {
        // On a machine without IPv6 the test passes without checking anything.
        if (!Socket.OSSupportsIPv6) return;
        using var server = new UdpDatagramTransport(new IPEndPoint(IPAddress.IPv6Any, 0));
        using var client = new ConnectedUdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, server.LocalEndPoint.Port));
        var buffer = new byte[16];

        client.Send([1]);
        Assert.Equal(DatagramReceiveStatus.Received, Await(server, buffer, out _, out var peer));
        // One reply goes to the plain IPv4 form of the client's address and one to the address as
        // the server reported it; both must arrive.
        server.Send([2], new IPEndPoint(peer!.Address.MapToIPv4(), peer.Port));
        server.Send([3], peer);

        Assert.Equal(DatagramReceiveStatus.Received, Await(client, buffer, out _, out _));
        Assert.Equal(DatagramReceiveStatus.Received, Await(client, buffer, out _, out _));
    }

    [Fact]
    public void OpenResolvesNamesAndRefusesNonsense()
    {
        using var server = new UdpDatagramTransport(AnyLoopbackPort);
        using var client = ConnectedUdpDatagramTransport.Open("localhost", server.LocalEndPoint.Port);
        // Compares the port alone, since localhost may resolve to an IPv4 or an IPv6 address.
        Assert.Equal(server.LocalEndPoint.Port, client.RemoteEndPoint.Port);

        Assert.Throws<ArgumentException>(() => ConnectedUdpDatagramTransport.Open(" ", 3000));
        Assert.Throws<ArgumentOutOfRangeException>(() => ConnectedUdpDatagramTransport.Open("localhost", 0));
        // The .invalid domain is reserved and does not resolve, so this fails in the name lookup.
        Assert.Throws<SocketException>(() => ConnectedUdpDatagramTransport.Open("no-such-host.invalid", 3000));
    }

    [Fact]
    public void DisposedTransportRefusesUse()
    {
        var server = new UdpDatagramTransport(AnyLoopbackPort);
        var client = new ConnectedUdpDatagramTransport(server.LocalEndPoint);
        server.Dispose();
        client.Dispose();

        Assert.Throws<ObjectDisposedException>(() => client.Send([1]));
        Assert.Throws<ObjectDisposedException>(() => server.TryReceive(new byte[4], out _, out _));
        client.Dispose(); // twice is fine
    }

    /// <summary>
    /// Binds a socket to obtain a free port and closes it on return, so that nobody listens there.
    /// The endpoint is read before the socket is disposed. The port is not reserved afterwards,
    /// which is what lets a test bind a late server to it.
    /// </summary>
    static IPEndPoint DeadPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(AnyLoopbackPort);
        return (IPEndPoint)socket.LocalEndPoint!;
    }

    // Loopback is all but instant; the wait only covers a busy machine.
    static DatagramReceiveStatus Await(IDatagramReceiver receiver, Span<byte> buffer, out int length, out IPEndPoint? peer)
    {
        var clock = Stopwatch.StartNew();
        DatagramReceiveStatus status;
        // Any status but Empty ends the wait, including Error and Truncated, so callers can assert
        // on those too. After two seconds Empty is returned and the caller's assertion fails.
        while ((status = receiver.TryReceive(buffer, out length, out peer)) == DatagramReceiveStatus.Empty && clock.ElapsedMilliseconds < 2000)
            Thread.Sleep(1);
        return status;
    }

    static void WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.ElapsedMilliseconds < 2000) Thread.Sleep(1);
        // Evaluates the condition once more after the loop, so it must be repeatable and must not
        // consume what it looks for.
        Assert.True(condition());
    }
}
