/*
 * Runs a game room on a real loopback UDP socket and checks that world states sent from several
 * workers reach the right players intact. Forty client sockets say hello, then each of 150 ticks
 * steps the room once, drains every client and sends its next input. Assertions inside the loop
 * judge each datagram as it arrives. The counts kept per player are judged only after the loop, so
 * a run that delivered too little cannot pass.
 */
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
        // -1 until that player's ServerHello is read; without an id no input is sent.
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
                // Real sockets need time: this pause lets client datagrams arrive before the step,
                // the one after it lets replies arrive before the drain.
                Thread.Sleep(2);
                room.Step();
                Thread.Sleep(1);
                for (int i = 0; i < players; i++)
                {
                    var link = links[i];
                    // Empties the queue each tick. The one buffer serves all players, so each
                    // message is examined before the next receive overwrites it.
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
                            // With id 7, a list of snakes 7, 3 passes; 3, 7 fails, because
                            // firstSnake is already 3 when 7 turns up.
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
            // Entries are still null if opening a socket threw part way through the setup.
            foreach (var link in links) link?.Dispose();
        }
        // Most world states list their player's own snake (a snake that died leaves them some time after).
        for (int i = 0; i < players; i++)
        {
            Assert.True(states[i] > 60, $"player {i} got {states[i]} world states");
            // Integer division: 61 states need at least 31 listing the player's own snake.
            Assert.True(ownListed[i] > states[i] / 2, $"player {i}'s own snake was in {ownListed[i]} of its {states[i]} world states");
        }
        Assert.Empty(sink.Errors);
    }
}
