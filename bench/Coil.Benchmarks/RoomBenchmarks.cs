using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Server;

namespace Coil.Benchmarks;

/// <summary>
/// One tick of a settled room with many players over the in-memory network, on one thread: their inputs read,
/// the world stepped, a world state planned, written and handed over for each. What the players do is the same
/// in every run, so that two builds of the server compare tick for tick.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12, invocationCount: 300)]
public class RoomBenchmarks
{
    static readonly IPEndPoint Address = new(IPAddress.Loopback, 3000);

    [Params(200)]
    public int Players;

    InMemoryNetwork _network = null!;
    GameRoom _room = null!;
    InMemoryConnectedTransport[] _links = null!;
    int[] _ids = null!;
    readonly byte[] _buffer = new byte[InMemoryNetwork.MaxDatagramSize];
    readonly ClientMessageConstructor _messages = new();
    int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _network = new InMemoryNetwork();
        var transport = _network.Bind(Address);
        _room = new GameRoom(transport, new RoomOptions { Bots = 24, MaxPlayers = Players, Seed = 3 }, Log.InMemory(out _));
        _links = new InMemoryConnectedTransport[Players];
        _ids = new int[Players];
        for (int i = 0; i < Players; i++)
        {
            _links[i] = _network.Connect(Address);
            _ids[i] = -1;
            _links[i].Send(_messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(i % 8), $"p{i}"));
        }
        // Settle: every player in, snakes grown into each other's views, pools and tables at their size.
        for (int t = 0; t < 600; t++) Tick();
    }

    [Benchmark]
    public void RoomTick() => Tick();

    void Tick()
    {
        _tick++;
        for (int i = 0; i < _links.Length; i++)
        {
            var link = _links[i];
            while (link.Available > 0 && link.TryReceive(_buffer, out int length, out _) == DatagramReceiveStatus.Received)
            {
                if (_ids[i] < 0 && DatagramReader.TryReadServerMessage(_buffer, length, out var message, out _) && message.MsgType == ServerMessageType.ServerHello)
                    _ids[i] = message.MsgAsServerHello().ClientId;
            }
            if (_ids[i] < 0) continue;
            float angle = _tick * 0.02f * (1 + i % 5);
            link.Send(_messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)_ids[i], (uint)_tick,
                new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f), isTurbo: false));
        }
        _network.Step();
        _room.Step();
        _network.Step();
    }
}
