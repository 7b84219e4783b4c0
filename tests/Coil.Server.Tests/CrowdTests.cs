using System.Numerics;

namespace Coil.Server.Tests;

public class CrowdTests
{
    /// <summary>
    /// A crowd that says hello in one tick is answered at once, and once each has claimed its id with an input,
    /// gets its snakes a few per tick in the order it came, and no world state before its own snake is there.
    /// Each player comes from an address of its own, as real players do (one address is held to a few answers).
    /// </summary>
    [Fact]
    public void ACrowdJoiningAtOnceGetsItsSnakesAFewPerTickFirstComeFirstServed()
    {
        var t = new TestRoom();
        int perTick = t.Room.Options.SpawnsPerTick;
        int crowd = 3 * perTick + 1;
        for (int i = 0; i < crowd; i++)
        {
            var c = new TestClient(t.Network, TestRoom.Address, t.NextClientAddress());
            t.Clients.Add(c);
            c.Hello(name: $"c{i}");
        }
        t.Tick();
        Assert.All(t.Clients, c => Assert.True(c.PlayerId >= 0));

        var spawnedAt = new int[crowd];
        Array.Fill(spawnedAt, -1);
        for (int tick = 0; tick < 10; tick++)
        {
            t.Ticks(1);
            for (int i = 0; i < crowd; i++)
            {
                var c = t.Clients[i];
                bool hasSnake = t.EntryOf(c) is not null;
                if (hasSnake && spawnedAt[i] < 0) spawnedAt[i] = tick;
                // Before its snake there is nothing to look from: no world state.
                if (!hasSnake) Assert.Equal(0, c.WorldStates);
            }
        }
        Assert.All(spawnedAt, at => Assert.True(at >= 0));
        for (int i = 1; i < crowd; i++) Assert.True(spawnedAt[i - 1] <= spawnedAt[i], "snakes are made in the order the players came");
        for (int tick = 0; tick < 10; tick++)
            Assert.True(spawnedAt.Count(at => at == tick) <= perTick, $"more than {perTick} snakes made in one tick");
        Assert.All(t.Clients, c => Assert.NotNull(c.Own));
        Assert.Equal(0, t.Errors());
    }
}

/// <summary>
/// The allocation count is taken on the tick's thread, yet while other test classes ran beside it in the same
/// process it now and then came out above the limit (never when run alone, in dozens of runs); until the cause is
/// found in the runtime, this class runs alone.
/// </summary>
[CollectionDefinition(nameof(AllocationCollection), DisableParallelization = true)]
public sealed class AllocationCollection;

[Collection(nameof(AllocationCollection))]
public class WorldStateAllocationTests
{
    /// <summary>
    /// Once the room has settled (pools and tables grown to the crowd), planning and building world states for a
    /// busy room allocates nothing, tick after tick, while snakes come into view and go, eat, die and come back.
    /// Only when more snakes are in sight than ever before does a pool grow by a view, now and then.
    /// </summary>
    [Fact]
    public void SettledWorldStatesAllocateNothing()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 8, Pellets = 600 });
        for (int i = 0; i < 24; i++) t.Join(name: $"p{i}");
        Vector2? Steer(int tick, TestClient c) => new Vector2(MathF.Cos(tick * 0.02f * (c.PlayerId % 4 + 1)), MathF.Sin(tick * 0.02f * (c.PlayerId % 4 + 1)));
        t.Ticks(600, Steer);
        var stats = t.Room.Stats;
        long bytesBefore = stats.WorldStateAllocations, roundsBefore = stats.WorldStateAllocatingRounds;
        int statesBefore = t.Clients.Sum(c => c.WorldStates);
        t.Ticks(300, Steer);
        Assert.True(t.Clients.Sum(c => c.WorldStates) - statesBefore > 24 * 250, "the players should have been sent world states all along");
        long rounds = stats.WorldStateAllocatingRounds - roundsBefore, bytes = stats.WorldStateAllocations - bytesBefore;
        Assert.True(rounds <= 3, $"{rounds} of 300 rounds of world states allocated ({bytes} bytes)");
        Assert.True(bytes <= 3 * 1024, $"{bytes} bytes allocated in 300 rounds of world states");
    }
}

