using System.Numerics;
using Coil.Game.Simulation;

namespace Coil.Server.Tests;

public class SnakeStockTests
{
    /// <summary>
    /// A room where players die and play again: snakes made with the rings, samples and records of snakes that
    /// ended must send every client the same bytes as snakes made new, and be in the same state at the end.
    /// </summary>
    [Fact]
    public void SnakesPlayingAgainWithWhatOthersLeftSendTheSameBytesAsNewOnes()
    {
        var stocked = Play(reuse: true);
        var fresh = Play(reuse: false);
        Assert.True(stocked.NewGames >= 5, $"only {stocked.NewGames} new games");
        Assert.True(stocked.Reused >= 3 * stocked.NewGames, $"{stocked.Reused} arrays reused for {stocked.NewGames} new games");
        Assert.True(stocked.RecordsReused >= stocked.NewGames / 2, $"{stocked.RecordsReused} records reused for {stocked.NewGames} new games");
        Assert.Equal(0, fresh.Reused);
        Assert.Equal(0, fresh.RecordsReused);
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

    /// <summary>
    /// A player who says hello again gets no world states until its next input, so its views still hold the
    /// records they listed, its own dead snake's among them. No record may serve another snake while any view
    /// holds it; once that player is heard again and its views let go, the record serves the next game, under
    /// the new snake's id, and every client sees that snake whole.
    /// </summary>
    [Fact]
    public void ARecordServesAnotherSnakeOnlyOnceNoViewHoldsIt()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 0, Pellets = 50, DeadShownSeconds = 0.2f, HelloBurst = 10f }, seed: 3);
        var a = t.Join(name: "a");
        var w = t.Join(name: "w");
        t.Ticks(3);
        var wRecord = t.EntryOf(w)!;
        t.Room.Runtime.Destroy(wRecord.Snake.GameObject);
        t.Ticks(2);
        Assert.True(wRecord.IsDead);
        Assert.True(w.Own is { IsDead: true }, "w's views should list its dead snake");
        w.Hello(name: "w");
        bool held = true;
        void PlayA(int ticks)
        {
            for (int i = 0; i < ticks; i++)
            {
                a.Input(Vector2.UnitY);
                t.Tick();
                if (held) Assert.DoesNotContain(t.Room.Entries, e => ReferenceEquals(e, wRecord) && e.NetworkId != w.PlayerId);
            }
        }
        PlayA(15);
        Assert.DoesNotContain(t.Room.Entries, e => ReferenceEquals(e, wRecord));

        // a plays three more games while w's views hold its record: none is made from a record that left.
        for (int game = 0; game < 3; game++)
        {
            t.Room.Runtime.Destroy(t.EntryOf(a)!.Snake.GameObject);
            PlayA(10);
            a.Hello(name: "a");
            t.Tick();
            PlayA(3);
            Assert.True(t.EntryOf(a) is { IsDead: false }, $"a's game {game + 2} should have begun");
        }
        Assert.Equal(0, t.Room.RecordsReused);

        // w is heard again: its views let go, and a's next game is made from the oldest record gone, w's.
        held = false;
        for (int i = 0; i < 3; i++)
        {
            w.Input(Vector2.UnitX);
            a.Input(Vector2.UnitY);
            t.Tick();
        }
        t.Room.Runtime.Destroy(t.EntryOf(a)!.Snake.GameObject);
        PlayA(10);
        a.Hello(name: "a");
        t.Tick();
        PlayA(3);
        var reused = t.EntryOf(a)!;
        Assert.Same(wRecord, reused);
        Assert.Equal(a.PlayerId, reused.NetworkId);
        Assert.True(t.Room.RecordsReused >= 1);
        for (int i = 0; i < 30; i++)
        {
            w.Input(Vector2.UnitX);
            a.Input(Vector2.UnitY);
            t.Tick();
        }
        Assert.Equal(reused.Length, a.Own!.Length);
        Assert.Equal(0, t.Errors());
    }

    sealed record Outcome(ulong[] Digests, string[] Bodies, int NewGames, long Reused, long RecordsReused, int Errors);

    static Outcome Play(bool reuse)
    {
        var options = TestRoom.Small with { Bots = 6, Pellets = 600, ReusesSnakes = reuse, DeadShownSeconds = 0.5f };
        var t = new TestRoom(options, seed: 13);
        for (int i = 0; i < 12; i++) t.Join(skin: (ushort)i, name: $"p{i}");
        var lastHello = new int[t.Clients.Count];
        var games = new HashSet<SnakeState>(ReferenceEqualityComparer.Instance);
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
                if (entry is not null) games.Add(entry.Snake);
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
        var outcome = new Outcome(digests, bodies, newGames, SnakeBuffers.Of(t.Room.Runtime).Reused, t.Room.RecordsReused, t.Errors());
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
