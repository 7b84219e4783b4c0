using System.Numerics;

namespace Coil.Server.Tests;

/// <summary>A room kept at a number of snakes: players take computer snakes' places and give them back, a few a second.</summary>
public class PopulationTests
{
    const int Population = 100;

    // Few pellets and a world state a second keep a room of two hundred snakes quick to step; neither changes how
    // many snakes there are. Every test client comes from the one loopback address, which admission would
    // otherwise hold to a few sessions.
    static TestRoom Room() => new(TestRoom.Small with
    {
        Population = Population,
        SnapshotRate = 1,
        NewSessionsBurstPerSource = 1000f,
        NewSessionsPerSecondPerSource = 1000f,
        HelloRepliesBurstPerSource = 1000f,
        HelloRepliesPerSecondPerSource = 1000f,
    });

    static Vector2? Circling(int tick, TestClient c) => new Vector2(MathF.Cos(tick * 0.05f + c.PlayerId), MathF.Sin(tick * 0.05f + c.PlayerId));

    static int Playing(TestRoom t)
    {
        int n = 0;
        foreach (var s in t.Room.Sessions)
            if (s.Entry is { IsDead: false } || (s.WantsSnake && s.LastInputTick >= 0)) n++;
        return n;
    }

    // A player whose snake died and left the world plays again, as players do: while it looks at its game-over
    // panel its place is a computer snake's.
    static void Rejoin(TestRoom t)
    {
        foreach (var s in t.Room.Sessions)
        {
            if (s.Entry is not null || s.WantsSnake) continue;
            foreach (var c in t.Clients)
                if (c.PlayerId == s.PlayerId) c.Hello(name: s.Name);
        }
    }

    /// <summary>
    /// Joins <paramref name="players"/> players ten a second, lets the room settle, then has them all leave.
    /// On every tick: never more computer snakes than the population (so never more snakes than the population
    /// and the players themselves), and never more changes in a second than the rate and its burst allow.
    /// Once the comings and goings are over the room is back at its target within the time the rate needs.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(120)]
    public void TheRoomStaysAtItsPopulation(int players)
    {
        var t = Room();
        var options = t.Room.Options;
        int perSecond = (int)MathF.Ceiling(options.PopulationChangesPerSecond);
        int burst = (int)MathF.Ceiling(Math.Max(1f, options.PopulationChangesPerSecond));
        Assert.Equal(Population, t.Room.Bots);

        var window = new Queue<long>();
        void Check()
        {
            Assert.InRange(t.Room.Bots, 0, Population);
            // Changes made in the last second.
            window.Enqueue(t.Room.BotsAdded + t.Room.BotsRetired);
            if (window.Count > options.TickRate) window.Dequeue();
            Assert.True(window.Last() - window.Peek() <= perSecond + burst, $"{window.Last() - window.Peek()} changes in a second");
        }
        void Run(int ticks)
        {
            for (int i = 0; i < ticks; i++)
            {
                t.Ticks(1, Circling);
                Check();
                Rejoin(t);
            }
        }

        for (int i = 0; i < players; i++)
        {
            var c = new TestClient(t.Network, TestRoom.Address);
            t.Clients.Add(c);
            c.Hello(name: "p" + i);
            Run(3);
        }
        Run(2);
        Assert.Equal(players, t.Room.Players);

        int settle = (int)MathF.Ceiling(Math.Min(players, Population) / options.PopulationChangesPerSecond) + 3;
        Run(settle * options.TickRate);
        // Snakes that died on the way are replaced, and players who died come back, at the same rate: a few of
        // those changes may still be on their way.
        Assert.InRange(t.Room.Bots + Playing(t), Math.Max(Population, Playing(t)) - 4, Math.Max(Population, Playing(t)) + 4);
        Assert.Equal(Math.Max(0, Population - Playing(t)), t.Room.BotTarget);
        if (Playing(t) >= Population) Assert.Equal(0, t.Room.Bots);
        Assert.True(players - Playing(t) <= players / 4 + 1, $"only {Playing(t)} of {players} playing");

        foreach (var c in t.Clients) c.Goodbye();
        t.Clients.Clear();
        Run(1);
        Assert.Equal(0, t.Room.Players);
        Run(settle * options.TickRate);
        Assert.InRange(t.Room.Bots, Population - 3, Population);
        Assert.Equal(0, t.Errors());
    }

