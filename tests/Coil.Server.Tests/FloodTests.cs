using System.Net;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Game.Network;
using Google.FlatBuffers;

namespace Coil.Server.Tests;

/// <summary>Newcomers under a flood: junk and hellos from many endpoints must not lock a real player out.</summary>
public class FloodTests
{
    static readonly ClientMessageConstructor Messages = new();

    /// <summary>One tick's worth of a flood from forged sources, of every kind that costs us something to sort.</summary>
    sealed class Flood(TestRoom t)
    {
        readonly Random _random = new(11);
        readonly byte[][] _junk = MakeJunk();
        readonly byte[] _hello = Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, "bare");
        readonly byte[] _goodbye = Messages.ConstructClientGoodbye(ClientMessageType.ClientGoodbye, 77);
        int _port;
        int _address;

        public long Junk { get; private set; }

        public long Hellos { get; private set; }

        static byte[][] MakeJunk()
        {
            var random = new Random(3);
            var junk = new byte[64][];
            for (int i = 0; i < junk.Length; i++)
            {
                junk[i] = new byte[random.Next(1, 200)];
                random.NextBytes(junk[i]);
            }
            // Well-formed, but of a type no stranger may send, or of no known type at all.
            junk[0] = Messages.ConstructClientGoodbye(ClientMessageType.ClientGoodbye, 5);
            junk[1] = WithRawTag(9);
            return junk;
        }

        static byte[] WithRawTag(byte tag)
        {
            var b = new FlatBufferBuilder(16);
            var body = TickAck.CreateTickAck(b, 1);
            ClientMessage.StartClientMessage(b);
            ClientMessage.AddClientId(b, 3);
            ClientMessage.AddMsg(b, body.Value);
            ClientMessage.AddMsgType(b, (ClientMessageType)tag);
            b.Finish(ClientMessage.EndClientMessage(b).Value);
            return b.SizedByteArray();
        }

        public void Send()
        {
            var room = TestRoom.Address;
            // Junk from a few sockets, well beyond every queue.
            for (int i = 0; i < 6000; i++)
                t.Network.SendForged(new IPEndPoint(IPAddress.Parse("10.1.0." + (1 + i % 4)), 5000 + i % 4), room, _junk[_random.Next(_junk.Length)]);
            Junk += 6000;
            // Hellos from ever new ports of 64 addresses, as a single raw socket makes them.
            for (int i = 0; i < 3000; i++, _port++)
                t.Network.SendForged(new IPEndPoint(new IPAddress([10, 2, 0, (byte)(1 + _port % 64)]), 1024 + _port / 64 % 60000), room, _hello);
            // Hellos and guessed claims from ever new addresses, as many as the room answers in a tick.
            for (int i = 0; i < 600; i++, _address++)
            {
                var from = new IPEndPoint(new IPAddress([10, 3, (byte)(_address >> 8), (byte)_address]), 40000);
                t.Network.SendForged(from, room, i % 2 == 0 ? _hello : Guess());
            }
            Hellos += 3300;
            for (int i = 0; i < 50; i++) t.Network.SendForged(new IPEndPoint(IPAddress.Parse("10.4.0.1"), 6000 + i), room, _goodbye);
        }

        byte[] Guess() => Messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)_random.Next(1, 65536), 0, Vector3.UnitX, false);
    }

    [Fact]
    public void A_real_client_joins_at_its_first_try_through_a_flood_of_junk_and_hellos_and_the_junk_never_reaches_the_tick()
    {
        // The in-memory read stands in for the receive thread, which drains the socket whatever comes.
        var t = new TestRoom(TestRoom.Small with { MaxDatagramsPerTick = 1 << 20 }, inboxCapacity: 1 << 20);
        var flood = new Flood(t);
        for (int tick = 0; tick < 30; tick++)
        {
            flood.Send();
            t.Tick();
        }

        var client = new RealClient(t.Network, TestRoom.Address, "newcomer", 2);
        t.RealClients.Add(client);
        int ticks = 0;
        for (; ticks < 90; ticks++)
        {
            flood.Send();
            t.Tick();
            if (t.Room.Players == 1 && client.Own is not null) break;
        }
        long worldStatesBefore = t.Room.Sessions.Count == 1 ? t.Room.Sessions[0].SnapshotsSent : 0;
        for (int tick = 0; tick < 30; tick++)
        {
            flood.Send();
            t.Tick();
        }

        // It said hello once (the game's client never says it again) and got in within a few ticks.
        Assert.True(client.Controller.IsConnected());
        Assert.True(ticks < 10, $"joined after {ticks} ticks of the flood");
        Assert.Equal(1, t.Room.Players);
        Assert.Equal("newcomer", t.EntryOf(client)!.Name);
        Assert.NotNull(client.Own);
        Assert.True(t.Room.Sessions[0].SnapshotsSent - worldStatesBefore >= 25, "world states all through the flood");

        // Every kind of queue overflowed, and each overflow was counted under its own reason.
        var room = t.Room;
        Assert.True(room.Dropped(DropReason.QueueFull) > 0, "the guessed claims should have overflowed their queue");
        Assert.True(room.Dropped(DropReason.RateLimited) > 0, "the hellos of the few addresses should have been cut down");
        Assert.True(room.Dropped(DropReason.RootOffsetOutOfRange) + room.Dropped(DropReason.Malformed) + room.Dropped(DropReason.TooShort) > 0);
        // What the tick itself read of strangers is what the queues held, a small part of what came: no junk.
        long ticksRun = room.Tick;
        Assert.True(room.StrangersHandled <= ticksRun * (StrangerQueues.ClaimSlots + StrangerQueues.HelloSlots + StrangerQueues.OtherSlots));
        Assert.True(room.StrangersHandled < (flood.Junk + flood.Hellos) / 10, $"{room.StrangersHandled} strangers' datagrams handled by the tick");
        Assert.Equal(0, t.Errors());
    }

    /// <summary>
    /// A hello flood from more addresses than the tick answers: the hellos kept are a fair sample of each tick's,
    /// so one that always comes last in the tick's cycle (as a retry every second does) still gets its answer.
    /// </summary>
    [Fact]
    public void Beyond_what_a_tick_answers_a_hello_that_always_comes_last_is_still_answered_soon()
    {
        var t = new TestRoom(TestRoom.Small with { MaxDatagramsPerTick = 1 << 20 }, inboxCapacity: 1 << 20);
        byte[] hello = Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, "bare");
        var late = new TestClient(t.Network, TestRoom.Address, t.NextClientAddress());
        t.Clients.Add(late);
        int a = 0, ticks = 0;
        for (; ticks < 30 && late.Hellos == 0; ticks++)
        {
            for (int i = 0; i < 2 * StrangerQueues.HelloSlots; i++, a++)
                t.Network.SendForged(new IPEndPoint(new IPAddress([10, 5, (byte)(a >> 8), (byte)a]), 2000 + a % 7), TestRoom.Address, hello);
            late.Hello(name: "late");
            t.Tick();
        }

        Assert.Equal(1, late.Hellos);
        Assert.True(ticks <= 10, $"answered after {ticks} ticks");
        Assert.True(t.Room.Dropped(DropReason.HelloQueueFull) >= StrangerQueues.HelloSlots);
        Assert.True(t.Room.StrangersHandled <= ticks * StrangerQueues.HelloSlots);
    }
}
