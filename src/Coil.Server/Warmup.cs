using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.Server;

/// <summary>
/// Runs a throwaway room with synthetic players before the real one opens its port, so that the code of a tick is
/// compiled and tiered up before the first real player pays for it. Without it the first ten seconds of a room
/// hold most of its slow ticks. The room listens on a loopback UDP port of its own, with its receive thread and
/// its workers sending, so that the socket paths are warm too; where loopback cannot be bound, it plays over the
/// in-memory network instead.
/// </summary>
internal static class Warmup
{
    /// <summary>Runs <paramref name="ticks"/> ticks of a room like <paramref name="options"/>, or stops at <paramref name="budget"/>.</summary>
    public static void Run(RoomOptions options, Log log, int ticks, int players, TimeSpan budget, bool overUdp = true)
    {
        if (ticks <= 0) return;
        long started = Stopwatch.GetTimestamp();
        // Its own seed and a log of its own: nothing of this room may reach the real one or its log.
        var roomOptions = options with { Seed = options.Seed ^ 0x9E3779B97F4A7C15UL, PreparedPlayers = 0 };
        var links = new IConnectedDatagramTransport[players];
        InMemoryNetwork? network = null;
        IDatagramTransport? transport = null;
        string how = "udp loopback";
        try
        {
            if (overUdp) transport = OpenUdp(links);
        }
        catch (SocketException e)
        {
            how = $"in memory (udp loopback: {e.SocketErrorCode})";
            Close(links, transport);
            transport = null;
        }
        if (transport is null)
        {
            if (overUdp is false) how = "in memory";
            network = new InMemoryNetwork();
            var address = new IPEndPoint(IPAddress.Loopback, 1);
            transport = network.Bind(address);
            for (int i = 0; i < players; i++) links[i] = network.Connect(address, ClientAddress(i, 0));
        }

        var messages = new ClientMessageConstructor();
        var ids = new int[players];
        var buffer = new byte[InMemoryNetwork.MaxDatagramSize];
        int ran = 0, admitted = 0;
        try
        {
            using var room = new GameRoom(transport, roomOptions, Log.InMemory(out _), sendFromWorkers: network is null);
            for (int i = 0; i < players; i++)
            {
                ids[i] = -1;
                links[i].Send(messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(i % 8), $"warm-up {i}"));
            }
            for (; ran < ticks && Stopwatch.GetElapsedTime(started) < budget; ran++)
            {
                for (int i = 0; i < players; i++)
                {
                    var link = links[i];
                    while (link.TryReceive(buffer, out int length, out _) is var status && status != DatagramReceiveStatus.Empty)
                    {
                        // A refusal or a cut datagram is the warm-up's own business: read on next tick.
                        if (status != DatagramReceiveStatus.Received) break;
                        if (DatagramReader.TryReadServerMessage(buffer, length, out var message, out _) && message.MsgType == ServerMessageType.ServerHello)
                            ids[i] = message.MsgAsServerHello().ClientId;
                    }
                    if (ids[i] < 0)
                    {
                        // Not let in yet: on a busy machine the first hello can come too late for the ticks there are.
                        if (ran % 10 == 9) link.Send(messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(i % 8), $"warm-up {i}"));
                        continue;
                    }
                    // Each circles at its own pace and now and then speeds up, so that snakes meet, eat, die and start again.
                    float angle = ran * 0.03f * (1 + i % 5);
                    var move = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                    link.Send(messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)ids[i], (uint)ran, move, isTurbo: (ran / 40 + i) % 4 == 0));
                    if (ran % 150 == 149 && i % 3 == 0)
                        link.Send(messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(i % 8), $"warm-up {i}"));
                }
                network?.Step();
                // The reading ahead the real loop does while it waits, compiled here rather than before the first ticks.
                if (options.PrefetchMargin > TimeSpan.Zero) room.Prefetch();
                room.Step();
                network?.Step();
            }
            admitted = room.Players;
        }
        finally
        {
            Close(links, network is null ? transport : null);
        }
        log.Info($"warmed up: {ran} ticks with {admitted} of {players} synthetic players {how} in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
    }

    // An address each, as real players have: the room admits only a few new players per address. All of 127/8 is
    // the loopback interface's.
    static IPEndPoint ClientAddress(int i, int port) => new(new IPAddress(new byte[] { 127, 3, (byte)(i / 250), (byte)(i % 250 + 1) }), port);

    static UdpDatagramTransport OpenUdp(IConnectedDatagramTransport[] links)
    {
        var server = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            for (int i = 0; i < links.Length; i++) links[i] = new ConnectedUdpDatagramTransport(server.LocalEndPoint, ClientAddress(i, 0));
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    static void Close(IConnectedDatagramTransport[] links, IDatagramTransport? transport)
    {
        foreach (var link in links) (link as IDisposable)?.Dispose();
        Array.Clear(links);
        (transport as IDisposable)?.Dispose();
    }
}
