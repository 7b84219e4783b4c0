using System.Diagnostics;
using System.Net;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Server;

namespace Coil.Benchmarks;

/// <summary>
/// A fresh room's first seconds as a crowd arrives at once, over the in-memory network on one thread: per second
/// the bytes the room's steps allocated (all of them with one worker), the collections of each generation and their pause, and the slowest tick. The bytes do
/// not depend on how busy the machine is, so two builds compare on them even where times are noisy. Run with
/// "--joins [players] [seconds] [workers] [spawns per tick] [new sessions per second] [lookup-all]"; lookup-all plans
/// world states the old way, looking up every snake within reach, for comparison.
/// </summary>
public static class JoinProbe
{
    static readonly IPEndPoint Address = new(IPAddress.Loopback, 3000);

    public static void Run(int players, int seconds, int workers, int spawnsPerTick, float sessionsPerSecond, bool lookUpAll = false)
    {
        // The real server warms its code up before it opens its port; so does this.
        Warmup.Run(new RoomOptions { Bots = 24, MaxPlayers = 1000, Workers = workers }, Log.InMemory(out _), 300, 64, TimeSpan.FromSeconds(1.5), overUdp: false);
        var network = new InMemoryNetwork();
        var transport = network.Bind(Address);
        var options = new RoomOptions
        {
            Bots = 24, MaxPlayers = Math.Max(players, 1), Seed = 7, Workers = workers, LooksUpSnakesAsNeeded = !lookUpAll,
            // As the server makes them for its first thousand players.
            PreparedPlayers = Math.Min(players, 1000),
        };
        if (spawnsPerTick > 0) options = options with { SpawnsPerTick = spawnsPerTick };
        if (sessionsPerSecond > 0) options = options with { NewSessionsPerSecond = sessionsPerSecond };
        using var room = new GameRoom(transport, options, Log.InMemory(out _));
        var messages = new ClientMessageConstructor();
        var links = new InMemoryConnectedTransport[players];
        var ids = new int[players];
        var buffer = new byte[InMemoryNetwork.MaxDatagramSize];
        for (int i = 0; i < players; i++)
        {
            links[i] = network.Connect(Address, new IPEndPoint(new IPAddress([127, 1, (byte)(i >> 8), (byte)i]), 40000));
            ids[i] = -1;
            links[i].Send(messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(i % 8), $"player {i}"));
        }
        var random = new Random(11);
        var headings = new float[players];
        long totalBytes = 0;
        for (int second = 0; second < seconds; second++)
        {
            long bytes = 0;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var pause0 = GC.GetTotalPauseDuration();
            long plan0 = room.Stats.PlanTime;
            double slowest = 0, sum = 0;
            for (int t = 0; t < room.Options.TickRate; t++)
            {
                for (int i = 0; i < players; i++)
                {
                    var link = links[i];
                    while (link.Available > 0 && link.TryReceive(buffer, out int length, out _) == DatagramReceiveStatus.Received)
                    {
                        if (ids[i] < 0 && DatagramReader.TryReadServerMessage(buffer, length, out var message, out _) && message.MsgType == ServerMessageType.ServerHello)
                            ids[i] = message.MsgAsServerHello().ClientId;
                    }
                    if (ids[i] < 0)
                    {
                        // Not let in yet: ask again now and then, as a client does.
                        if ((room.Tick + i) % 30 == 0)
                            link.Send(messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(i % 8), $"player {i}"));
                        continue;
                    }
                    float angle = headings[i] += (float)(random.NextDouble() - 0.5) * 0.5f;
                    link.Send(messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)ids[i], (uint)room.Tick,
                        new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f), random.Next(40) == 0));
                }
                network.Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long started = Stopwatch.GetTimestamp();
                room.Step();
                double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                slowest = Math.Max(slowest, ms);
                sum += ms;
                network.Step();
            }
            totalBytes += bytes;
            int snakes = 0;
            foreach (var s in room.Sessions) if (s.Entry is not null) snakes++;
            Console.WriteLine($"second={second + 1} players={room.Players} with_snake={snakes} alloc_kb={bytes / 1024.0:F0} " +
                $"gc0={GC.CollectionCount(0) - g0} gc1={GC.CollectionCount(1) - g1} gc2={GC.CollectionCount(2) - g2} " +
                $"gc_pause_ms={(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:F2} tick_ms_mean={sum / room.Options.TickRate:F3} tick_ms_max={slowest:F3} " +
                $"plan_ms_mean={(room.Stats.PlanTime - plan0) * 1000.0 / Stopwatch.Frequency / room.Options.TickRate:F3}");
        }
        Console.WriteLine($"alloc_kb_total={totalBytes / 1024.0:F0}");
    }
}
