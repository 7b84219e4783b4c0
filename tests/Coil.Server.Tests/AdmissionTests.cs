/*
 * Checks how a room admits players when source addresses can be forged. A hello only earns an
 * offer of an id, and the sender becomes a player once an input carrying that id comes back from
 * the same endpoint, so a forger who cannot see the answer stays outside. The tests send forged
 * datagrams with Network.SendForged or use clients at chosen addresses, run ticks, and then
 * compare what was delivered, who is in the room and what was logged. Others cover the keyed hash,
 * the byte form of an endpoint, and the limits on new sessions and log lines.
 */
using System.Net;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Game.Network;
using Google.FlatBuffers;

namespace Coil.Server.Tests;

/// <summary>What a sender that can forge its source address, or send a lot, gets out of the room.</summary>
public class AdmissionTests
{
    static readonly ClientMessageConstructor Messages = new();

    /// <summary>
    /// Puts a client at a chosen address without sending anything, so that until a test makes it
    /// speak, whatever reaches it was caused by datagrams forged in its name.
    /// </summary>
    static TestClient Bystander(TestRoom t, string address, int port)
    {
        var c = new TestClient(t.Network, TestRoom.Address, new IPEndPoint(IPAddress.Parse(address), port));
        t.Clients.Add(c);
        return c;
    }

    [Fact]
    public void A_forged_hello_and_ten_seconds_of_guessed_ids_deliver_nothing_but_hellos_to_the_forged_address()
    {
        var t = new TestRoom();
        var attacker = t.Join(name: "attacker");
        var victim = Bystander(t, "127.0.0.9", 40000);
        var guesses = new Random(5);
        long sent = 0;

        byte[] hello = Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, "");
        t.Network.SendForged(victim.EndPoint, TestRoom.Address, hello);
        sent += hello.Length;
        // Ten seconds of ticks, with four guesses in each.
        for (int tick = 0; tick < 10 * t.Room.Options.TickRate; tick++)
        {
            // Ids next to the attacker's own (what sequential ids gave away), then anything at all.
            for (int k = 0; k < 4; k++)
            {
                // The first two guesses walk upwards from the attacker's id without gaps: +1 and
                // +2 in tick 0, +3 and +4 in tick 1. The cast wraps past 65535. The other two are
                // random, from 1 to 65535.
                ushort guess = (ushort)(k < 2 ? attacker.PlayerId + 1 + tick * 2 + k : guesses.Next(1, 65536));
                byte[] input = Messages.ConstructClientInputState(ClientMessageType.ClientInputState, guess, 0, Vector3.UnitX, false);
                t.Network.SendForged(victim.EndPoint, TestRoom.Address, input);
                sent += input.Length;
            }
            attacker.Input(Vector2.UnitX);
            t.Tick();
        }

