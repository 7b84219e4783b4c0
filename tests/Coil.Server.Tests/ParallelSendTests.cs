using System.Net;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.Server.Tests;

/// <summary>The room on a real loopback socket, its workers sending world states on it side by side.</summary>
public class ParallelSendTests
{
    static readonly ClientMessageConstructor Messages = new();

    [Fact]
    public void WorkersSendingOnOneSocketGiveEveryPlayerWholeWorldStatesOfItsOwn()
    {
        using var transport = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0), 4 << 20);
        using var room = new GameRoom(transport, TestRoom.Small with { AdmissionKey = TestRoom.Key, Workers = 4, Bots = 4 }, Log.InMemory(out var sink), sendFromWorkers: true);
        const int players = 40;
        var links = new ConnectedUdpDatagramTransport[players];
        var ids = new int[players];
        var states = new int[players];
        var ownListed = new int[players];
        var buffer = new byte[65536];
        try
        {
            for (int i = 0; i < players; i++)
            {
                // An address each, as real players have.
                links[i] = new ConnectedUdpDatagramTransport(transport.LocalEndPoint, new IPEndPoint(new IPAddress(new byte[] { 127, 4, 0, (byte)(i + 1) }), 0));
                ids[i] = -1;
                links[i].Send(Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, $"p{i}"));
            }
            for (int tick = 0; tick < 150; tick++)
            {
                Thread.Sleep(2);
                room.Step();
                Thread.Sleep(1);
                for (int i = 0; i < players; i++)
                {
                    var link = links[i];
                    while (link.Available > 0 && link.TryReceive(buffer, out int length, out _) == DatagramReceiveStatus.Received)
                    {
                        Assert.True(DatagramReader.TryReadServerMessage(buffer, length, out var message, out var why), $"player {i} got a datagram the reader refuses: {why}");
                        if (message.MsgType == ServerMessageType.ServerHello) ids[i] = message.MsgAsServerHello().ClientId;
                        if (message.MsgType != ServerMessageType.ServerWorldState) continue;
                        states[i]++;
                        // A player's own snake, while listed, comes before every other snake: in a world state sent
                        // to the wrong player it would come after the right player's.
                        var world = message.MsgAsServerWorldState();
                        int firstSnake = -1;
                        for (int k = 0; k < world.ObjectStatesLength; k++)
                        {
                            if (world.ObjectStates(k) is not { StateType: NetworkObjectStateType.NetworkSnakeState } o) continue;
                            if (firstSnake < 0) firstSnake = o.NetworkId;
                            if (o.NetworkId != ids[i]) continue;
                            Assert.Equal(firstSnake, ids[i]);
                            ownListed[i]++;
                        }
                    }
                    if (ids[i] >= 0)
                        link.Send(Messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)ids[i], (uint)tick, new Vector3(1f, 0.2f * (i % 5), 0f), false));
                }
            }
        }
        finally
        {
            foreach (var link in links) link?.Dispose();
        }
        // Most world states list their player's own snake (a snake that died leaves them some time after).
        for (int i = 0; i < players; i++)
        {
            Assert.True(states[i] > 60, $"player {i} got {states[i]} world states");
            Assert.True(ownListed[i] > states[i] / 2, $"player {i}'s own snake was in {ownListed[i]} of its {states[i]} world states");
        }
        Assert.Empty(sink.Errors);
    }

    /// <summary>
    /// A crowd's hellos in one tick are answered side by side on the workers after the tick has read them: every
    /// sender gets one answer, the very bytes a room answering each at once sends, and none is left for later.
    /// </summary>
    [Fact]
    public void HellosOfOneTickAreAnsweredOnTheWorkersAsOneByOne()
    {
        using var plainSocket = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0), 4 << 20);
        using var sideSocket = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0), 4 << 20);
        var options = TestRoom.Small with { AdmissionKey = TestRoom.Key, Workers = 4 };
        using var plain = new GameRoom(plainSocket, options, Log.InMemory(out _));
        using var side = new GameRoom(sideSocket, options, Log.InMemory(out var sideLog), sendFromWorkers: true);
        const int players = 120;
        var clients = new System.Net.Sockets.Socket[players];
        var buffer = new byte[65536];
        try
        {
            for (int i = 0; i < players; i++)
            {
                clients[i] = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
                clients[i].Bind(new IPEndPoint(new IPAddress(new byte[] { 127, 4, 1, (byte)(i + 1) }), 0));
                var hello = Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, $"p{i}");
                clients[i].SendTo(hello, plainSocket.LocalEndPoint);
                clients[i].SendTo(hello, sideSocket.LocalEndPoint);
            }
            // Both receive threads have all of them before the one tick that reads them.
            var giveUp = DateTime.UtcNow.AddSeconds(10);
            while ((plain.Receiver!.Received < players || side.Receiver!.Received < players) && DateTime.UtcNow < giveUp) Thread.Sleep(1);
            plain.Step();
            side.Step();
            Thread.Sleep(20);
            for (int i = 0; i < players; i++)
            {
                var got = new List<byte[]>[] { new(), new() };
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                while (clients[i].Available > 0)
                {
                    int n = clients[i].ReceiveFrom(buffer, ref from);
                    got[((IPEndPoint)from).Port == plainSocket.LocalEndPoint.Port ? 0 : 1].Add(buffer.AsSpan(0, n).ToArray());
                }
                Assert.Single(got[0]);
                Assert.Single(got[1]);
                Assert.Equal(got[0][0], got[1][0]);
            }
            Assert.Empty(sideLog.Errors);
        }
        finally
        {
            foreach (var c in clients) c?.Dispose();
        }
    }
}
