/*
 * Sends a game room hostile or broken client traffic and checks that it costs little and changes
 * nothing for others. Most tests build a TestRoom, let its clients send, run ticks, and then read
 * the room's drop counters, the clients' receive counters and the steering held in a snake's
 * RemoteSnakeInput. A steering callback that returns null keeps a client silent for that tick,
 * which lets a test control exactly which inputs arrive. The mutation test hands its datagrams
 * straight to Room.Handle, with Mutate making them from valid messages.
 */
using System.Net;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;

namespace Coil.Server.Tests;

public class AbuseTests
{
    [Fact]
    public void AHelloWithoutInputEarnsOneSmallAnswerAndNoStream()
    {
        var t = new TestRoom();
        var forged = t.Join(input: false);
        // Forty ticks of silence: the hello got its one answer at the start, and no world state
        // may follow however long the room runs.
        t.Ticks(40, (_, _) => null);
        Assert.Equal(1, forged.Hellos);
        Assert.Equal(0, forged.WorldStates);
        // Nor does a hello make a snake before its player has steered.
        Assert.Null(t.EntryOf(forged));
    }

    [Fact]
    public void InputFromAnEndpointThatNeverSaidHelloIsIgnored()
    {
        var t = new TestRoom();
        var player = t.Join();
        var stranger = new TestClient(t.Network, TestRoom.Address);
        t.Clients.Add(stranger);
        // The id is a real player's, so only the sending endpoint can give the stranger away.
        stranger.Input(Vector2.UnitY, asId: player.PlayerId);
        t.Ticks(5, (_, c) => c == player ? Vector2.UnitX : null);

        Assert.Equal(0, stranger.WorldStates);
        Assert.Equal(1, t.Room.Dropped(DropReason.UnknownSender));
        // The player steers along X and the stranger asked for Y, so a driver still at X shows
        // that the borrowed id had no effect.
        Assert.Equal(Vector2.UnitX, t.EntryOf(player)!.Snake.GetComponent<RemoteSnakeInput>()!.desiredMove);
    }

    [Fact]
    public void InputNamingAnotherPlayersIdIsIgnored()
    {
        var t = new TestRoom();
        var victim = t.Join();
        var cheat = t.Join();
        // This sender is a player itself, so its endpoint is known and the drop has to come from
        // comparing the id with the one that belongs to that endpoint. Direction and turbo both
        // differ from the victim's, so either one leaking through would show.
        cheat.Input(-Vector2.UnitX, turbo: true, asId: victim.PlayerId);
        t.Tick();

        Assert.Equal(1, t.Room.Dropped(DropReason.WrongPlayerId));
        var driver = t.EntryOf(victim)!.Snake.GetComponent<RemoteSnakeInput>()!;
        Assert.Equal(Vector2.UnitX, driver.desiredMove);
        Assert.False(driver.isTurbo);
    }

    [Fact]
    public void HellosBeyondTheBurstAreDropped()
    {
        var t = new TestRoom();
        var client = new TestClient(t.Network, TestRoom.Address);
        t.Clients.Add(client);
        // Twenty hellos arrive within one tick, so hardly any allowance refills between them and
        // each is either answered or counted as dropped: the two numbers add up to 20.
        for (int i = 0; i < 20; i++) client.Hello();
        t.Tick();

        // Before it is in the room, an endpoint's hellos are answered at its address's rate, and make no player.
        int burst = (int)t.Room.Options.HelloRepliesBurstPerSource;
        Assert.Equal(burst, client.Hellos);
        Assert.Equal(20 - burst, t.Room.Dropped(DropReason.RateLimited));
        Assert.Equal(0, t.Room.Players);

        // Its claim to the id waits for the address's allowance to refill; in the room, its hellos then have the
        // player's own smaller allowance (the join took one of it).
        client.Input(Vector2.UnitX);
        t.Tick();
        Assert.Equal(0, t.Room.Players);
        // TickRate ticks are one second of refill, with all clients silent so that nothing spends
        // it.
        t.Ticks(t.Room.Options.TickRate, (_, _) => null);
        client.Input(Vector2.UnitX);
        t.Tick();
        Assert.Equal(1, t.Room.Players);
        int before = client.Hellos;
        for (int i = 0; i < 10; i++) client.Hello();
        t.Tick();
        Assert.Equal((int)t.Room.Options.HelloBurst - 1, client.Hellos - before);
    }

