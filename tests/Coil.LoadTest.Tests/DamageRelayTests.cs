/*
 * Runs a DamageRelay on its own thread between real loopback sockets and checks what it forwards
 * and how often its loop turns. Both tests drive it from the test thread, then cancel its token
 * and join the thread before reading its counters, so that the numbers no longer move. Await gives
 * the non-blocking receive a time limit, and FreePort finds a port where nobody listens.
 */
using System.Diagnostics;
using System.Net;
using Coil.Game.Network.Transport;

namespace Coil.LoadTest.Tests;

public class DamageRelayTests
{
    [Fact]
    public void RelaysBothWaysWithOneUpstreamPeerPerClient()
    {
        using var server = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0));
        var options = new RelayOptions(new IPEndPoint(IPAddress.Loopback, 0), server.LocalEndPoint, LinkConditions.Perfect, Seed: 1);
        using var relay = new DamageRelay(options);
        using var alice = new ConnectedUdpDatagramTransport(relay.LocalEndPoint);
        using var bob = new ConnectedUdpDatagramTransport(relay.LocalEndPoint);
        using var stop = new CancellationTokenSource();
        var running = new Thread(() => relay.Run(stop.Token));
        running.Start();

        var buffer = new byte[64];
        var peers = new HashSet<IPEndPoint>();
        for (byte i = 0; i < 3; i++)
        {
            alice.Send([1, i]);
            bob.Send([2, i]);
            // The two datagrams may arrive in either order, so each is echoed to its sender and
            // the contents are checked only at the clients.
            for (int echoed = 0; echoed < 2; echoed++)
            {
                // The server answers whoever wrote to it: the relay's upstream socket for that client.
                Assert.Equal(DatagramReceiveStatus.Received, Await(server, buffer, out int length, out var peer));
                peers.Add(peer!);
                server.Send(buffer.AsSpan(0, length), peer!);
            }
            Assert.Equal(DatagramReceiveStatus.Received, Await(alice, buffer, out int aliceLength, out _));
            Assert.Equal([1, i], buffer[..aliceLength]);
            Assert.Equal(DatagramReceiveStatus.Received, Await(bob, buffer, out int bobLength, out _));
            Assert.Equal([2, i], buffer[..bobLength]);
        }

        stop.Cancel();
        Assert.True(running.Join(TimeSpan.FromSeconds(5)));
        // Six datagrams came from two endpoints, so each client kept one upstream socket over all
        // three rounds.
        Assert.Equal(2, peers.Count);
        Assert.DoesNotContain(alice.LocalEndPoint, peers);
        // 3 rounds with 2 clients, counted once in each direction, make 3 * 2 * 2 = 12.
        Assert.Equal("proxy forwarded=12 dropped=0 duplicated=0 reordered=0", relay.Summary);
    }

    /// <summary>Guards against the loop spinning when the server is down: a refusal on an upstream socket ends every wait at once.</summary>
    [Fact]
    public void RelayWaitsQuietlyWhenTheServerIsDown()
    {
        var deadServer = new IPEndPoint(IPAddress.Loopback, FreePort());
        using var relay = new DamageRelay(new RelayOptions(new IPEndPoint(IPAddress.Loopback, 0), deadServer, LinkConditions.Perfect, Seed: 1));
        using var client = new ConnectedUdpDatagramTransport(relay.LocalEndPoint);
        using var stop = new CancellationTokenSource();
        var running = new Thread(() => relay.Run(stop.Token));
        running.Start();

        for (int i = 0; i < 3; i++)
        {
            client.Send([1]);
            // Three pauses make 300 ms, which is about 6 rounds in waits of 50 ms, far below the
            // limit of 200.
            Thread.Sleep(100);
        }
        stop.Cancel();
        Assert.True(running.Join(TimeSpan.FromSeconds(5)));

        // Each wait lasts up to 50 ms unless something comes; a spinning loop would count in the hundred thousands.
        Assert.InRange(relay.Rounds, 1, 200);
        Assert.Equal(3, relay.Forwarded);
    }

    /// <summary>
    /// The probe is closed on return, which frees the port again, so a datagram sent there finds no
    /// listener.
    /// </summary>
    static int FreePort()
    {
        using var probe = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0), socketBufferBytes: 0);
        return probe.LocalEndPoint.Port;
    }

    /// <summary>
    /// Polls while the receiver is empty, for up to 3 seconds. Another status is returned at once;
    /// a timeout returns Empty, so the caller's assertion fails instead of the test hanging.
    /// </summary>
    static DatagramReceiveStatus Await(IDatagramReceiver receiver, Span<byte> buffer, out int length, out IPEndPoint? peer)
    {
        var clock = Stopwatch.StartNew();
        DatagramReceiveStatus status;
        while ((status = receiver.TryReceive(buffer, out length, out peer)) == DatagramReceiveStatus.Empty && clock.ElapsedMilliseconds < 3000)
            Thread.Sleep(1);
        return status;
    }
}
