/*
 * Checks the world states a running room sends: how many bytes they take against the plan and the
 * budget, which objects they list, when the scoreboard comes, and how network ids are reused. Each
 * test builds its own TestRoom, joins clients, and ticks it so that state travels through the
 * in-memory network to them. Several tests force their case by setting a snake's score or laying
 * its body on the server, and must tick afterwards before a client can show the effect. The
 * assertions then compare the writer's numbers, or what the clients decoded, with the room's own
 * entries and pellets.
 */
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Game.Simulation;

namespace Coil.Server.Tests;

public class WorldStateTests
{
    /// <summary>
    /// Exact equality is asked only here, so the scoreboard is kept out by a period far longer than
    /// the run: its rows can share strings with the snakes and make the result smaller than the
    /// plan.
    /// </summary>
    [Fact]
    public void PlannedBytesAreWhatTheBuilderWrites()
    {
        // Names of every length class, so that string padding is covered.
        var t = new TestRoom(TestRoom.Small with { Pellets = 2000, ScoreboardEvery = 1_000_000 });
        var names = new[] { "", "a", "ab", "abc", "abcd", "Ünïcödé ñame", "名前", "twenty-four characters!!" };
        for (int i = 0; i < 8; i++) t.Join(skin: (ushort)i, name: names[i]);
        for (int tick = 0; tick < 60; tick++)
        {
            t.Ticks(1, (k, c) => new Vector2(MathF.Cos(k * 0.3f + c.PlayerId), MathF.Sin(k * 0.3f)));
            Assert.Equal(t.Room.Writer.LastPlanned, t.Room.Writer.LastSize);
        }
    }

    [Fact]
    public void WorldStatesWithTheScoreboardAreNeverLargerThanPlanned()
    {
        // The rows' names may share strings with the snakes listed, so such a world state can only come out smaller.
        var t = new TestRoom(TestRoom.Small with { Pellets = 2000, Bots = 12, ScoreboardEvery = 1 });
        for (int i = 0; i < 4; i++) t.Join(name: "board " + i);
        for (int tick = 0; tick < 40; tick++)
        {
            t.Ticks(1);
            Assert.True(t.Room.Writer.LastSize <= t.Room.Writer.LastPlanned);
            // The lower bound keeps the plan honest from the other side: it may exceed the written
            // size by at most 320 bytes, so a plan that merely overestimates wildly fails too.
            Assert.True(t.Room.Writer.LastSize >= t.Room.Writer.LastPlanned - 10 * 32);
        }
    }

    [Fact]
    public void WorldStatesStayWithinTheirBudgetInACrowd()
    {
        var t = new TestRoom(TestRoom.Small with { Pellets = 4000, Bots = 10 });
        var clients = new List<TestClient>();
        for (int i = 0; i < 30; i++) clients.Add(t.Join(name: "crowd " + i));
        // Big snakes see far: their views hold more than any budget.
        foreach (var c in clients) t.EntryOf(c)!.Snake.score = 20_000;
        t.Ticks(200, (k, c) => new Vector2(MathF.Cos(k * 0.1f + c.PlayerId), MathF.Sin(k * 0.07f + c.PlayerId)));

        var options = t.Room.Options;
        var sizes = t.Clients.SelectMany(c => c.Sizes).OrderBy(s => s).ToList();
        Assert.NotEmpty(sizes);
        Assert.True(sizes[^1] <= options.SnapshotBudget + t.Room.BoardCost + 100, $"largest world state {sizes[^1]} bytes");
        Assert.True(sizes[^1] <= 4096);
        // The sizes are sorted ascending and the index is truncated, so it stays inside any
        // non-empty list: with 100 sizes it reads index 95, the 96th smallest.
        Assert.True(sizes[(int)(sizes.Count * 0.95)] <= 1200, $"95th percentile {sizes[(int)(sizes.Count * 0.95)]} bytes");
        // 30 a second of these, with 28 bytes of headers each, within 285 kbit/s.
        double kbits = (sizes.Average() + 28) * 30 * 8 / 1000;
        // The limit works out to an average of 1159.5 bytes: (1159.5 + 28) * 30 * 8 / 1000 = 285.
        Assert.True(kbits <= 285, $"{kbits:F0} kbit/s");

        // However crowded the view, the snakes in it get their bodies: pellets do not take all the room.
        int listed = 0, whole = 0;
        foreach (var c in t.Clients)
            foreach (var e in t.Room.Entries)
            {
                // A snake counts once per client that sees it; the client's own snake, dead ones
                // and those the client does not hold are left out of both totals.
                if (e.IsDead || e.NetworkId == c.PlayerId || c.Snake(e.NetworkId) is not { } replica) continue;
                listed++;
                if (replica.Length == e.Length) whole++;
            }
        Assert.True(listed >= 10, $"only {listed} snakes seen");
        Assert.True(whole >= listed * 0.8, $"{whole} of {listed} snakes seen whole");
    }

