using System.Net;
using System.Net.Sockets;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.Server.Tests;

/// <summary>The room on a real loopback socket, drained by its receive thread.</summary>
public class ReceiveThreadTests
{
    static readonly ClientMessageConstructor Messages = new();

    [Fact]
    public void A_player_keeps_playing_and_a_newcomer_gets_in_through_a_junk_flood_and_the_junk_is_counted()
    {
        using var transport = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0), 4 << 20);
        var log = Log.InMemory(out var sink);
        using var room = new GameRoom(transport, TestRoom.Small with { AdmissionKey = TestRoom.Key }, log);
        Assert.NotNull(room.Receiver);
        using var player = new ConnectedUdpDatagramTransport(transport.LocalEndPoint, new IPEndPoint(IPAddress.Parse("127.3.0.1"), 0));
        var buffer = new byte[65536];
        int id = -1, worldStates = 0;

        void Exchange()
        {
            while (player.Available > 0 && player.TryReceive(buffer, out int length, out _) == DatagramReceiveStatus.Received)
            {
                Assert.True(DatagramReader.TryReadServerMessage(buffer, length, out var message, out _));
                if (message.MsgType == ServerMessageType.ServerHello) id = message.MsgAsServerHello().ClientId;
                else if (message.MsgType == ServerMessageType.ServerWorldState) worldStates++;
            }
        }

        // A second player comes in the middle of the flood, says hello once and steers with what it is told.
        using var newcomer = new ConnectedUdpDatagramTransport(transport.LocalEndPoint, new IPEndPoint(IPAddress.Parse("127.3.0.2"), 0));
        int newcomerId = -1, newcomerStates = 0;
        void NewcomerExchange()
        {
            while (newcomer.Available > 0 && newcomer.TryReceive(buffer, out int length, out _) == DatagramReceiveStatus.Received)
            {
                Assert.True(DatagramReader.TryReadServerMessage(buffer, length, out var message, out _));
                if (message.MsgType == ServerMessageType.ServerHello) newcomerId = message.MsgAsServerHello().ClientId;
                else if (message.MsgType == ServerMessageType.ServerWorldState) newcomerStates++;
            }
        }

        player.Send(Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, "through the flood"));
        for (int i = 0; i < 200 && id < 0; i++)
        {
            Thread.Sleep(2);
            room.Step();
            Exchange();
        }
        Assert.True(id > 0, "no answer to the hello");

        // Junk from two sockets, bounded in count, while the player steers every tick.
        using var junk1 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var junk2 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = transport.LocalEndPoint;
        byte[] guess = Messages.ConstructClientInputState(ClientMessageType.ClientInputState, 0, 0, Vector3.UnitX, false);
        byte[] hello = Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, "flood");
        var noise = new byte[64];
        new Random(3).NextBytes(noise);
        int before = 0;
        long tickAllocated = 0;
        for (int tick = 0; tick < 90; tick++)
        {
            // More junk between two ticks than a queue shared with newcomers' datagrams could hold.
            for (int k = 0; k < 3000; k++)
            {
                junk1.SendTo(noise, target);
                // Now and then well-formed, but claiming an id never offered (none is 0), or saying hello.
                var next = k % 10 == 0 ? guess : k % 10 == 5 ? hello : noise.AsSpan(0, 20);
                junk2.SendTo(next, SocketFlags.None, target);
            }
            player.Send(Messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)id, 0, Vector3.UnitX, false));
            if (tick == 30) newcomer.Send(Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, "newcomer"));
            if (newcomerId > 0) newcomer.Send(Messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)newcomerId, 0, Vector3.UnitY, false));
            Thread.Sleep(5);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            room.Step();
            if (tick >= 30) tickAllocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Exchange();
            NewcomerExchange();
            if (tick == 30) before = worldStates;
        }

        Assert.True(newcomerId > 0, "the newcomer's one hello got no answer");
        Assert.Equal(2, room.Players);
        Assert.True(newcomerStates >= 20, $"{newcomerStates} world states to the newcomer");
        Assert.True(room.Dropped(DropReason.RootOffsetOutOfRange) + room.Dropped(DropReason.Malformed) + room.Dropped(DropReason.TooShort) > 100_000);
        // The player's inputs came through its own slots, not the strangers' queue.
        Assert.True(room.Sessions[0].Inbox!.Delivered >= 80, $"{room.Sessions[0].Inbox!.Delivered} datagrams in the player's slots");
        Assert.True(worldStates - before >= 40, $"{worldStates - before} world states in the last 60 ticks of the flood");
        Assert.True(room.Receiver!.Received > 100_000, $"{room.Receiver.Received} datagrams read");
        Assert.True(room.DatagramsRejected > 100_000);
        Assert.True(room.StrangersHandled < 100, $"{room.StrangersHandled} strangers' datagrams reached the tick");
        Assert.Equal(Vector2.UnitX, room.Entries.Find(e => e.NetworkId == id)!.Snake.GetComponent<RemoteSnakeInput>()!.desiredMove);
        Assert.Empty(sink.Errors);
        // Throwing junk away costs the tick nothing either: what it allocates is a quiet room's (a few kilobytes).
        Assert.True(tickAllocated < 200 * 1024, $"{tickAllocated} bytes allocated by 60 ticks under the flood");
        // Tens of thousands of datagrams read, and the thread's allocations stay those of its first moments.
        Assert.True(room.Receiver.AllocatedBytes < 64 * 1024, $"{room.Receiver.AllocatedBytes} bytes allocated by the receive thread");
    }

    /// <summary>
    /// A room on a socket makes its first players' inboxes with it, as their records and tables: the tick that
    /// lets such a player in allocates a few kilobytes (2.5 KB here; 10.8 KB with the inbox made then, 56 KB with
    /// nothing made ahead), and the player's inputs still come through its own slots.
    /// </summary>
    [Fact]
    public void A_first_player_gets_an_inbox_made_with_the_room()
    {
        var (plain, _) = JoinTwo(prepared: 0);
        var (stocked, delivered) = JoinTwo(prepared: 2);
        Assert.True(stocked < 6 * 1024, $"letting the second player in allocated {stocked} B with inboxes made ahead, {plain} B with nothing");
        Assert.True(delivered >= 10, $"{delivered} datagrams in the second player's slots");
    }

    // What the tick that lets the second of two players in allocates (the first one's paths run once before), and
    // the datagrams its slots took.
    static (long AdmittingTick, long Delivered) JoinTwo(int prepared)
    {
        using var transport = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0), 1 << 20);
        using var room = new GameRoom(transport, TestRoom.Small with { AdmissionKey = TestRoom.Key, PreparedPlayers = prepared }, Log.InMemory(out _));
        var buffer = new byte[65536];
        long admitting = -1;
        for (int k = 0; k < 2; k++)
        {
            using var player = new ConnectedUdpDatagramTransport(transport.LocalEndPoint, new IPEndPoint(IPAddress.Parse($"127.3.0.{3 + k}"), 0));
            int id = -1;
            player.Send(Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, $"early {k}"));
            bool inside = false;
            for (int tick = 0; tick < 400 && (!inside || tick < 40); tick++)
            {
                if (id > 0) player.Send(Messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)id, 0, Vector3.UnitX, false));
                Thread.Sleep(2);
                int before = room.Players;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                room.Step();
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                if (room.Players > before)
                {
                    inside = true;
                    if (k == 1) admitting = allocated;
                }
                while (player.Available > 0 && player.TryReceive(buffer, out int length, out _) == DatagramReceiveStatus.Received)
                    if (DatagramReader.TryReadServerMessage(buffer, length, out var message, out _) && message.MsgType == ServerMessageType.ServerHello)
                        id = message.MsgAsServerHello().ClientId;
            }
            Assert.True(inside, $"player {k} was not let in");
        }
        return (admitting, room.Sessions[1].Inbox!.Delivered);
    }
}
