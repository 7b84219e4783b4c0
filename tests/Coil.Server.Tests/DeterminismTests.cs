using System.Numerics;

namespace Coil.Server.Tests;

public class DeterminismTests
{
    /// <summary>
    /// A busy room played twice from one seed: every byte every client receives must be the same. Anything that
    /// depends on timing, thread order or hash order on the server shows here first.
    /// </summary>
    [Fact]
    public void OneSeedAndOneScriptGiveTheSameBytesToEveryClient()
    {
        var (first, firstTicks) = Play();
        var (second, _) = Play();
        Assert.True(firstTicks > 0);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// World states are planned, written and (here) handed over by several workers; the bytes must not depend on
    /// how many, nor on which worker took which players (20 players make a few chunks to share out).
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(8)]
    public void WorkersWriteTheSameBytesAsOneThread(int workers)
    {
        var (alone, states) = Play(1);
        var (together, _) = Play(workers);
        Assert.True(states > 0);
        Assert.Equal(alone, together);
    }

    /// <summary>
    /// Parts, pellets, snakes and the objects around them are written as copies of the first of their kind in a
    /// world state; the bytes must be those the builder writes for each.
    /// </summary>
    [Fact]
    public void TablesWrittenAsCopiesAreTheBuildersBytes()
    {
        var (built, states) = Play(copyTables: false);
        long copied = 0, snakes = 0;
        var (copies, _) = Play(copyTables: true, copied: n => copied = n, snakesCopied: n => snakes = n);
        Assert.True(states > 0);
        Assert.True(copied > states, $"only {copied} tables copied in {states} world states");
        Assert.True(snakes > states, $"only {snakes} snake tables copied in {states} world states");
        Assert.Equal(built, copies);
    }

    /// <summary>
    /// Records and body arrays made with the room for its first players (here for some of them, or more than come)
    /// must change nothing that is sent; and the joins that use them must really allocate that much less.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(40)]
    public void RecordsMadeWithTheRoomChangeNoByteAndSpareTheJoins(int prepared)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (plain, states) = Play();
        long plainBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long joinBytes = 0;
        var (stocked, _) = Play(prepared: prepared, joined: bytes => joinBytes = bytes);
        Assert.True(states > 0);
        Assert.Equal(plain, stocked);
        long plainJoins = 0;
        Play(joined: bytes => plainJoins = bytes);
        // Some 48 KB a player whose record, body arrays and tables were ready (20 players come), some 15 KB of it
        // the arrays. The computer snakes' records are taken when the room is made, before the joins.
        int used = Math.Min(prepared, 20);
        Assert.True(plainJoins - joinBytes > used * 45_000L, $"joins allocated {joinBytes} B with {prepared} prepared, {plainJoins} B without ({plainBytes} B for a whole game)");
    }

    /// <summary>
    /// The real-time loop reads every tick's data ahead while it waits for it; that reading must change nothing,
    /// however many workers write the world states.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ReadingAheadBeforeEachTickChangesNoByte(int workers)
    {
        var (plain, states) = Play(workers);
        var (readAhead, _) = Play(workers, prefetch: true);
        Assert.True(states > 0);
        Assert.Equal(plain, readAhead);
    }

    /// <summary>
    /// In a crowd every player has dozens of snakes within reach and the budget takes some ten of them. Looking the
    /// snakes up only as the budget comes to them must send exactly what looking every one up and sorting the lot
    /// sends: the same snakes, in the same order, named or not, dead ones only to those who had them, and to them
    /// however far off (few pellets, so that the budget reaches those too).
    /// The snakes within reach are searched for among the cells around the player (in the larger world most cells
    /// are out of reach), and must be the same as when every box of the room is tested.
    /// </summary>
    [Theory]
    [InlineData(1, 20f)]
    [InlineData(4, 20f)]
    [InlineData(4, 45f)]
    public void SnakesLookedUpAsNeededGoOutAsWhenAllAreLookedUp(int workers, float worldRadius)
    {
        var (all, states, _) = PlayCrowd(workers, worldRadius, asNeeded: false);
        var (asNeeded, _, spared) = PlayCrowd(workers, worldRadius, asNeeded: true);
        Assert.True(states > 0);
        Assert.Equal(all, asNeeded);
        // Only the small world is crowded enough that the budget leaves snakes within reach out.
        if (worldRadius <= 20f) Assert.True(spared > 5L * states, $"{spared} snakes not looked up in {states} world states");
    }

    static (ulong[] Digests, int WorldStates, long Spared) PlayCrowd(int workers, float worldRadius, bool asNeeded)
    {
        var options = TestRoom.Small with
        {
            Bots = 20, Pellets = 100, WorldRadius = worldRadius, Workers = workers, MaxPlayers = 64, LooksUpSnakesAsNeeded = asNeeded,
        };
        var t = new TestRoom(options, seed: 5);
        for (int i = 0; i < 40; i++) t.Join(skin: (ushort)(i % 8), name: $"crowd {i}");
        // Tight circles of different sizes: the crowd meets, dies and lies dead among the living. The dead play
        // again, somewhere else, and still know the dead they left behind, out of reach now.
        for (int round = 0; round < 12; round++)
        {
            t.Ticks(20, (tick, c) =>
            {
                float turn = (round * 20 + tick) * 0.03f * (c.PlayerId % 7 + 1);
                return new Vector2(MathF.Cos(turn), MathF.Sin(turn));
            });
            for (int i = 0; i < t.Clients.Count; i++) t.Clients[i].Hello((ushort)(i % 8), $"crowd {i}");
        }
        var digests = new ulong[t.Clients.Count];
        int states = 0;
        for (int i = 0; i < digests.Length; i++)
        {
            digests[i] = t.Clients[i].Digest;
            states += t.Clients[i].WorldStates;
        }
        long spared = t.Room.SnakesNotLookedUp;
        t.Room.Dispose();
        return (digests, states, spared);
    }

    internal static (ulong[] Digests, int WorldStates) Play(int workers = 1, bool copyTables = true, Action<long>? copied = null, int prepared = 0,
        Action<long>? joined = null, bool prefetch = false, Action<long>? snakesCopied = null)
    {
        var options = TestRoom.Small with { Bots = 6, Pellets = 600, Workers = workers, PreparedPlayers = prepared };
        var t = new TestRoom(options, seed: 11);
        t.Room.Writer.CopiesTables = copyTables;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) t.Join(skin: (ushort)i, name: $"p{i}");
        joined?.Invoke(GC.GetAllocatedBytesForCurrentThread() - before);
        // Each player circles at its own rate, so that snakes meet, eat and die.
        static Vector2? Steer(int tick, TestClient c) =>
            new Vector2(MathF.Cos(tick * 0.02f * (c.PlayerId % 5 + 1)), MathF.Sin(tick * 0.02f * (c.PlayerId % 5 + 1)));
        if (!prefetch) t.Ticks(300, Steer);
        else
            for (int tick = 0; tick < 300; tick++)
            {
                t.Room.Prefetch();
                t.Ticks(1, (_, c) => Steer(tick, c));
            }
        var digests = new ulong[t.Clients.Count];
        int states = 0;
        for (int i = 0; i < digests.Length; i++)
        {
            digests[i] = t.Clients[i].Digest;
            states += t.Clients[i].WorldStates;
        }
        copied?.Invoke(t.Room.Writer.TablesCopied);
        snakesCopied?.Invoke(t.Room.Writer.SnakeTablesCopied);
        t.Room.Dispose();
        return (digests, states);
    }
}