public class CrowdViewTests
{
    /// <summary>
    /// A player in a full room (100 snakes and 4000 pellets in a radius of 50) is sent the snakes in its view,
    /// whatever the pellets around it, and more around the view: pellets must not crowd them out, nor must one
    /// long body take the room of the others. Counted over a few seconds of play, from a few rooms.
    /// </summary>
    [Theory]
    [InlineData(5UL)]
    [InlineData(7UL)]
    [InlineData(19UL)]
    public void APlayerInACrowdIsSentTheSnakesAroundIt(ulong seed)
    {
        var t = new TestRoom(new RoomOptions { Bots = 100, Pellets = 4000, Seed = seed });
        var c = t.Join(name: "crowd");
        Vector2? Steer(int tick, TestClient _) => new Vector2(MathF.Cos(tick * 0.03f), MathF.Sin(tick * 0.03f));
        t.Ticks(60, Steer);

        int inView = 0, inViewHeld = 0, othersHeld = 0, ticks = 0;
        for (int tick = 0; tick < 240; tick++)
        {
            t.Ticks(1, (k, cl) => Steer(tick + 60, cl));
            if (t.EntryOf(c) is not { IsDead: false } own) continue;
            ticks++;
            float reach = TestRoom.Reach(own.Snake);
            foreach (var e in t.Room.Entries)
            {
                if (e.IsDead || ReferenceEquals(e, own)) continue;
                bool held = c.Snake(e.NetworkId) is { IsDead: false };
                if (held) othersHeld++;
                if (Vector2.Distance(e.HeadPosition, own.HeadPosition) > reach) continue;
                inView++;
                if (held) inViewHeld++;
            }
        }
        Assert.True(ticks > 200, "the player's snake should have lived through the run");
        Assert.True(inView > 0, "the room should have brought some snake into view");
        Assert.True(inViewHeld >= 0.95 * inView, $"{inViewHeld} of {inView} snakes in view were held");
        Assert.True(othersHeld >= 3.0 * ticks, $"{othersHeld / (double)ticks:F1} other snakes held on average");
        var sizes = c.Sizes.OrderBy(s => s).ToList();
        Assert.True(sizes[(int)(sizes.Count * 0.95)] <= 1200, $"95th percentile {sizes[(int)(sizes.Count * 0.95)]} bytes");
        Assert.True(sizes[^1] <= 4096, $"largest world state {sizes[^1]} bytes");
        Assert.Equal(0, t.Errors());
    }

    /// <summary>
    /// The first seconds of a player in a full room: the pellets around its head are not crowded out by snakes it
    /// cannot see (with them all planned as if in view, not three pellets in ten came), it is never left
    /// without a few snakes around it, and every snake near enough to show a name tag carries its name.
    /// </summary>
    [Theory]
    [InlineData(5UL)]
    [InlineData(7UL)]
    [InlineData(19UL)]
    public void APlayerInACrowdSeesThePelletsAroundItAndTheNamesWithinSight(ulong seed)
    {
        var t = new TestRoom(new RoomOptions { Bots = 100, Pellets = 4000, Seed = seed });
        var c = t.Join(name: "crowd");
        var foods = new List<Coil.Engine.Core.GameObject>();
        double pelletsNear = 0, pelletsHeld = 0;
        int others = 0, ticks = 0, unnamed = 0;
        for (int tick = 0; tick < 150; tick++)
        {
            t.Ticks(1, (k, cl) => new Vector2(MathF.Cos(tick * 0.03f), MathF.Sin(tick * 0.03f)));
            if (t.EntryOf(c) is not { IsDead: false } own) continue;
            ticks++;
            // Snakes in sight, out of sight and nameless, pellets: the plan is still the builder's byte for byte.
            var writer = t.Room.Writer;
            if (t.Room.Sessions[0].Plan.WithBoard) Assert.True(writer.LastSize <= writer.LastPlanned);
            else Assert.Equal(writer.LastPlanned, writer.LastSize);
            float fog = own.Thickness * Coil.Game.Simulation.GameConfig.SNAKE_FOG_MULTIPLIER;
            foods.Clear();
            t.Room.Runtime.FindGameObjectsWithTag("Food", foods);
            foreach (var go in foods)
                if (Vector2.Distance(new Vector2(go.Transform.Position.X, go.Transform.Position.Y), own.HeadPosition) <= fog) pelletsNear++;
            foreach (var (_, o) in c.Objects)
                if (o.Replica is ReplicaFood f && Vector2.Distance(f.Position, own.HeadPosition) <= fog) pelletsHeld++;
            foreach (var e in t.Room.Entries)
            {
                if (e.IsDead || ReferenceEquals(e, own) || c.Snake(e.NetworkId) is not { IsDead: false } held) continue;
                others++;
                // Name tags show out to one and a half fog distances; a hair inside it, the name must be there.
                if (Vector2.Distance(e.HeadPosition, own.HeadPosition) <= 0.95f * Coil.Game.Presentation.SnakeNameTag.SightFactor * fog && held.Name != e.Name) unnamed++;
            }
        }
        Assert.True(ticks > 120, "the player's snake should have lived through most of the run");
        Assert.True(pelletsHeld >= 0.6 * pelletsNear, $"{pelletsHeld / ticks:F1} of {pelletsNear / ticks:F1} pellets within the fog distance held");
        Assert.True(others >= 3.5 * ticks, $"{others / (double)ticks:F1} other snakes held on average");
        Assert.Equal(0, unnamed);
        Assert.Equal(0, t.Errors());
    }
}