    /// <summary>
    /// Players start where others are: over a few joins, a new snake has clearly more snakes around it than a
    /// random place of the same room has.
    /// </summary>
    [Fact]
    public void JoiningPlayersStartAmongOthers()
    {
        var t = Room();
        var random = new Coil.Engine.Core.GameRandom(5);
        double around = 0, anywhere = 0;
        const int joins = 10, places = 400;
        for (int i = 0; i < joins; i++)
        {
            var own = t.EntryOf(t.Join())!;
            around += Neighbours(t, own.HeadPosition, own);
        }
        for (int i = 0; i < places; i++)
        {
            float a = random.FloatInclusive(0f, MathF.Tau), r = 50f * MathF.Sqrt(random.FloatInclusive(0.04f, 0.72f));
            anywhere += Neighbours(t, new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, null);
        }
        around /= joins;
        anywhere /= places;
        Assert.True(around >= 1.5 * anywhere + 0.5, $"{around:0.00} snakes around a new player, {anywhere:0.00} around a random place");
    }

    static int Neighbours(TestRoom t, Vector2 at, SnakeEntry? except) =>
        t.Room.Entries.Count(e => !ReferenceEquals(e, except) && !e.IsDead && Vector2.Distance(e.HeadPosition, at) <= RoomWorld.NeighbourhoodRadius);

    static HashSet<SnakeEntry> LiveBots(TestRoom t) => t.Room.Entries.Where(e => e.IsBot && !e.IsDead).ToHashSet();

    // Every new computer snake out of every player's view, all three of its starting points.
    static void AssertOutOfEveryView(TestRoom t, IEnumerable<SnakeEntry> made)
    {
        foreach (var bot in made)
            foreach (var player in t.Room.Entries.Where(e => !e.IsBot && !e.IsDead))
            {
                float reach = TestRoom.Reach(player.Snake);
                for (int k = 0; k < 3; k++)
                    Assert.True(Vector2.Distance(bot.Snake.GetBackbonePoint(bot.Snake.GetBackboneLength() - 1 - k), player.HeadPosition) > reach,
                        $"a snake was made inside the view of player {player.NetworkId}");
            }
    }

    /// <summary>
    /// A player who joins is brought three computer snakes from where nobody sees them: made just out of its view,
    /// and out of every other player's, while the room's number of snakes stays as it was.
    /// </summary>
    [Fact]
    public void AJoiningPlayerIsBroughtComputerSnakesFromWhereNobodySeesThem()
    {
        var t = Room();
        for (int join = 0; join < 3; join++)
        {
            var before = LiveBots(t);
            long brought = t.Room.BotsBrought;
            var own = t.EntryOf(t.Join())!;
            Assert.Equal(brought + RoomWorld.BotsBroughtPerJoin, t.Room.BotsBrought);
            var made = LiveBots(t).Where(b => !before.Contains(b)).ToList();
            Assert.True(made.Count >= RoomWorld.BotsBroughtPerJoin, $"{made.Count} snakes made");
            AssertOutOfEveryView(t, made);
            // Near the newcomer: its reach, a margin and a line's few places along, and a tick of going.
            float reach = TestRoom.Reach(own.Snake);
            Assert.Equal(RoomWorld.BotsBroughtPerJoin, made.Count(b => Vector2.Distance(b.HeadPosition, own.HeadPosition) < reach + 6f));
            Assert.InRange(t.Room.Bots, Population - join - 2, Population);
        }
        Assert.Equal(0, t.Errors());
    }

    /// <summary>Computer snakes that die are replaced near the players, out of their view, not anywhere in the world.</summary>
    [Fact]
    public void ReplacementsAreMadeNearPlayers()
    {
        var t = Room();
        var own = t.EntryOf(t.Join())!;
        t.Ticks(40, Circling);
        var far = t.Room.Entries.Where(e => e.IsBot && !e.IsDead && Vector2.Distance(e.HeadPosition, own.HeadPosition) > 20f).Take(6).ToList();
        foreach (var bot in far) t.Room.Runtime.Destroy(bot.Snake.GameObject);
        var before = LiveBots(t);
        var made = new List<SnakeEntry>();
        for (int i = 0; i < 3 * t.Room.Options.TickRate && made.Count < far.Count; i++)
        {
            t.Ticks(1, Circling);
            var now = LiveBots(t).Where(b => !before.Contains(b)).ToList();
            AssertOutOfEveryView(t, now);
            foreach (var b in now)
            {
                Assert.InRange(Vector2.Distance(b.HeadPosition, own.HeadPosition), RoomWorld.NearPlayerMin - 0.5f, RoomWorld.NearPlayerMax + 0.5f);
                before.Add(b);
                made.Add(b);
            }
        }
        Assert.True(made.Count >= far.Count, $"{made.Count} of {far.Count} replaced");
        Assert.Equal(0, t.Errors());
    }

    [Fact]
    public void WithAFixedNumberOfComputerSnakesPlayersTakeNoPlaces()
    {
        var t = new TestRoom(TestRoom.Small with { Bots = 8 });
        t.Tick();
        for (int i = 0; i < 5; i++) t.Join();
        t.Ticks(60, Circling);
        Assert.Equal(8, t.Room.Bots);
        Assert.Equal(0, t.Room.BotsRetired);
    }
}