    [Fact]
    public void TheScoreboardDoesNotPushOtherObjectsOut()
    {
        var t = new TestRoom(TestRoom.Small with { Pellets = 4000, Bots = 10 });
        var client = t.Join();
        t.EntryOf(client)!.Snake.score = 5000;
        t.Ticks(30, (k, _) => new Vector2(MathF.Cos(k * 0.3f), MathF.Sin(k * 0.3f)));
        var session = t.Room.Sessions[0];

        // No tick runs between the two calls, so both describe the same world for the same
        // session. Listed copies the ids out before the second call, so the comparison does not
        // depend on the first datagram's buffer staying intact.
        var without = Listed(t.Room.WriteWorldState(session, 1_000_001, withBoard: false));
        var with = Listed(t.Room.WriteWorldState(session, 1_000_002, withBoard: true));
        with.Remove(t.Room.BoardId);
        // Without a well-filled list, two nearly empty sets would match and prove nothing.
        Assert.True(without.Count > 10);
        Assert.Equal(without, with);
    }

    static HashSet<ushort> Listed(ArraySegment<byte> datagram)
    {
        Assert.True(Coil.Game.Network.DatagramReader.TryReadServerMessage(datagram.AsSpan(), out var message, out _));
        var world = message.MsgAsServerWorldState();
        var ids = new HashSet<ushort>();
        for (int i = 0; i < world.ObjectStatesLength; i++) ids.Add(world.ObjectStates(i)!.Value.NetworkId);
        return ids;
    }

    [Fact]
    public void TheNearestObjectsGoFirstWhenTheCrowdExceedsTheBudget()
    {
        var t = new TestRoom(TestRoom.Small with { Pellets = 4000 });
        var client = t.Join();
        var entry = t.EntryOf(client)!;
        entry.Snake.score = 30_000; // sees over 40 units: far more pellets than fit
        RoomTests.LayBodyAt(entry.Snake, new Vector2(3f, 0f));
        t.Ticks(3, (k, _) => new Vector2(MathF.Cos(k * 0.3f), MathF.Sin(k * 0.3f)));

        var head = t.EntryOf(client)!.HeadPosition;
        var listed = client.Objects.Values.Select(o => o.Replica).OfType<ReplicaFood>().Select(f => Vector2.Distance(f.Position, head)).ToList();
        Assert.NotEmpty(listed);
        float farthestListed = listed.Max();
        float reach = GameRoom.ReachOf(t.EntryOf(client)!.Thickness);
        // Being cut off within a quarter of the reach shows that the budget, not the limit of
        // sight, ended the list; otherwise the ordering check below would have little to test.
        Assert.True(farthestListed < reach / 4, $"farthest pellet sent lies {farthestListed:F1} units away, reach {reach:F1}");
        // No pellet left out lies nearer than one sent.
        int nearerLeftOut = 0;
        var pellets = t.Room.Pellets;
        for (int slot = 0; slot < pellets.Used; slot++)
        {
            if (pellets.Food(slot) is null || !pellets.IsShowable(slot)) continue;
            // The margin of 0.05 absorbs small differences between the position a client read and
            // the server's: with the farthest listed pellet at 8 units, only pellets nearer than
            // 7.95 must be listed.
            if (Vector2.Distance(pellets.Position(slot), head) < farthestListed - 0.05f && !IsListed(client, pellets.NetworkId(slot))) nearerLeftOut++;
        }
        Assert.Equal(0, nearerLeftOut);
    }

    /// <summary>
    /// The sign is tested before the cast because a negative id would wrap round: -1 becomes 65535
    /// and could match a real id.
    /// </summary>
    static bool IsListed(TestClient client, int id) => id >= 0 && client.Listed.Contains((ushort)id);

    [Fact]
    public void OnlySnakesWithinSightAreListed()
    {
        var t = new TestRoom();
        var a = t.Join();
        var b = t.Join();
        var sa = t.EntryOf(a)!.Snake;
        var sb = t.EntryOf(b)!.Snake;
        RoomRestart(sa, new Vector2(-20f, 0f));
        RoomRestart(sb, new Vector2(20f, 0f));
        t.Ticks(3);
        Assert.Null(a.Snake((ushort)b.PlayerId));
        Assert.Null(b.Snake((ushort)a.PlayerId));

        // The 3 units sideways still leave the spot within reach whenever the reach is above 5: a
        // reach of 10 gives offsets of 9 and 3, about 9.49 units apart.
        RoomRestart(sb, new Vector2(-20f + TestRoom.Reach(sa) - 1f, 3f));
        t.Ticks(2);
        Assert.NotNull(a.Snake((ushort)b.PlayerId));
    }