    [Fact]
    public void InputsBeyondTheRateAreDropped()
    {
        var t = new TestRoom();
        var client = t.Join();
        long before = t.Room.Dropped(DropReason.RateLimited);
        for (int i = 0; i < 100; i++) client.Input(Vector2.UnitY);
        t.Tick();
        // The join spent one input of the burst, and a tick's refill is two.
        long dropped = t.Room.Dropped(DropReason.RateLimited) - before;
        // The margins cover the spent input and the refill. With a burst of 10, for example,
        // between 88 and 91 of the 100 inputs may be dropped.
        Assert.InRange(dropped, 100 - (int)t.Room.Options.InputBurst - 2, 100 - (int)t.Room.Options.InputBurst + 1);

        // A client at the usual 30 a second is never held back.
        before = t.Room.Dropped(DropReason.RateLimited);
        t.Ticks(120);
        Assert.Equal(before, t.Room.Dropped(DropReason.RateLimited));
    }

    [Fact]
    public void HellosBeyondMaxPlayersGetNoRoom()
    {
        var t = new TestRoom(TestRoom.Small with { MaxPlayers = 2 });
        var a = t.Join();
        var b = t.Join();
        var c = t.Join();
        Assert.Equal(1, a.Hellos);
        Assert.Equal(1, b.Hellos);
        Assert.Equal(0, c.Hellos);
        Assert.Equal(0, c.WorldStates);
        Assert.Equal(2, t.Room.Players);
        Assert.True(t.Room.Dropped(DropReason.RoomFull) >= 1);

        // A place that comes free is taken by the next hello.
        a.Goodbye();
        // The goodbye needs a tick of its own to be handled before the next hello asks for the
        // place.
        t.Tick();
        c.Hello();
        t.Tick();
        Assert.Equal(1, c.Hellos);
    }

    /// <summary>
    /// NaN and both infinities are tried, in either component and together, because one bad
    /// component is enough to spoil a position.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void SteeringThatIsNoNumberIsDroppedAndReported(float x, float y)
    {
        var t = new TestRoom();
        var client = t.Join();
        client.Input(new Vector2(x, y));
        t.Tick();
        var snake = t.EntryOf(client)!.Snake;
        Assert.Equal(1, t.Room.Dropped(DropReason.BadInput));
        // Bad steering is dropped whole, so the driver keeps the direction the join gave it.
        Assert.Equal(Vector2.UnitX, snake.GetComponent<RemoteSnakeInput>()!.desiredMove);
        Assert.True(float.IsFinite(snake.GetHeadPosition().X) && float.IsFinite(snake.GetHeadPosition().Y));
        Assert.Contains(t.Sink.Infos, l => l.Contains("bad steering"));
    }

    /// <summary>
    /// Squaring float.MaxValue overflows to infinity, and dividing by an infinite length would give
    /// a zero vector. A length of 1 therefore shows that the room copes with sizes whose square
    /// does not fit in a float.
    /// </summary>
    [Fact]
    public void HugeSteeringIsOnlyADirection()
    {
        var t = new TestRoom();
        var client = t.Join();
        client.Input(new Vector2(float.MaxValue, -float.MaxValue));
        t.Ticks(1, (_, _) => null);
        var driver = t.EntryOf(client)!.Snake.GetComponent<RemoteSnakeInput>()!;
        Assert.Equal(1f, driver.desiredMove.Length(), 4);
        t.Ticks(10, (_, _) => null);
        Assert.True(float.IsFinite(t.EntryOf(client)!.HeadPosition.X));
    }

