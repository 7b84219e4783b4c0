using System.Diagnostics;
using System.Net;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.Server;

/// <summary>
/// Runs a throwaway room with synthetic players over the in-memory network before the real one opens its port,
/// so that the code of a tick is compiled and tiered up before the first real player pays for it. Without it the
/// first ten seconds of a room hold most of its slow ticks.
/// </summary>
internal static class Warmup
{
    /// <summary>Runs <paramref name="ticks"/> ticks of a room like <paramref name="options"/>, or stops at <paramref name="budget"/>.</summary>
    public static void Run(RoomOptions options, Log log, int ticks, int players, TimeSpan budget)
    {
        if (ticks <= 0) return;
        long started = Stopwatch.GetTimestamp();
        var network = new InMemoryNetwork();
        var address = new IPEndPoint(IPAddress.Loopback, 1);
        var transport = network.Bind(address);
        var messages = new ClientMessageConstructor();
        var links = new InMemoryConnectedTransport[players];
        var ids = new int[players];
        var buffer = new byte[InMemoryNetwork.MaxDatagramSize];
        int ran = 0, admitted = 0;
        // Its own seed and a log of its own: nothing of this room may reach the real one or its log.
        using (var room = new GameRoom(transport, options with { Seed = options.Seed ^ 0x9E3779B97F4A7C15UL, PreparedPlayers = 0 }, Log.InMemory(out _)))
        {
            for (int i = 0; i < players; i++)
            {
                // An address each, as real players have: the room admits only a few new players per address.
                links[i] = network.Connect(address, new IPEndPoint(new IPAddress(new byte[] { 127, 3, (byte)(i / 250), (byte)(i % 250 + 1) }), 0));
                ids[i] = -1;
                links[i].Send(messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(i % 8), $"warm-up {i}"));
            }
            for (; ran < ticks && Stopwatch.GetElapsedTime(started) < budget; ran++)
            {
                for (int i = 0; i < players; i++)
                {
                    var link = links[i];
                    while (link.Available > 0 && link.TryReceive(buffer, out int length, out _) == DatagramReceiveStatus.Received)
                    {
                        if (DatagramReader.TryReadServerMessage(buffer, length, out var message, out _) && message.MsgType == ServerMessageType.ServerHello)
                            ids[i] = message.MsgAsServerHello().ClientId;
                    }
                    if (ids[i] < 0) continue;
                    // Each circles at its own pace and now and then speeds up, so that snakes meet, eat, die and start again.
                    float angle = ran * 0.03f * (1 + i % 5);
                    var move = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                    links[i].Send(messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)ids[i], (uint)ran, move, isTurbo: (ran / 40 + i) % 4 == 0));
                    if (ran % 150 == 149 && i % 3 == 0)
                        links[i].Send(messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(i % 8), $"warm-up {i}"));
                }
                network.Step();
                room.Step();
                network.Step();
            }
            admitted = room.Players;
        }
        log.Info($"warmed up: {ran} ticks with {admitted} of {players} synthetic players in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
    }
}