        Assert.Equal(0, victim.WorldStates);
        Assert.Equal(0, victim.Others);
        // A hello answer is 60 bytes, so if the total is exactly 60 for each hello, nothing else
        // was delivered.
        Assert.Equal(victim.BytesReceived, victim.Hellos * 60L);
        // Answers to one address are rate limited: the burst, then a trickle.
        var o = t.Room.Options;
        // The upper end is the burst plus ten seconds of refill, with one to spare. A burst of 5
        // and a rate of 1 a second, for example, would allow 16.
        Assert.InRange(victim.Hellos, 1, o.HelloRepliesBurstPerSource + o.HelloRepliesPerSecondPerSource * 10 + 1);
        // Keeps the room from being a useful amplifier: the victim may receive at most one and a
        // half times the bytes spent on forging.
        Assert.True(victim.BytesReceived <= 1.5 * sent, $"{victim.BytesReceived} bytes delivered for {sent} sent");
        Assert.Equal(1, t.Room.Players);
        Assert.Null(t.Room.Entries.Find(e => !e.IsBot && e.NetworkId != attacker.PlayerId));
    }

    /// <summary>
    /// Both room sizes are far below ten thousand, so if a bare hello held a place, the room would
    /// be full long before the real client came.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(500)]
    public void After_ten_thousand_bare_hellos_a_real_client_joins_at_its_first_try(int maxPlayers)
    {
        var t = new TestRoom(TestRoom.Small with { MaxPlayers = maxPlayers });
        byte[] hello = Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, "bare");
        for (int i = 0; i < 10_000; i++)
        {
            var from = new IPEndPoint(new IPAddress(new byte[] { 10, (byte)(i >> 12), (byte)(i >> 4), (byte)(1 + (i & 15)) }), 1024 + i);
            t.Network.SendForged(from, TestRoom.Address, hello);
            // A tick after each thousand; the last falls on i = 9999, so no hello is left waiting
            // when the players are counted.
            if (i % 1000 == 999) t.Tick();
        }
        Assert.Equal(0, t.Room.Players);

        var player = t.Join(name: "real");
        t.Ticks(2);
        // A single answer means that the first hello was enough.
        Assert.Equal(1, player.Hellos);
        Assert.NotNull(player.Own);
        Assert.True(player.WorldStates > 0);
        Assert.Equal(1, t.Room.Players);
    }

    /// <summary>
    /// The test body compares these texts again, so they must match there word for word: a text
    /// changed only here would fall through to the last case of its switch.
    /// </summary>
    public static TheoryData<string> Goodbyes => new() { "from another endpoint with the victim's id", "forged from the victim's endpoint, guessing", "forged from the victim's endpoint, right id after guesses" };

    [Theory]
    [MemberData(nameof(Goodbyes))]
    public void A_goodbye_that_is_not_the_players_own_removes_nobody(string kind)
    {
        var t = new TestRoom();
        var victim = t.Join(name: "victim");
        var other = t.Join(name: "other");
        var guesses = new Random(9);
        for (int i = 0; i < 200; i++)
        {
            ushort id = kind switch
            {
                "from another endpoint with the victim's id" => (ushort)victim.PlayerId,
                "forged from the victim's endpoint, guessing" => (ushort)guesses.Next(1, 65536),
                // A forger who has made enough wrong guesses that the right one turns up now.
                _ => i < 100 ? (ushort)(victim.PlayerId ^ (i + 1)) : (ushort)victim.PlayerId,
            };
            // A random guess may hit the right id by luck, and this case is only about wrong ones.
            if (id == victim.PlayerId && kind == "forged from the victim's endpoint, guessing") continue;
            byte[] bye = Messages.ConstructClientGoodbye(ClientMessageType.ClientGoodbye, id);
            // In the first case the id is right and the endpoint wrong; in the other two it is the
            // endpoint that is right.
            var from = kind == "from another endpoint with the victim's id" ? other.EndPoint : victim.EndPoint;
            t.Network.SendForged(from, TestRoom.Address, bye);
            if (i % 10 == 9) t.Ticks(1);
        }
        t.Ticks(3);

        Assert.Equal(2, t.Room.Players);
        Assert.NotNull(t.EntryOf(victim));
        // Nobody may even be reported as leaving, so a player removed and quickly let in again
        // would be noticed as well.
        Assert.DoesNotContain(t.Sink.Infos, l => l.Contains("said goodbye"));
    }

    [Fact]
    public void Ids_follow_no_order_and_depend_on_the_secret()
    {
        var t = new TestRoom();
        var ids = new List<int>();
        for (int i = 0; i < 12; i++) ids.Add(t.Join().PlayerId);
        Assert.Equal(12, ids.Distinct().Count());
        // Sequential ids would make all 11 pairs neighbours. One is tolerated, because scattered
        // ids can land close together by chance.
        int neighbours = 0;
        for (int i = 1; i < ids.Count; i++) if (Math.Abs(ids[i] - ids[i - 1]) <= 2) neighbours++;
        Assert.True(neighbours <= 1, string.Join(", ", ids));

        // The same twelve joins under another key must give another list of ids.
        var other = new TestRoom(TestRoom.Small with { AdmissionKey = [.. Enumerable.Repeat((byte)7, 32)] });
        var sameEndpointElsewhere = new List<int>();
        for (int i = 0; i < 12; i++) sameEndpointElsewhere.Add(other.Join().PlayerId);
        Assert.NotEqual(ids, sameEndpointElsewhere);
    }

    [Fact]
    public void Players_coming_and_going_as_fast_as_allowed_make_a_bounded_number_of_lines()
    {
        var t = new TestRoom();
        // Each turn takes three ticks, two for the join and one for the goodbye, which makes 360.
        // A line for each coming and each going would be about 240 lines.
        for (int i = 0; i < 120; i++)
        {
            var c = t.Join(name: $"churn{i}");
            c.Goodbye();
            t.Tick();
        }

        Assert.Equal(0, t.Room.Players);
        // Admitted counts everyone who ever got in, while Players counts those in the room now.
        Assert.Equal(120, t.Room.Admitted);
        var lines = t.Sink.Infos.Where(l => l.StartsWith("player ", StringComparison.Ordinal)).ToList();
        // 360 ticks are 12 s: the burst of 30 and about one a second.
        Assert.InRange(lines.Count, 30, 45);
        Assert.Contains(lines, l => l.Contains("comings and goings not told"));
    }

    [Theory]
    [InlineData("", 0x726fdb47dd0e0e31UL)]
    [InlineData("000102030405060708090a0b0c0d0e", 0xa129ca6149be45e5UL)]
    public void The_keyed_hash_gives_the_published_values(string message, ulong expected)
    {
        // The key is the sixteen bytes 00 to 0f. The longer message has 15 bytes, one full 8-byte
        // word and a tail of 7, so it covers both the word loop and the final block.
        var hash = new SipHash(Convert.FromHexString("000102030405060708090a0b0c0d0e0f"));
        Assert.Equal(expected, hash.Hash(Convert.FromHexString(message)));
    }

    /// <summary>The receive thread sees a sender as the socket wrote it; it must come out as the same source the tick sees.</summary>
    [Theory]
    [InlineData("127.3.0.1", 40000, false)]
    [InlineData("127.3.0.1", 40000, true)]
    [InlineData("2001:db8::7", 65535, false)]
    public void A_sender_seen_by_the_socket_is_the_same_endpoint_the_tick_sees(string address, int port, bool dualMode)
    {
        var peer = new IPEndPoint(IPAddress.Parse(address), port);
        var seen = dualMode ? new IPEndPoint(peer.Address.MapToIPv6(), port) : peer;
        Span<byte> fromTick = stackalloc byte[Admission.EndpointBytes];
        Span<byte> fromSocket = stackalloc byte[Admission.EndpointBytes];
        Admission.WriteEndpoint(peer, fromTick);

        Assert.True(Admission.WriteEndpoint(seen.Serialize(), fromSocket));
        Assert.Equal(fromTick.ToArray(), fromSocket.ToArray());
    }

    [Fact]
    public void A_stale_offer_is_answered_with_a_fresh_one_and_the_player_then_gets_in()
    {
        var t = new TestRoom(TestRoom.Small with { OfferWindowSeconds = 1f });
        var late = new TestClient(t.Network, TestRoom.Address, t.NextClientAddress());
        t.Clients.Add(late);
        late.Hello(name: "late");
        t.Tick();
        // Remembered to show below that the second offer carries a new id and does not just repeat
        // the old one.
        int first = late.PlayerId;
        // Two windows later the first offer is no longer good.
        t.Ticks(2 * t.Room.Options.TickRate + 1, (_, _) => null);
        late.Input(Vector2.UnitX);
        t.Tick();
        Assert.Equal(0, t.Room.Players);
        // The late input is not silently ignored: it earns a second hello, which gives the client
        // an id it can use.
        Assert.Equal(2, late.Hellos);
        Assert.NotEqual(first, late.PlayerId);

        // This input carries the fresh id, so the client gets in without saying hello again.
        late.Input(Vector2.UnitX);
        t.Ticks(2);
        Assert.Equal(1, t.Room.Players);
        // The name was given only in the one Hello call, before the first offer ran out, and still
        // has to reach the snake.
        Assert.Equal("late", late.Own!.Name);
    }

    [Fact]
    public void New_sessions_are_limited_per_source_address_and_overall_and_the_rest_get_in_later()
    {
        // The limits are small enough for both to bite: ten clients meet an overall burst of 5,
        // and the four on one address a burst of 2.
        var options = TestRoom.Small with { NewSessionsBurstPerSource = 2, NewSessionsPerSecondPerSource = 1, NewSessionsBurst = 5, NewSessionsPerSecond = 2 };
        var t = new TestRoom(options);
        // Four players on one address, six more on addresses of their own.
        var shared = Enumerable.Range(0, 4).Select(i => Bystander(t, "127.0.0.50", 41000 + i)).ToList();
        var own = Enumerable.Range(0, 6).Select(_ => { var c = new TestClient(t.Network, TestRoom.Address, t.NextClientAddress()); t.Clients.Add(c); return c; }).ToList();
        foreach (var c in shared.Concat(own)) c.Hello();
        // The first tick answers the hellos, and the next carries the inputs that claim the
        // offered ids.
        t.Tick();
        t.Ticks(1);
        Assert.Equal(5, t.Room.Players);
        // Counts a client that has either a snake or a session, so one admitted without a snake
        // yet is not missed.
        Assert.True(shared.Count(c => t.EntryOf(c) is not null || t.Room.Sessions.Any(s => s.EndPoint.Equals(c.EndPoint))) <= 2);

        // They keep steering, and the allowances let them in over the next seconds.
        t.Ticks(4 * t.Room.Options.TickRate);
        // Four seconds are enough under both limits: 5 + 4 * 2 = 13 places overall for ten
        // clients, and 2 + 4 * 1 = 6 on the shared address for four.
        Assert.Equal(10, t.Room.Players);
    }

    [Fact]
    public void A_hello_smaller_than_the_answer_gets_none()
    {
        var t = new TestRoom();
        // Built by hand with no fields set, to get a hello smaller than the message constructor
        // makes. The inner table is finished before the outer one starts, because FlatBuffers
        // tables cannot be built nested.
        var b = new FlatBufferBuilder(16);
        ClientHello.StartClientHello(b);
        var body = ClientHello.EndClientHello(b);
        ClientMessage.StartClientMessage(b);
        ClientMessage.AddMsg(b, body.Value);
        ClientMessage.AddMsgType(b, ClientMessageType.ClientHello);
        b.Finish(ClientMessage.EndClientMessage(b).Value);
        byte[] tiny = b.SizedByteArray();
        var victim = Bystander(t, "127.0.0.9", 40001);
        t.Network.SendForged(victim.EndPoint, TestRoom.Address, tiny);
        t.Tick();

        // Guards the premise: if this hello grew towards the 60 bytes of the answer, the checks
        // below would no longer test the small case.
        Assert.True(tiny.Length + 16 < 60, $"a hello of {tiny.Length} bytes");
        Assert.Equal(0, victim.Hellos);
        Assert.Equal(1, t.Room.Dropped(DropReason.SmallerThanReply));
    }

    /// <summary>Passes everything through, but every send to 10.9.x.y fails as a send to a broadcast address does.</summary>
    sealed class RefusingSends(Coil.Game.Network.Transport.IDatagramTransport inner) : Coil.Game.Network.Transport.IDatagramTransport
    {
        public IPEndPoint LocalEndPoint => inner.LocalEndPoint;
        public int Available => inner.Available;
        public System.Net.Sockets.SocketError LastReceiveError => inner.LastReceiveError;
        public Coil.Game.Network.Transport.DatagramReceiveStatus TryReceive(Span<byte> buffer, out int length, out IPEndPoint? peer) => inner.TryReceive(buffer, out length, out peer);
        public void Dispose() => inner.Dispose();

        public void Send(ReadOnlySpan<byte> datagram, IPEndPoint peer)
        {
            byte[] a = peer.Address.GetAddressBytes();
            // Thrown before the inner transport is called, so a refused datagram never enters the
            // network.
            if (a[0] == 10 && a[1] == 9) throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.AccessDenied);
            inner.Send(datagram, peer);
        }
    }

    [Fact]
    public void Answers_that_cannot_be_sent_to_forged_addresses_make_one_line_per_ten_seconds()
    {
        var network = new Coil.Game.Network.Transport.InMemoryNetwork();
        var log = Coil.Engine.Core.Log.InMemory(out var sink);
        // The room is built directly here so that its transport can be wrapped.
        using var room = new GameRoom(new RefusingSends(network.Bind(TestRoom.Address)), TestRoom.Small with { AdmissionKey = TestRoom.Key }, log);
        byte[] hello = Messages.ConstructClientHello(ClientMessageType.ClientHello, 0, "");
        for (int tick = 0; tick < 60; tick++)
        {
            // Each of the 1200 hellos has its own source address, so limits per address do not
            // thin them out and the failures keep coming.
            for (int i = 0; i < 20; i++) network.SendForged(new IPEndPoint(new IPAddress(new byte[] { 10, 9, (byte)tick, (byte)(i + 1) }), 5000), TestRoom.Address, hello);
            network.Step();
            room.Step();
        }

        // Sixty ticks are 2 seconds, well inside one ten-second span, so a single line is due. An
        // exception leaving Step would have ended the test earlier.
        var lines = sink.Errors.Where(l => l.StartsWith("send to ", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("AccessDenied", lines[0]);
    }
}
