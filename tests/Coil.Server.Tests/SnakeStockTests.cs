using System.Numerics;
using Coil.Game.Simulation;

namespace Coil.Server.Tests;

public class SnakeStockTests
{
    /// <summary>
    /// A room where players die and play again: snakes made with the rings and samples of snakes that ended must
    /// send every client the same bytes as snakes made with new ones, and be in the same state at the end.
    /// </summary>
    [Fact]
    public void SnakesPlayingAgainWithTheStocksBuffersSendTheSameBytesAsNewOnes()
    {
        var stocked = Play(reuse: true);
        var fresh = Play(reuse: false);
        Assert.True(stocked.NewGames >= 5, $"only {stocked.NewGames} new games");
        Assert.True(stocked.Reused >= 3 * stocked.NewGames, $"{stocked.Reused} arrays reused for {stocked.NewGames} new games");
        Assert.Equal(0, fresh.Reused);
        Assert.Equal(fresh.NewGames, stocked.NewGames);
        Assert.Equal(fresh.Digests, stocked.Digests);
        Assert.Equal(fresh.Bodies, stocked.Bodies);
        Assert.Equal(0, stocked.Errors);
    }

    /// <summary>
    /// A snake keeps its body for the rest of the tick it ends in (its death food is laid along it), and only then
    /// are its arrays handed to the next snake: the replacement made in that tick gets new ones, one made later
    /// the ended snake's, cleared.
    /// </summary>
    [Fact]
    public void AnEndedSnakesArraysServeOnlyFromTheNextTickOn()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 1, Pellets = 50 }, seed: 5);
        t.Tick();
        var bot = t.Room.Entries.Single(e => e.IsBot);
        var snake = bot.Snake;
        var ring = snake.GetRawBackboneArray();
        var buffers = SnakeBuffers.Of(t.Room.Runtime);
        long reusedBefore = buffers.Reused;
        int pelletsBefore = t.Room.Pellets.Count;
        snake.score = 40;

        t.Room.Runtime.Destroy(snake.GameObject);
        t.Tick();
        // The food along the body was laid from the body itself; the replacement, made before the simulation's
        // next frame, did not get its ring.
        Assert.True(t.Room.Pellets.Count > pelletsBefore, $"{t.Room.Pellets.Count} pellets, {pelletsBefore} before the death");
        t.Tick();
        var second = t.Room.Entries.Single(e => e.IsBot && !e.IsDead);
        Assert.NotSame(ring, second.Snake.GetRawBackboneArray());

        for (int i = 0; i < 3; i++) t.Tick();
        Assert.Empty(snake.GetRawBackboneArray());
        Assert.True(buffers.Waiting >= 1, $"{buffers.Waiting} arrays waiting");

        // The next snake made takes the ended one's ring, cleared and laid anew.
        t.Room.Runtime.Destroy(second.Snake.GameObject);
        t.Ticks(2);
        var third = t.Room.Entries.Single(e => e.IsBot && !e.IsDead);
        Assert.Same(ring, third.Snake.GetRawBackboneArray());
        Assert.True(buffers.Reused > reusedBefore);
        int live = third.Snake.GetBackboneLength();
        int start = third.Snake.GetRawBackboneStartIdx();
        for (int k = live; k < SnakeState.MAX_BACKBONE_POINTS; k++) Assert.Equal(Vector2.Zero, ring[(start + k) % SnakeState.MAX_BACKBONE_POINTS]);
        Assert.Equal(0, t.Errors());
    }

    sealed record Outcome(ulong[] Digests, string[] Bodies, int NewGames, long Reused, int Errors);

    static Outcome Play(bool reuse)
    {
        var options = TestRoom.Small with { Bots = 6, Pellets = 600, ReusesSnakeBuffers = reuse, DeadShownSeconds = 0.5f };
        var t = new TestRoom(options, seed: 13);
        for (int i = 0; i < 12; i++) t.Join(skin: (ushort)i, name: $"p{i}");
        var lastHello = new int[t.Clients.Count];
        var games = new HashSet<SnakeEntry>(ReferenceEqualityComparer.Instance);
        for (int tick = 0; tick < 600; tick++)
        {
            // Every 40 ticks one player's game ends, whatever the room's own collisions do.
            if (tick % 40 == 0 && t.EntryOf(t.Clients[tick / 40 % t.Clients.Count]) is { IsDead: false } ending)
                t.Room.Runtime.Destroy(ending.Snake.GameObject);
            for (int i = 0; i < t.Clients.Count; i++)
            {
                var c = t.Clients[i];
                // A player whose snake ended says hello again, as one who presses "play again" does.
                var entry = t.EntryOf(c);
                if (entry is not null) games.Add(entry);
                if (entry is null or { IsDead: true } && tick - lastHello[i] > 20)
                {
                    c.Hello(skin: (ushort)i, name: $"p{i}");
                    lastHello[i] = tick;
                    continue;
                }
                float rate = 0.02f * (c.PlayerId % 5 + 1);
                c.Input(new Vector2(MathF.Cos(tick * rate), MathF.Sin(tick * rate)));
            }
            t.Tick();
        }
        var digests = t.Clients.Select(c => c.Digest).ToArray();
        var bodies = t.Room.Entries.Where(e => !e.IsDead).Select(Describe).ToArray();
        int newGames = games.Count - t.Clients.Count;
        var outcome = new Outcome(digests, bodies, newGames, SnakeBuffers.Of(t.Room.Runtime).Reused, t.Errors());
        t.Room.Dispose();
        return outcome;
    }

    // A live snake's whole state as the simulation holds it: its ring slot for slot and its body's samples.
    static string Describe(SnakeEntry e)
    {
        var s = e.Snake;
        var ring = s.GetRawBackboneArray();
        var samples = s.HalfUnitSamples();
        var hash = new HashCode();
        foreach (var p in ring) hash.Add(p);
        foreach (var p in samples) hash.Add(p);
        return $"{e.NetworkId} head={s.GetRawBackboneStartIdx()} length={s.GetBackboneLength()} score={s.score} samples={samples.Length} ring+samples={hash.ToHashCode()}";
    }
}