    [Fact]
    public void TheScoreboardComesWithTheTopTenNowAndThen()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 12 });
        var client = t.Join(name: "leader");
        t.EntryOf(client)!.Snake.score = 9999;
        t.Ticks(t.Room.Options.ScoreboardEvery + 1);
        var board = client.Objects.Values.Select(o => o.Replica).OfType<ReplicaBoard>().SingleOrDefault();
        int boards = 0;
        // Exactly one full period is watched, so one board must turn up wherever in the period the
        // loop starts. The count also relies on the board leaving the client's objects again with
        // the next world state.
        for (int i = 0; i < t.Room.Options.ScoreboardEvery; i++)
        {
            t.Tick();
            board ??= client.Objects.Values.Select(o => o.Replica).OfType<ReplicaBoard>().SingleOrDefault();
            if (client.Objects.Values.Any(o => o.Type == NetworkObjectStateType.NetworkScoreBoardState)) boards++;
        }
        Assert.Equal(1, boards);
        Assert.NotNull(board);
        Assert.Equal(GameConfig.MAX_SCOREBOARD_PLAYERS, board!.Rows.Count);
        Assert.Equal(("leader", 9999), board.Rows[0]);
        for (int i = 1; i < board.Rows.Count; i++) Assert.True(board.Rows[i - 1].Score >= board.Rows[i].Score);
    }

    [Fact]
    public void EveryIdKeepsOneStateTypeAndRestsTenSecondsBeforeNamingAnotherObject()
    {
        // Few ids and much coming and going, so that ids do come back within the test.
        var options = TestRoom.Small with { Pellets = 3000, MaxNetworkId = 120 };
        var t = new TestRoom(options);
        var client = t.Join();
        t.EntryOf(client)!.Snake.score = 2000;
        int quarantine = options.Ticks(options.IdQuarantineSeconds);
        var lastSeen = new Dictionary<ushort, (object Thing, long Tick)>();
        int reused = 0;
        // 900 ticks are 30 seconds at 30 ticks a second, long enough for ids to be released, rest
        // and come back.
        for (int tick = 0; tick < 30 * 30; tick++)
        {
            // Pellets the client sees vanish now and then, as if eaten: their ids go back, new pellets want ids.
            if (tick % 10 == 0)
                foreach (ushort id in client.Listed.Take(4))
                    if (ThingNamed(t.Room, id) is FoodState food) t.Room.Runtime.Destroy(food.GameObject);
            // Ticks counts its steering argument from 0 on every call, so with one tick per call
            // the angle has to come from the outer loop.
            int now = tick;
            // A wide circle: new ground, and new pellets, all the time.
            t.Ticks(1, (_, _) => new Vector2(MathF.Cos(now * 0.01f), MathF.Sin(now * 0.01f)));
            Assert.False(client.TypeChanged);
            foreach (ushort id in client.Listed)
            {
                object thing = ThingNamed(t.Room, id);
                if (lastSeen.TryGetValue(id, out var before) && !ReferenceEquals(before.Thing, thing))
                {
                    reused++;
                    // The rest is measured from the last tick the id was listed, not from when its
                    // object was destroyed, because lastSeen is renewed at every listing. With a
                    // quarantine of 300 ticks, an id last listed at tick 500 may name another
                    // object from tick 800.
                    Assert.True(t.Room.Tick - before.Tick >= quarantine,
                        $"id {id} named another object {t.Room.Tick - before.Tick} ticks after the last one was listed");
                }
                lastSeen[id] = (thing, t.Room.Tick);
            }
        }
        // Guards against a run in which no id was reused, where the assertion above would never be
        // reached.
        Assert.True(reused > 0, "the test should see ids come back");
        Assert.False(t.EntryOf(client)!.IsDead);
    }

    /// <summary>The server object behind a listed id.</summary>
    static object ThingNamed(GameRoom room, ushort id)
    {
        // The board is neither an entry nor a pellet, so the room stands in for it; callers
        // compare by reference and need the same object every time.
        if (id == room.BoardId) return room;
        foreach (var e in room.Entries)
            if (e.NetworkId == id) return e;
        var pellets = room.Pellets;
        for (int slot = 0; slot < pellets.Used; slot++)
            if (pellets.Food(slot) is { } food && pellets.NetworkId(slot) == id) return food;
        throw new Xunit.Sdk.XunitException($"id {id} is listed but names nothing");
    }

    static void RoomRestart(SnakeState snake, Vector2 at) => RoomTests.LayBodyAt(snake, at);
}
