using System.Net;
using Coil.Engine.Core;
using Coil.Game.Network.Transport;
using Coil.Game.Simulation;

namespace Coil.Server.Tests;

/// <summary>A room on an in-memory network, with clients, stepped one tick at a time.</summary>
internal sealed class TestRoom
{
    public static readonly IPEndPoint Address = new(IPAddress.Loopback, 3000);

    /// <param name="inboxCapacity">Datagrams the room's end holds unread; a flood needs more than a socket's default.</param>
    public TestRoom(RoomOptions? options = null, LinkConditions conditions = default, ulong seed = 7, int inboxCapacity = InMemoryNetwork.DefaultInboxCapacity)
    {
        Log = Log.InMemory(out var sink);
        Sink = sink;
        Network = new InMemoryNetwork(conditions, seed) { InboxCapacity = inboxCapacity };
        Transport = Network.Bind(Address);
        var chosen = options ?? Small;
        // A fixed secret, so that a room played twice offers the same ids.
        Room = new GameRoom(Transport, chosen.AdmissionKey is null ? chosen with { AdmissionKey = Key } : chosen, Log);
    }

    /// <summary>The admission secret of every test room that does not bring its own.</summary>
    public static readonly byte[] Key = [.. Enumerable.Range(1, 32).Select(i => (byte)(i * 37))];

    int _joined;

    /// <summary>A fresh client address for each player that joins, as real players come from addresses of their own.</summary>
    public IPEndPoint NextClientAddress()
    {
        int n = ++_joined;
        return new IPEndPoint(new IPAddress(new byte[] { 127, 2, (byte)(n / 250), (byte)(n % 250 + 1) }), 0);
    }

    /// <summary>A small room that runs fast: few pellets, no computer snakes.</summary>
    public static RoomOptions Small => new() { Bots = 0, Pellets = 200 };

    public Log Log { get; }

    public MemoryLogSink Sink { get; }

    public InMemoryNetwork Network { get; }

    public InMemoryDatagramTransport Transport { get; }

    public GameRoom Room { get; }

    public List<TestClient> Clients { get; } = new();

    /// <summary>The game's own clients in the room; each runs two frames a tick, 60 a second against 30 ticks.</summary>
    public List<RealClient> RealClients { get; } = new();

    /// <summary>A real client that has said hello and been answered.</summary>
    public RealClient JoinReal(string name = "Alice", int skin = 3)
    {
        var client = new RealClient(Network, Address, name, skin);
        RealClients.Add(client);
        for (int i = 0; i < 10 && !client.Controller.IsConnected(); i++) Tick();
        Assert.True(client.Controller.IsConnected(), "the real client should have been answered");
        Tick(); // the first world state
        return client;
    }

    public TestClient Join(ushort skin = 0, string name = "tester", bool input = true)
    {
        var client = new TestClient(Network, Address, NextClientAddress());
        Clients.Add(client);
        client.Hello(skin, name);
        Tick();
        if (input)
        {
            client.Input(System.Numerics.Vector2.UnitX);
            Tick();
        }
        return client;
    }

    /// <summary>Delivers what clients sent, runs one room tick, delivers and applies what the room sent.</summary>
    public void Tick()
    {
        foreach (var c in RealClients) c.Frame();
        Network.Step();
        Room.Step();
        Network.Step();
        foreach (var c in Clients) c.Poll();
        foreach (var c in RealClients) c.Frame();
    }

    /// <summary>Ticks with every client steering along its own direction function (or straight on).</summary>
    public void Ticks(int n, Func<int, TestClient, System.Numerics.Vector2?>? steer = null)
    {
        for (int t = 0; t < n; t++)
        {
            foreach (var c in Clients)
            {
                var dir = steer is null ? System.Numerics.Vector2.UnitX : steer(t, c);
                if (dir is { } d && c.PlayerId >= 0) c.Input(d);
            }
            Tick();
        }
    }

    public SnakeEntry? EntryOf(TestClient client) => EntryOf(client.PlayerId);

    public SnakeEntry? EntryOf(RealClient client) => EntryOf(client.PlayerId);

    SnakeEntry? EntryOf(int playerId)
    {
        foreach (var e in Room.Entries)
            if (e.NetworkId == playerId && !e.IsBot) return e;
        return null;
    }

    /// <summary>The client's snake holds the server's ring slot for slot; its head glides toward the server's.</summary>
    public static void AssertSameBody(SnakeEntry server, SnakeState client)
    {
        var snake = server.Snake;
        Assert.Equal(snake.GetRawBackboneStartIdx(), client.GetRawBackboneStartIdx());
        Assert.Equal(snake.GetBackboneLength(), client.GetBackboneLength());
        Assert.Equal(snake.GetHeadPosition(), client.interpolater!.targetHeadPosition);
        for (int k = 1; k < client.GetBackboneLength(); k++) Assert.Equal(snake.GetBackbonePoint(k), client.GetBackbonePoint(k));
    }

    /// <summary>Whether the client's snake holds the server's ring slot for slot.</summary>
    public static bool SameBody(SnakeEntry server, SnakeState client)
    {
        var s = server.Snake;
        if (s.GetRawBackboneStartIdx() != client.GetRawBackboneStartIdx() || s.GetBackboneLength() != client.GetBackboneLength()) return false;
        for (int k = 1; k < client.GetBackboneLength(); k++)
            if (s.GetBackbonePoint(k) != client.GetBackbonePoint(k)) return false;
        return true;
    }

    public int Errors() => Sink.Errors.Count();

    public static float Reach(SnakeState s) => GameRoom.ReachOf(s.GetSnakeThickness());
}
