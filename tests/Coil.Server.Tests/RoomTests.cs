using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network.Transport;
using Coil.Game.Simulation;

namespace Coil.Server.Tests;

public class RoomTests
{
    [Fact]
    public void HelloIsAnsweredWithAnIdThatNamesThePlayersSnake()
    {
        var t = new TestRoom();
        var client = t.Join(skin: 5, name: "Alice");

        Assert.Equal(1, client.Hellos);
        Assert.True(client.PlayerId > 0);
        var own = client.Own;
        Assert.NotNull(own);
        Assert.Equal("Alice", own!.Name);
        Assert.Equal(5, own.Skin);
        Assert.False(own.IsDead);
        Assert.Equal(NetworkObjectStateType.NetworkSnakeState, client.Objects[(ushort)client.PlayerId].Type);
    }

    [Fact]
    public void ARepeatedHelloGetsTheSameIdAndKeepsALiveSnake()
    {
        var t = new TestRoom();
        var client = t.Join();
        int id = client.PlayerId;
        var snake = t.EntryOf(client)!.Snake;
        t.Ticks(70);

        client.Hello();
        t.Tick();
        Assert.Equal(2, client.Hellos);
        Assert.Equal(id, client.PlayerId);
        t.Ticks(3);
        Assert.Same(snake, t.EntryOf(client)!.Snake);
        Assert.Equal(1, t.Room.Players);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)] // no such skin: the snake gets the first one
    [InlineData(65535)]
    public void SkinComesFromTheHello(int clientId)
    {
        var t = new TestRoom();
        var client = t.Join(skin: (ushort)clientId);
        Assert.Equal(clientId < GameConfig.NUM_SNAKE_SKINS ? clientId : 0, client.Own!.Skin);
    }

    [Fact]
    public void TheClientsReplicaOfItsOwnSnakeIsTheServersRing()
    {
        var t = new TestRoom();
        var client = t.JoinReal();
        var entry = t.EntryOf(client)!;
        entry.Snake.score = 600; // a body long enough to wrap around many corners

        // Circles and turns make corners every tick; the client's snake must follow them slot by slot.
        for (int tick = 0; tick < 240; tick++)
        {
            client.Steer(new Vector2(MathF.Cos(tick * 0.15f), MathF.Sin(tick * 0.15f)));
            t.Tick();
        }

        Assert.True(entry.Snake.GetBackboneLength() > 20, "the test wants a body with many corners");
        TestRoom.AssertSameBody(entry, client.Own!);
    }

    [Fact]
    public void ASnakeThatComesIntoViewGrowsOutFromItsHeadWithoutUnknownPoints()
    {
        var t = new TestRoom();
        var watcher = t.JoinReal();
        var mover = t.Join();
        var far = t.EntryOf(mover)!;
        far.Snake.score = 3000;
        t.Ticks(200, Circling);

        // Take the watcher well away, then bring it next to the long snake.
        var watcherEntry = t.EntryOf(watcher)!;
        var away = far.HeadPosition.Length() > 1f ? -Vector2.Normalize(far.HeadPosition) : Vector2.UnitX;
        LayBodyAt(watcherEntry.Snake, far.HeadPosition + 20f * away);
        t.Ticks(3, Circling);
        Assert.Null(watcher.Snake(far.NetworkId));
        // Beside the long snake's body, not on it.
        LayBodyAt(watcherEntry.Snake, new Vector2(far.Max.X + 3f, far.HeadPosition.Y));
        bool seenPartial = false;
        for (int i = 0; i < 60; i++)
        {
            t.Ticks(1, Circling);
            var replica = watcher.Snake(far.NetworkId);
            if (replica is null) continue;
            // Whatever length the client is told, it holds every point of it.
            for (int k = 1; k < replica.GetBackboneLength(); k++) Assert.Equal(far.Snake.GetBackbonePoint(k), replica.GetBackbonePoint(k));
            if (replica.GetBackboneLength() < far.Snake.GetBackboneLength()) seenPartial = true;
        }
        Assert.True(seenPartial, "a long body should take more than one world state to arrive");
        TestRoom.AssertSameBody(far, watcher.Snake(far.NetworkId)!);
    }

    [Fact]
    public void AmongManyPelletsASnakeThatComesIntoViewStillArrivesWithinASecondOrSo()
    {
        // So many pellets that they alone would fill every world state.
        var t = new TestRoom(TestRoom.Small with { Pellets = 8000 });
        var watcher = t.JoinReal();
        var mover = t.Join();
        var far = t.EntryOf(mover)!;
        far.Snake.score = 3000;
        t.Ticks(200, Circling);
        var watcherEntry = t.EntryOf(watcher)!;
        var away = far.HeadPosition.Length() > 1f ? -Vector2.Normalize(far.HeadPosition) : Vector2.UnitX;
        LayBodyAt(watcherEntry.Snake, far.HeadPosition + 20f * away);
        t.Ticks(3, Circling);
        Assert.Null(watcher.Snake(far.NetworkId));
        Assert.True(far.Snake.GetBackboneLength() > 100, "the test wants a long body");

        LayBodyAt(watcherEntry.Snake, new Vector2(far.Max.X + 3f, far.HeadPosition.Y));
        int ticks = 0;
        while (ticks < 90 && (watcher.Snake(far.NetworkId) is not { } replica || replica.GetBackboneLength() < far.Snake.GetBackboneLength()))
        {
            t.Ticks(1, Circling);
            ticks++;
        }
        Assert.InRange(ticks, 1, 45);
        Assert.True(t.Room.Stats.SnapshotBytes.Max > 900, "the world states should be full");
    }

    [Fact]
    public void PointsLostWithDatagramsArePutRightWithinASecond()
    {
        // The real client says hello once, so it joins before the link turns bad.
        var t = new TestRoom();
        var client = t.JoinReal();
        t.Network.Conditions = new LinkConditions { Loss = 0.3 };
        var entry = t.EntryOf(client)!;
        entry.Snake.score = 800;
        int tick = 0;
        for (; tick < 300; tick++)
        {
            client.Steer(new Vector2(MathF.Cos(tick * 0.17f), MathF.Sin(tick * 0.13f)));
            t.Tick();
        }

        t.Network.Conditions = LinkConditions.Perfect;
        int repaired = -1;
        for (int i = 0; i < 45 && repaired < 0; i++, tick++)
        {
            client.Steer(new Vector2(MathF.Cos(tick * 0.17f), MathF.Sin(tick * 0.13f)));
            t.Tick();
            if (client.Own is { } own && TestRoom.SameBody(entry, own)) repaired = i + 1;
        }
        Assert.InRange(repaired, 1, 36); // about a second at 30 world states a second
    }

    [Fact]
    public void ADeadSnakeIsReportedDeadForAMomentAndThenLeaves()
    {
        var t = new TestRoom();
        var victim = t.Join();
        var watcher = t.Join();
        var v = t.EntryOf(victim)!;
        LayBodyAt(t.EntryOf(watcher)!.Snake, v.HeadPosition + new Vector2(1.5f, 0f));
        t.Ticks(3);
        Assert.NotNull(watcher.Snake(v.NetworkId));

        t.Room.Runtime.Destroy(v.Snake.GameObject);
        t.Ticks(1);
        Assert.True(victim.Own!.IsDead);
        Assert.True(watcher.Snake(v.NetworkId)!.IsDead);

        t.Ticks(t.Room.Options.Ticks(t.Room.Options.DeadShownSeconds) + 1);
        Assert.Null(victim.Own);
        Assert.Null(watcher.Snake(v.NetworkId));
        // The player is still in the room, watching where it died.
        Assert.Equal(2, t.Room.Players);
        Assert.True(victim.WorldStates > 0);
    }

    [Fact]
    public void ADeadPlayersSnakeTurnsIntoFood()
    {
        var t = new TestRoom();
        var victim = t.Join();
        var v = t.EntryOf(victim)!;
        v.Snake.score = 400;
        t.Ticks(60);
        int before = t.Room.Pellets.Count;
        t.Room.Runtime.Destroy(v.Snake.GameObject);
        t.Ticks(1);
        Assert.True(t.Room.Pellets.Count >= before + 20, $"{t.Room.Pellets.Count - before} pellets dropped");
    }

    [Fact]
    public void AHelloAfterDeathIsANewGameUnderTheSameId()
    {
        var t = new TestRoom();
        var client = t.Join();
        int id = client.PlayerId;
        var first = t.EntryOf(client)!;
        t.Room.Runtime.Destroy(first.Snake.GameObject);
        t.Ticks(3);
        Assert.True(client.Own!.IsDead);

        client.Hello();
        t.Ticks(3);
        Assert.Equal(id, client.PlayerId);
        var second = t.EntryOf(client)!;
        Assert.NotSame(first, second);
        Assert.False(client.Own!.IsDead);
        int states = client.Own.States;
        t.Ticks(40);
        // The new snake's states keep coming, with its whole body listed.
        Assert.True(client.Own.States > states);
        Assert.Equal(second.Snake.GetBackboneLength(), client.Own.Length);
    }

    [Fact]
    public void ASilentPlayerLeavesAndItsSnakeTurnsIntoFood()
    {
        var t = new TestRoom();
        var quiet = t.Join();
        var watcher = t.Join();
        var q = t.EntryOf(quiet)!;
        q.Snake.score = 300;
        LayBodyAt(t.EntryOf(watcher)!.Snake, q.HeadPosition + new Vector2(1.5f, 0f));
        t.Ticks(2);
        int pellets = t.Room.Pellets.Count;

        // Only the watcher keeps talking, and keeps close to the quiet one.
        int silence = t.Room.Options.Ticks(t.Room.Options.SilenceSeconds);
        bool seenDead = false;
        for (int i = 0; i <= silence + 2; i++)
        {
            if (!q.IsDead) LayBodyAt(t.EntryOf(watcher)!.Snake, q.HeadPosition + new Vector2(1.5f, 0f));
            watcher.Input(Vector2.UnitX);
            t.Tick();
            seenDead |= watcher.Snake(q.NetworkId)?.IsDead ?? false;
        }
        int statesBefore = quiet.WorldStates;
        Assert.True(seenDead);
        Assert.Equal(1, t.Room.Players);
        Assert.True(t.Room.Pellets.Count > pellets);
        t.Ticks(5, (_, c) => c == watcher ? Vector2.UnitX : null);
        Assert.Equal(statesBefore, quiet.WorldStates);
        Assert.Contains(t.Sink.Infos, l => l.Contains("went silent"));
    }

    [Fact]
    public void WorldStatesStopFiveSecondsAfterTheLastInput()
    {
        var t = new TestRoom();
        var client = t.Join();
        // Hellos keep the player in the room, but without input it is sent nothing.
        int silence = t.Room.Options.Ticks(t.Room.Options.SilenceSeconds);
        for (int i = 0; i < silence + 30; i++)
        {
            if (i % 60 == 0) client.Hello();
            t.Tick();
        }
        int states = client.WorldStates;
        t.Ticks(10, (_, _) => null);
        Assert.Equal(states, client.WorldStates);
    }

    [Fact]
    public void GoodbyeLeavesAtOnce()
    {
        var t = new TestRoom();
        var client = t.Join();
        client.Goodbye();
        t.Tick();
        Assert.Equal(0, t.Room.Players);
    }

    /// <summary>
    /// A room's fixed computer snakes are made with it, not by its first tick: made there, they made that tick the
    /// slowest of a server's run.
    /// </summary>
    [Fact]
    public void FixedComputerSnakesAreThereBeforeTheFirstTick()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 5 });
        Assert.Equal(5, t.Room.Bots);
        var made = t.Room.Entries.ToArray();
        Assert.Equal(5, made.Count(e => e.IsBot && !e.IsDead));
        t.Tick();
        Assert.Equal(made, t.Room.Entries);
    }

    [Fact]
    public void ComputerSnakesAreReplacedWhenTheyDie()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 5 });
        t.Tick();
        Assert.Equal(5, t.Room.Bots);
        var first = t.Room.Entries.Find(e => e.IsBot)!;
        t.Room.Runtime.Destroy(first.Snake.GameObject);
        t.Ticks(2);
        Assert.Equal(5, t.Room.Bots);
        Assert.Equal(5, t.Room.Entries.Count(e => e.IsBot && !e.IsDead));
    }

    [Fact]
    public void SnakesEatThePelletsTheyRunOver()
    {
        var t = new TestRoom();
        var client = t.Join();
        t.Ticks(40);
        var entry = t.EntryOf(client)!;
        // A pellet that has long been out of every snake's reach, its trigger off; put the head a unit before it.
        var pellets = t.Room.Pellets;
        int slot = Enumerable.Range(0, pellets.Used).First(s => pellets.Food(s) is { collected: false } && pellets.IsShowable(s)
            && Vector2.Distance(pellets.Position(s), entry.HeadPosition) > 10f && pellets.Position(s).Length() < 40f);
        var food = pellets.Food(slot)!;
        int weight = food.weight;
        LayBodyAt(entry.Snake, pellets.Position(slot) - Vector2.UnitX);
        int before = entry.Snake.score;
        // Tick by tick: once eaten and faded, the pellet object goes back to its pool and may be handed out anew.
        for (int i = 0; i < 20 && !food.collected; i++) t.Ticks(1);
        Assert.True(food.collected);
        Assert.True(entry.Snake.score >= before + weight);
        Assert.False(pellets.IsShowable(slot) && ReferenceEquals(pellets.Food(slot), food));
    }

    /// <summary>
    /// A busy room sheds, eats and refills pellets all the time, yet once its pool holds what it eats, every new
    /// pellet is an old object again: the count of pellets built stops growing while the reused ones keep coming.
    /// </summary>
    [Fact]
    public void ABusyRoomReusesItsPelletObjects()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 8, Pellets = 400 });
        for (int i = 0; i < 6; i++) t.Join(name: $"p{i}");
        System.Numerics.Vector2? Steer(int tick, TestClient c) => new System.Numerics.Vector2(MathF.Cos(tick * 0.03f * (c.PlayerId % 3 + 1)), MathF.Sin(tick * 0.03f));
        t.Ticks(600, Steer);
        var pool = t.Room.PelletPool;
        long built = pool.Built, reused = pool.Reused;
        t.Ticks(300, Steer);
        long nowReused = pool.Reused - reused, nowBuilt = pool.Built - built;
        Assert.True(nowReused >= 10, $"{nowReused} pellets reused, {nowBuilt} built");
        Assert.True(nowBuilt * 2 <= nowReused, $"{nowBuilt} pellets built beside {nowReused} reused");
        Assert.Equal(t.Room.Pellets.Count, t.Room.Runtime.CountWithTag("Food"));
        Assert.Equal(0, t.Errors());
    }

    [Fact]
    public void EatenPelletsAreReplaced()
    {
        var t = new TestRoom(TestRoom.Small with { Pellets = 300 });
        var pellets = new List<GameObject>();
        t.Room.Runtime.FindGameObjectsWithTag("Food", pellets);
        for (int i = 0; i < 100; i++) t.Room.Runtime.Destroy(pellets[i]);
        t.Ticks(10);
        Assert.Equal(300, t.Room.Pellets.Count);
    }

    [Fact]
    public void TheWorldIsTheMultiplayerOne()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 3 });
        var client = t.Join();
        var snake = t.EntryOf(client)!.Snake;
        // Past the single-player edge a snake lives on; past the multiplayer one it dies.
        LayBodyAt(snake, new Vector2(30f, 0f));
        t.Ticks(2);
        Assert.False(t.EntryOf(client)!.IsDead);
        LayBodyAt(snake, new Vector2(50.5f, 0f));
        t.Ticks(2);
        Assert.True(t.EntryOf(client)!.IsDead);
    }

    // Everyone goes round in circles, which keeps them off the world's edge and lays a corner every tick.
    static Vector2? Circling(int tick, TestClient client) => new Vector2(MathF.Cos(tick * 0.2f), MathF.Sin(tick * 0.2f));

    /// <summary>Puts a snake's head at <paramref name="head"/> with a short body behind it, heading along +x.</summary>
    internal static void LayBodyAt(SnakeState snake, Vector2 head)
    {
        snake.InitBackbone();
        snake.AddBackboneHeadPoint(head - new Vector2(0.2f, 0f));
        snake.AddBackboneHeadPoint(head - new Vector2(0.1f, 0f));
        snake.AddBackboneHeadPoint(head);
        snake.Transform.Position = new Vector3(head, 0f);
        snake.Transform.Rotation = snake.DirectionVectorToQuaterion(Vector3.UnitX);
    }
}