    [Fact]
    public void JunkIsCountedAndReportedInFewLines()
    {
        var t = new TestRoom();
        var client = new TestClient(t.Network, TestRoom.Address);
        for (int i = 0; i < 500; i++) client.SendRaw([1, 2, 3, (byte)i, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
        // An empty datagram counts as junk too, which makes 501.
        client.SendRaw([]);
        t.Tick();
        Assert.Equal(501, t.Room.DatagramsRejected);
        Assert.Equal(501, t.Room.DatagramsIn);
        var lines = t.Sink.Infos.Where(l => l.StartsWith("dropped")).ToList();
        Assert.Single(lines);
        // One tick past ten seconds the next line is due. The first drop was reported at once, so
        // the second line has the other 500 to tell.
        t.Ticks(t.Room.Options.Ticks(10f) + 1, (_, _) => null);
        lines = t.Sink.Infos.Where(l => l.StartsWith("dropped")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("500", lines[1]);
        Assert.Equal(0, t.Errors());
    }

    /// <summary>
    /// Each seed is a valid message, so that mutants get past the first checks and reach deeper
    /// code. An exception that escapes Handle or Step fails the test directly, and one that is
    /// caught and logged shows up in Errors.
    /// </summary>
    [Fact]
    public void A100000MutationsOfClientDatagramsNeverGetAnExceptionOut()
    {
        var t = new TestRoom(TestRoom.Small with { MaxPlayers = 64 });
        var messages = new ClientMessageConstructor();
        var seeds = new List<byte[]>
        {
            messages.ConstructClientHello(ClientMessageType.ClientHello, 3, "fuzzy name"),
            messages.ConstructClientHello(ClientMessageType.ClientHello, 0, ""),
            messages.ConstructClientInputState(ClientMessageType.ClientInputState, 1, 0, new Vector3(0.6f, 0.8f, 0f), true),
            messages.ConstructClientInputState(ClientMessageType.ClientInputState, 2, 7, Vector3.Zero, false),
            messages.ConstructClientGoodbye(ClientMessageType.ClientGoodbye, 1),
            messages.ConstructTickAck(ClientMessageType.TickAck, 1, 99),
        };
        // The fixed seed makes a failing run repeat exactly.
        var random = new GameRandom(4242);
        var peers = new IPEndPoint[16];
        for (int i = 0; i < peers.Length; i++) peers[i] = new IPEndPoint(IPAddress.Loopback, 40000 + i);

        for (int i = 0; i < 100_000; i++)
        {
            var datagram = Mutate(seeds[random.IntExclusive(0, seeds.Count)], random);
            t.Room.Handle(datagram, datagram.Length, peers[random.IntExclusive(0, peers.Length)]);
            // Now and then let the room run on what it took in.
            if (i % 2000 == 0) t.Room.Step();
        }
        t.Room.Step();
        Assert.Equal(0, t.Errors());
        // Some mutants must have been rejected, or the edits would not be testing the checks at
        // all.
        Assert.True(t.Room.DatagramsRejected > 0);
    }

    /// <summary>
    /// Works on a copy, since the seeds are used again, and applies 1 to 4 edits on top of each
    /// other. The result may be empty, and now and then equal to the seed, for example when a byte
    /// is replaced by its own value.
    /// </summary>
    static byte[] Mutate(byte[] seed, GameRandom random)
    {
        var bytes = (byte[])seed.Clone();
        int edits = random.IntInclusive(1, 4);
        for (int e = 0; e < edits; e++)
        {
            switch (random.IntExclusive(0, 5))
            {
                case 0:
                    bytes[random.IntExclusive(0, bytes.Length)] = (byte)random.IntInclusive(0, 255);
                    break;
                case 1:
                    // Flips a single bit, 0 to 7.
                    bytes[random.IntExclusive(0, bytes.Length)] ^= (byte)(1 << random.IntExclusive(0, 8));
                    break;
                case 2:
                    // Cuts to a random shorter length, down to 0; the upper bound is exclusive, so
                    // at least one byte goes.
                    if (bytes.Length > 1) Array.Resize(ref bytes, random.IntExclusive(0, bytes.Length));
                    break;
                case 3:
                    // Array.Resize fills the 1 to 16 new bytes with zeros.
                    Array.Resize(ref bytes, bytes.Length + random.IntInclusive(1, 16));
                    break;
                default:
                    // Overwrites four bytes, the size of a FlatBuffers offset or length. For 20
                    // bytes the start is 0 to 16, so the write fits; under 4 bytes the start is 0
                    // and the check below skips the edit.
                    int at = random.IntExclusive(0, Math.Max(1, bytes.Length - 3));
                    if (at + 4 <= bytes.Length) BitConverter.TryWriteBytes(bytes.AsSpan(at), (uint)random.IntInclusive(int.MinValue, int.MaxValue));
                    break;
            }
            // This leaves the for loop, not the switch: an empty array has no index for the next
            // edit to pick.
            if (bytes.Length == 0) break;
        }
        return bytes;
    }
}
